using System.Net;
using System.Net.Sockets;
using Engine;
using Net;

namespace GameServers.Network;

/// <summary>
/// One server listening on its own port through the network library's TCP service. Requests are
/// decoded by the servers' stream dispatcher and answered on the same session with the same call
/// number. Runs on the engine's main thread, in its frame loop.
/// </summary>
public abstract class GameServer
{
    private readonly Dictionary<Type, Func<Session, IRequest, ValueTask<IResponse>>> handlers = [];
    private readonly NetKcpComponent component;
    private readonly AService service;
    private bool stopped;

    private protected GameServer(string name, GameObject root, IPEndPoint bind, TimeProvider time, TransportLimits limits, TlsServerOptions? tls)
    {
        Name = name;
        Time = time;
        component = root.AddComponent<NetKcpComponent>();
        try
        {
            if (tls is null)
            {
                component.Init(bind, SessionStreamDispatcherType.SessionStreamDispatcherServerOuter);
            }
            else
            {
                component.Init(bind, SessionStreamDispatcherType.SessionStreamDispatcherServerOuter, tls);
            }
        }
        catch (SocketException e)
        {
            root.DestroyComponent(component);
            throw new InvalidOperationException($"The {name} server cannot listen on {bind}: {e.Message}", e);
        }

        service = component.Service!;
        switch (service)
        {
            case TService plain:
                plain.Limits = limits;
                EndPoint = plain.ListenEndPoint!;
                break;
            default:
                var secure = (TlsService)service;
                secure.Limits = limits;
                EndPoint = secure.ListenEndPoint!;
                break;
        }

        ServerDirectory.Add(service, this);
        EngineLog.Info($"{name} server listening on {EndPoint}{(tls is null ? "" : " (TLS)")}");
    }

    /// <summary>"account", "realm" or "gate".</summary>
    public string Name { get; }

    /// <summary>The bound endpoint (with the real port when 0 was asked for).</summary>
    public IPEndPoint EndPoint { get; }

    /// <summary>The endpoint in the address form clients are given ("127.0.0.1:port").</summary>
    public string Address => EndPoint.ToString();

    /// <summary>Number of open client connections.</summary>
    public int ConnectionCount => component.Sessions.Count;

    /// <summary>A copy of the open client connections.</summary>
    private protected List<Session> OpenSessions() => [.. component.Sessions.Values];

    private protected TimeProvider Time { get; }

    /// <summary>True once the server stopped; work that finishes later must not touch shared state.</summary>
    private protected bool IsStopped => stopped;

    private protected long Now => Time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>The address a session comes from, without its port: the unit the per-address limits count.</summary>
    internal static string AddressOf(Session session) =>
        session.RemoteAddress?.Address is { } address ? (address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address).ToString() : "unknown";

    /// <summary>A response of the request's response type carrying a refusal.</summary>
    internal static IResponse Refuse(IRequest request, int error, string message)
    {
        var response = (IResponse)Activator.CreateInstance(OpcodeManager.GetResponseType(request.GetType()))!;
        response.Error = error;
        response.Message = message;
        return response;
    }

    /// <summary>
    /// Sends a push. Encoded here rather than through <see cref="Session.Send(IMessage)"/> so that the
    /// servers' traffic stays out of the message log, which in a shared process already shows the client's side.
    /// </summary>
    internal static void Push(Session session, IMessage message)
    {
        if (session.IsDisposed)
        {
            return;
        }

        var (_, stream) = MessageSerializeHelper.MessageToStream(message);
        session.Send(0, stream);
    }

    internal void Receive(Session session, object message)
    {
        switch (message)
        {
            case IRequest request:
                Serve(session, request);
                return;
            case IResponse:
                throw new InvalidOperationException($"The {Name} server was sent a response ({message.GetType().Name}) by {session.RemoteAddress}.");
            default:
                OnMessage(session, message);
                return;
        }
    }

    /// <summary>The per-frame turn.</summary>
    internal virtual void Tick()
    {
    }

    /// <summary>Closes every connection and stops listening.</summary>
    internal void Stop()
    {
        if (stopped)
        {
            return;
        }

        stopped = true;
        ServerDirectory.Remove(service);
        if (component.IsAlive)
        {
            component.GameObject.DestroyComponent(component);
        }
    }

    private protected void On<TRequest>(Func<Session, TRequest, IResponse> handler)
        where TRequest : class, IRequest =>
        handlers[typeof(TRequest)] = (session, request) => new ValueTask<IResponse>(handler(session, (TRequest)request));

    private protected void OnAsync<TRequest>(Func<Session, TRequest, ValueTask<IResponse>> handler)
        where TRequest : class, IRequest =>
        handlers[typeof(TRequest)] = (session, request) => handler(session, (TRequest)request);

    /// <summary>A one-way message (not a request). By default it is logged and dropped.</summary>
    private protected virtual void OnMessage(Session session, object message) =>
        LogLimiter.Peers.Write(LogLevel.Warning, "dropped " + AddressOf(session), (Name, message, session.RemoteAddress),
            static s => $"{s.Name} server: dropped {s.message.GetType().Name} from {s.RemoteAddress}");

    /// <summary>The answer to a request type this server has no handler for.</summary>
    private protected virtual IResponse Unhandled(Session session, IRequest request) =>
        Refuse(request, ServerErrorCode.ERR_NotSupported, $"The {Name} server does not serve {request.GetType().Name}.");

    private void Serve(Session session, IRequest request)
    {
        var pending = handlers.TryGetValue(request.GetType(), out var handler)
            ? handler(session, request)
            : new ValueTask<IResponse>(Unhandled(session, request));
        if (pending.IsCompleted)
        {
            Reply(session, request, pending.Result);
            return;
        }

        _ = ReplyWhenDone(session, request, pending);
    }

    private async Task ReplyWhenDone(Session session, IRequest request, ValueTask<IResponse> pending)
    {
        IResponse response;
        try
        {
            response = await pending;
        }
        catch (Exception e)
        {
            // The same outcome as a fault in a synchronous handler: logged, and this connection closes.
            LogLimiter.Peers.Write(LogLevel.Error, "failed " + AddressOf(session), (Name, request, session.RemoteAddress, e),
                static s => $"{s.Name} server: {s.request.GetType().Name} from {s.RemoteAddress} failed: {s.e}");
            session.Error = ErrorCore.ERR_PacketParserError;
            session.Dispose();
            return;
        }

        if (!stopped)
        {
            Reply(session, request, response);
        }
    }

    private static void Reply(Session session, IRequest request, IResponse response)
    {
        if (session.IsDisposed)
        {
            return;
        }

        response.RpcId = request.RpcId;
        var (_, stream) = MessageSerializeHelper.MessageToStream(response);
        session.Send(0, stream);
    }
}
