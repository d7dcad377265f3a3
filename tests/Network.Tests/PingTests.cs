using Engine;

namespace Net.Tests;

public class PingTests
{
    [Theory]
    [InlineData(1_000_000L, 900L, 1000L, 1_000_050L)]
    [InlineData(1_000_000L, 999L, 1000L, 1_000_000L)]
    [InlineData(5_000L, 1000L, 1000L, 5_000L)]
    public void OffsetTakesServerTimeAtTheMiddleOfTheRoundTrip(long serverTime, long sent, long received, long serverAtReceipt)
    {
        using var host = new NetTestHost();
        var clock = ManualClock.Install(received);
        try
        {
            var ping = new Ping(host.AddClient().Create(NetworkHelper.ToIPEndPoint("127.0.0.1", 9)));

            ping.Recalculated(serverTime, sent, received);

            Assert.Equal(received - sent, Ping.PingValue);
            Assert.Equal(serverAtReceipt - received, TimeInfo.Instance.ServerMinusClientTime);
            Assert.Equal(serverAtReceipt, TimeHelper.ServerNow());
            Assert.Equal(serverTime, TimeHelper.ServerImitateNow());
            ping.Dispose();
        }
        finally
        {
            clock.Dispose();
        }
    }

    [Fact]
    public void ExchangeOverTheWireSetsClockThenWaitsBeforeTheNextRequest()
    {
        using var host = new NetTestHost();
        using var server = new RawServer();
        using var clock = ManualClock.Install(10_000);
        var (session, peer) = Peers.Connect(host, host.AddClient(), server);
        var delays = new List<long>();

        session.ping = new Ping(session) { OnPingRecalculated = delays.Add };
        var request = Peers.NextFrame(host, peer);
        clock.Now = 10_100;
        peer.Send(Wire.Frame(Opcode.G2C_Ping, new Wire.Body().Varint(1, 500_000).Varint(90, Wire.VarintField(request.Fields, 90)).ToArray()));
        host.RunUntil(() => delays.Count == 1, "the reply");

        Assert.Equal(Opcode.C2G_Ping, request.Opcode);
        Assert.Equal([100L], delays);
        Assert.Equal(500_050 - 10_100, TimeInfo.Instance.ServerMinusClientTime);
        host.RunFrames(20);
        Assert.False(peer.TryTake(out _), "no request before two seconds of server clock");

        clock.Now = 10_100 + 2000;
        var next = Peers.NextFrame(host, peer);
        Assert.Equal(Opcode.C2G_Ping, next.Opcode);
        Assert.False(host.Logged(LogLevel.Info, "zone: 0"), "ping traffic is never logged");

        session.Dispose();
        host.RunUntil(() => host.Logged(LogLevel.Info, "ping error: 0 0"), "the ping to end");
        Assert.Equal(Ping.FailedPingValue, Ping.PingValue);
    }

    [Fact]
    public void DisposedPingSendsNoFurtherRequestEvenWhenTheReplyArrives()
    {
        using var host = new NetTestHost();
        using var server = new RawServer();
        using var clock = ManualClock.Install(10_000);
        var (session, peer) = Peers.Connect(host, host.AddClient(), server);
        var ping = new Ping(session);
        var request = Peers.NextFrame(host, peer);

        ping.Dispose();
        peer.Send(Wire.Frame(Opcode.G2C_Ping, new Wire.Body().Varint(1, 1).Varint(90, Wire.VarintField(request.Fields, 90)).ToArray()));
        host.RunUntil(() => session.requestCallbacks.Count == 0, "the reply");
        clock.Now += 5000;
        host.RunFrames(20);

        Assert.Equal(Ping.FailedPingValue, Ping.PingValue);
        Assert.False(peer.TryTake(out _));
        Assert.Equal(0, TimeInfo.Instance.ServerMinusClientTime);
        Assert.False(host.Logged(LogLevel.Info, "ping error"));
    }

    /// <summary>Drives the client and steady clocks by hand (time passes on both); restores the device clocks when disposed.</summary>
    private sealed class ManualClock : IDisposable
    {
        public long Now;

        private Func<long> previousSteadyClock = null!;

        public static ManualClock Install(long now)
        {
            var clock = new ManualClock { Now = now, previousSteadyClock = TimeInfo.Instance.SteadyClock };
            TimeInfo.Instance.UtcNow = () => DateTime.UnixEpoch.AddMilliseconds(clock.Now);
            // Far behind the real steady clock, so waits a test leaves behind fall due once it is restored.
            TimeInfo.Instance.SteadyClock = () => clock.Now - 1_000_000_000_000;
            TimeInfo.Instance.ServerMinusClientTime = 0;
            return clock;
        }

        public void Dispose()
        {
            TimeInfo.Instance.UtcNow = static () => DateTime.UtcNow;
            TimeInfo.Instance.SteadyClock = previousSteadyClock;
            TimeInfo.Instance.ServerMinusClientTime = 0;
            TimeInfo.Instance.FrameTime = TimeInfo.Instance.ClientNow;
        }
    }
}
