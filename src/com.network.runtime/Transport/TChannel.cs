using System.Net;
using System.Net.Sockets;
using Engine;

namespace Net;

/// <summary>
/// One TCP connection: a receive and a send <see cref="CircularBuffer"/>, a <see cref="PacketParser"/>
/// and two socket operation contexts. Socket completions are carried to the main thread through
/// <see cref="Loom"/>; all other work runs there.
/// </summary>
internal sealed class TChannel : AChannel
{
    /// <summary>Largest outer size field: opcode plus body.</summary>
    public const int MaxOuterPacketSize = ushort.MaxValue;

    private readonly CircularBuffer recvBuffer = new();
    private readonly CircularBuffer sendBuffer = new();
    private readonly PacketParser parser;
    private readonly byte[] sendCache = new byte[10];
    private readonly Action connectCompleted;
    private readonly Action recvCompleted;
    private readonly Action sendCompleted;
    private readonly Action disconnectCompleted;
    private readonly Action receiveTurn;
    private Socket? socket;
    private SocketAsyncEventArgs? innArgs = new();
    private SocketAsyncEventArgs? outArgs = new();
    private bool isSending;
    private bool isConnected;
    private long lastPacketAt = Environment.TickCount64;

    /// <summary>A channel that connects to <paramref name="endpoint"/> at the next drain of the main-thread queue.</summary>
    public TChannel(long id, IPEndPoint endpoint, TService service)
        : this(id, service, ChannelType.Connect, new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp), endpoint)
    {
        Loom.PostNext(ConnectAsync);
    }

    /// <summary>A channel over an accepted socket; receiving and sending start at the next drain.</summary>
    public TChannel(long id, Socket socket, TService service)
        : this(id, service, ChannelType.Accept, socket, (IPEndPoint?)socket.RemoteEndPoint)
    {
        isConnected = true;
        Loom.PostNext(() =>
        {
            StartRecv();
            StartSend();
        });
    }

    private TChannel(long id, TService service, ChannelType channelType, Socket socket, IPEndPoint? remote)
    {
        Id = id;
        Service = service;
        ChannelType = channelType;
        this.socket = socket;
        socket.NoDelay = true;
        parser = new PacketParser(recvBuffer, service);
        RemoteAddress = remote;
        connectCompleted = () => OnConnectComplete(outArgs);
        recvCompleted = () => OnRecvComplete(innArgs);
        sendCompleted = () =>
        {
            HandleSend(outArgs);
            isSending = false;
            StartSend();
        };
        disconnectCompleted = () => OnDisconnectComplete(outArgs);
        receiveTurn = () => ReceiveTurn(0);
        innArgs.Completed += OnComplete;
        outArgs.Completed += OnComplete;
    }

    public TService Service { get; }

    /// <summary>Steady-clock milliseconds (<see cref="Environment.TickCount64"/>) of the last whole packet received, or of the channel's creation.</summary>
    internal long LastPacketAt => lastPacketAt;

    /// <summary>Bytes waiting in the send buffer.</summary>
    internal long SendBufferLength => sendBuffer.Length;

    /// <summary>The context sends run on (test seam for a send that fails as it starts).</summary>
    internal SocketAsyncEventArgs? SendContext => outArgs;

    /// <summary>
    /// Frames a message buffer (positioned at 0) into the send buffer; it leaves with the service's next
    /// update. A message that would take the send buffer past <see cref="TransportLimits.SendBufferLimit"/>
    /// is not buffered: the channel closes with <see cref="ErrorCore.ERR_KcpWaitSendSizeTooLarge"/>.
    /// </summary>
    /// <exception cref="InvalidOperationException">The channel is disposed, or the message cannot be framed.</exception>
    public void Send(long actorId, MemoryStream stream)
    {
        if (Id == 0)
        {
            throw new InvalidOperationException("TChannel已经被Dispose, 不能发送消息");
        }

        var framed = PacketWriter.Measure(Service.ServiceType, stream);
        var limit = Service.Limits.SendBufferLimit;
        if (sendBuffer.Length + framed > limit)
        {
            // A peer that does not read would otherwise make this buffer grow without end.
            EngineLog.Warning($"channel {Id} {RemoteAddress}: {sendBuffer.Length} bytes wait to be sent and {framed} more would pass the send limit of {limit}; closing");
            OnError(ErrorCore.ERR_KcpWaitSendSizeTooLarge);
            return;
        }

        PacketWriter.Append(Service.ServiceType, sendBuffer, sendCache, actorId, stream);
        if (!isSending)
        {
            Service.NeedStartSend.Add(Id);
        }
    }

    /// <summary>The error for an outer message buffer whose opcode and body exceed 65,535 bytes.</summary>
    internal static InvalidOperationException OversizeOuterMessage(MemoryStream stream)
    {
        var opcode = BitConverter.ToUInt16(stream.GetBuffer(), Packet.OpcodeIndex);
        return new InvalidOperationException(
            $"Message with opcode {opcode} is {stream.Length - Packet.ActorIdLength} bytes of opcode and body; "
            + $"an outer packet holds at most {MaxOuterPacketSize}. Nothing was sent.");
    }

    /// <summary>
    /// Starts sending what waits in the send buffer, unless a send is pending or the connection is not up.
    /// A send that fails as it starts closes the channel with <see cref="ErrorCore.ERR_SocketCantSend"/>.
    /// </summary>
    public void StartSend()
    {
        if (!isConnected || isSending)
        {
            return;
        }

        while (true)
        {
            if (socket is null || outArgs is null || sendBuffer.Length == 0)
            {
                isSending = false;
                return;
            }

            isSending = true;
            bool pending;
            try
            {
                var count = (int)Math.Min(sendBuffer.ChunkSize - sendBuffer.FirstIndex, sendBuffer.Length);
                outArgs.SetBuffer(sendBuffer.First, sendBuffer.FirstIndex, count);
                pending = socket.SendAsync(outArgs);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Left with isSending set, the channel would never send again; closing tells its session.
                EngineLog.Error($"socket set buffer error: {sendBuffer.First.Length}, {sendBuffer.FirstIndex} {RemoteAddress}\n{e}");
                isSending = false;
                OnError(ErrorCore.ERR_SocketCantSend);
                return;
            }

            if (pending)
            {
                return;
            }

            HandleSend(outArgs);
        }
    }

    /// <summary>Starts this channel's receiving: a turn that reads and hands on packets within the service's limits.</summary>
    public void StartRecv() => ReceiveTurn(0);

    public void Update() => StartSend();

    /// <summary>Closes the socket without any callback; later completions find it gone.</summary>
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
        socket?.Close();
        innArgs?.Dispose();
        outArgs?.Dispose();
        socket = null;
        innArgs = null;
        outArgs = null;
    }

    /// <summary>Feeds received bytes through the parser exactly as a socket receive would, without turn limits (test seam for the receive path).</summary>
    internal void Receive(ReadOnlySpan<byte> bytes)
    {
        while (!bytes.IsEmpty && socket is not null)
        {
            var room = recvBuffer.ChunkSize - recvBuffer.LastIndex;
            var count = Math.Min(room, bytes.Length);
            bytes[..count].CopyTo(recvBuffer.Last.AsSpan(recvBuffer.LastIndex));
            bytes = bytes[count..];
            Received(count);
            while (socket is not null && ParseNext())
            {
                OnRead(parser.MemoryStream!);
            }
        }
    }

    private void ConnectAsync()
    {
        if (socket is null || outArgs is null)
        {
            return;
        }

        outArgs.RemoteEndPoint = RemoteAddress;
        bool pending;
        try
        {
            pending = socket.ConnectAsync(outArgs);
        }
        catch (SocketException e)
        {
            // Raised instead of reported (no descriptors left, for one): the session must still learn of it.
            EngineLog.Error($"connect to {RemoteAddress} failed to start: {e}");
            OnError((int)e.SocketErrorCode);
            return;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // An address this socket cannot reach at all (another address family, for one).
            EngineLog.Error($"connect to {RemoteAddress} failed to start: {e}");
            OnError(ErrorCore.ERR_KcpCreateError);
            return;
        }

        if (!pending)
        {
            OnConnectComplete(outArgs);
        }
    }

    private void OnComplete(object? sender, SocketAsyncEventArgs e)
    {
        // Socket layer thread: only hand the completion to the main thread.
        switch (e.LastOperation)
        {
            case SocketAsyncOperation.Connect:
                Loom.Post(connectCompleted);
                break;
            case SocketAsyncOperation.Receive:
                Loom.Post(recvCompleted);
                break;
            case SocketAsyncOperation.Send:
                Loom.Post(sendCompleted);
                break;
            case SocketAsyncOperation.Disconnect:
                Loom.Post(disconnectCompleted);
                break;
            default:
                throw new InvalidOperationException($"socket error: {e.LastOperation}");
        }
    }

    private void OnConnectComplete(SocketAsyncEventArgs? e)
    {
        if (socket is null || e is null)
        {
            return;
        }

        if (e.SocketError != SocketError.Success)
        {
            OnError((int)e.SocketError);
            return;
        }

        e.RemoteEndPoint = null;
        isConnected = true;
        StartRecv();
        StartSend();
    }

    private void OnDisconnectComplete(SocketAsyncEventArgs? e)
    {
        if (e is not null)
        {
            OnError((int)e.SocketError);
        }
    }

    private void OnRecvComplete(SocketAsyncEventArgs? e)
    {
        var count = HandleRecv(e);
        if (count > 0)
        {
            ReceiveTurn(count);
        }
    }

    /// <summary>
    /// One turn of this channel on the main thread: hands on the packets already read, then reads more,
    /// until a receive is pending or the turn's bounds are reached; then the rest of the work goes to
    /// the back of the main-thread queue, so other channels and the frame get their turn. Nothing more
    /// is read while read packets wait, which holds a flooding peer back through the socket's flow control.
    /// </summary>
    private void ReceiveTurn(int received)
    {
        var limits = Service.Limits;
        var packets = 0;
        while (socket is not null && innArgs is not null)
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
                if (socket is null)
                {
                    return;
                }
            }

            if (socket is null)
            {
                return;
            }

            if (received >= limits.ReceiveBytesPerTurn)
            {
                Loom.PostNext(receiveTurn);
                return;
            }

            bool pending;
            try
            {
                innArgs.SetBuffer(recvBuffer.Last, recvBuffer.LastIndex, recvBuffer.ChunkSize - recvBuffer.LastIndex);
                pending = socket.ReceiveAsync(innArgs);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                EngineLog.Error($"tchannel error: {Id}\n{e}");
                OnError(ErrorCore.ERR_TChannelRecvError);
                return;
            }

            if (pending)
            {
                return;
            }

            var count = HandleRecv(innArgs);
            if (count <= 0)
            {
                return;
            }

            received += count;
        }
    }

    /// <summary>Takes a finished receive into the buffer: its byte count, or 0 when the channel failed or is gone.</summary>
    private int HandleRecv(SocketAsyncEventArgs? e)
    {
        if (socket is null || e is null)
        {
            return 0;
        }

        if (e.SocketError != SocketError.Success)
        {
            OnError((int)e.SocketError);
            return 0;
        }

        if (e.BytesTransferred == 0)
        {
            OnError(ErrorCore.ERR_PeerDisconnect);
            return 0;
        }

        Received(e.BytesTransferred);
        return e.BytesTransferred;
    }

    private void Received(int count)
    {
        recvBuffer.LastIndex += count;
        if (recvBuffer.LastIndex == recvBuffer.ChunkSize)
        {
            recvBuffer.AddLast();
            recvBuffer.LastIndex = 0;
        }
    }

    /// <summary>True when the parser cut a whole packet; false when it needs more bytes or the framing was bad (the channel then closed).</summary>
    private bool ParseNext()
    {
        try
        {
            return parser.Parse();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Bytes from the peer are not ours to trust: a bad frame closes only this channel.
            EngineLog.Error($"ip: {RemoteAddress} {e}");
            OnError(ErrorCore.ERR_SocketError);
            return false;
        }
    }

    private void OnRead(MemoryStream stream)
    {
        lastPacketAt = Environment.TickCount64;
        try
        {
            Service.OnRead(Id, stream);
        }
        catch (Exception e)
        {
            // Decoding or handling failed: the stream can no longer be trusted, so the channel closes.
            EngineLog.Error($"{RemoteAddress} {stream.Length} {e}");
            OnError(ErrorCore.ERR_PacketParserError);
        }
    }

    private void HandleSend(SocketAsyncEventArgs? e)
    {
        if (socket is null || e is null)
        {
            return;
        }

        if (e.SocketError != SocketError.Success)
        {
            OnError((int)e.SocketError);
            return;
        }

        if (e.BytesTransferred == 0)
        {
            OnError(ErrorCore.ERR_PeerDisconnect);
            return;
        }

        sendBuffer.FirstIndex += e.BytesTransferred;
        if (sendBuffer.FirstIndex == sendBuffer.ChunkSize)
        {
            sendBuffer.FirstIndex = 0;
            sendBuffer.RemoveFirst();
        }
    }

    private void OnError(int error)
    {
        EngineLog.Info($"TChannel OnError: {error} {RemoteAddress}");
        var id = Id;
        Service.Remove(id);
        Service.OnError(id, error);
    }
}
