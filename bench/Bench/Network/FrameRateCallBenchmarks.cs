using BenchmarkDotNet.Attributes;
using Engine;
using Net;

namespace Bench.Network;

/// <summary>
/// One call made by game code in a frame of a 60 fps loop, against a plain-socket server on its own
/// thread that answers at once: the time from the frame the call is made in to the end of the frame
/// its answer is handled in, beside the same exchange over a plain socket made (blocking) in one
/// frame. Divide by 16.7 ms for frames: the plain exchange takes its one frame, so the difference is
/// what the library adds.
/// </summary>
[MedianColumn]
public class FrameRateCallBenchmarks
{
    private const int FrameRate = 60;

    private NetworkBenchHost host = null!;
    private RawEchoServer libraryServer = null!;
    private RawEchoServer plainServer = null!;
    private Session session = null!;
    private PlainEchoClient plain = null!;
    private FrameCaller caller = null!;
    private readonly C2B_Echo request = new() { Value = 1 };
    private bool answered;
    private Action callInFrame = null!;
    private Action plainInFrame = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new NetworkBenchHost(FrameRate);
        libraryServer = new RawEchoServer(echo: true);
        plainServer = new RawEchoServer(echo: true);
        session = host.Client.Create(libraryServer.EndPoint);
        caller = new GameObject("Caller").AddComponent<FrameCaller>();
        callInFrame = () => Await(session.Call(request)).Coroutine();
        plainInFrame = () => answered = plain.PingPong() > 0;
        plain = new PlainEchoClient(plainServer.EndPoint);
        for (var i = 0; i < 5; i++)
        {
            SessionCallInAFrame();
            PlainSocketPingPongInAFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        plain.Dispose();
        host.Dispose();
        libraryServer.Dispose();
        plainServer.Dispose();
    }

    [Benchmark(Baseline = true)]
    public bool PlainSocketPingPongInAFrame() => RunUntilAnswered(plainInFrame);

    [Benchmark]
    public bool SessionCallInAFrame() => RunUntilAnswered(callInFrame);

    private bool RunUntilAnswered(Action work)
    {
        answered = false;
        caller.Next = work;
        do
        {
            host.Runtime.Frame();
        }
        while (!answered);

        return answered;
    }

    private async NetVoid Await(NetTask<IResponse> call)
    {
        await call;
        answered = true;
    }

    /// <summary>Game code: runs the work it is given in its next per-frame update.</summary>
    public sealed class FrameCaller : Component
    {
        public Action? Next;

        protected override void Update()
        {
            var next = Next;
            Next = null;
            next?.Invoke();
        }
    }
}
