/*
 * Walks the login chain from the account server through the realm server to the gate, and checks
 * that bad credentials, tokens and keys are refused along the way. Registering or logging in gives
 * a token, the token gives a realm key, the realm key gives a gate key, and the gate key logs in
 * one gate connection, on which player data can then be requested. The world's helpers open a new
 * connection for each step, so the login travels in the tokens and keys. Expiry is tested by
 * moving a ManualTime clock.
 */
using GameServers.Tests.Harness;
using Net;

namespace GameServers.Tests;

public class LoginChainTests(EngineFixture engine) : EngineTest(engine)
{
    [Fact]
    public void FullChainReachesTheGateAndItsPlayerData() => WithServers(world =>
    {
        var registered = world.Register("alice");
        Assert.Equal(0, registered.Error);
        // IDs start at 10001 in a new data folder, which is why the default name below ends in
        // that number.
        Assert.Equal(10001, registered.AccountId);
        Assert.False(string.IsNullOrEmpty(registered.Token));

        var login = world.LoginAccount("alice");
        Assert.Equal(0, login.Error);
        Assert.Equal(registered.AccountId, login.AccountId);
        Assert.True(login.UnitID > 0);
        // Logging in issues a new token instead of handing back the one from registration.
        Assert.NotEqual(registered.Token, login.Token);

        var realmKey = world.GetRealmKey(login.Token, login.AccountId);
        Assert.Equal(0, realmKey.Error);
        Assert.Equal(world.Host.Realm.Address, realmKey.RealmAddress);
        Assert.Equal(world.Host.Realm.EndPoint, NetworkHelper.ToIPEndPoint(realmKey.RealmAddress!));

        var realm = world.LoginRealm(login.AccountId, realmKey.Realmkey);
        Assert.Equal(0, realm.Error);
        Assert.Equal(world.Host.Gate.Address, realm.GateAddress);

        // The session has to be kept: the login counts for this connection, and the player data is
        // requested on it.
        var (gate, entered) = world.LoginGate(realm.GateSessionKey, login.AccountId, login.UnitID);
        Assert.Equal(0, entered.Error);
        Assert.Equal(login.UnitID, entered.PlayerId);
        Assert.Equal([login.AccountId], world.Host.Gate.OnlineAccounts);

        var data = world.PlayerData(gate);
        Assert.Equal(0, data.Error);
        var info = data.playerInfoData!;
        Assert.Equal("玩家10001", info.playerName);
        Assert.Equal(500, info.coin);
        Assert.Equal(50, info.diamond);
        Assert.Equal(30, info.stamina);
        Assert.Equal(1001, info.curSelectActorID);
        Assert.Equal([1001, 1002, 1003], data.actorDatas.Select(a => a.id));
        Assert.Equal(100101, data.actorDatas[0].curSkinId);
        Assert.Equal(1, data.levelData!.curLevel);
    });

    [Fact]
    public void PingIsAnsweredWithTheServerClockAndKeepsTheSessionAlive() => WithServers(world =>
    {
        var player = world.Enter("pinger");
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var pong = world.Call<G2C_Ping>(player.Gate, new C2G_Ping());
        Assert.InRange(pong.Time, before - 1000, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 1000);

        // The network library's own keep-alive loop against the gate.
        var recalculated = 0;
        player.Gate.ping = new Ping(player.Gate) { OnPingRecalculated = _ => recalculated++ };
        // The callback raises the counter once a round trip has been measured, so frames run until
        // the first ping is answered.
        world.RunUntil(() => recalculated >= 1, "a ping round trip");
        Assert.False(player.Gate.IsDisposed);
    });

    /// <summary>
    /// The rows are a wrong password for a real account, an unknown name with a valid password, and
    /// empty input. Code and message must be the same for them, so that the answer does not reveal
    /// whether a name exists.
    /// </summary>
    [Theory]
    [InlineData("alice", "wrong password")]
    [InlineData("nobody", ServerWorld.Password)]
    [InlineData("", "")]
    public void WrongPasswordOrUnknownAccountIsRefusedAlike(string name, string password) => WithServers(world =>
    {
        world.Register("alice");
        var login = world.LoginAccount(name, password);
        Assert.Equal(ErrorCode.ERR_LoginInfoError, login.Error);
        Assert.Equal("Wrong account name or password.", login.Message);
        Assert.True(string.IsNullOrEmpty(login.Token));
        Assert.Equal(0, login.AccountId);
    });

    [Fact]
    public void ProtocolVersionMismatchIsRefused() => WithServers(world =>
    {
        world.Register("alice");
        var login = world.LoginAccount("alice", protoVersion: world.Options.ProtoVersion + 1);
        Assert.Equal(ErrorCode.ERR_VersionMatchError, login.Error);
        Assert.True(string.IsNullOrEmpty(login.Token));
    });

    /// <summary>
    /// Alice exists by the time the second registration is sent, so the first row collides with
    /// her. A blank is refused in a name but not in a password: the shared one, "correct horse",
    /// contains one.
    /// </summary>
    [Theory]
    [InlineData("alice", ServerWorld.Password, ServerErrorCode.ERR_AccountNameTaken)]
    [InlineData("", ServerWorld.Password, ServerErrorCode.ERR_AccountInfoInvalid)]
    [InlineData("has blank", ServerWorld.Password, ServerErrorCode.ERR_AccountInfoInvalid)]
    [InlineData("bob", "short", ServerErrorCode.ERR_AccountInfoInvalid)]
    public void RegistrationChecksNameAndPassword(string name, string password, int expected) => WithServers(world =>
    {
        Assert.Equal(0, world.Register("alice").Error);
        var second = world.Register(name, password);
        Assert.Equal(expected, second.Error);
        Assert.Equal(0, second.AccountId);
        Assert.True(string.IsNullOrEmpty(second.Token));
    });

