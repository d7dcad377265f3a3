using System.Text;
using Engine;

namespace Net;

/// <summary>The push handler table: one handler per opcode, built at start-up from the type registry.</summary>
public static class MessageDispatcher
{
    /// <summary>Handler per opcode.</summary>
    internal static Dictionary<ushort, IMHandler> Handlers { get; } = [];

    /// <summary>Rebuilds the table from the classes marked with <see cref="MessageHandlerAttribute"/>.</summary>
    /// <exception cref="InvalidOperationException">A handler's message type has no opcode.</exception>
    public static void Init()
    {
        Handlers.Clear();
        foreach (var type in EventSystem.GetTypes(typeof(MessageHandlerAttribute)))
        {
            var instance = Activator.CreateInstance(type);
            if (instance is not IMHandler handler)
            {
                EngineLog.Error("message handle " + type.Name + " 需要继承 IMHandler");
                continue;
            }

            var messageType = handler.GetMessageType();
            if (!OpcodeManager.TryGetOpcode(messageType, out var opcode))
            {
                throw new InvalidOperationException("消息 " + messageType.Name + " 未指定绑定 opcode !");
            }

            if (opcode == 0)
            {
                EngineLog.Error("消息opcode为0: " + messageType.Name);
                continue;
            }

            RegisterHandler(opcode, handler);
        }
    }

    /// <summary>Registers a handler; the first handler of an opcode stays, a second is reported.</summary>
    internal static void RegisterHandler(ushort opcode, IMHandler handler)
    {
        if (Handlers.TryAdd(opcode, handler))
        {
            return;
        }

        OpcodeManager.TryGetType(opcode, out var bound);
        EngineLog.Error(string.Format("{0}: {1} - {2}  存在多个消息处理器，同一个消息只需要有一个处理器即可！",
            nameof(MessageDispatcher), bound?.Name, opcode));
    }

    /// <summary>Delivers one pushed message to its handler; a failure inside the handler is logged, never raised.</summary>
    public static void Handle(Session session, ushort opcode, object message)
    {
        if (!Handlers.TryGetValue(opcode, out var handler))
        {
            if (NetLogLimits.Undelivered.TryPass(out var held))
            {
                EngineLog.Error(LogThrottle.WithHeld($"消息没有处理: {opcode} {NetLogLimits.Text(message)}", held));
            }

            return;
        }

        try
        {
            handler.Handle(session, message);
        }
        catch (Exception e)
        {
            // A faulty listener must not take the connection down with it; a peer that makes it
            // throw on every push must not fill the log with its stack either.
            if (NetLogLimits.Undelivered.TryPass(out var held))
            {
                EngineLog.Error(LogThrottle.WithHeld(e.ToString(), held));
            }
        }
    }

    /// <summary>The handler registered for the opcode of <typeparamref name="TMessage"/>, or null (the reason is logged).</summary>
    public static AMHandler<TMessage>? GetHandler<TMessage>() where TMessage : class
    {
        if (!OpcodeManager.TryGetOpcode(typeof(TMessage), out var opcode))
        {
            EngineLog.Error("MessageDispatcher: 请留意 " + typeof(TMessage).Name + " 未绑定 opcode !");
            return null;
        }

        if (!Handlers.TryGetValue(opcode, out var handler))
        {
            EngineLog.Error("MessageDispatcher: 请留意 " + typeof(TMessage).Name + " 未生成对应的 Handler !\n"
                + "请使用菜单栏“Tools/生成非RPC消息处理器”生成对应的 Handler");
            return null;
        }

        return handler as AMHandler<TMessage>;
    }

    /// <summary>A text dump of the table.</summary>
    public static string Log()
    {
        var text = new StringBuilder("HAHAHHA\n");
        foreach (var (opcode, handler) in Handlers)
        {
            text.Append($"Handler : {opcode} \n");
            text.Append("\t ").Append(handler.GetResponseType()?.Name ?? "(none)").Append(" - ").Append(handler.GetMessageType().Name).Append('\n');
        }

        return text.ToString();
    }
}
