/*
 * Checks how the scheduler treats an operation that waits for a background task: frames run on
 * without blocking, the end of the task is taken up in the next frame, and cleared operations are
 * forgotten. The tests end the task by hand through a TaskCompletionSource, so they decide between
 * which frames it happens. BackgroundOperation records when it is advanced and RoutineHost when
 * its routine resumes, and the tests compare both with the engine's frame count.
 */
using System.Collections;
using System.Diagnostics;
using Engine;

namespace Assets.Tests;

public sealed class OperationSchedulerTests : IDisposable
{
    private readonly EngineRuntime engine = HeadlessEngine.Start();

    public void Dispose()
    {
        // The asset system is static and outlives the test, so it is reset while the engine is
        // still there.
        AssetSystem.Reset();
        engine.Dispose();
    }

    [Fact]
    public void FramesDoNotWaitForBackgroundWorkThatIsStillRunning()
    {
        var work = new TaskCompletionSource<int>();
        var operation = new BackgroundOperation(work.Task);
        OperationScheduler.Schedule(operation);

        // Forty frames that waited even a few milliseconds each on the work would take far longer.
        var watch = Stopwatch.StartNew();
        engine.RunFrames(40);
        watch.Stop();

        Assert.False(operation.IsDone);
        Assert.Equal(1, OperationScheduler.Count);
        // 150 ms is 3.75 ms a frame, so a wait of only 4 ms in each would already take 160 ms and
        // fail.
        Assert.True(watch.ElapsedMilliseconds < 150, $"40 frames took {watch.ElapsedMilliseconds} ms while background work was running");
        work.SetResult(1);
    }

    [Fact]
    public void WorkEndingBetweenFramesEndsTheOperationAndResumesItsRoutineInTheNextFrame()
    {
        var work = new TaskCompletionSource<int>();
        var operation = new BackgroundOperation(work.Task);
        var host = new GameObject("host").AddComponent<RoutineHost>();
        OperationScheduler.Schedule(operation);
        host.StartRoutine(WaitFor(operation, host));
        engine.RunFrames(3);
        Assert.False(host.Resumed);

        // The work's end is handed to the main thread by the thread that ends it.
        var ended = new Thread(() => work.SetResult(7));
        ended.Start();
        // Joining guarantees that the task has ended before the next frame starts; otherwise that
        // frame could run first and the expected number would be one too low.
        ended.Join();
        var frame = EngineTime.FrameCount + 1;
        engine.Frame();

        Assert.True(operation.IsDone);
        Assert.Equal([frame], operation.TakenUpFrames);
        Assert.Equal(frame, host.ResumedFrame);
        Assert.Equal(0, OperationScheduler.Count);
        // One call in all shows that the three earlier frames did not poll the operation.
        Assert.Equal(1, operation.AdvanceCalls);
    }

    [Fact]
    public void OperationsClearedWhileTheirWorkRunsAreNotTakenUpWhenItEnds()
    {
        var work = new TaskCompletionSource<int>();
        var operation = new BackgroundOperation(work.Task);
        OperationScheduler.Schedule(operation);
        // Clearing comes before the task ends, so its end arrives for an operation that is no
        // longer scheduled.
        OperationScheduler.Clear();

        work.SetResult(1);
        engine.RunFrames(2);

        Assert.Equal(0, operation.AdvanceCalls);
        Assert.Equal(0, OperationScheduler.Count);
    }

    private static IEnumerator WaitFor(AssetOperation operation, RoutineHost host)
    {
        yield return operation;
        host.ResumedFrame = EngineTime.FrameCount;
    }

    private sealed class RoutineHost : Component
    {
        /// <summary>
        /// Starts at -1 so that any real frame number, zero included, counts as resumed.
        /// </summary>
        public int ResumedFrame { get; set; } = -1;

        public bool Resumed => ResumedFrame >= 0;
    }

    private sealed class BackgroundOperation(Task<int> work) : AssetOperation
    {
        public List<int> TakenUpFrames { get; } = [];

        public int AdvanceCalls { get; private set; }

        internal override Task? BackgroundWork => work;

        internal override void Begin()
        {
        }

        internal override void Advance()
        {
            // Counted before the check, so a call made too early shows up although it changes
            // nothing else.
            AdvanceCalls++;
            if (work.IsCompleted)
            {
                TakenUpFrames.Add(EngineTime.FrameCount);
                Succeed();
            }
        }
    }
}
