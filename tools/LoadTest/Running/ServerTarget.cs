using System.Net;
using GameServers;

namespace LoadTest.Running;

/// <summary>
/// Where the clients log in: the account server at a given address (servers run elsewhere), or
/// local account, realm and gate servers started in this process on a temporary player store.
/// </summary>
public sealed class ServerTarget : IDisposable
{
    private readonly GameServerHost? host;
    private readonly string? folder;

    private ServerTarget(IPEndPoint account, GameServerHost? host, string? folder)
    {
        Account = account;
        this.host = host;
        this.folder = folder;
    }

    public IPEndPoint Account { get; }

    /// <summary>The in-process servers; null when the run talks to servers elsewhere.</summary>
    public GameServerHost? Host => host;

    /// <summary>Servers at <paramref name="account"/>, or in-process ones when it is null (main thread of a running engine).</summary>
    public static ServerTarget Open(IPEndPoint? account)
    {
        if (account is not null)
        {
            return new ServerTarget(account, null, null);
        }

        var folder = Path.Combine(Path.GetTempPath(), "loadtest-" + Guid.NewGuid().ToString("N"));
        var host = GameServerHost.Start(LoadServerOptions.For(folder));
        return new ServerTarget(host.Account.EndPoint, host, folder);
    }

    public void Dispose()
    {
        host?.Dispose();
        if (folder is not null && Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
