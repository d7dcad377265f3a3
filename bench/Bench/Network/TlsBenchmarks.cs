using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Net;

namespace Bench.Network;

/// <summary>
/// TLS beside plain TCP on 127.0.0.1, through Session.Call with the headless frame loop spinning,
/// against the same echo server: one call round trip on an open connection, and what a new
/// connection costs until its first answer (connect, the TLS handshake with an ECDSA P-256
/// certificate, pinned, and one call), with a bare blocking SslStream doing the same as the floor.
/// A call's baseline is a bare SslStream on an open connection that polls, as the engine's loop
/// does; the blocking one is shown beside it.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class TlsBenchmarks
{
    private readonly C2B_Echo request = new() { Value = 1 };
    private NetworkBenchHost host = null!;
    private RawEchoServer plainServer = null!;
    private RawEchoServer tlsServer = null!;
    private SpinningCall calls = null!;
    private Session plain = null!;
    private Session tls = null!;
    private TlsEchoClient bareBlocking = null!;
    private TlsEchoClient barePolling = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new NetworkBenchHost();
        // Small buffers: the connect benchmarks make a connection, with a server thread of its own, per iteration.
        plainServer = new RawEchoServer(echo: true, bufferSize: 16384);
        tlsServer = new RawEchoServer(echo: true, BenchCertificate.Server, bufferSize: 16384);
        calls = new SpinningCall(host);
        plain = host.Client.Create(plainServer.EndPoint);
        tls = host.Client.Create(tlsServer.EndPoint, BenchCertificate.Pinned);
        var fingerprint = BenchCertificate.Pinned.CertificateFingerprint!;
        bareBlocking = new TlsEchoClient(tlsServer.EndPoint, fingerprint, SocketWait.Blocking);
        barePolling = new TlsEchoClient(tlsServer.EndPoint, fingerprint, SocketWait.Polling);
        for (var i = 0; i < 100; i++)
        {
            calls.Call(plain, request);
            calls.Call(tls, request);
            bareBlocking.PingPong();
            barePolling.PingPong();
        }

        for (var i = 0; i < 20; i++)
        {
            ConnectAndCall(null);
            ConnectAndCall(BenchCertificate.Pinned);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        bareBlocking.Dispose();
        barePolling.Dispose();
        host.Dispose();
        plainServer.Dispose();
        tlsServer.Dispose();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("call")]
    public int BareSslStreamPolling() => barePolling.PingPong();

    [Benchmark, BenchmarkCategory("call")]
    public int BareSslStreamBlocking() => bareBlocking.PingPong();

    [Benchmark, BenchmarkCategory("call")]
    public IResponse PlainTcpCall() => calls.Call(plain, request);

    [Benchmark, BenchmarkCategory("call")]
    public IResponse TlsCall() => calls.Call(tls, request);

    [Benchmark(Baseline = true), BenchmarkCategory("connect")]
    public IResponse PlainTcpConnectAndCall() => ConnectAndCall(null);

    [Benchmark, BenchmarkCategory("connect")]
    public IResponse TlsConnectAndCall() => ConnectAndCall(BenchCertificate.Pinned);

    [Benchmark, BenchmarkCategory("connect")]
    public int BareSslStreamConnectAndExchange() => BareTlsClient.ConnectAndExchange(tlsServer.EndPoint, BenchCertificate.Pinned.CertificateFingerprint!);

    private IResponse ConnectAndCall(TlsClientOptions? options)
    {
        var session = host.Client.Create(options is null ? plainServer.EndPoint : tlsServer.EndPoint, options);
        var response = calls.Call(session, request);
        session.Dispose();
        return response;
    }
}
