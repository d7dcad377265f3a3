using System.Net;
using Engine;
using Net;

namespace GameCodeSurface.Examples;

// <doc:network>
/// <summary>Opens a session to a server, makes one call, and listens for the gate's kick.</summary>
public static class ServerLink
{
    public static string? KickedFor { get; private set; }

    /// <summary>The server's clock as the server answers a ping; a failed call raises <see cref="RpcException"/>.</summary>
    public static async NetTask<long> ServerTimeAsync(NetKcpComponent network, IPEndPoint server)
    {
        // Plain TCP here; for the game's servers pass TlsClientOptions.Pinned(fingerprint) as well.
        var session = network.Create(server);
        MessageHandler.ListenSignal<G2C_KickPlayer>(OnKicked);
        var reply = (G2C_Ping)await session.Call(new C2G_Ping());
        return reply.Time;
    }

    private static void OnKicked(Session session, G2C_KickPlayer kick)
    {
        KickedFor = "踢出：" + kick.Error;
        session.Dispose();
    }

    /// <summary>The network component, made once on a scene object of the game's.</summary>
    public static NetKcpComponent AddTo(GameObject root) =>
        root.GetComponent<NetKcpComponent>() ?? root.AddComponent<NetKcpComponent>();
}
// </doc:network>
