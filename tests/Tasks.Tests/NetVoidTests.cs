/*
 * Covers routines that nobody awaits: their failures go to NetTask.ExceptionHandler, or out of the
 * completing call when no handler is set. A test starts a routine or calls Coroutine on a task,
 * settles the gate, then looks in the sink, which is filled synchronously.
 */
using Net.Tests.TestDoubles;

namespace Net.Tests;

/// <summary>Fire-and-forget routines and <see cref="NetTask.ExceptionHandler"/>.</summary>
public class NetVoidTests : IDisposable
{
    private readonly ExceptionSink sink = new();

    public void Dispose() => sink.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnExceptionInANetVoidRoutineReachesTheHandlerNeverTheCaller(bool afterSuspension)
    {
        var gate = NetTask.Create(true);
        var failure = new InvalidDataException("boom");

        async NetVoid Failing()
        {
            if (afterSuspension)
            {
                await gate;
            }

            throw failure;
        }

        // Without suspension the throw happens while Failing() is still being called; with it,
        // inside gate.SetResult. Neither call may let the exception out.
        Failing().Coroutine();
        if (afterSuspension)
        {
            Assert.Empty(sink.Received);
            gate.SetResult();
        }

        Assert.Same(failure, Assert.Single(sink.Received));
    }

    [Fact]
    public void AnExceptionInANetTaskCompletedRoutineReachesTheHandler()
    {
        var gate = NetTask<int>.Create(true);

        async NetTaskCompleted Failing()
        {
            await gate;
            throw new FormatException("late");
        }

        var returned = Failing();
        gate.SetResult(0);

        // The returned value is complete even while the routine is suspended, so it tells the
        // caller nothing about how the routine ended.
        Assert.True(returned.IsCompleted);
        Assert.Equal("late", Assert.Single(sink.Received).Message);
    }

    [Fact]
    public void CoroutineOfAFaultedTaskHandsItsExceptionToTheHandlerAndRecyclesIt()
    {
        Pools.Drain<int>();
        var task = NetTask<int>.Create(true);
        // Coroutine observes the still pending task, so the later SetException delivers to the
        // handler and the read recycles the task.
        task.Coroutine();

        task.SetException(new TimeoutException("t"));

        Assert.IsType<TimeoutException>(Assert.Single(sink.Received));
        Assert.Same(task, NetTask<int>.Create(true));
    }

    [Fact]
    public void CoroutineOfACompletedTaskRecyclesItAtOnce()
    {
        Pools.Drain();
        var task = NetTask.Create(true);
        task.SetResult();

        task.Coroutine();

        Assert.Empty(sink.Received);
        Assert.Same(task, NetTask.Create(true));
    }

    [Fact]
    public void EmptyAwaitablesFinishAtOnceAndIgnoreContinuations()
    {
        var ran = false;
        var empty = new NetVoid();
        // The continuation is dropped, not run. An await loses nothing by this, because it sees
        // IsCompleted as true and does not register one.
        empty.OnCompleted(() => ran = true);
        NetTask.CompletedTask.UnsafeOnCompleted(() => ran = true);

        Assert.True(empty.GetAwaiter().IsCompleted);
        Assert.True(NetTask<int>.CompletedTask.GetAwaiter().IsCompleted);
        Assert.False(ran);
    }

    [Fact]
    public void WithoutAHandlerAFireAndForgetFailureIsRethrownWhereItWasObserved()
    {
        // Overrides the handler the sink installed. Dispose still restores the one saved before
        // that, so the null does not leak into other tests.
        NetTask.ExceptionHandler = null;
        var task = NetTask.Create(true);
        task.Coroutine();

        var error = Assert.Throws<TimeoutException>(() => task.SetException(new TimeoutException("unhandled")));

        Assert.Equal("unhandled", error.Message);
    }
}
