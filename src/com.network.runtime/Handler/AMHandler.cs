using Engine;

namespace Net;

/// <summary>
/// Base of the push handler of one message type: passes every arriving message to the listeners
/// registered for it, in registration order. Concrete handlers are empty subclasses.
/// </summary>
[MessageHandler]
public abstract class AMHandler<TMessage> : IMHandler where TMessage : class
{
    private readonly List<Action<Session, TMessage>?> tasks = [];

    /// <summary>Adds a listener unless an equal one is already registered.</summary>
    public void Register(Action<Session, TMessage> listener)
    {
        if (!tasks.Contains(listener))
        {
            tasks.Add(listener);
        }
    }

    /// <summary>Removes the first equal listener; does nothing when it is not registered.</summary>
    public void UnRegister(Action<Session, TMessage> listener) => tasks.Remove(listener);

    /// <summary>Delivers a message to every listener; the first listener that throws ends the walk.</summary>
    public void Handle(Session session, object message)
    {
        if (message is not TMessage typed)
        {
            EngineLog.Error("消息类型转换错误: " + message.GetType().Name + " to " + typeof(TMessage).Name);
            return;
        }

        if (session.IsDisposed)
        {
            if (NetLogLimits.Undelivered.TryPass(out var dropped))
            {
                EngineLog.Error(LogThrottle.WithHeld($"session disconnect {NetLogLimits.Text(message)}", dropped));
            }

            return;
        }

        // Every push is message traffic: logged only where traffic is, and bounded there too.
        if (OpcodeHelper.LogsTraffic && NetLogLimits.Pushes.TryPass(out var held))
        {
            EngineLog.Info(LogThrottle.WithHeld($"AMHandler: 收到消息 {NetLogLimits.Text(message)} ", held));
        }
        foreach (var listener in tasks)
        {
            listener?.Invoke(session, typed);
        }
    }

    public Type GetMessageType() => typeof(TMessage);

    public Type? GetResponseType() => null;
}
