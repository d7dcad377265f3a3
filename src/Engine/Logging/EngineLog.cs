namespace Engine;

/// <summary>
/// The engine's console log. Lines go to standard output (warnings and errors to standard error)
/// and to every observer of <see cref="MessageLogged"/>; tests observe the log through that event.
/// </summary>
public static class EngineLog
{
    private static readonly object WriteLock = new();

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogLevel, string>? MessageLogged;

    /// <summary>When false, lines reach observers only (servers and benchmarks keep the console quiet).</summary>
    public static bool WriteToConsole { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Error(Exception exception) => Write(LogLevel.Error, exception.ToString());

    public static void Write(LogLevel level, string message)
    {
        if (WriteToConsole)
        {
            lock (WriteLock)
            {
                var writer = level == LogLevel.Info ? Console.Out : Console.Error;
                writer.WriteLine(level switch
                {
                    LogLevel.Warning => "[warning] " + message,
                    LogLevel.Error => "[error] " + message,
                    _ => message,
                });
            }
        }

        MessageLogged?.Invoke(level, message);
    }
}
