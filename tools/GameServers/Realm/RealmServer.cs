/*
 * Registers a single synchronous handler that trades a realm key for a gate key; the base class
 * listens, routes requests to it by type and sends back what it returns.
 */
using System.Net;
using Engine;
using GameServers.Hosting;
using GameServers.Network;
using Net;

namespace GameServers.Realm;

/// <summary>The realm server: turns a valid realm key into a gate key and the gate's address.</summary>
public sealed class RealmServer : GameServer
{
    private readonly ServerContext context;

    internal RealmServer(ServerContext context, GameObject root, IPEndPoint bind)
        : base("realm", root, bind, context.Options.Time, context.Options.Connections, context.Tls)
    {
        this.context = context;
        On<C2R_LoginRealm>(LoginRealm);
    }

    private IResponse LoginRealm(Session session, C2R_LoginRealm request)
    {
        // Redeeming comes first, so a single-use key is spent even when the account id is wrong or
        // the store no longer has the account.
        if (!context.RealmKeys.TryRedeem(request.RealmTokenKey, request.AccountId) || !context.Store.Exists(request.AccountId))
        {
            return Refuse(request, ServerErrorCode.ERR_LoginInfoError, "The realm key is unknown, expired, used or not this account's.");
        }

        return new R2C_LoginRealm
        {
            GateSessionKey = context.GateKeys.Issue(request.AccountId),
            GateAddress = context.GateAddress,
        };
    }
}
