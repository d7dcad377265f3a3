using System.ComponentModel;
using System.Runtime.CompilerServices;

namespace Net;

/// <summary>
/// Glue for a routine declared to return <see cref="NetTaskCompleted"/>: there is no task; a failure goes to
/// <see cref="NetTask.ExceptionHandler"/>.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public struct AsyncNetTaskCompletedMethodBuilder
{
    private IStateMachineBox? box;

    /// <summary>Called when the routine is entered.</summary>
    public static AsyncNetTaskCompletedMethodBuilder Create() => default;

    /// <summary>An already complete value for the caller.</summary>
    public NetTaskCompleted Task => default;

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

    /// <summary>The routine returned.</summary>
    public void SetResult()
    {
        box?.Return();
    }

    /// <summary>An exception escaped the routine: hands it to <see cref="NetTask.ExceptionHandler"/>.</summary>
    public void SetException(Exception exception)
    {
        var finished = box;
        NetTask.ReportUnobserved(exception);
        finished?.Return();
    }

    /// <summary>Does nothing.</summary>
    public void SetStateMachine(IAsyncStateMachine stateMachine)
    {
    }
}
