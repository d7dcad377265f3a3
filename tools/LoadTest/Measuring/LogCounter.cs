using Engine;

namespace LoadTest.Measuring;

/// <summary>
/// Counts what the engine log says during a run: the main-thread queue's backlog warnings, other
/// warnings and errors (the first few errors are kept for the report). Dispose to stop counting.
/// </summary>
public sealed class LogCounter : IDisposable
{
    /// <summary>The text of the main-thread queue's backlog warning.</summary>
    public const string BacklogWarningText = "请控制消息推送速率";

    private const int KeptErrors = 5;

    private readonly Action<LogLevel, string> observer;
    private readonly List<string> firstErrors = [];
    private long backlogWarnings;
    private long warnings;
    private long errors;

    public LogCounter()
    {
        observer = Observe;
        EngineLog.MessageLogged += observer;
    }

    /// <summary>Warnings of the main-thread queue that its backlog passed its threshold.</summary>
    public long BacklogWarnings => Interlocked.Read(ref backlogWarnings);

    public long OtherWarnings => Interlocked.Read(ref warnings);

    public long Errors => Interlocked.Read(ref errors);

    public IReadOnlyList<string> FirstErrors
    {
        get
        {
            lock (firstErrors)
            {
                return [.. firstErrors];
            }
        }
    }

    public void Dispose() => EngineLog.MessageLogged -= observer;

    // Socket threads post to the queue and log from there, so counting is thread-safe.
    private void Observe(LogLevel level, string text)
    {
        if (level == LogLevel.Warning && text.Contains(BacklogWarningText, StringComparison.Ordinal))
        {
            Interlocked.Increment(ref backlogWarnings);
        }
        else if (level == LogLevel.Warning)
        {
            Interlocked.Increment(ref warnings);
        }
        else if (level == LogLevel.Error)
        {
            Interlocked.Increment(ref errors);
            lock (firstErrors)
            {
                if (firstErrors.Count < KeptErrors)
                {
                    firstErrors.Add(text);
                }
            }
        }
    }
}
