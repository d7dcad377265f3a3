namespace Net;

/// <summary>
/// The bounds a transport service puts on its channels and on its listener, so that no peer can
/// grow memory without bound or hold the main thread. Immutable; a service reads its current
/// limits on every use, so replacing <see cref="TService.Limits"/> applies to open channels too.
/// </summary>
public sealed record TransportLimits
{
    private readonly int sendBufferLimit = 4 * 1024 * 1024;
    private readonly int receiveBytesPerTurn = 64 * 1024;
    private readonly int packetsPerTurn = 256;
    private readonly int maxConnections = 1000;
    private readonly int maxConnectionsPerAddress = 250;
    private readonly int maxSilentPerAddress = 64;
    private readonly TimeSpan idleTimeout = TimeSpan.FromMilliseconds(NetServices.recvMaxIdleTime);
    private readonly TimeSpan acceptRetryDelay = TimeSpan.FromMilliseconds(200);

    /// <summary>The limits every service starts with.</summary>
    public static TransportLimits Default { get; } = new();

    /// <summary>
    /// Bytes a channel may hold waiting to be sent. A send past it closes the channel with
    /// <see cref="ErrorCore.ERR_KcpWaitSendSizeTooLarge"/>: the peer does not read.
    /// </summary>
    public int SendBufferLimit
    {
        get => sendBufferLimit;
        init => sendBufferLimit = Positive(value, nameof(SendBufferLimit));
    }

    /// <summary>Bytes a channel reads in one turn on the main thread before it lets other work run.</summary>
    public int ReceiveBytesPerTurn
    {
        get => receiveBytesPerTurn;
        init => receiveBytesPerTurn = Positive(value, nameof(ReceiveBytesPerTurn));
    }

    /// <summary>
    /// Packets a channel hands on in one turn. A channel reads no further bytes while packets it
    /// has already read wait, so the peer is held back by the socket's own flow control.
    /// </summary>
    public int PacketsPerTurn
    {
        get => packetsPerTurn;
        init => packetsPerTurn = Positive(value, nameof(PacketsPerTurn));
    }

    /// <summary>Accepted connections a listening service holds at once; further ones are closed at once.</summary>
    public int MaxConnections
    {
        get => maxConnections;
        init => maxConnections = Positive(value, nameof(MaxConnections));
    }

    /// <summary>
    /// Accepted connections one address holds at once; further ones from it are closed at once. At the
    /// cap of all connections, a connection from an address holding fewer takes the place of one from the
    /// address holding the most (closed with <see cref="ErrorCore.ERR_ConnectionEvicted"/>), so no address
    /// keeps the others out. Connections of one address also share one channel's receive turn and send limit.
    /// </summary>
    public int MaxConnectionsPerAddress
    {
        get => maxConnectionsPerAddress;
        init => maxConnectionsPerAddress = Positive(value, nameof(MaxConnectionsPerAddress));
    }

    /// <summary>Accepted connections of one address that have not yet delivered a whole packet (TLS: those in their handshake too); further ones from it are closed at once.</summary>
    public int MaxSilentConnectionsPerAddress
    {
        get => maxSilentPerAddress;
        init => maxSilentPerAddress = Positive(value, nameof(MaxSilentConnectionsPerAddress));
    }

    /// <summary>
    /// An accepted connection that delivers no whole packet for this long is closed with
    /// <see cref="ErrorCore.ERR_SessionSendOrRecvTimeout"/>. <see cref="Timeout.InfiniteTimeSpan"/> turns it off.
    /// Connections a service makes itself are not checked: the client's keep-alive runs on them.
    /// </summary>
    public TimeSpan IdleTimeout
    {
        get => idleTimeout;
        init => idleTimeout = value == Timeout.InfiniteTimeSpan ? value : Positive(value, nameof(IdleTimeout));
    }

    /// <summary>Pause after a failed accept (for example, no descriptors left) before accepting again.</summary>
    public TimeSpan AcceptRetryDelay
    {
        get => acceptRetryDelay;
        init => acceptRetryDelay = Positive(value, nameof(AcceptRetryDelay));
    }

    private static int Positive(int value, string name) =>
        value > 0 ? value : throw new ArgumentOutOfRangeException(name, value, $"{nameof(TransportLimits)}.{name} must be above 0.");

    private static TimeSpan Positive(TimeSpan value, string name) =>
        value > TimeSpan.Zero ? value : throw new ArgumentOutOfRangeException(name, value, $"{nameof(TransportLimits)}.{name} must be above 0.");
}
