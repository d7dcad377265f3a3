/*
 * Checks how MessageDispatcher and MessageHandler route messages already decoded, by passing
 * objects straight to Handle without any bytes. The opcode selects a handler, which checks the
 * message's type and then calls the registered listeners. Misuse is reported through the log
 * rather than thrown, so most tests look for an error line as well as counting calls. The tables
 * are static, while OpenSession supplies a fresh session for the tests that deliver something.
 */
using Engine;

namespace Net.Tests;

public class MessageDispatcherTests
{
    [Fact]
    public void ListenerRegisteredTwiceIsInvokedOnce()
    {
        using var host = new NetTestHost();
        var session = OpenSession(host);
        var calls = 0;
        void Listener(Session _, T2C_Push __) => calls++;

        MessageHandler.ListenSignal<T2C_Push>(Listener);
        // Adding an equal delegate again has no effect, so one removal is enough and the second
        // delivery finds no listener.
        MessageHandler.ListenSignal<T2C_Push>(Listener);
        MessageDispatcher.Handle(session, TestOpcode.T2C_Push, new T2C_Push());
        MessageHandler.RemoveSignal<T2C_Push>(Listener);
        MessageDispatcher.Handle(session, TestOpcode.T2C_Push, new T2C_Push());

        Assert.Equal(1, calls);
    }

    [Fact]
    public void RemovingUnknownListenerChangesNothingAndLogsNothing()
    {
        using var host = new NetTestHost();
        var session = OpenSession(host);
        var calls = 0;
        MessageHandler.ListenSignal<T2C_Push>((_, _) => calls++);
        // Marks where the log stands, so that lines written while the session was opened are not
        // counted against the removal.
        var before = host.Log.Count;

        // This lambda is a different delegate from the one registered above, so nothing matches
        // it.
        MessageHandler.RemoveSignal<T2C_Push>((_, _) => { });
        MessageDispatcher.Handle(session, TestOpcode.T2C_Push, new T2C_Push());

        Assert.Equal(1, calls);
        Assert.DoesNotContain(host.Log.Skip(before), l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void ChangingListenersDuringDeliveryEndsTheWalkButTheChangeStays()
    {
        using var host = new NetTestHost();
        var session = OpenSession(host);
        var late = 0;
        void Late(Session _, T2C_Push __) => late++;
        // In the first delivery this adds Late while the listeners are being walked, which ends
        // the walk with an InvalidOperationException before Late is reached. In the second the add
        // is a duplicate and changes nothing, so the walk goes on and Late runs once.
        MessageHandler.ListenSignal<T2C_Push>((_, _) => MessageHandler.ListenSignal<T2C_Push>(Late));

        MessageDispatcher.Handle(session, TestOpcode.T2C_Push, new T2C_Push());
        MessageDispatcher.Handle(session, TestOpcode.T2C_Push, new T2C_Push());

        Assert.Equal(1, late);
        Assert.True(host.Logged(LogLevel.Error, "InvalidOperationException"));
    }

    [Fact]
    public void RequestAndResponseTypesCannotBeListenedTo()
    {
        using var host = new NetTestHost();

        // Listening is meant for messages without a response; a response type and a request type
        // are both refused with a log line, not an exception.
        MessageHandler.ListenSignal<T2C_Echo>((_, _) => { });
        MessageHandler.ListenSignal<C2T_Echo>((_, _) => { });

        Assert.True(host.Logged(LogLevel.Error, "MessageHandler: 不支持消息 T2C_Echo ， 请尝试监听无返回值的网络消息！"));
        Assert.True(host.Logged(LogLevel.Error, "MessageHandler: 不支持消息 C2T_Echo ， 请尝试监听无返回值的网络消息！"));
    }

    [Fact]
    public void PushOnDisposedSessionReachesNoListener()
    {
        using var host = new NetTestHost();
        var session = OpenSession(host);
        var calls = 0;
        MessageHandler.ListenSignal<T2C_Push>((_, _) => calls++);
        session.Dispose();

        MessageDispatcher.Handle(session, TestOpcode.T2C_Push, new T2C_Push { Value = 3 });

        Assert.Equal(0, calls);
        // The undelivered message is written out as JSON in the error line, which is why a
        // recognisable Value is set.
        Assert.True(host.Logged(LogLevel.Error, "session disconnect {\"Value\":3"));
    }

    [Fact]
    public void PushOfTheWrongTypeAndUnhandledOpcodeAreReported()
    {
        using var host = new NetTestHost();
        var session = OpenSession(host);

        // The opcode picks the push handler, and the handler then finds an object of another type.
        MessageDispatcher.Handle(session, TestOpcode.T2C_Push, new C2T_Note());
        // No handler is registered for 18888, so the lookup fails before the object's type
        // matters.
        MessageDispatcher.Handle(session, 18888, new T2C_Push());

        Assert.True(host.Logged(LogLevel.Error, "消息类型转换错误: C2T_Note to T2C_Push"));
        Assert.True(host.Logged(LogLevel.Error, "消息没有处理: 18888 "));
    }

    [Fact]
    public void SecondHandlerForAnOpcodeIsReportedAndTheFirstStays()
    {
        using var host = new NetTestHost();
        var first = MessageDispatcher.Handlers[TestOpcode.T2C_Push];

        MessageDispatcher.RegisterHandler(TestOpcode.T2C_Push, new T2C_PushHandler());

        Assert.Same(first, MessageDispatcher.Handlers[TestOpcode.T2C_Push]);
        Assert.True(host.Logged(LogLevel.Error, "MessageDispatcher: T2C_Push - 19003  存在多个消息处理器，同一个消息只需要有一个处理器即可！"));
    }

    /// <summary>
    /// The tests hand this session directly to Handle and run no frames, so it does not matter
    /// whether anything answers at the address; the session only has to exist and not be disposed.
    /// </summary>
    private static Session OpenSession(NetTestHost host) => host.AddClient().Create(NetworkHelper.ToIPEndPoint("127.0.0.1:9"));
}
