using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using Engine;

namespace Net;

/// <summary>
/// One TCP connection carrying the service's packets inside TLS: owns the socket, the handshake and
/// the error path, and the same <see cref="PacketInbox"/> and <see cref="PacketOutbox"/> as a plain
/// channel, read and written through an <see cref="SslStream"/> by an <see cref="SslStreamReceiver"/>
/// and an <see cref="SslStreamSender"/>. The handshake runs off the main thread; it and every read and
/// write completion are carried to the main thread through <see cref="Loom"/>, where all other work runs.
/// </summary>
internal sealed class TlsChannel : AChannel, IPacketConnection
{
    private readonly CancellationTokenSource closing = new();
    private readonly ServerCertificateCheck? certificateCheck;
    private Socket? socket;
    private SslStream? stream;
    private SslStreamReceiver? receiver;
    private SslStreamSender? sender;

    /// <summary>A channel that connects to <paramref name="endpoint"/> and authenticates the server as <paramref name="options"/> say.</summary>
    public TlsChannel(long id, IPEndPoint endpoint, TlsService service, TlsClientOptions options)
        : this(id, service, ChannelType.Connect, new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp), endpoint)
    {
        var targetHost = options.TargetHost ?? endpoint.Address.ToString();
        var check = new ServerCertificateCheck(options, targetHost);
        certificateCheck = check;
        var connecting = socket!;
        StartHandshake(() => TlsHandshake.ConnectAsync(connecting, endpoint, options, check, targetHost, closing.Token));
    }

    /// <summary>A channel over an accepted socket; the service hears of it once the client has completed the handshake.</summary>
    internal TlsChannel(long id, Socket socket, TlsService service, TlsServerOptions options, SslStreamCertificateContext certificate)
        : this(id, service, ChannelType.Accept, socket, (IPEndPoint?)socket.RemoteEndPoint)
    {
        StartHandshake(() => TlsHandshake.AcceptAsync(socket, options, certificate, closing.Token));
    }

    private TlsChannel(long id, TlsService service, ChannelType channelType, Socket socket, IPEndPoint? remote)
        : base(id, channelType, remote)
    {
        Service = service;
        this.socket = socket;
        socket.NoDelay = true;
        Inbox = new PacketInbox(this, service);
        Outbox = new PacketOutbox(this, service, service.NeedStartSend);
    }

    public TlsService Service { get; }

    /// <summary>True once the handshake has completed; packets flow from then on.</summary>
    public bool IsAuthenticated => sender is not null;

    /// <summary>The receive buffer, parser and bounded receive turn.</summary>
    internal PacketInbox Inbox { get; }

    /// <summary>The send buffer under the send limit.</summary>
    internal PacketOutbox Outbox { get; }

    TransportLimits IPacketConnection.Limits => Service.Limits;

    int IPacketConnection.AddressShare => Service.AddressShare(this);

    internal override bool IsSilent => !IsAuthenticated || !Inbox.HasPacket;

    internal override long LastPacketAt => Inbox.LastPacketAt;

    internal override bool PeerHasClosed() => PeerHasClosed(socket);

    /// <summary>
    /// Frames a message buffer (positioned at 0) into the send buffer; it leaves with the service's next
    /// update. A message that would take the send buffer past <see cref="TransportLimits.SendBufferLimit"/>
    /// is not buffered: the channel closes with <see cref="ErrorCore.ERR_KcpWaitSendSizeTooLarge"/>.
    /// </summary>
    /// <exception cref="InvalidOperationException">The channel is disposed, or the message cannot be framed.</exception>
    public void Send(long actorId, MemoryStream message) => Outbox.Add(actorId, message);

    /// <summary>Starts writing what waits in the send buffer, unless a write is pending or the handshake has not completed.</summary>
    public void StartSend()
    {
        if (sender is not null)
        {
            Outbox.Start(sender);
        }
    }

    /// <summary>Starts this channel's receiving: a turn that reads and hands on packets within the service's limits.</summary>
    public void StartRecv()
    {
        if (receiver is not null)
        {
            Inbox.Start(receiver);
        }
    }

    public void Update() => StartSend();

    /// <summary>Closes the connection without any callback; a handshake under way is cancelled and later completions do nothing.</summary>
    public override void Dispose()
    {
        if (!MarkDisposed(Service))
        {
            return;
        }

        closing.Cancel();
        stream?.Dispose();
        socket?.Close();
        stream = null;
        socket = null;
    }

    void IPacketConnection.OnError(int error) => OnError(error);

    private void StartHandshake(Func<Task<SslStream>> handshake)
    {
        // The completion always goes through the queue, even when the handshake fails at once, so no
        // callback runs inside the constructor.
        _ = Task.Run(handshake).ContinueWith(done => Loom.PostNext(() => OnHandshakeComplete(done)), TaskScheduler.Default);
    }

    private void OnHandshakeComplete(Task<SslStream> handshake)
    {
        if (socket is null)
        {
            if (handshake.IsCompletedSuccessfully)
            {
                handshake.Result.Dispose();
            }

            return;
        }

        if (!handshake.IsCompletedSuccessfully)
        {
            var failure = handshake.Exception?.InnerException ?? new OperationCanceledException("The TLS handshake was cancelled.");
            var error = TlsHandshake.ErrorCode(failure, certificateCheck);
            var reason = certificateCheck?.Rejection ?? failure.Message;
            if (TlsHandshake.IsPeerFailure(failure))
            {
                LogLimiter.Peers.Write(LogLevel.Warning, LogLimiter.SourceOf("handshake", RemoteAddress), (RemoteAddress, error, reason),
                    static s => $"TLS handshake with {s.RemoteAddress} failed ({s.error}): {s.reason}");
            }
            else
            {
                EngineLog.Error($"TLS handshake with {RemoteAddress} failed ({error}): {failure}");
            }

            OnError(error);
            return;
        }

        stream = handshake.Result;
        receiver = new SslStreamReceiver(stream, Inbox, this);
        sender = new SslStreamSender(stream, Outbox, this);
        EngineLog.Info($"TLS with {RemoteAddress}: {stream.SslProtocol}, {stream.NegotiatedCipherSuite}");
        if (ChannelType == ChannelType.Accept && !Service.Accepted(this))
        {
            return;
        }

        StartRecv();
        StartSend();
    }

    private void OnError(int error) => Fail(Service, error);
}
