using Net;

namespace Bench.Network;

/// <summary>One call at a time on a host whose frame loop spins until the answer; the waiting allocates nothing of its own.</summary>
internal sealed class SpinningCall
{
    private readonly NetworkBenchHost host;
    private readonly Action<IResponse?> completed;
    private IResponse? response;

    public SpinningCall(NetworkBenchHost host)
    {
        this.host = host;
        completed = r => response = r;
    }

    public IResponse Call(Session session, IRequest request)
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
