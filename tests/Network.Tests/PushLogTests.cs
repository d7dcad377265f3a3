/*
 * Checks that incoming messages cannot flood the log while they still reach their handlers. The
 * first test sends real frames from a RawServer peer, and the other two hand messages straight to
 * MessageDispatcher on a session that needs no answering peer. Each starts with
 * NetLogLimits.Reset, because the limits are static and a burst used up earlier would change the
 * counts. Lines are read back from the host's Log queue, and static listeners and build flags are
 * put back in finally blocks.
 */
using Engine;

namespace Net.Tests;

/// <summary>A server that floods pushes must not grow the client's console and file log with them.</summary>
public class PushLogTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const int Pushes = 2000;

    [Fact]
    public void AFloodOfLargePushesWritesABoundedNumberOfShortLinesAndCountsTheRest()
    {
        NetLogLimits.Reset();
        using var host = new NetTestHost();
        using var server = new RawServer();
        var (session, peer) = Peers.Connect(host, host.AddClient(), server);
        var delivered = 0;
        void Listener(Session _, T2C_Push __) => delivered++;
        // The handler registry is static and outlives the host, so the finally block has to take
        // this listener off again.
        MessageHandler.ListenSignal<T2C_Push>(Listener);
        var note = new string('x', 4_000);
        var frame = Wire.Frame(TestOpcode.T2C_Push, new Wire.Body().Varint(1, 7).String(2, note).ToArray());
        try
        {
            var started = DateTime.UtcNow;
            // Sent from another thread: the client reads only while this one runs its frames.
            var sending = Task.Run(() =>
            {
                for (var i = 0; i < Pushes; i++)
                {
                    peer.Send(frame);
                }
            });

            host.RunUntil(() => delivered == Pushes, "every push to be delivered");
            sending.Wait();
            // Taken after the last delivery, so it covers the time in which lines could pass. At
            // 2.3 s the bound below is 2 * (20 + 3 + 1) = 48 lines for 2,000 pushes.
            var seconds = (DateTime.UtcNow - started).TotalSeconds;
            var lines = host.Log.Where(l => l.Text.Contains("T2C_Push", StringComparison.Ordinal) || l.Text.Contains("\"Value\":7", StringComparison.Ordinal)).ToList();
            output.WriteLine($"{Pushes} pushes of {frame.Length} bytes ({Pushes * frame.Length} bytes) in {seconds:0.0} s: {host.Log.Count} log lines, {host.Log.Sum(l => l.Text.Length)} characters");

            // Two kinds of line (traffic and the handler's), each a burst of 20 and one a second after.
            Assert.InRange(lines.Count, 1, 2 * (20 + (int)Math.Ceiling(seconds) + 1));
            // The 200 characters leave room for the text a line carries around the shortened
            // message.
            Assert.All(lines, l => Assert.True(l.Text.Length < NetLogLimits.MaxMessageChars + 200, $"a line of {l.Text.Length} characters"));
            Assert.Contains(host.Log, l => l.Text.Contains("characters)", StringComparison.Ordinal));
        }
        finally
        {
            MessageHandler.RemoveSignal<T2C_Push>(Listener);
            session.Dispose();
        }
    }

    [Fact]
    public void HeldBackLinesAreCountedInTheNextLineThatPasses()
    {
        NetLogLimits.Reset();
        using var host = new NetTestHost();
        var session = host.AddClient().Create(NetworkHelper.ToIPEndPoint("127.0.0.1:9"));

        for (var i = 0; i < 50; i++)
        {
            MessageDispatcher.Handle(session, 18888, new T2C_Push());
        }

        var held = host.Log.Count(l => l.Text.Contains("消息没有处理", StringComparison.Ordinal));
        Assert.Equal(20, held);
        // Handles one more message per check until a line carrying the count gets through. These
        // extra messages may be held back too, so the count is at least 50 - 20 = 30, not exactly
        // 30.
        host.RunUntil(() =>
        {
            MessageDispatcher.Handle(session, 18888, new T2C_Push());
            return host.Logged(LogLevel.Error, "similar lines suppressed)");
        }, "a line with the count of those held back");
        var counted = host.Log.Select(l => System.Text.RegularExpressions.Regex.Match(l.Text, @"^消息没有处理: .* \((\d+) similar lines suppressed\)$"))
            .Single(m => m.Success);
        Assert.True(int.Parse(counted.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) >= 30, counted.Value);
        session.Dispose();
    }

    [Fact]
    public void ReleaseBuildsLogNoPushes()
    {
        NetLogLimits.Reset();
        // Both flags are static, so their values are kept for the finally block.
        var (debug, development) = (BuildFlags.IsDebug, BuildFlags.IsDevelopmentHost);
        using var host = new NetTestHost();
        var session = host.AddClient().Create(NetworkHelper.ToIPEndPoint("127.0.0.1:9"));
        var delivered = 0;
        void Listener(Session _, T2C_Push __) => delivered++;
        MessageHandler.ListenSignal<T2C_Push>(Listener);
        try
        {
            BuildFlags.IsDebug = false;
            BuildFlags.IsDevelopmentHost = false;

            MessageDispatcher.Handle(session, TestOpcode.T2C_Push, new T2C_Push { Value = 7 });

            // Delivery must not depend on the flags: only the log line goes away.
            Assert.Equal(1, delivered);
            Assert.False(host.Logged(LogLevel.Info, "收到消息"));
        }
        finally
        {
            (BuildFlags.IsDebug, BuildFlags.IsDevelopmentHost) = (debug, development);
            MessageHandler.RemoveSignal<T2C_Push>(Listener);
            session.Dispose();
        }
    }
}
