using System.Net;
using System.Net.Sockets;
using Engine;

namespace Net;

/// <summary>
/// The TCP service: connect-only, or also listening and accepting. Owns its channels; sends are
/// batched per frame and started by <see cref="Update"/>, which also closes idle accepted channels.
/// Every bound it keeps is in <see cref="Limits"/>.
/// </summary>
public sealed class TService : AService
{
    private readonly ServiceChannels<TChannel> channels = new();
    private SocketAsyncEventArgs? innArgs = new();
    private readonly ListenerGuard guard;
    private Socket? acceptor;
    private bool m_DisposeCalled;

    /// <summary>A connect-only service.</summary>
    internal TService(ServiceType serviceType)
    {
        ServiceType = serviceType;
        guard = new ListenerGuard(() => ListenEndPoint, () => Loom.Post(AcceptAsync));
    }

    /// <summary>A service that also listens on <paramref name="endpoint"/>; accepting starts at the next drain of the main-thread queue.</summary>
    internal TService(IPEndPoint endpoint, ServiceType serviceType)
        : this(serviceType)
    {
        acceptor = ListenSocket.Open(endpoint);
        innArgs!.Completed += OnComplete;
        Loom.PostNext(AcceptAsync);
    }

    /// <summary>The bounds of this service's channels and listener; a new value applies to open channels too.</summary>
    public TransportLimits Limits { get; set; } = TransportLimits.Default;

    /// <summary>Accepted channels open now.</summary>
    public int AcceptedCount => channels.AcceptedCount;

    /// <summary>Accepted channels open from the channel's address (1 for a channel this side opened).</summary>
    internal int AddressShare(AChannel channel) => channels.AddressShare(channel);

    /// <summary>The channels' receives that poll (for a service updated every frame of a spinning loop); otherwise null.</summary>
    internal ReceivePolls? Polls { get; init; }

    /// <summary>Channels that have new data to send.</summary>
    internal SendStarts NeedStartSend => channels.NeedStartSend;

    /// <summary>The listening socket (test seam for accept failures).</summary>
    internal Socket? Acceptor => acceptor;

    /// <summary>Accepts that failed since the last one that succeeded.</summary>
    internal int AcceptErrorsInBurst => guard.AcceptErrorsInBurst;

    /// <summary>The endpoint the service listens on, or null for a connect-only service.</summary>
    public IPEndPoint? ListenEndPoint => (IPEndPoint?)acceptor?.LocalEndPoint;

    internal override void Get(long id, IPEndPoint address)
    {
        if (!channels.Contains(id))
        {
            Create(address, id);
        }
    }

    internal TChannel? Get(long id) => channels.Get(id);

    /// <summary>Creates a connect channel under <paramref name="id"/>.</summary>
    internal TChannel Create(IPEndPoint endpoint, long id)
    {
        var channel = new TChannel(id, endpoint, this);
        channels.Add(id, channel);
        return channel;
    }

    internal override void Remove(long id) => channels.Remove(id);

    internal override void Send(long channelId, long actorId, MemoryStream stream) =>
        channels.Send(this, channelId, actorId, stream, static (channel, actorId, stream) => channel.Send(actorId, stream));

    internal override void Update()
    {
        Polls?.Run();
        channels.Update(this, Limits, static channel => channel.Inbox.LastPacketAt, static channel => channel.StartSend());
    }

    internal override bool IsDispose() => m_DisposeCalled;

    public override void Dispose()
    {
        if (m_DisposeCalled)
        {
            return;
        }

        m_DisposeCalled = true;
        acceptor?.Close();
        acceptor = null;
        innArgs?.Dispose();
        innArgs = null;
        channels.DisposeAll();
    }

    internal static System.Net.IPAddress RemoteOf(Socket socket) =>
        (socket.RemoteEndPoint as IPEndPoint)?.Address ?? System.Net.IPAddress.None;

    private void OnComplete(object? sender, SocketAsyncEventArgs e)
    {
        if (e.LastOperation != SocketAsyncOperation.Accept)
        {
            throw new InvalidOperationException($"socket error: {e.LastOperation}");
        }

        var error = e.SocketError;
        var socket = e.AcceptSocket;
        Loom.Post(() => OnAcceptComplete(error, socket));
    }

    private void AcceptAsync()
    {
        while (acceptor is not null && innArgs is not null)
        {
            innArgs.AcceptSocket = null;
            bool pending;
            try
            {
                pending = acceptor.AcceptAsync(innArgs);
            }
            catch (SocketException e)
            {
                guard.Failed(e.SocketErrorCode, Limits);
                return;
            }

            if (pending)
            {
                return;
            }

            if (!HandleAccept(innArgs.SocketError, innArgs.AcceptSocket))
            {
                return;
            }
        }
    }

    private void OnAcceptComplete(SocketError error, Socket? socket)
    {
        if (HandleAccept(error, socket))
        {
            AcceptAsync();
        }
    }

    /// <summary>Takes one accepted socket; false when accepting pauses (or the service is gone).</summary>
    private bool HandleAccept(SocketError error, Socket? socket)
    {
        if (acceptor is null)
        {
            socket?.Close();
            return false;
        }

        if (error != SocketError.Success || socket is null)
        {
            guard.Failed(error, Limits);
            return false;
        }

        if (!guard.Admit(socket, channels.MakeRoom(this, RemoteOf(socket), Limits), channels.AcceptedCount, Limits))
        {
            return true;
        }

        try
        {
            var channel = new TChannel(CreateAcceptChannelId(0), socket, this);
            channels.Add(channel.Id, channel);
            OnAccept(channel.Id, channel.RemoteAddress!);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A failure with one accepted connection must not stop the service from accepting others.
            EngineLog.Error(e);
        }

        return true;
    }
}
