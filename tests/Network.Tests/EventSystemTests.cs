namespace Net.Tests;

public class EventSystemTests
{
    [Fact]
    public void IndexListsConcreteCarriersIncludingInheritedMarkers()
    {
        using var host = new NetTestHost();

        var handlers = EventSystem.GetTypes(typeof(MessageHandlerAttribute));

        Assert.Contains(typeof(T2C_PushHandler), handlers);
        Assert.DoesNotContain(handlers, t => t.IsAbstract);
        Assert.Contains(typeof(SessionStreamDispatcherClientOuter), EventSystem.GetTypes(typeof(SessionStreamDispatcherAttribute)));
        Assert.Contains(typeof(C2G_Ping), EventSystem.GetTypes(typeof(MessageAttribute)));
        Assert.Empty(EventSystem.GetTypes(typeof(UnusedMarker)));
    }

    [Fact]
    public void AddingAnAssemblyRebuildsFromAllRegistered()
    {
        using var host = new NetTestHost();

        EventSystem.Add([typeof(NetTestHost).Assembly]);

        Assert.Same(typeof(C2T_Echo), EventSystem.GetType("Net.C2T_Echo"));
        Assert.Same(typeof(Session), EventSystem.GetType("Net.Session"));
        Assert.Throws<KeyNotFoundException>(() => EventSystem.GetType("Net.NoSuchType"));
    }

    [Fact]
    public void StartupRejectsHandlerWhoseMessageHasNoOpcode()
    {
        using var host = new NetTestHost();
        EventSystem.Add(new Dictionary<string, Type>
        {
            [typeof(NoOpcodeHandler<T2C_NoOpcode>).FullName!] = typeof(NoOpcodeHandler<T2C_NoOpcode>),
            [typeof(MessageHandlerAttribute).FullName!] = typeof(MessageHandlerAttribute),
        });

        var error = Assert.Throws<InvalidOperationException>(MessageDispatcher.Init);

        Assert.Equal("消息 T2C_NoOpcode 未指定绑定 opcode !", error.Message);
    }

    private sealed class UnusedMarker : BaseAttribute
    {
    }
}

// Open generic, so the assembly scan skips it; the test above registers it closed over a message without opcode.
public class NoOpcodeHandler<T> : AMHandler<T> where T : class
{
}
