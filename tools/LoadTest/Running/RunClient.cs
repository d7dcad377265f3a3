using Engine;
using LoadTest.Client;
using LoadTest.Measuring;
using Net;

namespace LoadTest.Running;

/// <summary>
/// The clients' side of a load or soak run: responses counted by the counting dispatcher, warnings
/// and errors counted from the log, the servers to log in to, and a client component on a scene
/// object of its own. Main thread only; dispose at the end of the run.
/// </summary>
internal sealed class RunClient : IDisposable
{
    private readonly GameObject clientObject;

    private RunClient(LogCounter log, ServerTarget target, GameObject clientObject, NetKcpComponent client)
    {
        Log = log;
        Target = target;
        this.clientObject = clientObject;
        Client = client;
    }

    public LogCounter Log { get; }

    public ServerTarget Target { get; }

    public NetKcpComponent Client { get; }

    public static RunClient Open(string name, System.Net.IPEndPoint? account, string? tls)
    {
        CountingDispatcher.Register();
        var log = new LogCounter();
        ServerTarget? target = null;
        GameObject? clientObject = null;
        try
        {
            target = ServerTarget.Open(account, tls);
            clientObject = new GameObject(name);
            var client = clientObject.AddComponent<NetKcpComponent>();
            client.Init(CountingDispatcher.DispatcherType);
            return new RunClient(log, target, clientObject, client);
        }
        catch
        {
            if (clientObject is { IsAlive: true })
            {
                clientObject.Destroy();
            }

            target?.Dispose();
            log.Dispose();
            throw;
        }
    }

    /// <summary>Destroys the client component, which closes its sessions.</summary>
    public void CloseClients()
    {
        if (clientObject.IsAlive)
        {
            clientObject.Destroy();
        }
    }

    public void Dispose()
    {
        CloseClients();
        Target.Dispose();
        Log.Dispose();
    }
}
