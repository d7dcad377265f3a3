using Engine;

namespace Net;

/// <summary>The game code's entry for listening to server pushes.</summary>
public static class MessageHandler
{
    /// <summary>Adds a listener for pushes of <typeparamref name="TMessage"/>; requests and responses cannot be listened to.</summary>
    public static void ListenSignal<TMessage>(Action<Session, TMessage> listener) where TMessage : class
    {
        if (typeof(IResponse).IsAssignableFrom(typeof(TMessage)) || typeof(IRequest).IsAssignableFrom(typeof(TMessage)))
        {
            EngineLog.Error("MessageHandler: 不支持消息 " + typeof(TMessage).Name + " ， 请尝试监听无返回值的网络消息！");
            return;
        }

        MessageDispatcher.GetHandler<TMessage>()?.Register(listener);
    }

    /// <summary>Removes a listener added with <see cref="ListenSignal{TMessage}"/>.</summary>
    public static void RemoveSignal<TMessage>(Action<Session, TMessage> listener) where TMessage : class =>
        MessageDispatcher.GetHandler<TMessage>()?.UnRegister(listener);
}
