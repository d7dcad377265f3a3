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
        Sender = new SocketSender(socket, Outbox, this);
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

        isConnected = true;
        StartRecv();
        StartSend();
    }

    private void OnError(int error) => Fail(Service, error);
}
