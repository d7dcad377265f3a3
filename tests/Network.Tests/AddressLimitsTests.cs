/*
 * Drives a real listener with raw sockets to check how it shares connections between addresses.
 * Each test replaces the service's limits before the first peer connects, keeping the default for
 * what it does not test. Connections are handled as the host runs its frames, so a test waits with
 * RunUntil until the server's session count and the peers' closed flags agree with the expected
 * outcome. Looking at both sides shows how many connections were kept and which peers lost theirs.
 */
using Engine;

namespace Net.Tests;

/// <summary>
/// Limits per address below the listener's own: one address (raw sockets from 127.0.0.2, as an attacker
/// would) cannot take every connection, nor every silent slot, nor more than one channel's share of the
/// main thread; honest connections from another address still get in.
/// </summary>
public class AddressLimitsTests
{
    private const string Attacker = "127.0.0.2";
    private const string Honest = "127.0.0.3";

    [Fact]
    public void OneAddressHoldsAtMostItsShareOfConnectionsAndAnotherAddressStillGetsIn()
    {
        using var host = new NetTestHost();
        var (server, endpoint) = host.AddServer();
        var service = (TService)server.Service!;
        service.Limits = TransportLimits.Default with { MaxConnectionsPerAddress = 3 };
        var peers = new List<RawPeer>();
        try
        {
            // Five attempts against a limit of three: three become sessions and two are closed.
            // The peer from the other address then makes four, which shows that the limit is
            // counted per address.
            for (var i = 0; i < 5; i++)
            {
                peers.Add(RawPeer.Connect(endpoint, Attacker));
            }

            // Connecting can succeed on the client's side before the server has decided, so a
            // refusal shows only later, as a closed peer. That is why both counts are awaited
            // together.
            host.RunUntil(() => server.Sessions.Count == 3 && peers.Count(p => p.Closed) == 2, "three accepted from one address and two refused");
            peers.Add(RawPeer.Connect(endpoint, Honest));
            host.RunUntil(() => server.Sessions.Count == 4, "the connection from another address");
            Assert.False(peers[^1].Closed);
            Assert.True(host.Logged(LogLevel.Warning, $"connections from {Attacker}, the limit for one address"));
        }
        finally
        {
            peers.ForEach(p => p.Dispose());
        }
    }

    [Fact]
    public void AtTheCapAConnectionFromAnotherAddressTakesThePlaceOfTheBusiestAddresssQuietestOne()
    {
        using var host = new NetTestHost();
        var (server, endpoint) = host.AddServer();
        var service = (TService)server.Service!;
        // The limit per address equals the total, so one address may fill the server and only the
        // total cap comes into play.
        service.Limits = TransportLimits.Default with { MaxConnections = 4, MaxConnectionsPerAddress = 4 };
        var errors = new List<int>();
        // Collects the error codes of closed channels. The check below expects exactly one entry,
        // so an unrelated failure would be noticed as well as a missing eviction.
        service.ErrorCallback += (_, error) => errors.Add(error);
        var peers = new List<RawPeer>();
        try
        {
            for (var i = 0; i < 4; i++)
            {
                peers.Add(RawPeer.Connect(endpoint, Attacker));
            }

            host.RunUntil(() => server.Sessions.Count == 4, "the attacker's four connections");
            var honest = RawPeer.Connect(endpoint, Honest);
            peers.Add(honest);
            // Five peers have connected, one is closed and four sessions remain. The counts do not
            // say who lost, so the next check makes sure it was not the newcomer.
            host.RunUntil(() => peers.Count(p => p.Closed) == 1 && server.Sessions.Count == 4, "one of the attacker's connections to make room");
            Assert.False(honest.Closed);
            Assert.Equal([ErrorCore.ERR_ConnectionEvicted], errors);
            Assert.Equal(4, service.AcceptedCount);

            // The attacker cannot take it back: at the cap, an address holding more never evicts one holding fewer.
            var again = RawPeer.Connect(endpoint, Attacker);
            peers.Add(again);
            // The attacker now holds three connections and the honest address one, so the newcomer
            // itself is closed.
            host.RunUntil(() => again.Closed, "the attacker's next connection to be refused");
            Assert.False(honest.Closed);
        }
        finally
        {
            peers.ForEach(p => p.Dispose());
        }
    }

    [Fact]
    public void ConnectionsWithoutAWholePacketAreLimitedPerAddress()
    {
        using var host = new NetTestHost();
        var (server, endpoint) = host.AddServer();
        var service = (TService)server.Service!;
        // A connection counts as silent until a whole packet has arrived from it. Two silent ones
        // fill this limit, so the third is refused although the limits on connections are nowhere
        // near reached.
        service.Limits = TransportLimits.Default with { MaxSilentConnectionsPerAddress = 2 };
        var peers = new List<RawPeer>();
        try
        {
            peers.Add(RawPeer.Connect(endpoint, Attacker));
            peers.Add(RawPeer.Connect(endpoint, Attacker));
            host.RunUntil(() => server.Sessions.Count == 2, "two silent connections");
            var third = RawPeer.Connect(endpoint, Attacker);
            peers.Add(third);
            host.RunUntil(() => third.Closed, "a third silent one to be refused");

            // Once one has sent a whole packet it no longer counts as silent.
            peers[0].Send(Wire.Frame(TestOpcode.T2C_Push, new Wire.Body().Varint(1, 1).ToArray()));
            // The channel stops being silent only when the server has read the packet. Connecting
            // the fourth peer earlier could find two silent connections still counted and be
            // refused.
            host.RunUntil(() => server.Sessions.Keys.Any(id => service.Get(id) is { IsSilent: false }), "the packet to arrive");
            var fourth = RawPeer.Connect(endpoint, Attacker);
            peers.Add(fourth);
            // One talking and one silent connection leave room for one more silent one, which
            // gives three sessions.
            host.RunUntil(() => server.Sessions.Count == 3, "a new silent connection accepted");
            Assert.False(fourth.Closed);
        }
        finally
        {
            peers.ForEach(p => p.Dispose());
        }
    }

    [Fact]
    public void AtTheCapConnectionsWhosePeersHaveClosedStopCountingAtOnce()
    {
        using var host = new NetTestHost();
        var (server, endpoint) = host.AddServer();
        var service = (TService)server.Service!;
        service.Limits = TransportLimits.Default with { MaxConnections = 2 };
        var gone = new[] { RawPeer.Connect(endpoint), RawPeer.Connect(endpoint) };
        host.RunUntil(() => server.Sessions.Count == 2, "two connections");
        // Taken while the sessions still exist, because closed ones leave the list and their
        // disposal could not be checked through it later.
        var channels = server.Sessions.Keys.Select(id => service.Get(id)!).ToList();
        foreach (var peer in gone)
        {
            peer.Dispose();
        }

        // The peers' close has reached the sockets, not yet the main thread.
        SpinWait.SpinUntil(() => channels.All(c => c.PeerHasClosed()), TimeSpan.FromSeconds(10));
        // No frame has run since the peers closed, so both still count. The places must therefore
        // be freed when the next connection arrives at the full server, not by an earlier
        // clean-up.
        Assert.Equal(2, service.AcceptedCount);
        using var next = RawPeer.Connect(endpoint);
        host.RunUntil(() => server.Sessions.Count == 1 && service.AcceptedCount == 1 && channels.All(c => c.IsDisposed), "the new connection in place of the closed ones");
        // A few more frames give a late refusal time to show before the new peer is checked as
        // still open.
        host.RunFrames(5);
        Assert.False(next.Closed);
    }
}
