/*
 * Checks how Loom runs actions on the main thread. Post runs an action at once when called there
 * and queues it when called from a worker, while PostNext queues it even on the main thread; the
 * host's frames drain the queue in order. The queue, the drain budget and the warning clock are
 * static, so tests restore what they set, and the counting test first waits for an empty queue.
 */
using Engine;

namespace Net.Tests;

public class LoomTests
{
    [Fact]
    public void PostOnMainThreadRunsAtOncePostNextRunsAtTheNextDrain()
    {
        using var host = new NetTestHost();
        var ran = new List<string>();

        // Queued first yet run last, which shows that Post on the main thread does not wait behind
        // the queue.
        Loom.PostNext(() => ran.Add("next"));
        Loom.Post(() => ran.Add("now"));

        Assert.Equal(["now"], ran);
        host.RunFrames(1);
        Assert.Equal(["now", "next"], ran);
    }

    [Fact]
    public void PostFromWorkerWarnsAbove50QueuedAtMostOncePerSecondAndKeepsOrder()
    {
        using var host = new NetTestHost();

        // Completions of earlier tests' connections may still wait in the queue: they would count.
        host.RunUntil(() => Loom.Pending == 0, "the queue to drain");

        // Earlier posts may have left a recent warning or a count behind, and either would change
        // the numbers expected below.
        Loom.ResetBacklogWarning();
        var ran = new List<int>();
        // The warning is raised inside Post, so the log handler runs on the worker thread; ran
        // needs no such care because the drain fills it on the main thread.
        var warnings = new System.Collections.Concurrent.ConcurrentQueue<string>();
        void OnLog(LogLevel level, string text)
        {
            if (level == LogLevel.Warning)
            {
                warnings.Enqueue(text);
            }
        }

        void PostFromWorker(int from, int count)
        {
            var worker = new Thread(() =>
            {
                for (var i = from; i < from + count; i++)
                {
                    // A for loop has one variable shared by its closures, so without this copy the
                    // queued actions would record later values.
                    var n = i;
                    Loom.Post(() => ran.Add(n));
                }
            });
            worker.Start();
            // While the main thread waits here no frame runs, so the queue only grows and its
            // length is exact.
            Assert.True(worker.Join(NetTestHost.Timeout));
        }

        // The warning is spaced by its own clock, moved by hand here: one tick is a second.
        long now = 1;
        // The clock counts in Stopwatch ticks, so one step is multiplied by the frequency to make
        // a second.
        Loom.WarningClock = () => Interlocked.Read(ref now) * System.Diagnostics.Stopwatch.Frequency;
        EngineLog.MessageLogged += OnLog;
        try
        {
            PostFromWorker(0, 50);
            Assert.Empty(warnings);
            // 50 waiting actions are still silent; the 51st is the first to warn.
            PostFromWorker(50, 1);
            Assert.Equal(["Loom:请控制消息推送速率，消息队列中未处理的数据量已超 50 个 51 ！ (posts above 50 since the last warning: 1)"], warnings);

            // A flood within the same second writes nothing more; the next line counts what it held back.
            PostFromWorker(51, 500);
            Assert.Single(warnings);
            Interlocked.Exchange(ref now, 2);
            PostFromWorker(551, 1);
            Assert.Equal(2, warnings.Count);
            // The 500 posts held back plus the one that triggers this line make 501, while 552
            // actions are waiting in all.
            Assert.Equal("Loom:请控制消息推送速率，消息队列中未处理的数据量已超 50 个 552 ！ (posts above 50 since the last warning: 501)", warnings.Last());

            Assert.Empty(ran);
            host.RunUntil(() => ran.Count == 552, "every posted action");
            Assert.Equal(Enumerable.Range(0, 552), ran);
        }
        finally
        {
            EngineLog.MessageLogged -= OnLog;
            Loom.WarningClock = System.Diagnostics.Stopwatch.GetTimestamp;
        }
    }

    [Fact]
    public void DrainStopsAtItsBudgetAndTheRestRunsInLaterFramesInOrder()
    {
        using var host = new NetTestHost();
        var budget = Loom.DrainBudget;
        Loom.DrainBudget = TimeSpan.FromMilliseconds(20);
        try
        {
            var ran = new List<int>();
            for (var i = 0; i < 10; i++)
            {
                var n = i;
                Loom.PostNext(() =>
                {
                    ran.Add(n);
                    Thread.Sleep(10);
                });
            }

            host.RunFrames(1);
            // Two sleeps of 10 ms use up the 20 ms budget, but a sleep may overrun, so the check
            // asks only that some ran and some were left.
            Assert.InRange(ran.Count, 1, 9);
            host.RunUntil(() => ran.Count == 10, "the rest of the queue");
            Assert.Equal(Enumerable.Range(0, 10), ran);
        }
        finally
        {
            Loom.DrainBudget = budget;
        }
    }

    [Fact]
    public void ThrowingActionIsLoggedAndTheDrainGoesOnIncludingActionsItQueues()
    {
        using var host = new NetTestHost();
        var ran = new List<string>();
        // The first exception text of a process reads the symbol files, which on a loaded machine can
        // take longer than a drain's budget; what is tested here is the drain, not its budget.
        var budget = Loom.DrainBudget;
        Loom.DrainBudget = TimeSpan.FromSeconds(30);
        try
        {
            Loom.PostNext(() => throw new InvalidOperationException("boom"));
            Loom.PostNext(() =>
            {
                ran.Add("second");
                // An action queued during a drain joins that same drain, so the single frame below
                // runs it too.
                Loom.PostNext(() => ran.Add("queued by second"));
            });
            host.RunFrames(1);
        }
        finally
        {
            Loom.DrainBudget = budget;
        }

        Assert.Equal(["second", "queued by second"], ran);
        Assert.True(host.Logged(LogLevel.Info, "Loom:  封送的任务执行过程中发现异常，请确认: System.InvalidOperationException: boom"));
    }

    [Fact]
    public void ExceptionFromActionRunAtOnceReachesThePoster()
    {
        using var host = new NetTestHost();

        // Run on the caller's own stack, the action throws straight to the poster; the drain,
        // which logs exceptions of queued actions, is not involved.
        Assert.Throws<InvalidOperationException>(() => Loom.Post(() => throw new InvalidOperationException("direct")));
    }
}