    public enum Fault
    {
        Forged,
        Reused,
        /// <summary>
        /// The key itself is good but is sent with mallory's account ID instead of alice's.
        /// </summary>
        OtherAccount,
        Expired,
    }

    /// <summary>
    /// There is no row for a reused token: an account token may be used repeatedly until it
    /// expires, while realm and gate keys are good for one login.
    /// </summary>
    [Theory]
    [InlineData("token", Fault.Forged)]
    [InlineData("token", Fault.OtherAccount)]
    [InlineData("token", Fault.Expired)]
    [InlineData("realm", Fault.Forged)]
    [InlineData("realm", Fault.Reused)]
    [InlineData("realm", Fault.OtherAccount)]
    [InlineData("realm", Fault.Expired)]
    [InlineData("gate", Fault.Forged)]
    [InlineData("gate", Fault.Reused)]
    [InlineData("gate", Fault.OtherAccount)]
    [InlineData("gate", Fault.Expired)]
    public void BadTokensAndKeysAreRefused(string step, Fault fault)
    {
        var time = new ManualTime();
        WithServers(world =>
        {
            var other = world.Register("mallory");
            world.Register("alice");
            var login = world.LoginAccount("alice");
            var accountId = fault == Fault.OtherAccount ? other.AccountId : login.AccountId;

            // Turns a good key into the faulty one just before the call under test. The use
            // callback spends the key and is called only for Reused, so the token step can pass a
            // dummy.
            string? Spoil(string? key, Func<string?, int> use)
            {
                switch (fault)
                {
                    case Fault.Forged:
                        // Another first character: a key that already starts with "A" would stay valid.
                        return (key![0] == 'A' ? "B" : "A") + key[1..];
                    case Fault.Reused:
                        // The first use must succeed, so that the refusal afterwards can only come
                        // from the key being spent.
                        Assert.Equal(0, use(key));
                        return key;
                    case Fault.Expired:
                        // An hour has to cover the configured lifetimes of the token and both
                        // keys; a longer lifetime would leave the key valid here.
                        time.Advance(TimeSpan.FromHours(1));
                        return key;
                    default:
                        return key;
                }
            }

            int error;
            if (step == "token")
            {
                error = world.GetRealmKey(Spoil(login.Token, _ => 0), accountId).Error;
            }
            else
            {
                var realmKey = world.GetRealmKey(login.Token, login.AccountId).Realmkey;
                if (step == "realm")
                {
                    error = world.LoginRealm(accountId, Spoil(realmKey, k => world.LoginRealm(login.AccountId, k).Error)).Error;
                }
                else
                {
                    var gateKey = world.LoginRealm(login.AccountId, realmKey).GateSessionKey;
                    // Account and unit both belong to mallory here, so the pair is consistent and
                    // only the key, issued to alice, does not fit.
                    var unitId = fault == Fault.OtherAccount ? world.LoginAccount("mallory").UnitID : login.UnitID;
                    var spoiled = Spoil(gateKey, k => world.LoginGate(k, login.AccountId, login.UnitID).Reply.Error);
                    error = world.LoginGate(spoiled, accountId, unitId).Reply.Error;
                }
            }

            Assert.Equal(ErrorCode.ERR_LoginInfoError, error);
        }, options => options with { Time = time });
    }

    [Fact]
    public void AccountTokenServesSeveralRealmKeysUntilItExpires()
    {
        var time = new ManualTime();
        WithServers(world =>
        {
            var registered = world.Register("alice");
            Assert.Equal(0, world.GetRealmKey(registered.Token, registered.AccountId).Error);
            Assert.Equal(0, world.GetRealmKey(registered.Token, registered.AccountId).Error);
            // The clock has stood still since registration, so this lands exactly on the end of
            // the lifetime, where the token must already be invalid.
            time.Advance(world.Options.AccountTokenLifetime);
            Assert.Equal(ErrorCode.ERR_LoginInfoError, world.GetRealmKey(registered.Token, registered.AccountId).Error);
        }, options => options with { Time = time });
    }

    [Fact]
    public void GameplayBeforeTheGateLoginIsRefused() => WithServers(world =>
    {
        var gate = world.Connect(world.Host.Gate);
        Assert.Equal(ErrorCode.ERR_LoginInfoError, world.PlayerData(gate).Error);
        Assert.Equal(ErrorCode.ERR_LoginInfoError, world.Call<G2C_StartLevel>(gate, new C2G_StartLevel { levelID = 1 }).Error);
        Assert.Equal(ErrorCode.ERR_LoginInfoError, world.Call<G2C_ChangeName>(gate, new C2G_ChangeName { newName = "x" }).Error);
        Assert.Equal(ErrorCode.ERR_LoginInfoError, world.Call<G2C_GetRankInfo>(gate, new C2G_GetRankInfo()).Error);

        // A refused login leaves the connection open but still without a player; the next request
        // goes over the same one.
        var failedLogin = world.Call<G2C_LoginGameGate>(gate, new C2G_LoginGameGate { Key = "guess", AccountId = 10001 });
        Assert.Equal(ErrorCode.ERR_LoginInfoError, failedLogin.Error);
        Assert.Equal(ErrorCode.ERR_LoginInfoError, world.PlayerData(gate).Error);

        // Once logged in, a request the gate does not serve gets its own code.
        var player = world.Enter("alice");
        // The same request got ERR_LoginInfoError above, so a missing login is reported ahead of
        // an unsupported request.
        Assert.Equal(ServerErrorCode.ERR_NotSupported, world.Call<G2C_GetRankInfo>(player.Gate, new C2G_GetRankInfo()).Error);
    });
}
