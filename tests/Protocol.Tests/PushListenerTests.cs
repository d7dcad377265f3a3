/*
 * Sends framed pushes from a plain socket to the real client and watches what the engine makes of
 * them. Connect creates the network component and its session, Accept runs frames until the server
 * side holds the connection, then the test sends a packet and runs frames again until a condition
 * holds. Calls that touch the engine go through engine.Invoke, and the game object is destroyed in
 * a finally block because the engine harness is shared by the collection. The fixture's schema
 * supplies the field layout for bodies made without protobuf-net.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Engine;
using Net.Protocol.Tests.Support;

namespace Net.Protocol.Tests;

/// <summary>
/// The four listenable messages arrive over a real loopback connection: a plain socket on 127.0.0.1 plays
/// the server and writes each push as a framed packet whose body the independent encoder made.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class PushListenerTests(EngineHarness engine, ProtocSchema schema) : IClassFixture<ProtocSchema>
{
    /// <summary>
    /// Upper bound for each wait. RunUntil returns false once it has passed, so a lost message ends
    /// in a failed assertion instead of a hang.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    public static TheoryData<string> Pushes => ["A2C_Disconnect", "G2C_KickPlayer", "G2C_DeliverItem", "C2A_DataReport"];

    [Theory]
    [MemberData(nameof(Pushes))]
    public void ListenerReceivesThePushWithEveryFieldOnTheSessionItArrivedOn(string name)
    {
        var type = Codecs.ClrType("Net." + name);
        var sent = SampleTrees.Make(schema["Net." + name]);
        // The message type is known only at run time, so the generic recorder is built by
        // reflection and used through the non-generic IRecorder.
        var recorder = (IRecorder)Activator.CreateInstance(typeof(Recorder<>).MakeGenericType(type))!;
        using var server = new LoopbackServer();
        var (gameObject, session) = Connect(server.EndPoint);
        try
        {
            // Listening has to start before the packet is sent; otherwise a frame could dispatch
            // the push while nobody listens.
            engine.Invoke(_ => recorder.Listen());
            using var peer = Accept(server);

            peer.Send(Frame(Codecs.Catalogue.Message(name).Opcode, DescriptorCodec.Write(schema["Net." + name], sent)));
            var arrived = engine.Invoke(runtime => runtime.RunUntil(() => recorder.Received.Count > 0, Timeout));

            Assert.True(arrived, $"no {name} reached the listener within {Timeout}");
            // Exactly one delivery is allowed, so a push dispatched twice fails here.
            var (on, message) = Assert.Single(recorder.Received);
            Assert.Same(session, on);
            // Both sides are compared as the text of wire trees, which covers nested messages and
            // lists without needing equality on the message classes.
            Assert.Equal(sent.ToString(), ClrTrees.FromClr(message).ToString());
        }
        finally
        {
            // The listener is removed even after a failure, so that it does not stay registered
            // for later tests on the same engine.
            engine.Invoke(_ => recorder.Stop());
            engine.Invoke(_ => Destroy(gameObject));
        }
    }

    [Fact]
    public void KickWithoutListenerIsLoggedAndOtherwiseIgnored()
    {
        using var server = new LoopbackServer();
        var (gameObject, session) = Connect(server.EndPoint);
        try
        {
            using var peer = Accept(server);
            // Cleared after the connection is up, so that only lines caused by the push are
            // examined below.
            engine.ClearLog();

            // The body is field 1 with value 3, which is the Error value expected in the logged
            // text.
            peer.Send(Frame(OuterOpcode.G2C_KickPlayer, [0x08, 0x03]));
            var logged = engine.Invoke(runtime => runtime.RunUntil(() => engine.Log.Any(l => l.Text.StartsWith("AMHandler: 收到消息", StringComparison.Ordinal)), Timeout));

            Assert.True(logged);
            Assert.Equal("AMHandler: 收到消息 {\"Error\":3} ", engine.Log.Single(l => l.Text.StartsWith("AMHandler", StringComparison.Ordinal)).Text);
            Assert.DoesNotContain(engine.Log, l => l.Level == LogLevel.Error);
            Assert.False(engine.Invoke(_ => session.IsDisposed));
        }
        finally
        {
            engine.Invoke(_ => Destroy(gameObject));
        }
    }

    private (GameObject GameObject, Session Session) Connect(IPEndPoint endPoint) => engine.Invoke(_ =>
    {
        var gameObject = new GameObject("Network");
        var session = gameObject.AddComponent<NetKcpComponent>().Create(endPoint);
        return (gameObject, session);
    });

    /// <summary>Runs frames (the client connects from its frame step) until the server has the connection.</summary>
    private Socket Accept(LoopbackServer server)
    {
        // The accept is started without waiting, because the client connects only while frames
        // run; blocking here first would never finish. Result is read only after the task has
        // completed.
        var accept = server.BeginAccept();
        return engine.Invoke(runtime => runtime.RunUntil(() => accept.IsCompleted, Timeout))
            ? accept.Result
            : throw new TimeoutException("the client did not connect to the loopback server");
    }

    /// <summary>
    /// Returns a value only so that the call can serve as the function handed to engine.Invoke.
    /// </summary>
    private static int Destroy(GameObject gameObject)
    {
        gameObject.Destroy();
        return 0;
    }

    /// <summary>
    /// Builds a packet of a two-byte length, a two-byte opcode and the body, both numbers
    /// little-endian. The length counts opcode and body but not itself: a body of 2 bytes gives
    /// length 4 and a packet of 6. A body over 65533 bytes overflows the checked cast and throws.
    /// </summary>
    private static byte[] Frame(ushort opcode, byte[] body)
    {
        var packet = new byte[4 + body.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(packet, checked((ushort)(2 + body.Length)));
        BinaryPrimitives.WriteUInt16LittleEndian(packet.AsSpan(2), opcode);
        body.CopyTo(packet, 4);
        return packet;
    }

    private interface IRecorder
    {
        List<(Session Session, object Message)> Received { get; }

        int Listen();

        int Stop();
    }

    private sealed class Recorder<T> : IRecorder where T : class
    {
        public List<(Session Session, object Message)> Received { get; } = [];

        public int Listen()
        {
            MessageHandler.ListenSignal<T>(OnPush);
            return 0;
        }

        public int Stop()
        {
            // This delegate equals the one passed to ListenSignal, since both name the same method
            // on the same instance.
            MessageHandler.RemoveSignal<T>(OnPush);
            return 0;
        }

        private void OnPush(Session session, T message) => Received.Add((session, message));
    }

    /// <summary>A listening socket on an ephemeral port of 127.0.0.1 that plays the server.</summary>
    private sealed class LoopbackServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port. The chosen number is known only after Start,
        /// which the constructor calls, so EndPoint can be read straight away.
        /// </summary>
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);

        public LoopbackServer() => listener.Start();

        public IPEndPoint EndPoint => (IPEndPoint)listener.LocalEndpoint;

        public Task<Socket> BeginAccept() => listener.AcceptSocketAsync();

        public void Dispose() => listener.Stop();
    }
}
