using System.Net;
using GameServers;
using Net;

namespace LoadTest.Running;

/// <summary>
/// Where the clients log in: the account server at a given address (servers run elsewhere), or
/// local account, realm and gate servers started in this process on a temporary player store.
/// </summary>
public sealed class ServerTarget : IDisposable
{
    private readonly GameServerHost? host;
    private readonly string? folder;

    private ServerTarget(IPEndPoint account, TlsClientOptions? clientTls, GameServerHost? host, string? folder)
    {
        Account = account;
        ClientTls = clientTls;
        this.host = host;
        this.folder = folder;
    }

    public IPEndPoint Account { get; }

    /// <summary>How clients check the servers over TLS; null for plain TCP.</summary>
    public TlsClientOptions? ClientTls { get; }

    /// <summary>The in-process servers; null when the run talks to servers elsewhere.</summary>
    public GameServerHost? Host => host;

    /// <summary>
    /// Servers at <paramref name="account"/>, or in-process ones when it is null (main thread of a
    /// running engine); <paramref name="tls"/> as <see cref="LoadOptions.Tls"/>.
    /// </summary>
    /// <exception cref="ArgumentException">A fingerprint for in-process servers (they make their own certificate).</exception>
    /// <exception cref="FormatException"><paramref name="tls"/> is neither "on" nor a fingerprint.</exception>
    public static ServerTarget Open(IPEndPoint? account, string? tls = null)
    {
        var on = string.Equals(tls, "on", StringComparison.OrdinalIgnoreCase);
        if (account is not null)
        {
            var clientTls = tls is null ? null : on ? TlsClientOptions.SystemTrust : TlsClientOptions.Pinned(tls);
            return new ServerTarget(account, clientTls, null, null);
        }

        if (tls is not null && !on)
        {
            throw new ArgumentException("--tls with a fingerprint names the certificate of servers elsewhere (--account); in-process servers take --tls on.");
        }

        var folder = Path.Combine(Path.GetTempPath(), "loadtest-" + Guid.NewGuid().ToString("N"));
        var host = GameServerHost.Start(LoadServerOptions.For(folder) with { Tls = on });
        var pinned = host.TlsFingerprint is { } fingerprint ? TlsClientOptions.Pinned(fingerprint) : null;
        return new ServerTarget(host.Account.EndPoint, pinned, host, folder);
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
