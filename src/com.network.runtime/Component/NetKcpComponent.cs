using System.Net;
using Engine;

namespace Net;

/// <summary>
/// The game code's entry to the network: a component that owns one TCP service (and, once a session
/// asks for TLS, a TLS service beside it) and the sessions made on them, starts pending sends every
/// frame (before ordinary components) and routes received packets to the stream dispatcher and
/// channel failures to their session.
/// </summary>
[ExecutionOrder(-97)]
public class NetKcpComponent : NetComponent
{
    private readonly Dictionary<long, Session> sessions = [];
    private readonly Action<long> sessionDisposed;
    private int sessionStreamDispatcherType;

    /// <summary>The service of the TLS connections made by <see cref="Create(IPEndPoint, TlsClientOptions?)"/>, made on first use.</summary>
    private TlsService? tlsService;

    public NetKcpComponent() => sessionDisposed = id => sessions.Remove(id);

    /// <summary>The component's service.</summary>
    public AService? Service { get; private set; }

    /// <summary>The open sessions by id; a disposed session leaves it.</summary>
    public IReadOnlyDictionary<long, Session> Sessions => sessions;

    /// <summary>Makes a connect-only service whose packets go to the dispatcher of the given type.</summary>
    public void Init(int sessionStreamDispatcherType)
    {
        Use(new TService(ServiceType.Outer) { Polls = ReceivePolls.ForRunningLoop() }, sessionStreamDispatcherType);
        EngineLog.Info("NetKcpComponent:  " + Service!.GetType().Name);
    }

    /// <summary>Makes a service that listens on <paramref name="address"/> and accepts sessions.</summary>
    public void Init(IPEndPoint address, int sessionStreamDispatcherType)
    {
        Use(new TService(address, ServiceType.Outer) { Polls = ReceivePolls.ForRunningLoop() }, sessionStreamDispatcherType);
        Service!.AcceptCallback += OnAccept;
    }

    /// <summary>Makes a service that listens on <paramref name="address"/> and accepts sessions over TLS only.</summary>
    public void Init(IPEndPoint address, int sessionStreamDispatcherType, TlsServerOptions tls)
    {
        Use(new TlsService(address, ServiceType.Outer, tls), sessionStreamDispatcherType);
        Service!.AcceptCallback += OnAccept;
    }

    /// <summary>Opens a connection; the session returns at once and messages sent on it wait until the connection is up.</summary>
    public override Session Create(IPEndPoint realIPEndPoint)
    {
        var service = Service ?? throw Destroyed();
        var session = NewSession(service, realIPEndPoint);
        service.Get(session.Id, realIPEndPoint);
        return session;
    }

    /// <summary>
    /// Opens a connection over TLS when <paramref name="tls"/> is set (the server is checked as it says),
    /// otherwise over plain TCP; the session returns at once and messages sent on it wait until the
    /// handshake has completed.
    /// </summary>
    public Session Create(IPEndPoint realIPEndPoint, TlsClientOptions? tls)
    {
        if (tls is null)
        {
            return Create(realIPEndPoint);
        }

        if (Service is null)
        {
            throw Destroyed();
        }

        if (tlsService is null)
        {
            tlsService = new TlsService(ServiceType.Outer);
            Listen(tlsService);
        }

        var session = NewSession(tlsService, realIPEndPoint);
        tlsService.Connect(session.Id, realIPEndPoint, tls);
        return session;
    }

    public Session? GetSession(long id) => sessions.GetValueOrDefault(id);

    /// <summary>The session under <paramref name="channelId"/>, made when there is none.</summary>
    internal Session AddChildWithId(long channelId, AService service)
    {
        if (sessions.TryGetValue(channelId, out var session))
        {
            return session;
        }

        session = new Session(channelId, service) { Disposed = sessionDisposed };
        sessions.Add(channelId, session);
        return session;
    }

    /// <summary>The service's read callback.</summary>
    internal void OnRead(long channelId, MemoryStream stream)
    {
        if (!sessions.TryGetValue(channelId, out var session))
        {
            return;
        }

        session.LastRecvTime = TimeHelper.ClientNow();
        session.LastRecvSteady = TimeInfo.Instance.SteadyNow;
        SessionStreamDispatcherManager.Dispatch(sessionStreamDispatcherType, session, stream);
    }

    /// <summary>The service's error callback: the session takes the error and is disposed.</summary>
    internal void OnError(long channelId, int error)
    {
        if (!sessions.TryGetValue(channelId, out var session))
        {
            return;
        }

        session.Error = error;
        session.Dispose();
    }

    /// <summary>The service's accept callback.</summary>
    internal void OnAccept(long channelId, IPEndPoint endpoint) => AddChildWithId(channelId, Service!).RemoteAddress = endpoint;

    protected override void Awake() => Init(SessionStreamDispatcherType.SessionStreamDispatcherClientOuter);

    protected override void Update()
    {
        Service?.Update();
        tlsService?.Update();
    }

    /// <summary>Disposes every session (failing their pending calls), then the service.</summary>
    protected override void OnDestroy()
    {
        DisposeSessions();
        DisposeTlsService();
        if (Service is { } service)
        {
            NetServices.Remove(service);
            service.Dispose();
            Service = null;
        }
    }

    private void Use(AService service, int dispatcherType)
    {
        if (Service is { } previous)
        {
            DisposeSessions();
            DisposeTlsService();
            NetServices.Remove(previous);
            previous.Dispose();
        }

        sessionStreamDispatcherType = dispatcherType;
        Service = service;
        Listen(service);
    }

    private static InvalidOperationException Destroyed() => new("NetKcpComponent has no service; it was destroyed.");

    private Session NewSession(AService service, IPEndPoint remote)
    {
        var session = AddChildWithId(RandomHelper.RandInt64(), service);
        session.RemoteAddress = remote;
        session.IdleChecker = 2000;
        return session;
    }

    private void Listen(AService service)
    {
        service.ErrorCallback += OnError;
        service.ReadCallback += OnRead;
        NetServices.Add(service);
    }

    private void DisposeTlsService()
    {
        if (tlsService is { } tls)
        {
            NetServices.Remove(tls);
            tls.Dispose();
            tlsService = null;
        }
    }

    private void DisposeSessions()
    {
        foreach (var session in sessions.Values.ToArray())
        {
            session.Dispose();
        }

        sessions.Clear();
    }
}
