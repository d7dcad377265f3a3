namespace Net;

/// <summary>The life stage of a <see cref="NetTask"/> or <see cref="NetTask{T}"/>.</summary>
public enum AwaiterStatus : byte
{
    /// <summary>Not completed yet (also the state of an idle pooled task).</summary>
    Pending = 0,

    /// <summary>Completed with a result.</summary>
    Succeeded = 1,

    /// <summary>Completed with an exception.</summary>
    Faulted = 2,
}
