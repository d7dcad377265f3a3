using BenchmarkDotNet.Attributes;
using Net;

namespace Bench.Network;

/// <summary>
/// One call round trip on 127.0.0.1 against a plain-socket echo server: through Session.Call with
/// the headless frame loop spinning, beside a plain socket sending the same request bytes and
/// reading the same response bytes. The baseline polls (non-blocking reads in a spin), as the
/// engine's loop does; the blocking socket is shown beside it.
/// </summary>
[MemoryDiagnoser]
public class CallRoundTripBenchmarks
{
    private NetworkBenchHost host = null!;
    private RawEchoServer libraryServer = null!;
    private RawEchoServer plainServer = null!;
    private Session session = null!;
    private PlainEchoClient plain = null!;
    private PlainEchoClient polled = null!;
    private readonly C2B_Echo request = new() { Value = 1 };
    private SpinningCall calls = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new NetworkBenchHost();
        libraryServer = new RawEchoServer(echo: true);
        plainServer = new RawEchoServer(echo: true);
        session = host.Client.Create(libraryServer.EndPoint);
        calls = new SpinningCall(host);
        for (var i = 0; i < 100; i++)
        {
            LibraryCall();
        }

        plain = new PlainEchoClient(plainServer.EndPoint);
        polled = new PlainEchoClient(plainServer.EndPoint, SocketWait.Polling);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        plain.Dispose();
        polled.Dispose();
        host.Dispose();
        libraryServer.Dispose();
        plainServer.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int PlainSocketPolling() => polled.PingPong();

    [Benchmark]
    public int PlainSocketBlocking() => plain.PingPong();

    [Benchmark]
    public IResponse? SessionCall() => LibraryCall();

    private IResponse LibraryCall() => calls.Call(session, request);
}
