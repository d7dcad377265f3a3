using System.Net;
using Engine;
using GameServers.Gate;
using GameServers.Hosting;
using GameServers.Network;
using Net;

namespace GameServers.Account;

/// <summary>
/// The account server: registers accounts, logs them in (checking the protocol version and the
/// password) and hands out realm keys for a valid account token.
/// </summary>
public sealed class AccountServer : GameServer
{
    private readonly ServerContext context;
    private long lastSweep;

    internal AccountServer(ServerContext context, GameObject root, IPEndPoint bind)
        : base("account", root, bind, context.Options.Time, context.Options.Connections, context.Tls)
    {
        this.context = context;
        OnAsync<C2A_RegisterAccount>(Register);
        OnAsync<C2A_LoginAccount>(Login);
        On<C2A_GetRealmkey>(GetRealmkey);
    }

    internal override void Tick()
    {
        if (Now - lastSweep < 10_000)
        {
            return;
        }

        lastSweep = Now;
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
        var name = request.AccountName;
        var password = request.Password;
        if ((AccountRules.CheckName(name) ?? AccountRules.CheckPassword(password)) is { } invalid)
        {
            return Refuse(request, ServerErrorCode.ERR_AccountInfoInvalid, invalid);
        }

        if (context.Store.FindByName(name!) is not null)
        {
            return Taken(request);
        }

        // Hashing takes tens of milliseconds: off the main thread, so the frame loop keeps its pace.
        var hash = await Task.Run(() => context.Hasher.Hash(password!));
        if (IsStopped)
        {
            // A new host may own the store file by now; this one must not write it.
            return Refuse(request, ServerErrorCode.ERR_LoginInfoError, "The server stopped.");
        }

        if (context.Store.FindByName(name!) is not null)
        {
            return Taken(request);
        }

        var account = context.Store.Create(name!, hash, context.Now, StartingPlayer.Create(context.Options, context.Now));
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

        var account = request.AccountName is { } name ? context.Store.FindByName(name) : null;
        var password = request.Password ?? string.Empty;
        var stored = account?.Password;

        // An unknown name costs a full hash too, so timing does not tell which names exist.
        var matches = await Task.Run(() => context.Hasher.Verify(password, stored));
        if (!matches || account is null)
        {
            EngineLog.Info($"account server: refused a login from {session.RemoteAddress}");
            return Refuse(request, ServerErrorCode.ERR_LoginInfoError, "Wrong account name or password.");
        }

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
        if (!context.AccountTokens.TryRedeem(request.Token, request.AccountId) || context.Store.Find(request.AccountId) is null)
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
}
