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
    private readonly Dictionary<long, TChannel> idChannels = [];
    private SocketAsyncEventArgs? innArgs = new();
    private HashSet<long> sparedStartSend = [];
    private readonly Action acceptAgain;
    private Socket? acceptor;
    private bool m_DisposeCalled;
    private int acceptedCount;
    private int acceptErrors;
    private int refusedConnections;
    private long nextIdleCheckAt;

    /// <summary>A connect-only service.</summary>
    public TService(ServiceType serviceType)
    {
        ServiceType = serviceType;
        acceptAgain = () => Loom.Post(AcceptAsync);
    }

    /// <summary>A service that also listens on <paramref name="endpoint"/>; accepting starts at the next drain of the main-thread queue.</summary>
    public TService(IPEndPoint endpoint, ServiceType serviceType)
        : this(serviceType)
    {
        acceptor = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        acceptor.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        innArgs!.Completed += OnComplete;
        acceptor.Bind(endpoint);
        acceptor.Listen(1000);
        Loom.PostNext(AcceptAsync);
    }

    /// <summary>The bounds of this service's channels and listener; a new value applies to open channels too.</summary>
    public TransportLimits Limits { get; set; } = TransportLimits.Default;

    /// <summary>Accepted channels open now.</summary>
    public int AcceptedCount => acceptedCount;

    /// <summary>Ids of channels that have new data to send.</summary>
    public HashSet<long> NeedStartSend { get; private set; } = [];

    /// <summary>The listening socket (test seam for accept failures).</summary>
    internal Socket? Acceptor => acceptor;

    /// <summary>Accepts that failed since the last one that succeeded.</summary>
    internal int AcceptErrorsInBurst => acceptErrors;

    /// <summary>The endpoint the service listens on, or null for a connect-only service.</summary>
    public IPEndPoint? ListenEndPoint => (IPEndPoint?)acceptor?.LocalEndPoint;

    public override void Get(long id, IPEndPoint address)
    {
        if (!idChannels.ContainsKey(id))
        {
            Create(address, id);
        }
    }

    public TChannel? Get(long id) => idChannels.GetValueOrDefault(id);

    /// <summary>Creates a connect channel under <paramref name="id"/>.</summary>
    public TChannel Create(IPEndPoint endpoint, long id)
    {
        var channel = new TChannel(id, endpoint, this);
        idChannels[id] = channel;
        return channel;
    }

    public override void Remove(long id)
    {
        if (idChannels.Remove(id, out var channel))
        {
            if (channel.ChannelType == ChannelType.Accept)
            {
                acceptedCount--;
            }

            channel.Dispose();
        }
    }

    public override void Send(long channelId, long actorId, MemoryStream stream)
    {
        try
        {
            if (!idChannels.TryGetValue(channelId, out var channel))
            {
                Remove(channelId);
                ErrorCallback?.Invoke(channelId, ErrorCore.ERR_SendMessageNotFoundTChannel);
                return;
            }

            channel.Send(actorId, stream);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A send never raises to its caller; failures are reported through the log and the error callback.
            EngineLog.Error(e);
            OnError(channelId, ErrorCore.ERR_SocketCantSend);
        }
    }

    public override void Update()
    {
        CloseIdleChannels();
        if (NeedStartSend.Count == 0)
        {
            return;
        }

        // Swap the set so that sends queued while starting these (by error callbacks) wait for the next update.
        var pending = NeedStartSend;
        NeedStartSend = sparedStartSend;
        sparedStartSend = pending;
        foreach (var id in pending)
        {
            if (idChannels.TryGetValue(id, out var channel))
            {
                channel.StartSend();
            }
        }

        pending.Clear();
    }

    public override bool IsDispose() => m_DisposeCalled;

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
        foreach (var id in idChannels.Keys.ToArray())
        {
            idChannels[id].Dispose();
        }

        idChannels.Clear();
        acceptedCount = 0;
    }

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
                AcceptFailed(e.SocketErrorCode);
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
            AcceptFailed(error);
            return false;
        }

        if (acceptErrors > 0)
        {
            EngineLog.Info($"accepting again after {acceptErrors} accept errors");
            acceptErrors = 0;
        }

        if (acceptedCount >= Limits.MaxConnections)
        {
            Refuse(socket, $"holds {acceptedCount} connections, its limit");
            return true;
        }

        if (DescriptorHeadroom.IsLowAfterAccept())
        {
            Refuse(socket, $"has fewer than {DescriptorHeadroom.Reserve} descriptors left in this process");
            return true;
        }

        if (refusedConnections > 0)
        {
            EngineLog.Info($"accepting again after refusing {refusedConnections} connections");
            refusedConnections = 0;
        }

        try
        {
            var channel = new TChannel(CreateAcceptChannelId(0), socket, this);
            idChannels[channel.Id] = channel;
            acceptedCount++;
            OnAccept(channel.Id, channel.RemoteAddress!);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A failure with one accepted connection must not stop the service from accepting others.
            EngineLog.Error(e);
        }

        return true;
    }

    /// <summary>
    /// A failed accept (most often: no descriptors left) pauses accepting for a moment instead of
    /// ending it; a burst of failures is logged once, when it starts and when it ends.
    /// </summary>
    private void AcceptFailed(SocketError error)
    {
        if (acceptErrors++ == 0)
        {
            EngineLog.Error($"accept error {error}; accepting again in {Limits.AcceptRetryDelay.TotalMilliseconds} ms, further errors of this burst are counted");
        }

        _ = Task.Delay(Limits.AcceptRetryDelay).ContinueWith(_ => acceptAgain(), TaskScheduler.Default);
    }

    /// <summary>Closes a connection at once (the peer sees it end); logged once per burst of refusals.</summary>
    private void Refuse(Socket socket, string reason)
    {
        if (refusedConnections++ == 0)
        {
            EngineLog.Warning($"listener {ListenEndPoint} {reason}; refusing new connections until it has room");
        }

        socket.Close();
    }

    /// <summary>Closes accepted channels that delivered no whole packet within the idle timeout; checked a few times per timeout.</summary>
    private void CloseIdleChannels()
    {
        var timeout = Limits.IdleTimeout;
        if (acceptedCount == 0 || timeout == Timeout.InfiniteTimeSpan)
        {
            return;
        }

        var now = Environment.TickCount64;
        if (now < nextIdleCheckAt)
        {
            return;
        }

        var timeoutMs = (long)timeout.TotalMilliseconds;
        nextIdleCheckAt = now + Math.Clamp(timeoutMs / 4, 1, 1000);
        List<long>? idle = null;
        foreach (var (id, channel) in idChannels)
        {
            if (channel.ChannelType == ChannelType.Accept && now - channel.LastPacketAt > timeoutMs)
            {
                (idle ??= []).Add(id);
            }
        }

        if (idle is null)
        {
            return;
        }

        foreach (var id in idle)
        {
            if (idChannels.TryGetValue(id, out var channel))
            {
                EngineLog.Info($"channel {id} {channel.RemoteAddress} sent no whole packet for {timeoutMs} ms; closing");
                OnError(id, ErrorCore.ERR_SessionSendOrRecvTimeout);
            }
        }
    }
}
