using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Net;

namespace Bench.Network;

/// <summary>
/// One call round trip on 127.0.0.1 against a plain-socket echo server: through Session.Call with
/// the headless frame loop spinning, beside a plain socket sending the same request bytes and
/// reading the same response bytes.
/// </summary>
[MemoryDiagnoser]
public class CallRoundTripBenchmarks
{
    private NetworkBenchHost host = null!;
    private RawEchoServer libraryServer = null!;
    private RawEchoServer plainServer = null!;
    private Session session = null!;
    private Socket plain = null!;
    private readonly C2B_Echo request = new() { Value = 1 };
    private readonly byte[] plainRequest = new byte[64];
    private readonly byte[] plainResponse = new byte[64];
    private int plainRequestLength;
    private int plainRpcId;
    private IResponse? response;
    private Action<IResponse?> completed = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new NetworkBenchHost();
        libraryServer = new RawEchoServer(echo: true);
        plainServer = new RawEchoServer(echo: true);
        session = host.Client.Create(libraryServer.EndPoint);
        completed = r => response = r;
        for (var i = 0; i < 100; i++)
        {
            LibraryCall();
        }

        plain = new Socket(System.Net.Sockets.AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        plain.Connect(plainServer.EndPoint);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        plain.Close();
        host.Dispose();
        libraryServer.Dispose();
        plainServer.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int PlainSocketPingPong()
    {
        // The request bytes the library writes for a call: size, opcode, field 1, field 90.
        plainRequestLength = RawEchoServer.WriteResponse(plainRequest, ++plainRpcId);
        plain.Send(plainRequest, 0, plainRequestLength, SocketFlags.None);
        var expected = RawEchoServer.WriteResponse(plainResponse, plainRpcId);
        var got = 0;
        while (got < expected)
        {
            got += plain.Receive(plainResponse, got, expected - got, SocketFlags.None);
        }

        return got;
    }

    [Benchmark]
    public IResponse? SessionCall() => LibraryCall();

    private IResponse? LibraryCall()
    {
        response = null;
        Await(session.Call(request), completed).Coroutine();
        while (response is null)
        {
            host.Runtime.Frame();
        }

        return response;
    }

    private static async NetVoid Await(NetTask<IResponse> call, Action<IResponse?> done) => done(await call);
}
