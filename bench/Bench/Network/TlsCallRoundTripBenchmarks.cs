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
    private NetworkBenchHost host = null!;
    private RawEchoServer plainServer = null!;
    private RawEchoServer tlsServer = null!;
    private Session plain = null!;
    private Session tls = null!;
    private readonly C2B_Echo request = new() { Value = 1 };
    private IResponse? response;
    private Action<IResponse?> completed = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new NetworkBenchHost();
        plainServer = new RawEchoServer(echo: true);
        tlsServer = new RawEchoServer(echo: true, BenchCertificate.Server);
        completed = r => response = r;
        plain = host.Client.Create(plainServer.EndPoint);
        tls = host.Client.Create(tlsServer.EndPoint, BenchCertificate.Pinned);
        for (var i = 0; i < 100; i++)
        {
            Call(plain);
            Call(tls);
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
    public IResponse? PlainTcpCall() => Call(plain);

    [Benchmark]
    public IResponse? TlsCall() => Call(tls);

    private IResponse? Call(Session session)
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
