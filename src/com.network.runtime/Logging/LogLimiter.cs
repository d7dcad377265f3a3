using Engine;

namespace Net;

/// <summary>
/// Bounds the log lines that outside input causes. A source is one kind of line about one address
/// ("kind address", as <see cref="SourceOf"/> names it): it writes the first few lines of a burst,
/// then one a second, and the next line written says how many were suppressed meanwhile. The lines
/// of every kind about one address (the text after the source's last space) share a part of the
/// lines a second of all sources together, so one address cannot spend what the others need. At
/// most a set number of sources are remembered (past it all are forgotten at once, which only lets
/// a few more lines through). Main thread only.
/// </summary>
public sealed class LogLimiter
{
    // One address may write this share of all lines: four others still get through while it floods.
    private const int AddressesSharingAll = 5;

    private readonly Dictionary<string, Source> sources = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Share> shares = new(StringComparer.Ordinal);
    private readonly int burst;
    private readonly int linesPerSecondInAll;
    private readonly int linesPerSecondPerAddress;
    private readonly int maxSources;
    private readonly Func<long> clock;
    private TokenBucket inAll;
    private long suppressedInAll;

    /// <param name="burst">Lines of one source written before the limit of one a second holds.</param>
    /// <param name="linesPerSecondInAll">Lines written a second from all sources together; one address, all its kinds together, gets a fifth of them.</param>
    /// <param name="maxSources">Sources remembered at once.</param>
    /// <exception cref="ArgumentOutOfRangeException">A bound below 1.</exception>
    public LogLimiter(int burst = 5, int linesPerSecondInAll = 50, int maxSources = 4096)
        : this(burst, linesPerSecondInAll, maxSources, static () => Environment.TickCount64)
    {
    }

    /// <param name="clock">Steady-clock milliseconds (test seam).</param>
    internal LogLimiter(int burst, int linesPerSecondInAll, int maxSources, Func<long> clock)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(burst, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(linesPerSecondInAll, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxSources, 1);
        this.clock = clock;
        this.burst = burst;
        this.linesPerSecondInAll = linesPerSecondInAll;
        linesPerSecondPerAddress = Math.Max(1, linesPerSecondInAll / AddressesSharingAll);
        this.maxSources = maxSources;
        inAll = new TokenBucket(linesPerSecondInAll, 1000.0 / linesPerSecondInAll, clock());
    }

    /// <summary>The source of one kind of line about a peer: the kind and the peer's address without the port (each kind has its own limit).</summary>
    public static string SourceOf(string kind, System.Net.IPEndPoint? remote) => kind + " " + (remote?.Address.ToString() ?? "unknown");

    /// <summary>The limiter of the transport's and the servers' lines about peers.</summary>
    public static LogLimiter Peers { get; internal set; } = new();

    /// <summary>Lines suppressed so far, all sources together.</summary>
    public long Suppressed { get; private set; }

    /// <summary>Writes <paramref name="message"/> unless <paramref name="source"/>, its address or all sources together are over their limit.</summary>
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
            entry = Remember(source, now);
        }

        // All three are asked before any is spent, so a refused line costs none of them a token.
        if (!entry.Bucket.HasToken(now) || !entry.Share.Bucket.HasToken(now) || !inAll.HasToken(now))
        {
            entry.Suppressed++;
            suppressedInAll++;
            Suppressed++;
            return;
        }

        entry.Bucket.Take();
        entry.Share.Bucket.Take();
        inAll.Take();
        var line = format(state);
        if (entry.Suppressed > 0 || suppressedInAll > 0)
        {
            line += $" ({entry.Suppressed} similar lines from {source} suppressed, {suppressedInAll} in all since the last written)";
            entry.Suppressed = 0;
            suppressedInAll = 0;
        }

        EngineLog.Write(level, line);
    }

    /// <summary>Forgets every source and refills the lines of all (test seam: tests in one process would otherwise share the limits of 127.0.0.1).</summary>
    internal void Reset()
    {
        sources.Clear();
        shares.Clear();
        suppressedInAll = 0;
        inAll = new TokenBucket(linesPerSecondInAll, 1000.0 / linesPerSecondInAll, clock());
    }

    private Source Remember(string source, long now)
    {
        if (sources.Count >= maxSources)
        {
            sources.Clear();
            shares.Clear();
        }

        var address = AddressOf(source);
        if (!shares.TryGetValue(address, out var share))
        {
            share = new Share { Bucket = new TokenBucket(linesPerSecondPerAddress, 1000.0 / linesPerSecondPerAddress, now) };
            shares[address] = share;
        }

        var entry = new Source { Bucket = new TokenBucket(burst, 1000, now), Share = share };
        sources[source] = entry;
        return entry;
    }

    private static string AddressOf(string source)
    {
        var space = source.LastIndexOf(' ');
        return space < 0 ? source : source[(space + 1)..];
    }

    private sealed class Source
    {
        public TokenBucket Bucket;
        public required Share Share;
        public long Suppressed;
    }

    private sealed class Share
    {
        public TokenBucket Bucket;
    }
}
