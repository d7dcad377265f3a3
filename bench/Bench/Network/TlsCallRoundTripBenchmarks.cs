using BenchmarkDotNet.Attributes;
using Net;

namespace Bench.Network;

/// <summary>
/// One call round trip on 127.0.0.1 through Session.Call with the headless frame loop spinning: over
/// TLS (pinned certificate) beside the same call over plain TCP, against the same echo server.
/// </summary>
[MemoryDiagnoser]
public class TlsCallRoundTripBenchmarks
{
    private readonly C2B_Echo request = new() { Value = 1 };
    private NetworkBenchHost host = null!;
    private RawEchoServer plainServer = null!;
    private RawEchoServer tlsServer = null!;
    private SpinningCall calls = null!;
    private Session plain = null!;
    private Session tls = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new NetworkBenchHost();
        plainServer = new RawEchoServer(echo: true);
        tlsServer = new RawEchoServer(echo: true, BenchCertificate.Server);
        calls = new SpinningCall(host);
        plain = host.Client.Create(plainServer.EndPoint);
        tls = host.Client.Create(tlsServer.EndPoint, BenchCertificate.Pinned);
        for (var i = 0; i < 100; i++)
        {
            calls.Call(plain, request);
            calls.Call(tls, request);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        plainServer.Dispose();
        tlsServer.Dispose();
    }

    [Benchmark(Baseline = true)]
    public IResponse PlainTcpCall() => calls.Call(plain, request);

    [Benchmark]
    public IResponse TlsCall() => calls.Call(tls, request);
}
