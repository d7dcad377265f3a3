/*
 * Pins down how NetTask, NetTask<T> and routines written with them behave: completing resumes the
 * awaiter inside the completing call, a second completion is refused, and reading the result gives
 * a pooled task back. Most tests hold a pending task as a gate, let a local async routine suspend
 * on it, then complete it from the test body. The log records the order in which the two sides
 * ran. Tests about recycling drain the pool first, so the next Create(true) shows which object
 * came back. The sink holds the shared exception handler for the length of a test.
 */
using Net.Tests.TestDoubles;

namespace Net.Tests;

public class NetTaskTests : IDisposable
{
    private readonly ExceptionSink sink = new();
    private readonly List<string> log = new();

    public void Dispose() => sink.Dispose();

    [Fact]
    public void CompletingResumesTheAwaitingRoutineInsideTheCompletingCall()
    {
        var task = NetTask<int>.Create(true);

        async NetVoid Routine()
        {
            log.Add("before await");
            var value = await task;
            log.Add($"resumed with {value}");
        }

        // Calling Routine runs its body up to the await on this same stack, so "before await" is
        // logged before Coroutine is even called.
        Routine().Coroutine();
        log.Add("caller goes on");
        task.SetResult(7);
        log.Add("SetResult returned");

        Assert.Equal(new[] { "before await", "caller goes on", "resumed with 7", "SetResult returned" }, log);
    }

    [Fact]
    public void CompletingTwiceThrowsAndResumesTheRoutineOnce()
    {
        // Not pooled: a pooled task belongs to the pool again once the routine has read it.
        var task = NetTask.Create(false);
        var resumed = 0;

        async NetVoid Routine()
        {
            await task;
            resumed++;
        }

        Routine().Coroutine();
        task.SetResult();
        // The refusal must come before any continuation is invoked, otherwise resumed would reach
        // 2.
        var error = Assert.Throws<InvalidOperationException>(() => task.SetResult());

        Assert.Equal("TaskT_TransitionToFinal_AlreadyCompleted", error.Message);
        Assert.Equal(1, resumed);
    }

    [Fact]
    public void SetExceptionAfterSetResultThrowsAndTheTaskStaysSucceeded()
    {
        var task = NetTask<string>.Create();
        task.SetResult("kept");

        // The task has not been read yet, so it still holds its final state and the refusal
        // concerns the second completion, not an idle pooled task.
        var error = Assert.Throws<InvalidOperationException>(() => task.SetException(new TimeoutException()));

        Assert.Equal("TaskT_TransitionToFinal_AlreadyCompleted", error.Message);
        // Status is checked before GetResult, because reading a pooled task recycles it and makes
        // it pending again.
        Assert.Equal(AwaiterStatus.Succeeded, task.Status);
        Assert.Equal("kept", task.GetResult());
    }

    [Fact]
    public void SetResultAfterSetExceptionThrowsAndTheTaskStaysFaulted()
    {
        var task = NetTask<int>.Create();
        task.SetException(new TimeoutException());

        Assert.Throws<InvalidOperationException>(() => task.SetResult(1));

        Assert.Equal(AwaiterStatus.Faulted, task.Status);
        Assert.Throws<TimeoutException>(() => task.GetResult());
    }

    [Fact]
    public void OnlyTheLastRegisteredContinuationIsInvoked()
    {
        var task = NetTask.Create(true);
        task.OnCompleted(() => log.Add("first"));
        // A task has room for one continuation and this call replaces the first. Two routines
        // awaiting the same pending task would therefore leave the earlier one suspended.
        task.UnsafeOnCompleted(() => log.Add("second"));

        task.SetResult();

        Assert.Equal(new[] { "second" }, log);
    }

    [Fact]
    public void RegisteringOnACompletedTaskRunsAtOnceAndAnEmptyContinuationIsIgnored()
    {
        var task = NetTask.Create();
        task.SetResult();

        task.OnCompleted(null!);
        // The task is already complete, so the action runs inside this call; no later completion
        // will come to trigger it.
        task.OnCompleted(() => log.Add("ran at once"));

        Assert.Equal(new[] { "ran at once" }, log);
    }

    [Fact]
    public void AwaitingACompletedPooledTaskDoesNotSuspendAndReturnsItToThePool()
    {
        // The pool hands tasks out in the order they came back, so an idle task left by another
        // test would be returned first and break the Assert.Same below.
        Pools.Drain<int>();
        var task = NetTask<int>.Create(true);
        task.SetResult(42);
        var result = 0;

        async NetVoid Routine()
        {
            result = await task;
            log.Add("went on");
        }

        Routine().Coroutine();

        Assert.Equal(42, result);
        Assert.Equal(new[] { "went on" }, log);
        Assert.Same(task, NetTask<int>.Create(true));
    }

