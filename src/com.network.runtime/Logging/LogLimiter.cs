using Engine;

namespace Net;

/// <summary>
/// Bounds the log lines that outside input causes: per source (an address, usually), the first few
/// lines of a burst are written, then at most one a second, and the next one written says how many
/// were suppressed meanwhile; all sources together get at most a set number of lines a second. At most
/// a set number of sources are remembered (past it all are forgotten at once, which only lets a few
/// more lines through). Main thread only.
/// </summary>
public sealed class LogLimiter
{
    private readonly Dictionary<string, Source> sources = new(StringComparer.Ordinal);
    private readonly int burst;
    private readonly int linesPerSecondInAll;
    private readonly int maxSources;
    private readonly Func<long> clock;
    private long secondStartedAt;
    private int linesThisSecond;
    private long suppressedInAll;

    /// <param name="burst">Lines of one source written before the limit of one a second holds.</param>
    /// <param name="linesPerSecondInAll">Lines written a second from all sources together.</param>
    /// <param name="maxSources">Sources remembered at once.</param>
    /// <exception cref="ArgumentOutOfRangeException">A bound below 1.</exception>
    public LogLimiter(int burst = 5, int linesPerSecondInAll = 50, int maxSources = 4096)
        : this(burst, linesPerSecondInAll, maxSources, static () => Environment.TickCount64)
    {
    }

    /// <param name="clock">Steady-clock milliseconds (test seam).</param>
    internal LogLimiter(int burst, int linesPerSecondInAll, int maxSources, Func<long> clock)
    {
        this.clock = clock;
        ArgumentOutOfRangeException.ThrowIfLessThan(burst, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(linesPerSecondInAll, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxSources, 1);
        this.burst = burst;
        this.linesPerSecondInAll = linesPerSecondInAll;
        this.maxSources = maxSources;
    }

    /// <summary>The source of one kind of line about a peer: the kind and the peer's address without the port (each kind has its own limit).</summary>
    public static string SourceOf(string kind, System.Net.IPEndPoint? remote) => kind + " " + (remote?.Address.ToString() ?? "unknown");

    /// <summary>The limiter of the transport's and the servers' lines about peers.</summary>
    public static LogLimiter Peers { get; } = new();

    /// <summary>Lines suppressed so far, all sources together.</summary>
    public long Suppressed { get; private set; }

    /// <summary>Writes <paramref name="message"/> unless <paramref name="source"/> (or all sources together) is over its limit.</summary>
    public void Write(LogLevel level, string source, string message) => Write(level, source, message, static m => m);

    /// <summary>
    /// As <see cref="Write(LogLevel, string, string)"/>, with the line made by <paramref name="format"/> only
    /// when it is written (the cost of a suppressed line is a look-up).
    /// </summary>
    public void Write<T>(LogLevel level, string source, T state, Func<T, string> format)
    {
        var now = clock();
        if (!sources.TryGetValue(source, out var entry))
        {
            if (sources.Count >= maxSources)
            {
                sources.Clear();
            }

            entry = new Source { WindowStart = now };
            sources[source] = entry;
        }

        if (now - entry.WindowStart >= 1000)
        {
            // A source quiet for a while gets its burst back; a busy one, one line a second.
            entry.InWindow = now - entry.WindowStart >= 10_000 ? 0 : Math.Min(entry.InWindow, burst - 1);
            entry.WindowStart = now;
        }

        if (now - secondStartedAt >= 1000)
        {
            secondStartedAt = now;
            linesThisSecond = 0;
        }

        if (entry.InWindow >= burst || linesThisSecond >= linesPerSecondInAll)
        {
            entry.Suppressed++;
            suppressedInAll++;
            Suppressed++;
            return;
        }

        entry.InWindow++;
        linesThisSecond++;
        var line = format(state);
        if (entry.Suppressed > 0 || suppressedInAll > 0)
        {
            line += $" ({entry.Suppressed} similar lines from {source} suppressed, {suppressedInAll} in all since the last written)";
            entry.Suppressed = 0;
            suppressedInAll = 0;
        }

        EngineLog.Write(level, line);
    }

    /// <summary>Forgets every source (test seam: tests in one process would otherwise share the limits of 127.0.0.1).</summary>
    internal void Reset()
    {
        sources.Clear();
        linesThisSecond = 0;
        suppressedInAll = 0;
    }

    private sealed class Source
    {
        public long WindowStart;
        public int InWindow;
        public long Suppressed;
    }
}
