using System.Net;
using Engine;
using GameServers.Gate;
using GameServers.Hosting;
using GameServers.Network;
using GameServers.Storage;
using Net;

namespace GameServers.Account;

/// <summary>
/// The account server: registers accounts, logs them in (checking the protocol version and the
/// password) and hands out realm keys for a valid account token. Failed logins lock a name or an
/// address out for a while; registrations per address and password hashing in flight are bounded.
/// </summary>
public sealed class AccountServer : GameServer
{
    private readonly ServerContext context;
    private readonly List<(Session Session, long CloseAt)> closing = [];
    private long lastSweep;

    internal AccountServer(ServerContext context, GameObject root, IPEndPoint bind)
        : base("account", root, bind, context.Options.Time, context.Options.Connections, context.Tls)
    {
        this.context = context;
        OnAsync<C2A_RegisterAccount>(Register);
        OnAsync<C2A_LoginAccount>(Login);
        On<C2A_GetRealmkey>(GetRealmkey);
    }

    /// <summary>
    /// Sends <c>A2C_Disconnect</c> with <paramref name="reason"/> on every open connection (for example
    /// before maintenance) and closes them after <see cref="GameServerOptions.KickCloseDelay"/>.
    /// Main thread only. Returns how many connections were told.
    /// </summary>
    public int DisconnectAll(int reason)
    {
        var sessions = OpenSessions();
        var closeAt = Now + (long)context.Options.KickCloseDelay.TotalMilliseconds;
        foreach (var session in sessions)
        {
            Push(session, new A2C_Disconnect { Error = reason });
            closing.Add((session, closeAt));
        }

        EngineLog.Info($"account server: disconnected {sessions.Count} connection(s) (reason {reason})");
        return sessions.Count;
    }

    internal override void Tick()
    {
        var now = Now;
        for (var i = closing.Count - 1; i >= 0; i--)
        {
            if (closing[i].CloseAt <= now || closing[i].Session.IsDisposed)
            {
                closing[i].Session.Dispose();
                closing.RemoveAt(i);
            }
        }

        if (now - lastSweep < 10_000)
        {
            return;
        }

        lastSweep = now;
        context.AccountTokens.Sweep();
        context.RealmKeys.Sweep();
    }

    private protected override void OnMessage(Session session, object message)
    {
        if (message is C2A_DataReport)
        {
            // Reports are accepted and not kept: the local servers have no analytics.
            return;
        }

        base.OnMessage(session, message);
    }

    private async ValueTask<IResponse> Register(Session session, C2A_RegisterAccount request)
    {
        var address = AddressOf(session);
        if (AccountRules.NormalizeName(request.AccountName, out var invalidName) is not { } name)
        {
            return Refuse(request, ServerErrorCode.ERR_AccountInfoInvalid, invalidName);
        }

        var password = request.Password;
        if (AccountRules.CheckPassword(password) is { } invalid)
        {
            return Refuse(request, ServerErrorCode.ERR_AccountInfoInvalid, invalid);
        }

        if (!context.Registrations.Allows(address))
        {
            LogLimiter.Peers.Write(LogLevel.Info, "refused registration " + address, address, static from => $"account server: refused a registration from {from} (too many)");
            return Refuse(request, ServerErrorCode.ERR_TooManyRequests, "Too many registrations from this address; try again later.");
        }

        if (context.Store.FindByName(name) is not null)
        {
            return Taken(request);
        }

        // Hashing takes tens of milliseconds: off the main thread, so the frame loop keeps its pace.
        var (admitted, hash) = await context.Hashing.TryRun(address, () => context.Hasher.Hash(password!));
        if (!admitted)
        {
            return Busy(request);
        }

        if (IsStopped)
        {
            // A new host may own the store by now; this one must not write it.
            return Refuse(request, ServerErrorCode.ERR_LoginInfoError, "The server stopped.");
        }

        if (context.Store.FindByName(name) is not null)
        {
            return Taken(request);
        }

        if (!context.Registrations.Allows(address))
        {
            return Refuse(request, ServerErrorCode.ERR_TooManyRequests, "Too many registrations from this address; try again later.");
        }

        AccountRecord account;
        try
        {
            account = context.Store.Create(name, hash, context.Now, StartingPlayer.Create(context.Options, context.Now));
        }
        catch (StoreUnavailableException e)
        {
            EngineLog.Error($"account server: a registration was not saved: {e.Message}");
            return Refuse(request, ServerErrorCode.ERR_SaveFailed, "The server could not save the new account; try again later.");
        }

        context.Registrations.Count(address);
        EngineLog.Info($"account server: registered account {account.AccountId}");
        return new A2C_RegisterAccount
        {
            AccountId = account.AccountId,
            Token = context.AccountTokens.Issue(account.AccountId),
        };
    }

