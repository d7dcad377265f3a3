/*
 * Times 40,000 small sends per invocation in three ways: through a library session, and over a
 * plain socket frame by frame or in one write. Setup starts two counting servers, one for the
 * library and one for the plain socket, and builds the plain side's bytes with the library's own
 * serializer. A benchmark adds its bytes to a running total and returns once its server's count
 * reaches that total, so the time covers arrival as well as sending.
 */
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Net;

namespace Bench.Network;

/// <summary>
/// Pipelined one-way sends of small messages on one session until the receiver has every byte,
/// beside a plain socket writing the same framed bytes message by message.
/// </summary>
[MemoryDiagnoser]
public class PipelinedSendBenchmarks
{
    private const int Messages = 40_000;

    private NetworkBenchHost host = null!;
    private RawEchoServer libraryServer = null!;
    private RawEchoServer plainServer = null!;
    private Session session = null!;
    private Socket plain = null!;
    private readonly C2B_Note note = new() { Value = 1 };
    private byte[] frame = [];
    private byte[] batch = [];
    /// <summary>
    /// The totals run on across invocations because a server's Received count is not reset; a batch
    /// is complete at the earlier total plus its own bytes.
    /// </summary>
    private long libraryExpected;
    private long plainExpected;

    [GlobalSetup]
    public void Setup()
    {
        host = new NetworkBenchHost();
        libraryServer = new RawEchoServer(echo: false);
        plainServer = new RawEchoServer(echo: false);
        session = host.Client.Create(libraryServer.EndPoint);
        var (_, stream) = MessageSerializeHelper.MessageToStream(note);
        // The first ActorIdLength bytes of the stream are left out of the frame, and two bytes are
        // added for a length prefix that does not count itself.
        frame = new byte[stream.Length - Packet.ActorIdLength + 2];
        BitConverter.TryWriteBytes(frame, (ushort)(stream.Length - Packet.ActorIdLength));
        stream.ToArray()[Packet.ActorIdLength..].CopyTo(frame, 2);
        batch = new byte[frame.Length * Messages];
        for (var i = 0; i < Messages; i++)
        {
            frame.CopyTo(batch, i * frame.Length);
        }

        plain = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        plain.Connect(plainServer.EndPoint);
        // Warms up the session path through the benchmark's own method, which keeps
        // libraryExpected in step with what the server has counted.
        LibrarySends();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        plain.Close();
        host.Dispose();
        libraryServer.Dispose();
        plainServer.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Messages)]
    public void PlainSocketSends()
    {
        for (var i = 0; i < Messages; i++)
        {
            plain.Send(frame, SocketFlags.None);
        }

        plainExpected += (long)frame.Length * Messages;
        SpinWait.SpinUntil(() => plainServer.Received >= plainExpected);
    }

    /// <summary>The floor: every frame handed to the socket in one write, as the library's batching aims to.</summary>
    [Benchmark(OperationsPerInvoke = Messages)]
    public void PlainSocketBatchedSend()
    {
        plain.Send(batch, SocketFlags.None);
        plainExpected += batch.Length;
        SpinWait.SpinUntil(() => plainServer.Received >= plainExpected);
    }

    [Benchmark(OperationsPerInvoke = Messages)]
    public void SessionSends() => LibrarySends();

    private void LibrarySends()
    {
        for (var i = 0; i < Messages; i++)
        {
            session.Send(note);
        }

        libraryExpected += (long)frame.Length * Messages;
        // The wait drives the host's frames on this thread, where the plain benchmarks only spin
        // on the server's count.
        while (libraryServer.Received < libraryExpected)
        {
            host.Runtime.Frame();
        }
    }
}
