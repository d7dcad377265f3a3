using Engine;

namespace Net;

/// <summary>The stream dispatchers by dispatcher type (0 to 99), built at start-up from the type registry.</summary>
public static class SessionStreamDispatcherManager
{
    public const int MaxDispatcherType = 100;

    private static ISessionStreamDispatcher?[] dispatchers = new ISessionStreamDispatcher?[MaxDispatcherType];

    public static IReadOnlyList<ISessionStreamDispatcher?> Dispatchers => dispatchers;

    public static void Init()
    {
        var built = new ISessionStreamDispatcher?[MaxDispatcherType];
        foreach (var type in EventSystem.GetTypes(typeof(SessionStreamDispatcherAttribute)))
        {
            var marker = (SessionStreamDispatcherAttribute)type.GetCustomAttributes(typeof(SessionStreamDispatcherAttribute), true)[0];
            if (marker.Type >= MaxDispatcherType || marker.Type < 0)
            {
                EngineLog.Error("session dispatcher type must < 100");
                continue;
            }

            if (Activator.CreateInstance(type) is not ISessionStreamDispatcher dispatcher)
            {
                EngineLog.Error("sessionDispatcher " + type.Name + " 需要继承 ISessionDispatcher");
                continue;
            }

            built[marker.Type] = dispatcher;
        }

        dispatchers = built;
    }

    /// <exception cref="InvalidOperationException">No dispatcher serves <paramref name="type"/>.</exception>
    internal static void Dispatch(int type, Session session, MemoryStream stream)
    {
        var dispatcher = (uint)type < MaxDispatcherType ? dispatchers[type] : null;
        if (dispatcher is null)
        {
            throw new InvalidOperationException("maybe your NetInnerComponent or NetOuterComponent not set SessionStreamDispatcherType");
        }

        if (dispatcher is SessionStreamDispatcherClientOuter)
        {
            // The library's own dispatcher decodes the packet before it returns and keeps nothing of it.
            dispatcher.Dispatch(session, stream);
            return;
        }

        // The channel fills its packet stream again with the next packet: the game code's dispatcher gets a lease that ends with the call.
        var lease = new PacketStreamLease(stream);
        try
        {
            dispatcher.Dispatch(session, lease);
        }
        finally
        {
            lease.Expire();
        }
    }
}
