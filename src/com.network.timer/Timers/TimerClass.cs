namespace Net;

/// <summary>The kind of a scheduled timer.</summary>
public enum TimerClass
{
    /// <summary>An idle record.</summary>
    None = 0,

    /// <summary>Calls its handler once.</summary>
    OnceTimer = 1,

    /// <summary>Completes a waiting task once.</summary>
    OnceWaitTimer = 2,

    /// <summary>Calls its handler every period, or every frame when the period is 0.</summary>
    RepeatedTimer = 3,
}
