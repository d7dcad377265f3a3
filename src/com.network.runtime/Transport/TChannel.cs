using System.Net;
using System.Net.Sockets;
using Engine;

namespace Net;

/// <summary>
/// One TCP connection: owns the socket, connecting, and the error path; its <see cref="PacketInbox"/>
/// is fed by a <see cref="SocketReceiver"/> and its <see cref="PacketOutbox"/> drained by a
/// <see cref="SocketSender"/>, each on its own socket operation context. Socket completions are
/// carried to the main thread through <see cref="Loom"/>; all other work runs there.
/// </summary>
internal sealed class TChannel : AChannel, IPacketConnection
{
    /// <summary>Largest outer size field: opcode plus body.</summary>
    public const int MaxOuterPacketSize = ushort.MaxValue;

    private readonly Action connectCompleted;
    private readonly SocketReceiver receiver;
    private Socket? socket;
    private SocketAsyncEventArgs? connectArgs;
    private bool isConnected;

    /// <summary>A channel that connects to <paramref name="endpoint"/> at the next drain of the main-thread queue.</summary>
    public TChannel(long id, IPEndPoint endpoint, TService service)
        : this(id, service, ChannelType.Connect, new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp), endpoint)
    {
        connectArgs = new SocketAsyncEventArgs();
        connectArgs.Completed += OnConnectCompletedOnSocketThread;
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
        : base(id, channelType, remote)
    {
        Service = service;
        this.socket = socket;
        socket.NoDelay = true;
        Inbox = new PacketInbox(this, service);
        Outbox = new PacketOutbox(this, service, service.NeedStartSend);
        receiver = new SocketReceiver(socket, Inbox, this, service.Polls);
        Sender = new SocketSender(socket, Outbox, this, direct: service.Polls is not null);
        connectCompleted = OnConnectComplete;
    }

    public TService Service { get; }

    /// <summary>The receive buffer, parser and bounded receive turn.</summary>
    internal PacketInbox Inbox { get; }

    /// <summary>The send buffer under the send limit.</summary>
    internal PacketOutbox Outbox { get; }

    /// <summary>The sends' socket side (its context is a test seam for a send that fails as it starts).</summary>
    internal SocketSender Sender { get; }

    TransportLimits IPacketConnection.Limits => Service.Limits;

    int IPacketConnection.AddressShare => Service.AddressShare(this);

    internal override bool IsSilent => !Inbox.HasPacket;

    internal override long LastPacketAt => Inbox.LastPacketAt;

    internal override bool PeerHasClosed() => PeerHasClosed(socket);

    /// <summary>
    /// Frames a message buffer (positioned at 0) into the send buffer; it leaves with the service's next
    /// update. A message that would take the send buffer past <see cref="TransportLimits.SendBufferLimit"/>
    /// is not buffered: the channel closes with <see cref="ErrorCore.ERR_KcpWaitSendSizeTooLarge"/>.
    /// </summary>
    /// <exception cref="InvalidOperationException">The channel is disposed, or the message cannot be framed.</exception>
    public void Send(long actorId, MemoryStream stream) => Outbox.Add(actorId, stream);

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
        if (isConnected)
        {
            Outbox.Start(Sender);
        }
    }

    /// <summary>Starts this channel's receiving: a turn that reads and hands on packets within the service's limits.</summary>
    public void StartRecv() => Inbox.Start(receiver);

    public void Update() => StartSend();

    /// <summary>Closes the socket without any callback; later completions find it gone.</summary>
    public override void Dispose()
    {
        if (!MarkDisposed(Service))
        {
            return;
        }

        socket?.Close();
        receiver.Dispose();
        Sender.Dispose();
        connectArgs?.Dispose();
        socket = null;
        connectArgs = null;
    }

    void IPacketConnection.OnError(int error) => OnError(error);

    private void ConnectAsync()
    {
        if (socket is null || connectArgs is null)
        {
            return;
        }

        if (Service.Polls is { } polls && polls.TryAddConnect(this))
        {
            ConnectPolled();
            return;
        }

        connectArgs.RemoteEndPoint = RemoteAddress;
        bool pending;
        try
        {
            pending = socket.ConnectAsync(connectArgs);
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
            OnConnectComplete();
        }
    }

    /// <summary>
    /// Starts a non-blocking connect on the main thread, which the service's polls look at until it
    /// settles: a socket that never starts an asynchronous operation is never put in the runtime's
    /// socket engine, so no socket thread or thread-pool worker wakes for each packet that arrives.
    /// </summary>
    private void ConnectPolled()
    {
        if (RemoteAddress!.AddressFamily != socket!.AddressFamily)
        {
            // An address this socket cannot reach at all, reported as the waiting connect reports it.
            ConnectFailedToStart($"the address is {RemoteAddress.AddressFamily}, the socket {socket.AddressFamily}", ErrorCore.ERR_KcpCreateError);
            return;
        }

        try
        {
            socket.Blocking = false;
            socket.Connect(RemoteAddress);
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.InProgress)
        {
            return;
        }
        catch (SocketException e)
        {
            ConnectFailedToStart(e.ToString(), (int)e.SocketErrorCode);
            return;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            ConnectFailedToStart(e.ToString(), ErrorCore.ERR_KcpCreateError);
            return;
        }

        Connected();
    }

    private void ConnectFailedToStart(string reason, int error)
    {
        EngineLog.Error($"connect to {RemoteAddress} failed to start: {reason}");
        OnError(error);
    }

    /// <summary>Looks whether a polled connect has settled: true when it has (connected, or the channel closed with the socket's error).</summary>
    internal bool PollConnect()
    {
        // Settled already: connected at once, or closed (the polls let go of it here).
        if (socket is null || isConnected)
        {
            return true;
        }

        int error;
        try
        {
            if (!socket.Poll(0, SelectMode.SelectWrite) && !socket.Poll(0, SelectMode.SelectError))
            {
                return false;
            }

            error = (int)socket.GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.Error)!;
        }
        catch (SocketException e)
        {
            error = (int)e.SocketErrorCode;
        }

        if (error != 0)
        {
            OnError(error);
            return true;
        }

        Connected();
        return true;
    }

    // Socket layer thread: only hand the completion to the main thread.
    private void OnConnectCompletedOnSocketThread(object? sender, SocketAsyncEventArgs e) => Loom.Post(connectCompleted);

    private void OnConnectComplete()
    {
        if (socket is null || connectArgs is null)
        {
            return;
        }

        var error = connectArgs.SocketError;
        // Used once: its buffers and the endpoint go now rather than with the channel.
        connectArgs.Dispose();
        connectArgs = null;
        if (error != SocketError.Success)
        {
            OnError((int)error);
            return;
        }

        Connected();
    }

    private void Connected()
    {
        // Used once: its buffers go now rather than with the channel.
        connectArgs?.Dispose();
        connectArgs = null;
        isConnected = true;
        StartRecv();
        StartSend();
    }

    private void OnError(int error) => Fail(Service, error);
}
