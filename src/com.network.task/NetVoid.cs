using System.Runtime.CompilerServices;

namespace Net;

/// <summary>
/// The declared result of a fire-and-forget routine. It is always complete; a failure of the
/// routine goes to <see cref="NetTask.ExceptionHandler"/> and never reaches the caller.
/// </summary>
[AsyncMethodBuilder(typeof(AsyncNetVoidMethodBuilder))]
public readonly struct NetVoid : ICriticalNotifyCompletion
{
    /// <summary>Always true.</summary>
    public bool IsCompleted => true;

    /// <summary>Returns the value itself.</summary>
    public NetVoid GetAwaiter() => this;

    /// <summary>Does nothing.</summary>
    public void GetResult()
    {
    }

    /// <summary>Does nothing: the routine is already running on its own.</summary>
    public void Coroutine()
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
