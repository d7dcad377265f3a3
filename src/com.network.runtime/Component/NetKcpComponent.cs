using System.Net;
using Engine;

namespace Net;

/// <summary>
/// The game code's entry to the network: a component that owns one TCP service and the sessions
/// made on it, starts pending sends every frame (before ordinary components) and routes received
/// packets to the stream dispatcher and channel failures to their session.
/// </summary>
[ExecutionOrder(-97)]
public class NetKcpComponent : NetComponent
{
    private readonly Dictionary<long, Session> sessions = [];
    private readonly Action<long> sessionDisposed;
    private int sessionStreamDispatcherType;

    public NetKcpComponent() => sessionDisposed = id => sessions.Remove(id);

    /// <summary>The component's service.</summary>
    public AService? Service { get; private set; }

    /// <summary>The open sessions by id; a disposed session leaves it.</summary>
    public IReadOnlyDictionary<long, Session> Sessions => sessions;

    /// <summary>Makes a connect-only service whose packets go to the dispatcher of the given type.</summary>
    public void Init(int sessionStreamDispatcherType)
    {
        Use(new TService(ServiceType.Outer), sessionStreamDispatcherType);
        EngineLog.Info("NetKcpComponent:  " + Service!.GetType().Name);
    }

    /// <summary>Makes a service that listens on <paramref name="address"/> and accepts sessions.</summary>
    public void Init(IPEndPoint address, int sessionStreamDispatcherType)
    {
        Use(new TService(address, ServiceType.Outer), sessionStreamDispatcherType);
        Service!.AcceptCallback += OnAccept;
    }

    /// <summary>Opens a connection; the session returns at once and messages sent on it wait until the connection is up.</summary>
    public override Session Create(IPEndPoint realIPEndPoint)
    {
        var service = Service ?? throw new InvalidOperationException("NetKcpComponent has no service; it was destroyed.");
        var session = AddChildWithId(RandomHelper.RandInt64(), service);
        session.RemoteAddress = realIPEndPoint;
        session.IdleChecker = 2000;
        service.Get(session.Id, realIPEndPoint);
        return session;
    }

    public Session? GetSession(long id) => sessions.GetValueOrDefault(id);

    /// <summary>The session under <paramref name="channelId"/>, made when there is none.</summary>
    public Session AddChildWithId(long channelId, AService service)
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
    public void OnRead(long channelId, MemoryStream stream)
    {
        if (!sessions.TryGetValue(channelId, out var session))
        {
            return;
        }

        session.LastRecvTime = TimeHelper.ClientNow();
        SessionStreamDispatcherManager.Dispatch(sessionStreamDispatcherType, session, stream);
    }

    /// <summary>The service's error callback: the session takes the error and is disposed.</summary>
    public void OnError(long channelId, int error)
    {
        if (!sessions.TryGetValue(channelId, out var session))
        {
            return;
        }

        session.Error = error;
        session.Dispose();
    }

    /// <summary>The service's accept callback.</summary>
    public void OnAccept(long channelId, IPEndPoint endpoint) => AddChildWithId(channelId, Service!).RemoteAddress = endpoint;

    protected override void Awake() => Init(SessionStreamDispatcherType.SessionStreamDispatcherClientOuter);

    protected override void Update() => Service?.Update();

    /// <summary>Disposes every session (failing their pending calls), then the service.</summary>
    protected override void OnDestroy()
    {
        DisposeSessions();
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
            NetServices.Remove(previous);
            previous.Dispose();
        }

        sessionStreamDispatcherType = dispatcherType;
        Service = service;
        service.ErrorCallback += OnError;
        service.ReadCallback += OnRead;
        NetServices.Add(service);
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
