using System.Net;
using Net;

namespace LoadTest.Client;

/// <summary>
/// The whole login chain a game client runs (register, account login, realm key, realm, gate),
/// each step on its own connection like the game; returns the logged-in gate session.
/// </summary>
public static class PlayerLogin
{
    public const string Password = "load-test-password";

    /// <summary>
    /// Runs the chain; <paramref name="register"/> false logs in to an account made earlier. With
    /// <paramref name="tls"/> every connection is made over TLS, checked as it says.
    /// </summary>
    /// <exception cref="LoginFailedException">A server refused a step.</exception>
    /// <exception cref="RpcException">A connection failed.</exception>
    public static async NetTask<Session> EnterAsync(NetKcpComponent client, IPEndPoint account, string name, int serverId, int protoVersion, bool register = true, TlsClientOptions? tls = null)
    {
        if (register)
        {
            var registered = (A2C_RegisterAccount)await CallOnce(client, account, tls, new C2A_RegisterAccount { AccountName = name, Password = Password });
            Check("register", registered.Error, registered.Message);
        }

        var login = (A2C_LoginAccount)await CallOnce(client, account, tls, new C2A_LoginAccount
        {
            AccountName = name,
            Password = Password,
            protoVersion = protoVersion,
            version = "1.0.1.0",
        });
        Check("account login", login.Error, login.Message);

        var realmKey = (A2C_GetRealmkey)await CallOnce(client, account, tls, new C2A_GetRealmkey { Token = login.Token, AccountId = login.AccountId, ServerId = serverId });
        Check("realm key", realmKey.Error, realmKey.Message);

        var realm = (R2C_LoginRealm)await CallOnce(client, NetworkHelper.ToIPEndPoint(realmKey.RealmAddress!), tls, new C2R_LoginRealm
        {
            AccountId = login.AccountId,
            RealmTokenKey = realmKey.Realmkey,
        });
        Check("realm login", realm.Error, realm.Message);

        var gate = client.Create(NetworkHelper.ToIPEndPoint(realm.GateAddress!), tls);
        var entered = (G2C_LoginGameGate)await gate.Call(new C2G_LoginGameGate { Key = realm.GateSessionKey, AccountId = login.AccountId, UnitId = login.UnitID });
        if (entered.Error != 0)
        {
            gate.Dispose();
            Check("gate login", entered.Error, entered.Message);
        }

        return gate;
    }

    private static async NetTask<IResponse> CallOnce(NetKcpComponent client, IPEndPoint address, TlsClientOptions? tls, IRequest request)
    {
        var session = client.Create(address, tls);
        try
        {
            return await session.Call(request);
        }
        finally
        {
            session.Dispose();
        }
    }

    private static void Check(string step, int error, string? message)
    {
        if (error != 0)
        {
            throw new LoginFailedException(step, error, message);
        }
    }
}
