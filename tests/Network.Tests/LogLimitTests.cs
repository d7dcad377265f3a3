/*
 * Checks that a misbehaving peer cannot fill the log. Two tests send two zero bytes over real
 * connections, which the server reports as bad framing before it closes them, and then count the
 * log lines by address. The third drives a LogLimiter directly with a clock moved by hand, where
 * exact counts can be expected. LogLimiter.Peers and EngineLog.MessageLogged are static, so the
 * finally blocks restore what was changed.
 */
using Engine;

namespace Net.Tests;

/// <summary>Log lines caused by a peer are bounded per address, and what was left out is counted.</summary>
public class LogLimitTests
{
    [Fact]
    public void ManyBadFramesFromOneAddressWriteAFewLinesWithoutStacksAndCountTheRest()
    {
        using var host = new NetTestHost();
        var (server, endpoint) = host.AddServer();
        const int Connections = 60;
        var peers = new List<RawPeer>();
        try
        {
            for (var i = 0; i < Connections; i++)
            {
                // The sixty connections share one source address, so they fall under one limit
                // although their ports differ.
                var peer = RawPeer.Connect(endpoint, "127.0.0.4");
                peer.Send([0, 0]);
                peers.Add(peer);
                host.RunUntil(() => peer.Closed, "the bad frame to close the connection");
            }

            var framing = host.Log.Where(l => l.Text.Contains("bad framing", StringComparison.Ordinal)).ToList();
            // Without a limit there would be sixty lines. More lines are let through as seconds
            // pass, so the exact number depends on the machine's speed and only a bound can be
            // checked.
            Assert.InRange(framing.Count, 1, 5 + 10);
            // Frames of a .NET stack trace are introduced by " at ", so its absence shows that the
            // exception was logged without its stack.
            Assert.All(framing, l => Assert.DoesNotContain(" at ", l.Text, StringComparison.Ordinal));
            var disposes = host.Log.Count(l => l.Text.StartsWith("channel dispose", StringComparison.Ordinal) && l.Text.Contains("127.0.0.4", StringComparison.Ordinal));
            Assert.InRange(disposes, 1, 5 + 10);
        }
        finally
        {
            peers.ForEach(p => p.Dispose());
        }
    }

    [Fact]
    public void AnAddressFloodingEveryKindOfLineLeavesRoomForAnotherAddressesLines()
    {
        using var host = new NetTestHost();
        var (server, endpoint) = host.AddServer();
        var peers = new List<RawPeer>();
        // Kept so that the finally block can put it back; otherwise later tests would log through
        // a limiter whose clock never moves.
        var limiter = LogLimiter.Peers;
        // A clock that stands still: the whole flood falls within one second, however slow the machine.
        var frozen = Environment.TickCount64;
        LogLimiter.Peers = new LogLimiter(burst: 5, linesPerSecondInAll: 10, maxSources: 4096, () => frozen);
        try
        {
            for (var i = 0; i < 20; i++)
            {
                var flood = RawPeer.Connect(endpoint, "127.0.0.2");
                flood.Send([0, 0]);
                peers.Add(flood);
                host.RunUntil(() => flood.Closed, "the bad frame to close the flooding connection");
            }

            var other = RawPeer.Connect(endpoint);
            other.Send([0, 0]);
            peers.Add(other);
            host.RunUntil(() => other.Closed, "the bad frame to close the other connection");

            // The flood gets at most 2 lines, fewer than its burst of 5, because one address may
            // not use up the 10 lines that all sources share in a second.
            Assert.InRange(host.Log.Count(l => l.Text.Contains("127.0.0.2", StringComparison.Ordinal)), 1, 10 / 5);
            Assert.Contains(host.Log, l => l.Text.Contains("bad framing", StringComparison.Ordinal) && l.Text.Contains("127.0.0.1", StringComparison.Ordinal));
        }
        finally
        {
            LogLimiter.Peers = limiter;
            peers.ForEach(p => p.Dispose());
        }
    }

    [Fact]
    public void ABusySourceWritesOneLineASecondAndTheNextLineCountsWhatWasLeftOut()
    {
        var lines = new List<string>();
        void OnLog(LogLevel level, string text) => lines.Add(text);
        EngineLog.MessageLogged += OnLog;
        try
        {
            long now = 1_000_000;
            // The limiter reads the time through this lambda, so changing the local variable moves
            // its clock, in milliseconds.
            var limiter = new LogLimiter(burst: 3, linesPerSecondInAll: 50, maxSources: 16, () => now);
            for (var i = 0; i < 100; i++)
            {
                limiter.Write(LogLevel.Info, "10.0.0.1", "line " + i);
            }

            Assert.Equal(["line 0", "line 1", "line 2"], lines.Where(l => l.StartsWith("line", StringComparison.Ordinal)));
            // 100 lines less the burst of 3.
            Assert.Equal(97, limiter.Suppressed);

            // Another source is not held back by the first.
            limiter.Write(LogLevel.Info, "10.0.0.2", "other");
            Assert.Contains(lines, l => l.StartsWith("other", StringComparison.Ordinal));

            // A second later one more line, which counts what was left out; then silence again until the next second.
            now += 1000;
            limiter.Write(LogLevel.Info, "10.0.0.1", "later");
            // The second that passed allows one line, not a fresh burst of three, and "later" has
            // already used it.
            limiter.Write(LogLevel.Info, "10.0.0.1", "dropped");
            Assert.Contains(lines, l => l.StartsWith("later (97 similar lines from 10.0.0.1 suppressed", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.StartsWith("dropped", StringComparison.Ordinal));
        }
        finally
        {
            EngineLog.MessageLogged -= OnLog;
        }
    }
}
