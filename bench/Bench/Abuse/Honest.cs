/*
 * Plays a normal player and times what that player would notice. Register creates the account once
 * and must come before Measure, which logs in with the same name and password. Measure runs Chain
 * five times, going from the account server to the realm and on to the gate, where each reply
 * supplies the address and key for the next step. The gate connection of the last chain then
 * carries the pings.
 */
using System.Diagnostics;
using System.Net;
using Net;

namespace Bench.Abuse;

/// <summary>The honest player on 127.0.0.1: the login chain, then pings on the gate.</summary>
internal static class Honest
{
    private const string Name = "honest";
    private const string Password = "correct horse";

    /// <summary>
    /// The times are medians in milliseconds and NaN when nothing was measured; failed chains
    /// appear only in their count.
    /// </summary>
    public sealed record Figures(double ChainMs, int ChainFailures, double PingMedianMs);

    public static void Register(IPEndPoint account)
    {
        using var client = new WireClient(account, "127.0.0.1");
        client.Call<A2C_RegisterAccount>(new C2A_RegisterAccount { AccountName = Name, Password = Password });
    }

    /// <summary>Five login chains (median time), then 200 pings on the last gate connection (median).</summary>
    public static Figures Measure(IPEndPoint account)
    {
        var chains = new List<double>();
        var failures = 0;
        WireClient? gate = null;
        for (var i = 0; i < 5; i++)
        {
            // The previous gate connection is closed before the clock starts, so its closing is
            // not part of the chain time.
            gate?.Dispose();
            var watch = Stopwatch.StartNew();
            try
            {
                gate = Chain(account);
                // Reached only by a complete chain. A refusal, a closed connection or a timeout
                // goes to the catch and leaves no time behind.
                chains.Add(watch.Elapsed.TotalMilliseconds);
            }
            catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or InvalidOperationException)
            {
                // Drops the client already disposed above. If the fifth chain is the one that
                // fails, no pings are sent and their median is NaN.
                gate = null;
                failures++;
            }
        }

        var pings = new List<double>();
        if (gate is not null)
        {
            for (var i = 0; i < 200; i++)
            {
                var watch = Stopwatch.StartNew();
                gate.Call<G2C_Ping>(new C2G_Ping());
                pings.Add(watch.Elapsed.TotalMilliseconds);
            }

            gate.Dispose();
        }

        return new Figures(Median(chains), failures, Median(pings));
    }

    /// <summary>
    /// Returns the gate connection open, and the caller must dispose it. The account and realm
    /// connections are closed as soon as their replies are in.
    /// </summary>
    private static WireClient Chain(IPEndPoint account)
    {
        A2C_LoginAccount login;
        A2C_GetRealmkey realmKey;
        using (var a = new WireClient(account, "127.0.0.1"))
        {
            login = a.Call<A2C_LoginAccount>(new C2A_LoginAccount { AccountName = Name, Password = Password, protoVersion = 1, version = "1.0.1.0" });
            Check(login.Error, login.Message);
            realmKey = a.Call<A2C_GetRealmkey>(new C2A_GetRealmkey { Token = login.Token, AccountId = login.AccountId, ServerId = 1 });
            Check(realmKey.Error, realmKey.Message);
        }

        R2C_LoginRealm realm;
        using (var r = new WireClient(IPEndPoint.Parse(realmKey.RealmAddress!), "127.0.0.1"))
        {
            realm = r.Call<R2C_LoginRealm>(new C2R_LoginRealm { AccountId = login.AccountId, RealmTokenKey = realmKey.Realmkey });
            Check(realm.Error, realm.Message);
        }

        var gate = new WireClient(IPEndPoint.Parse(realm.GateAddress!), "127.0.0.1");
        var entered = gate.Call<G2C_LoginGameGate>(new C2G_LoginGameGate { Key = realm.GateSessionKey, AccountId = login.AccountId, UnitId = login.UnitID });
        Check(entered.Error, entered.Message);
        return gate;
    }

    /// <summary>
    /// Turns a non-zero error code in a reply into the exception that Measure counts as a failed
    /// chain.
    /// </summary>
    private static void Check(int error, string? message)
    {
        if (error != 0)
        {
            throw new InvalidOperationException($"refused {error}: {message}");
        }
    }

    private static double Median(List<double> values)
    {
        if (values.Count == 0)
        {
            return double.NaN;
        }

        // Sorts the caller's list in place and takes the upper middle for even counts: index 2 of
        // 5 chains, index 100 of 200 pings.
        values.Sort();
        return values[values.Count / 2];
    }
}