    [Fact]
    public void ARoutineThatNeverSuspendsHandsItsCallerASucceededTask()
    {
        async NetTask Immediate()
        {
            log.Add("body ran");
            // Awaiting something already complete does not suspend, so the body reaches its end
            // before Immediate returns.
            await NetTask.CompletedTask;
        }

        var task = Immediate();

        Assert.Equal(new[] { "body ran" }, log);
        Assert.True(task.IsCompleted);
        Assert.Equal(AwaiterStatus.Succeeded, task.Status);
        // The task returned by an async method is taken from the pool, so reading it once gives it
        // back.
        Assert.True(task.FromPool);
    }

    [Fact]
    public void AnExceptionEscapingARoutineIsStoredInItsTaskAndReachesTheAwaiter()
    {
        var gate = NetTask.Create(true);

        async NetTask<int> Failing()
        {
            // Suspending here makes the throw happen after Failing has returned, so the exception
            // has to travel through the stored task and not up the caller's stack.
            await gate;
            throw new TimeoutException("late");
        }

        Exception? caught = null;

        async NetVoid Awaiter()
        {
            try
            {
                await Failing();
            }
            catch (TimeoutException e)
            {
                caught = e;
            }
        }

        Awaiter().Coroutine();
        gate.SetResult();

        Assert.Equal("late", caught?.Message);
        // The handler is for failures nobody awaits; this one was caught by Awaiter.
        Assert.Empty(sink.Received);
    }

    [Fact]
    public void GetResultOnAFaultedTaskRethrowsTheSameExceptionWithItsOriginalStackAndRecycles()
    {
        Pools.Drain<int>();
        var task = NetTask<int>.Create(true);
        Exception original = null!;
        try
        {
            // An exception has no stack trace until it is thrown, so it is really thrown and
            // caught once before being stored.
            ThrowFromHere();
        }
        catch (InvalidDataException e)
        {
            original = e;
        }

        task.SetException(original);
        var rethrown = Assert.Throws<InvalidDataException>(() => task.GetResult());

        Assert.Same(original, rethrown);
        // Rethrowing with a plain throw of the variable would restart the trace and lose this
        // frame.
        Assert.Contains(nameof(ThrowFromHere), rethrown.StackTrace);
        // Reading a faulted task recycles it just as reading a successful one does.
        Assert.Same(task, NetTask<int>.Create(true));
    }

    [Theory]
    [InlineData(false, "NetTask does not allow call GetResult directly when task not completed. Please use 'await'.")]
    [InlineData(true, "NetTask<T> does not allow call GetResult directly when task not completed. Please use 'await'.")]
    public void GetResultOnAPendingTaskIsRefused(bool generic, string message)
    {
        // The condition picks a whole lambda, so the pending task is created when Assert.Throws
        // runs it.
        Action read = generic ? () => NetTask<int>.Create(true).GetResult() : () => NetTask.Create(true).GetResult();

        var error = Assert.Throws<NotSupportedException>(read);

        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void AnExceptionThrownByTheContinuationLeavesTheCompletingCall()
    {
        var task = NetTask.Create();
        // The continuation runs on the stack of SetResult, so its exception reaches whoever
        // completes the task, and code after that call is skipped.
        task.OnCompleted(() => throw new FormatException("from continuation"));

        var error = Assert.Throws<FormatException>(() => task.SetResult());

        Assert.Equal("from continuation", error.Message);
    }

    [Fact]
    public void ARoutineSuspendingManyTimesKeepsItsStateAcrossResumptions()
    {
        var gates = new NetTask<int>[5];
        for (var i = 0; i < gates.Length; i++)
        {
            gates[i] = NetTask<int>.Create(true);
        }

        async NetTask<int> Sum()
        {
            var total = 0;
            foreach (var gate in gates)
            {
                total += await gate;
            }

            return total;
        }

        var sum = Sum();
        for (var i = 0; i < gates.Length; i++)
        {
            // Checked before each gate opens. After the fifth, the total carried across the
            // suspensions is 1 + 2 + 3 + 4 + 5 = 15.
            Assert.False(sum.IsCompleted);
            gates[i].SetResult(i + 1);
        }

        Assert.Equal(15, sum.GetResult());
    }

    [Fact]
    public void ConcurrentRoutinesOfOneMethodDoNotShareState()
    {
        var first = NetTask<string>.Create(true);
        var second = NetTask<string>.Create(true);

        async NetTask<string> Echo(string tag, NetTask<string> gate)
        {
            var got = await gate;
            return tag + got;
        }

        var a = Echo("a:", first);
        var b = Echo("b:", second);
        // Completed in the opposite order to the starts, so state shared between the two calls
        // would pair a tag with the wrong answer.
        second.SetResult("2");
        first.SetResult("1");

        Assert.Equal("a:1", a.GetResult());
        Assert.Equal("b:2", b.GetResult());
    }

    /// <summary>
    /// A method of its own gives the stack trace a frame name the test can look for.
    /// </summary>
    private static void ThrowFromHere() => throw new InvalidDataException("bad");
}
