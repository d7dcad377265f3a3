using System.Net;
using System.Net.Sockets;
using Engine;

namespace Net.Tests;

/// <summary>Peers that send too much or read nothing: memory stays bounded and the frame keeps going.</summary>
public class BackPressureTests
{
    private const int SmallSendLimit = 256 * 1024;

    /// <summary>Offered bytes after which a channel that still has not closed is a failure (the socket layer takes a few MB).</summary>
    private const long GiveUpAfter = 64L * 1024 * 1024;

    [Fact]
    public void PeerThatNeverReadsClosesTheClientChannelAtTheSendLimitAndFailsItsCalls()
    {
        using var host = new NetTestHost();
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            var client = host.AddClient();
            var service = (TService)client.Service!;
            service.Limits = TransportLimits.Default with { SendBufferLimit = SmallSendLimit };
            var session = client.Create((IPEndPoint)listener.LocalEndpoint);
            var accept = listener.AcceptSocketAsync();
            host.RunUntil(() => accept.IsCompleted, "the silent peer to accept");
            using var silent = accept.Result;
            var call = CallResult.Observe(session.Call(new C2T_Echo()));

            var largestBuffer = FillUntilClosed(host, service, session, new C2T_Note { Text = new string('n', 4000) });

            Assert.True(session.IsDisposed, $"the channel is still open after {GiveUpAfter} bytes were offered to a peer that reads nothing");
            Assert.Equal(ErrorCore.ERR_KcpWaitSendSizeTooLarge, session.Error);
            Assert.Equal(ErrorCore.ERR_KcpWaitSendSizeTooLarge, Assert.IsType<RpcException>(call.Error).Error);
            Assert.InRange(largestBuffer, 0, SmallSendLimit);
            Assert.Null(service.Get(session.Id));
            Assert.True(host.Logged(LogLevel.Warning, "would pass the send limit of 262144; closing"));
        }
        finally
        {
            listener.Stop();
        }
    }

    [Fact]
    public void PeerThatNeverReadsClosesTheAcceptedChannelAtTheSendLimit()
    {
        using var host = new NetTestHost();
        var (server, endpoint) = host.AddServer();
        var service = (TService)server.Service!;
        service.Limits = TransportLimits.Default with { SendBufferLimit = SmallSendLimit };
        var errors = new List<(long Id, int Error)>();
        service.ErrorCallback += (id, error) => errors.Add((id, error));
        using var silent = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        silent.Connect(endpoint);
        host.RunUntil(() => server.Sessions.Count == 1, "the accept");
        var session = server.Sessions.Values.Single();
        var id = session.Id;

        var largestBuffer = FillUntilClosed(host, service, session, new T2C_Push { Value = 7, Note = new string('p', 4000) });

        Assert.True(session.IsDisposed, $"the channel is still open after {GiveUpAfter} bytes were offered to a peer that reads nothing");
        Assert.Equal([(id, ErrorCore.ERR_KcpWaitSendSizeTooLarge)], errors);
        Assert.InRange(largestBuffer, 0, SmallSendLimit);
        Assert.Null(service.Get(id));
    }

    [Fact]
    public void FloodingPeerDoesNotHoldUpTheFrameOrAnotherConnectionsCalls()
    {
        // Paced like a game, so that a frame count means time: a held frame would show as a long one.
        using var host = new NetTestHost(targetFrameRate: 60);
        var (server, endpoint) = host.AddServer();
        var client = host.AddClient();
        void Answer(Session session, C2T_Echo request) => session.Reply(new T2C_Echo { RpcId = request.RpcId, Text = "pong" });
        var handler = MessageDispatcher.GetHandler<C2T_Echo>()!;
        handler.Register(Answer);
        using var flood = new CancellationTokenSource();
        try
        {
            var session = client.Create(endpoint);
            var normal = FramesPerCall(host, session, 20);

            // Ping answers nobody waits for: each is decoded and dropped without a log line, so the
            // flood costs the server only its receive path.
            var packets = Wire.Concat(Enumerable.Repeat(Wire.Frame(Opcode.G2C_Ping, []), 16384).ToArray());
            long flooded = 0;
            var flooder = new Thread(() =>
            {
                using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                socket.Connect(endpoint);
                var until = Environment.TickCount64 + 20_000;
                try
                {
                    while (!flood.IsCancellationRequested && Environment.TickCount64 < until)
                    {
                        Interlocked.Add(ref flooded, socket.Send(packets));
                    }
                }
                catch (SocketException)
                {
                }
            }) { IsBackground = true, Name = "Flooder" };
            flooder.Start();
            host.RunUntil(() => Interlocked.Read(ref flooded) > 4 * packets.Length, "the flood to start");

            var frameTimes = new List<double>();
            var underFlood = FramesPerCall(host, session, 20, frameTimes);

            // The flooder stops only when cancelled or after 20 s, and the socket layer holds megabytes
            // it has sent but the server has not read: alive, it was flooding all along.
            Assert.True(flooder.IsAlive, "the flood ended before the calls did: the frame was held while it ran");
            Assert.True(Median(underFlood) <= Median(normal) + 2, $"calls took {string.Join(",", underFlood)} frames under the flood, {string.Join(",", normal)} without");
            var medianFrame = frameTimes.Order().ElementAt(frameTimes.Count / 2);
            Assert.True(medianFrame < 3 * 1000.0 / 60, $"frames under the flood took {medianFrame:F1} ms (median)");
            Assert.Equal(2, server.Sessions.Count);
        }
        finally
        {
            flood.Cancel();
            handler.UnRegister(Answer);
        }
    }

    /// <summary>Sends an encoded message on the session every frame until the channel closes; the largest send buffer seen.</summary>
    private static long FillUntilClosed(NetTestHost host, TService service, Session session, IMessage message)
    {
        // Encoded once and sent as a buffer: no message log line per send.
        var (_, stream) = MessageSerializeHelper.MessageToStream(message);
        long offered = 0;
        long largest = 0;
        while (!session.IsDisposed && offered < GiveUpAfter)
        {
            for (var i = 0; i < 64 && !session.IsDisposed; i++)
            {
                stream.Position = 0;
                session.Send(0, stream);
                offered += stream.Length;
                largest = Math.Max(largest, service.Get(session.Id)?.Outbox.Length ?? 0);
            }

            host.RunFrames(1);
        }

        return largest;
    }

    /// <summary>Frames from each call to its answer, call after call; the duration of every frame goes to <paramref name="frameTimes"/>.</summary>
    private static List<int> FramesPerCall(NetTestHost host, Session session, int calls, List<double>? frameTimes = null)
    {
        var frames = new List<int>();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < calls; i++)
        {
            var call = CallResult.Observe(session.Call(new C2T_Echo { Text = "ping" }));
            var count = 0;
            host.RunUntil(() =>
            {
                frameTimes?.Add(watch.Elapsed.TotalMilliseconds);
                watch.Restart();
                count++;
                return call.Done;
            }, "a call answered");
            Assert.Null(call.Error);
            frames.Add(count - 1);
        }

        return frames;
    }

    private static int Median(List<int> values) => values.Order().ElementAt(values.Count / 2);
}
