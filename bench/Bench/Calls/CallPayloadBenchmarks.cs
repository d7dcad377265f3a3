using System.Buffers.Binary;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Bench.Network;
using Net;

namespace Bench.Calls;

/// <summary>
/// Call latency by payload size on 127.0.0.1: <c>Session.Call</c> with a byte payload of the given
/// size answered by an echo server, with the headless frame loop spinning, beside a plain socket
/// sending the same request frame and reading the same-sized answer. The baseline polls
/// (non-blocking reads in a spin), as the engine's loop does; the blocking socket is shown beside it.
/// </summary>
[MemoryDiagnoser]
public class CallPayloadBenchmarks
{
    private NetworkBenchHost host = null!;
    private PayloadEchoServer libraryServer = null!;
    private PayloadEchoServer plainServer = null!;
    private PayloadEchoServer polledServer = null!;
    private Socket polled = null!;
    private Session session = null!;
    private Socket plain = null!;
    private C2B_Blob request = null!;
    private byte[] plainFrame = [];
    private byte[] plainAnswer = [];
    private SpinningCall calls = null!;

    [Params(16, 256, 1024, 4096, 16384, 32768)]
    public int PayloadBytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new NetworkBenchHost();
        libraryServer = new PayloadEchoServer();
        plainServer = new PayloadEchoServer();
        polledServer = new PayloadEchoServer();
        session = host.Client.Create(libraryServer.EndPoint);
        request = new C2B_Blob { Data = new byte[PayloadBytes] };
        Random.Shared.NextBytes(request.Data);
        calls = new SpinningCall(host);
        for (var i = 0; i < 100; i++)
        {
            LibraryCall();
        }

        // The frame the library writes for the call: size, opcode, body (payload and call number).
        request.RpcId = 1;
        var (_, stream) = MessageSerializeHelper.MessageToStream(request);
        var body = stream.ToArray()[Packet.ActorIdLength..];
        plainFrame = new byte[body.Length + 2];
        BinaryPrimitives.WriteUInt16LittleEndian(plainFrame, (ushort)body.Length);
        body.CopyTo(plainFrame, 2);
        plainAnswer = new byte[plainFrame.Length];
        plain = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        plain.Connect(plainServer.EndPoint);
        polled = SocketExchange.Connect(polledServer.EndPoint, SocketWait.Polling);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        plain.Close();
        polled.Close();
        host.Dispose();
        libraryServer.Dispose();
        plainServer.Dispose();
        polledServer.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int PlainSocketPolling()
    {
        SocketExchange.SendAll(polled, plainFrame);
        return SocketExchange.ReceiveAll(polled, plainAnswer);
    }

    [Benchmark]
    public int PlainSocketBlocking()
    {
        plain.Send(plainFrame, SocketFlags.None);
        var got = 0;
        while (got < plainAnswer.Length)
        {
            got += plain.Receive(plainAnswer, got, plainAnswer.Length - got, SocketFlags.None);
        }

        return got;
    }

    [Benchmark]
    public IResponse? SessionCall() => LibraryCall();

    private IResponse LibraryCall() => calls.Call(session, request);
}
