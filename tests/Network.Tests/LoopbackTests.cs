/*
 * Sends messages between a client and a listening server in one process, from Session.Call or Send
 * to the receiving handler and back. Both sides advance only while the host runs, so the tests
 * send first and then pump frames until the expected messages have arrived.
 */
using Engine;

namespace Net.Tests;

public class LoopbackTests
{
    [Fact]
    public void ClientCallsListeningServiceAndReceivesPushThroughHandlerAndListener()
    {
        using var host = new NetTestHost();
        var (server, endpoint) = host.AddServer();
        var client = host.AddClient();
        MessageDispatcher.GetHandler<C2T_Echo>()!.Register((session, request) =>
        {
            // The copied RpcId pairs this response with the waiting call; the push that follows
            // belongs to no call and reaches the listener instead.
            session.Reply(new T2C_Echo { RpcId = request.RpcId, Text = request.Text + "!", Number = request.Number * 2 });
            session.Send(new T2C_Push { Value = request.Number, Note = "pushed" });
        });
        var pushes = new List<(Session Session, T2C_Push Push)>();
        // A named function lets RemoveSignal below receive an equal delegate; a second lambda
        // would not match the first.
        void Listener(Session s, T2C_Push p) => pushes.Add((s, p));
        MessageHandler.ListenSignal<T2C_Push>(Listener);

        var session = client.Create(endpoint);
        var call = CallResult.Observe(session.Call(new C2T_Echo { Text = "hello", Number = 21 }));
        host.RunUntil(() => call.Done && pushes.Count == 1, "the response and the push");

        Assert.Null(call.Error);
        var response = Assert.IsType<T2C_Echo>(call.Response);
        Assert.Equal("hello!", response.Text);
        Assert.Equal(42, response.Number);
        Assert.Same(session, pushes[0].Session);
        Assert.Equal(21, pushes[0].Push.Value);
        Assert.Equal("pushed", pushes[0].Push.Note);
        Assert.Single(server.Sessions);
        Assert.True(host.Logged(LogLevel.Info, "AMHandler: 收到消息"));
        MessageHandler.RemoveSignal<T2C_Push>(Listener);
    }

    [Fact]
    public void ManyMessagesSentInOneFrameArriveInOrder()
    {
        using var host = new NetTestHost();
        var (_, endpoint) = host.AddServer();
        var client = host.AddClient();
        var notes = new List<string?>();
        MessageDispatcher.GetHandler<C2T_Note>()!.Register((_, note) => notes.Add(note.Text));

        // Sending starts right after Create with no frame run in between, so messages have to be
        // accepted before the host has dealt with the connect.
        var session = client.Create(endpoint);
        for (var i = 0; i < 3000; i++)
        {
            // About 20 bytes each: the batch spans several 8 KiB chunks of the send buffer.
            session.Send(new C2T_Note { Text = "note number " + i });
        }

        host.RunUntil(() => notes.Count == 3000, "every note");

        // Comparing the whole sequence catches lost, repeated and swapped notes alike.
        Assert.Equal(Enumerable.Range(0, 3000).Select(i => "note number " + i), notes);
    }
}
