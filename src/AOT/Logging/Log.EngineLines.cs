using Engine;

/// <summary>The engine's own lines in the file log.</summary>
public static partial class Log
{
    /// <summary>Set while the log echoes its own line to the engine's log, so that the line is not written twice.</summary>
    [ThreadStatic]
    private static bool echoing;

    private static int engineLinesTaken;

    /// <summary>
    /// Writes the engine's lines too (the network library's and the game code's: connection errors,
    /// kicks, failed calls), so that one file holds the whole run. The lines are the engine log's
    /// text (control characters escaped, one message one line), so whatever that text masks stays
    /// masked in the file.
    /// </summary>
    public static void TakeEngineLines()
    {
        if (Interlocked.Exchange(ref engineLinesTaken, 1) == 0)
        {
            EngineLog.MessageLogged += OnEngineLine;
        }
    }

    /// <summary>Test seam: the file log takes its own lines only again.</summary>
    internal static void LeaveEngineLines()
    {
        if (Interlocked.Exchange(ref engineLinesTaken, 0) == 1)
        {
            EngineLog.MessageLogged -= OnEngineLine;
        }
    }

    private static void OnEngineLine(LogLevel level, string message)
    {
        if (!echoing)
        {
            Enqueue(level switch { LogLevel.Warning => LogType.Warning, LogLevel.Error => LogType.Error, _ => LogType.Normal },
                Assets.Security.OutsideText.EscapeControls(message));
        }
    }
}
