namespace Engine;

/// <summary>Calls an event's handlers one by one, so that one that throws is logged and the others still run.</summary>
internal static class Handlers
{
    /// <summary>Calls each handler with <paramref name="argument"/>; a failure is logged as "<paramref name="what"/> failed".</summary>
    public static void Raise<T>(Action<T>? handlers, T argument, string what, string? owner = null)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T>)handler)(argument);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                EngineLog.Error(owner is null ? $"{what} failed: {e}" : $"{what} \"{owner}\" failed: {e}");
            }
        }
    }
}
