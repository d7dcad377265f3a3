using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using Engine;

namespace Net;

/// <summary>
/// One TCP connection carrying the service's packets inside TLS: the same receive and send
/// <see cref="CircularBuffer"/>s and <see cref="PacketParser"/> as a plain channel, read and written
/// through an <see cref="SslStream"/>. The handshake runs off the main thread; it and every read and
/// write completion are carried to the main thread through <see cref="Loom"/>, where all other work runs.
/// </summary>
internal sealed class TlsChannel : AChannel
{
    private readonly CircularBuffer recvBuffer = new();
    private readonly CircularBuffer sendBuffer = new();
    private readonly PacketParser parser;
    private readonly byte[] sendCache = new byte[10];
    private readonly CancellationTokenSource closing = new();
    private readonly Action readCompleted;
    private readonly Action readCompletedOnSocketThread;
    private readonly Action writeCompleted;
    private readonly Action writeCompletedOnSocketThread;
    private readonly Action receiveTurn;
    private readonly ServerCertificateCheck? certificateCheck;
    private Socket? socket;
    private SslStream? stream;
    private ValueTask<int> pendingRead;
    private ValueTask pendingWrite;
    private int pendingWriteCount;
    private bool isSending;
    private bool isConnected;
    private long lastPacketAt = Environment.TickCount64;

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
    {
        Id = id;
        Service = service;
        ChannelType = channelType;
        this.socket = socket;
        socket.NoDelay = true;
        parser = new PacketParser(recvBuffer, service);
        RemoteAddress = remote;
        readCompleted = OnReadComplete;
        readCompletedOnSocketThread = () => Loom.Post(readCompleted);
        writeCompleted = OnWriteComplete;
        writeCompletedOnSocketThread = () => Loom.Post(writeCompleted);
        receiveTurn = () => ReceiveTurn(0);
    }

    public TlsService Service { get; }

    /// <summary>True once the handshake has completed; packets flow from then on.</summary>
    public bool IsAuthenticated => isConnected;

    /// <summary>Steady-clock milliseconds (<see cref="Environment.TickCount64"/>) of the last whole packet received, or of the channel's creation.</summary>
    internal long LastPacketAt => lastPacketAt;

    /// <summary>
    /// Frames a message buffer (positioned at 0) into the send buffer; it leaves with the service's next
    /// update. A message that would take the send buffer past <see cref="TransportLimits.SendBufferLimit"/>
    /// is not buffered: the channel closes with <see cref="ErrorCore.ERR_KcpWaitSendSizeTooLarge"/>.
    /// </summary>
    /// <exception cref="InvalidOperationException">The channel is disposed, or the message cannot be framed.</exception>
    public void Send(long actorId, MemoryStream message)
    {
        if (Id == 0)
        {
            throw new InvalidOperationException("TChannel已经被Dispose, 不能发送消息");
        }

        var framed = PacketWriter.Measure(Service.ServiceType, message);
        var limit = Service.Limits.SendBufferLimit;
        if (sendBuffer.Length + framed > limit)
        {
            // A peer that does not read would otherwise make this buffer grow without end.
            EngineLog.Warning($"channel {Id} {RemoteAddress}: {sendBuffer.Length} bytes wait to be sent and {framed} more would pass the send limit of {limit}; closing");
            OnError(ErrorCore.ERR_KcpWaitSendSizeTooLarge);
            return;
        }

        PacketWriter.Append(Service.ServiceType, sendBuffer, sendCache, actorId, message);
        if (!isSending)
        {
            Service.NeedStartSend.Add(Id);
        }
    }

    /// <summary>Starts writing what waits in the send buffer, unless a write is pending or the handshake has not completed.</summary>
    public void StartSend()
    {
        if (!isConnected || isSending)
        {
            return;
        }

        while (true)
        {
            if (stream is null || sendBuffer.Length == 0)
            {
                isSending = false;
                return;
            }

            isSending = true;
            pendingWriteCount = (int)Math.Min(sendBuffer.ChunkSize - sendBuffer.FirstIndex, sendBuffer.Length);
            ValueTask write;
            try
            {
                write = stream.WriteAsync(sendBuffer.First.AsMemory(sendBuffer.FirstIndex, pendingWriteCount));
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                isSending = false;
                OnError(StreamErrorCode(e));
                return;
            }

            if (!write.IsCompleted)
            {
                pendingWrite = write;
                write.ConfigureAwait(false).GetAwaiter().UnsafeOnCompleted(writeCompletedOnSocketThread);
                return;
            }

            if (!HandleWrite(write))
            {
                return;
            }
        }
    }

    /// <summary>Starts this channel's receiving: a turn that reads and hands on packets within the service's limits.</summary>
    public void StartRecv() => ReceiveTurn(0);

    public void Update() => StartSend();

