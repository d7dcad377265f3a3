using BenchmarkDotNet.Attributes;
using Net;

namespace Bench.Network;

/// <summary>
/// What a new connection costs until its first answer: connect, the TLS handshake (ECDSA P-256,
/// pinned certificate) and one call, beside connect and one call over plain TCP.
/// </summary>
[MemoryDiagnoser]
public class TlsConnectBenchmarks
{
    private readonly C2B_Echo request = new() { Value = 1 };
    private NetworkBenchHost host = null!;
    private RawEchoServer plainServer = null!;
    private RawEchoServer tlsServer = null!;
    private SpinningCall calls = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new NetworkBenchHost();
        // Small buffers: every iteration is a new connection with a server thread of its own.
        plainServer = new RawEchoServer(echo: true, bufferSize: 4096);
        tlsServer = new RawEchoServer(echo: true, BenchCertificate.Server, bufferSize: 4096);
        calls = new SpinningCall(host);
        for (var i = 0; i < 20; i++)
        {
            ConnectAndCall(null);
            ConnectAndCall(BenchCertificate.Pinned);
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
    public IResponse PlainTcpConnectAndCall() => ConnectAndCall(null);

    [Benchmark]
    public IResponse TlsConnectAndCall() => ConnectAndCall(BenchCertificate.Pinned);

    private IResponse ConnectAndCall(TlsClientOptions? tls)
    {
        var session = host.Client.Create(tls is null ? plainServer.EndPoint : tlsServer.EndPoint, tls);
        var response = calls.Call(session, request);
        session.Dispose();
        return response;
    }
}
