using System.Runtime.CompilerServices;

namespace Net;

/// <summary>
/// An awaitable that is always complete; also the declared result of a routine whose caller does
/// not wait for it (a failure goes to <see cref="NetTask.ExceptionHandler"/>).
/// </summary>
[AsyncMethodBuilder(typeof(AsyncNetTaskCompletedMethodBuilder))]
public readonly struct NetTaskCompleted : ICriticalNotifyCompletion
{
    /// <summary>Always true.</summary>
    public bool IsCompleted => true;

    /// <summary>Returns the value itself.</summary>
    public NetTaskCompleted GetAwaiter() => this;

    /// <summary>Does nothing.</summary>
    public void GetResult()
    {
    }

    /// <summary>Does nothing.</summary>
    public void OnCompleted(Action continuation)
    {
    }

    /// <summary>Does nothing.</summary>
    public void UnsafeOnCompleted(Action continuation)
    {
    }
}
