/*
 * Covers Ping, which measures the round trip to a server, derives the clock offset from it and
 * closes a session that has gone silent. Creating a Ping starts its exchange: it sends a request,
 * waits for an answer or a timeout, pauses for Ping.Interval and repeats. The tests answer as a
 * raw peer and move time through ManualClock, while the host's frames let the ping notice the new
 * time. Ping.PingValue and TimeInfo.Instance are shared static state, so a test has to dispose its
 * clock before another relies on real time.
 */
using Engine;

namespace Net.Tests;

public class PingTests
{
    /// <summary>
    /// Half the round trip is added to the server's time. Sent at 900 and received at 1000 gives
    /// 100 / 2 = 50, hence 1,000,050. A 1 ms trip halves to 0 in whole milliseconds, as does a trip
    /// of 0.
    /// </summary>
    [Theory]
    [InlineData(1_000_000L, 900L, 1000L, 1_000_050L)]
    [InlineData(1_000_000L, 999L, 1000L, 1_000_000L)]
    [InlineData(5_000L, 1000L, 1000L, 5_000L)]
    public void OffsetTakesServerTimeAtTheMiddleOfTheRoundTrip(long serverTime, long sent, long received, long serverAtReceipt)
    {
        using var host = new NetTestHost();
        // The clock stands at the moment of receipt, so ServerNow below must equal the server's
        // time at that moment.
        var clock = ManualClock.Install(received);
        try
        {
            var ping = new Ping(host.AddClient().Create(NetworkHelper.ToIPEndPoint("127.0.0.1", 9)));

            ping.Recalculated(serverTime, sent, received);

            Assert.Equal(received - sent, Ping.PingValue);
            // In the first case the offset is 1,000,050 - 1000 = 999,050.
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
        // Declared after the host, so it is disposed first and the host shuts down with the device
        // clocks restored.
        using var clock = ManualClock.Install(10_000);
        var (session, peer) = Peers.Connect(host, host.AddClient(), server);
        var delays = new List<long>();

        session.ping = new Ping(session) { OnPingRecalculated = delays.Add };
        var request = Peers.NextFrame(host, peer);
        // Moved on after the request left at 10,000 and before the reply is sent, which makes the
        // round trip exactly 100 ms.
        clock.Now = 10_100;
        // Field 1 carries the server's time; field 90 repeats the request's rpc id, by which the
        // reply finds its waiting call.
        peer.Send(Wire.Frame(Opcode.G2C_Ping, new Wire.Body().Varint(1, 500_000).Varint(90, Wire.VarintField(request.Fields, 90)).ToArray()));
        host.RunUntil(() => delays.Count == 1, "the reply");

        Assert.Equal(Opcode.C2G_Ping, request.Opcode);
        Assert.Equal([100L], delays);
        // The server's 500,000 plus half of 100 ms is 500,050, measured against the client's
        // 10,100 at receipt.
        Assert.Equal(500_050 - 10_100, TimeInfo.Instance.ServerMinusClientTime);
        // The clock stands still during these frames, so the pause must depend on time and not on
        // the number of frames.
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

        // The request is already on the wire here, so its reply arrives for a ping that has ended.
        ping.Dispose();
        peer.Send(Wire.Frame(Opcode.G2C_Ping, new Wire.Body().Varint(1, 1).Varint(90, Wire.VarintField(request.Fields, 90)).ToArray()));
        // An empty callback table shows that the reply was taken in. Without this wait, the checks
        // below could pass simply because it had not arrived yet.
        host.RunUntil(() => session.requestCallbacks.Count == 0, "the reply");
        // Longer than the pause between requests, so a ping still running would send again in the
        // next frames.
        clock.Now += 5000;
        host.RunFrames(20);

        Assert.Equal(Ping.FailedPingValue, Ping.PingValue);
        Assert.False(peer.TryTake(out _));
        Assert.Equal(0, TimeInfo.Instance.ServerMinusClientTime);
        Assert.False(host.Logged(LogLevel.Info, "ping error"));
    }

    [Fact]
    public void AnUnansweredPingIsLostAfterItsTimeoutAndTheNextOneFollows()
    {
        using var host = new NetTestHost();
        using var server = new RawServer();
        using var clock = ManualClock.Install(10_000);
        var (session, peer) = Peers.Connect(host, host.AddClient(), server);
        // The silence limit lies far beyond the time this test lets pass, so the lost ping is seen
        // without the session being closed.
        var ping = new Ping(session, new PingLimits { AnswerTimeout = TimeSpan.FromSeconds(3), SilenceLimit = TimeSpan.FromSeconds(60) });
        session.ping = ping;
        var first = Peers.NextFrame(host, peer);

        // Reaching the 3000 ms timeout exactly is enough for the ping to count as lost.
        clock.Now += 3000;
        host.RunUntil(() => ping.LostPings == 1, "the first ping to be lost");
        // A lost ping is followed by the usual pause, so the second request needs another interval
        // on the clock.
        clock.Now += Ping.Interval;
        var second = Peers.NextFrame(host, peer);

        // Differing rpc ids show a new request rather than the first one sent again.
        Assert.NotEqual(Wire.VarintField(first.Fields, 90), Wire.VarintField(second.Fields, 90));
        Assert.Equal(Ping.FailedPingValue, Ping.PingValue);
        Assert.True(host.Logged(LogLevel.Info, "no answer within 3000 ms"));
        Assert.False(session.IsDisposed);
        session.Dispose();
    }

    /// <summary>
    /// The cases are the right answer type with an error, a wrong type without one, and a wrong
    /// type with one. Each must cost one ping and leave the session open.
    /// </summary>
    [Theory]
    [InlineData(Opcode.G2C_Ping, 5)]
    [InlineData(TestOpcode.T2C_Login, 0)]
    [InlineData(TestOpcode.T2C_Login, 5)]
    public void ARefusedOrMisansweredPingIsLostAndTheNextOneFollows(ushort answerOpcode, int error)
    {
        using var host = new NetTestHost();
        using var server = new RawServer();
        using var clock = ManualClock.Install(10_000);
        var (session, peer) = Peers.Connect(host, host.AddClient(), server);
        var ping = new Ping(session);
        session.ping = ping;
        var first = Peers.NextFrame(host, peer);

        var answer = new Wire.Body().Varint(90, Wire.VarintField(first.Fields, 90));
        // Field 91 holds the error code and is left out when there is none.
        if (error != 0)
        {
            answer.Varint(91, error);
        }

        peer.Send(answerOpcode, answer);
        host.RunUntil(() => ping.LostPings == 1, "the ping to be refused");
        clock.Now += Ping.Interval;
        var second = Peers.NextFrame(host, peer);

        Assert.Equal(Opcode.C2G_Ping, second.Opcode);
        Assert.False(session.IsDisposed);
        session.Dispose();
    }

    [Fact]
    public void ASessionWhosePeerStopsAnsweringIsClosedAfterTheSilenceLimit()
    {
        using var host = new NetTestHost();
        using var server = new RawServer();
        using var clock = ManualClock.Install(10_000);
        var client = host.AddClient();
        var (session, peer) = Peers.Connect(host, client, server);
        var answers = 0;
        // An answer timeout well below the silence limit lets several pings be lost before the
        // session is closed.
        var ping = new Ping(session, new PingLimits { AnswerTimeout = TimeSpan.FromSeconds(2), SilenceLimit = TimeSpan.FromSeconds(9) })
        {
            OnPingRecalculated = _ => answers++,
        };
        session.ping = ping;
        // Taken while the session is open, so the lookup after its end does not rely on a disposed
        // object.
        var id = session.Id;

        // The peer answers once, then keeps the connection open and says nothing more.
        var first = Peers.NextFrame(host, peer);
        peer.Send(Wire.Frame(Opcode.G2C_Ping, new Wire.Body().Varint(1, 1).Varint(90, Wire.VarintField(first.Fields, 90)).ToArray()));
        host.RunUntil(() => answers == 1, "the answer");
        // Starts at 1 for the request answered above.
        var requests = 1;
        // Forty steps of 500 ms allow up to 20 seconds, well past the 9-second limit, and still
        // end the loop if the session stays open. Small steps give the ping time to expire and
        // resend; one big jump would reach the limit with no further requests.
        for (var step = 0; step < 40 && !session.IsDisposed; step++)
        {
            clock.Now += 500;
            host.RunFrames(3);
            while (peer.TryTake(out _))
            {
                requests++;
            }
        }

        Assert.True(session.IsDisposed, "the silent session is closed");
        Assert.Equal(ErrorCore.ERR_SessionSendOrRecvTimeout, session.Error);
        Assert.False(client.Sessions.ContainsKey(id), "it leaves the component");
        // The peer's reader thread may not have taken the last pings off the wire yet on a loaded machine.
        host.RunUntil(() =>
        {
            // Three requests mean the answered one and at least two sent into the silence.
            while (peer.TryTake(out _))
            {
                requests++;
            }

            return requests >= 3;
        }, "pings to go on while waiting");
        Assert.True(host.Logged(LogLevel.Warning, "nothing received for"));
        Assert.Equal(Ping.FailedPingValue, Ping.PingValue);
        host.RunUntil(() => peer.Closed, "the connection to close");
    }

    [Fact]
    public void TrafficFromThePeerKeepsTheSessionOpenPastTheSilenceLimit()
    {
        using var host = new NetTestHost();
        using var server = new RawServer();
        using var clock = ManualClock.Install(10_000);
        var (session, peer) = Peers.Connect(host, host.AddClient(), server);
        var answers = 0;
        // Six exchanges, with a pause of two seconds after each, add up to 12 seconds. That passes
        // the 5-second limit, so the session survives only if incoming traffic restarts the count.
        session.ping = new Ping(session, new PingLimits { AnswerTimeout = TimeSpan.FromSeconds(2), SilenceLimit = TimeSpan.FromSeconds(5) })
        {
            OnPingRecalculated = _ => answers++,
        };

        for (var exchange = 1; exchange <= 6; exchange++)
        {
            var request = Peers.NextFrame(host, peer);
            peer.Send(Wire.Frame(Opcode.G2C_Ping, new Wire.Body().Varint(1, 1).Varint(90, Wire.VarintField(request.Fields, 90)).ToArray()));
            // The clock moves on only after the answer is taken in; otherwise the pause would
            // count as round-trip time and could reach the answer timeout.
            host.RunUntil(() => answers == exchange, "the answer");
            clock.Now += Ping.Interval;
        }

        Assert.False(session.IsDisposed);
        Assert.Equal(0, session.ping!.LostPings);
        session.Dispose();
    }

    /// <summary>Drives the client and steady clocks by hand (time passes on both); restores the device clocks when disposed.</summary>
    private sealed class ManualClock : IDisposable
    {
        /// <summary>
        /// Milliseconds since the Unix epoch. Both installed clocks read this field on every call,
        /// so assigning it takes effect at once.
        /// </summary>
        public long Now;

        private Func<long> previousSteadyClock = null!;

        /// <summary>
        /// Replaces the clocks on the shared TimeInfo.Instance and clears the server offset, so a
        /// test starts from 0 whatever ran before. The steady clock in use is remembered first,
        /// because Dispose puts it back.
        /// </summary>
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
            // Comes last because ClientNow must be read from the restored clock; otherwise
            // FrameTime would keep the manual time.
            TimeInfo.Instance.FrameTime = TimeInfo.Instance.ClientNow;
        }
    }
}
