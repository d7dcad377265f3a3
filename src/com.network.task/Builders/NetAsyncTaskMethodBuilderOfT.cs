using System.ComponentModel;
using System.Runtime.CompilerServices;

namespace Net;

/// <summary>Glue between a routine declared to return <see cref="NetTask{T}"/> and its pooled task.</summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public struct NetAsyncTaskMethodBuilder<T>
{
    private NetTask<T> tcs;
    private IStateMachineBox? box;

    /// <summary>Called when the routine is entered: takes the routine's task from the pool.</summary>
    public static NetAsyncTaskMethodBuilder<T> Create() => new() { tcs = NetTask<T>.Create(true) };

    /// <summary>The routine's task, handed to its caller.</summary>
    public NetTask<T> Task => tcs;

    /// <summary>Runs the body synchronously up to its first suspension.</summary>
    public void Start<TStateMachine>(ref TStateMachine stateMachine)
        where TStateMachine : IAsyncStateMachine => stateMachine.MoveNext();

    /// <summary>Suspends the routine on <paramref name="awaiter"/>.</summary>
    public void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : INotifyCompletion
        where TStateMachine : IAsyncStateMachine
        => awaiter.OnCompleted(BoxedContinuation.For(ref box, ref stateMachine));

    /// <summary>Suspends the routine on <paramref name="awaiter"/>.</summary>
    public void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : ICriticalNotifyCompletion
        where TStateMachine : IAsyncStateMachine
        => awaiter.UnsafeOnCompleted(BoxedContinuation.For(ref box, ref stateMachine));

    /// <summary>The routine returned <paramref name="result"/>: completes its task with it.</summary>
    public void SetResult(T result)
    {
        var finished = box;
        tcs.SetResult(result);
        finished?.Return();
    }

    /// <summary>An exception escaped the routine: faults its task.</summary>
    public void SetException(Exception exception)
    {
        var finished = box;
        tcs.SetException(exception);
        finished?.Return();
    }

    /// <summary>Does nothing.</summary>
    public void SetStateMachine(IAsyncStateMachine stateMachine)
    {
    }
}