    /// <summary>Closes the connection without any callback; a handshake under way is cancelled and later completions do nothing.</summary>
    public override void Dispose()
    {
        if (Id == 0)
        {
            return;
        }

        EngineLog.Info($"channel dispose: {Id} {RemoteAddress}");
        var id = Id;
        Id = 0;
        Service.Remove(id);
        closing.Cancel();
        stream?.Dispose();
        socket?.Close();
        stream = null;
        socket = null;
    }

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
                EngineLog.Warning($"TLS handshake with {RemoteAddress} failed ({error}): {reason}");
            }
            else
            {
                EngineLog.Error($"TLS handshake with {RemoteAddress} failed ({error}): {failure}");
            }

            OnError(error);
            return;
        }

        stream = handshake.Result;
        isConnected = true;
        EngineLog.Info($"TLS with {RemoteAddress}: {stream.SslProtocol}, {stream.NegotiatedCipherSuite}");
        if (ChannelType == ChannelType.Accept && !Service.Accepted(this))
        {
            return;
        }

        StartRecv();
        StartSend();
    }

    private void OnReadComplete()
    {
        var count = TakeRead(pendingRead);
        if (count > 0)
        {
            ReceiveTurn(count);
        }
    }

    private void OnWriteComplete()
    {
        if (HandleWrite(pendingWrite))
        {
            isSending = false;
            StartSend();
        }
    }

    /// <summary>
    /// One turn of this channel on the main thread: hands on the packets already read, then reads more,
    /// until a read is pending or the turn's bounds are reached; then the rest of the work goes to the
    /// back of the main-thread queue, so other channels and the frame get their turn. Nothing more is
    /// read while read packets wait, which holds a flooding peer back through TCP's own flow control.
    /// </summary>
    private void ReceiveTurn(int received)
    {
        var limits = Service.Limits;
        var packets = 0;
        while (stream is not null)
        {
            while (true)
            {
                if (packets == limits.PacketsPerTurn)
                {
                    Loom.PostNext(receiveTurn);
                    return;
                }

                if (!ParseNext())
                {
                    break;
                }

                packets++;
                OnRead(parser.MemoryStream!);
                if (stream is null)
                {
                    return;
                }
            }

            if (stream is null)
            {
                return;
            }

            if (received >= limits.ReceiveBytesPerTurn)
            {
                Loom.PostNext(receiveTurn);
                return;
            }

            ValueTask<int> read;
            try
            {
                read = stream.ReadAsync(recvBuffer.Last.AsMemory(recvBuffer.LastIndex, recvBuffer.ChunkSize - recvBuffer.LastIndex));
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                OnError(StreamErrorCode(e));
                return;
            }

            if (!read.IsCompleted)
            {
                pendingRead = read;
                read.ConfigureAwait(false).GetAwaiter().UnsafeOnCompleted(readCompletedOnSocketThread);
                return;
            }

            var count = TakeRead(read);
            if (count <= 0)
            {
                return;
            }

            received += count;
        }
    }

    /// <summary>Takes a finished read into the receive buffer: its byte count, or 0 when the channel failed or is gone.</summary>
    private int TakeRead(ValueTask<int> read)
    {
        int count;
        try
        {
            count = read.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException)
        {
            if (stream is not null)
            {
                OnError(StreamErrorCode(e));
            }

            return 0;
        }

        if (stream is null)
        {
            return 0;
        }

        if (count == 0)
        {
            OnError(ErrorCore.ERR_PeerDisconnect);
            return 0;
        }

        recvBuffer.LastIndex += count;
        if (recvBuffer.LastIndex == recvBuffer.ChunkSize)
        {
            recvBuffer.AddLast();
            recvBuffer.LastIndex = 0;
        }

        return count;
    }

    /// <summary>True when the parser cut a whole packet; false when it needs more bytes or the framing was bad (the channel then closed).</summary>
    private bool ParseNext()
    {
        try
        {
            return parser.Parse();
        }
        catch (InvalidOperationException e)
        {
            // Bytes from the peer are not ours to trust: a bad frame closes only this channel.
            EngineLog.Error($"ip: {RemoteAddress} {e}");
            OnError(ErrorCore.ERR_SocketError);
            return false;
        }
    }

    /// <summary>Takes a finished write off the send buffer; false when the channel has gone.</summary>
    private bool HandleWrite(ValueTask write)
    {
        try
        {
            write.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException)
        {
            if (stream is not null)
            {
                OnError(StreamErrorCode(e));
            }

            return false;
        }

        if (stream is null)
        {
            return false;
        }

        // A stream write takes all the bytes it was given.
        sendBuffer.FirstIndex += pendingWriteCount;
        if (sendBuffer.FirstIndex == sendBuffer.ChunkSize)
        {
            sendBuffer.FirstIndex = 0;
            sendBuffer.RemoveFirst();
        }

        return true;
    }

    private void OnRead(MemoryStream packet)
    {
        lastPacketAt = Environment.TickCount64;
        try
        {
            Service.OnRead(Id, packet);
        }
        catch (Exception e)
        {
            // Decoding or handling failed: the stream can no longer be trusted, so the channel closes.
            EngineLog.Error($"{RemoteAddress} {packet.Length} {e}");
            OnError(ErrorCore.ERR_PacketParserError);
        }
    }

    /// <summary>A socket failure keeps its socket error number; anything else wrong with the TLS records is a stream error.</summary>
    private static int StreamErrorCode(Exception e) => e switch
    {
        IOException { InnerException: SocketException socket } => (int)socket.SocketErrorCode,
        _ => ErrorCore.ERR_TlsStreamError,
    };

    private void OnError(int error)
    {
        EngineLog.Info($"TChannel OnError: {error} {RemoteAddress}");
        var id = Id;
        Service.Remove(id);
        Service.OnError(id, error);
    }
}