    private async ValueTask<IResponse> Login(Session session, C2A_LoginAccount request)
    {
        if (request.protoVersion != context.Options.ProtoVersion)
        {
            return Refuse(request, ServerErrorCode.ERR_VersionMatchError,
                $"Protocol version {request.protoVersion} is not the server's {context.Options.ProtoVersion}.");
        }

        var address = AddressOf(session);
        // A name that could never be registered is looked up as itself, so it fails like any unknown name.
        var name = AccountRules.NormalizeName(request.AccountName, out _) ?? request.AccountName ?? string.Empty;
        var throttleKey = name.Length > AccountRules.MaxNameLength * 4 ? name[..(AccountRules.MaxNameLength * 4)] : name;
        if (context.Logins.IsLocked(throttleKey, address))
        {
            return LockedOut(request);
        }

        var account = context.Store.FindByName(name);
        var password = request.Password ?? string.Empty;
        if (password.Length > AccountRules.MaxPasswordLength)
        {
            password = string.Empty;
        }

        // An unknown name costs a full hash too, so timing does not tell which names exist.
        var (admitted, matches) = await context.Hashing.TryRun(address, () => context.Hasher.Verify(password, account?.Password));
        if (!admitted)
        {
            return Busy(request);
        }

        if (IsStopped)
        {
            return Refuse(request, ServerErrorCode.ERR_LoginInfoError, "The server stopped.");
        }

        if (!matches || account is null)
        {
            context.Logins.Failed(throttleKey, address);
            LogLimiter.Peers.Write(LogLevel.Info, "refused login " + address, session.RemoteAddress, static remote => $"account server: refused a login from {remote}");
            return context.Logins.IsLocked(throttleKey, address)
                ? LockedOut(request)
                : Refuse(request, ServerErrorCode.ERR_LoginInfoError, "Wrong account name or password.");
        }

        context.Logins.Succeeded(throttleKey, address);
        EngineLog.Info($"account server: account {account.AccountId} logged in");
        return new A2C_LoginAccount
        {
            AccountId = account.AccountId,
            UnitID = account.UnitId,
            Token = context.AccountTokens.Issue(account.AccountId),
        };
    }

    private IResponse GetRealmkey(Session session, C2A_GetRealmkey request)
    {
        if (!context.AccountTokens.TryRedeem(request.Token, request.AccountId) || !context.Store.Exists(request.AccountId))
        {
            return Refuse(request, ServerErrorCode.ERR_LoginInfoError, "The account token is unknown, expired or not this account's.");
        }

        if (request.ServerId != context.Options.ServerId)
        {
            return Refuse(request, ServerErrorCode.ERR_RequestInvalid, $"There is no zone {request.ServerId}.");
        }

        return new A2C_GetRealmkey
        {
            Realmkey = context.RealmKeys.Issue(request.AccountId),
            RealmAddress = context.RealmAddress,
        };
    }

    private static IResponse Taken(IRequest request) =>
        Refuse(request, ServerErrorCode.ERR_AccountNameTaken, "The account name is taken.");

    private static IResponse Busy(IRequest request) =>
        Refuse(request, ServerErrorCode.ERR_TooManyRequests, "Too many logins at once; try again in a moment.");

    // Says no time: a guesser must not learn when to come back.
    private static IResponse LockedOut(IRequest request) =>
        Refuse(request, ServerErrorCode.ERR_LoginInfoError, "Too many failed logins; try again later.");
}
