/*
 * Keeps track of which player is behind which connection and applies that player's requests to the
 * stored account. A login enters a connection in both bySession and byAccount; gameplay handlers
 * then run through Gameplay, which requires that login, and Change, which undoes a request whose
 * save failed. Handlers check everything first, then alter the account in memory, then save it.
 * Kick and Drop take a connection out of both maps at once, while its session stays open in the
 * closing list until Tick disposes it.
 */
using System.Net;
using Engine;
using GameServers.Hosting;
using GameServers.Limits;
using GameServers.Network;
using GameServers.Storage;
using Net;

namespace GameServers.Gate;

/// <summary>
/// The gate server: logs a connection in with a gate key, then serves the player's data and the
/// lobby and level requests over it, and can kick a player (<see cref="Kick"/>). Every gameplay
/// request on a connection that has not logged in is answered with <see cref="ServerErrorCode.ERR_LoginInfoError"/>.
/// </summary>
public sealed class GateServer : GameServer
{
    /// <summary>
    /// The highest experience a client may report when it finishes a level; FinishLevel stores the
    /// reported value itself, so this range is its only bound.
    /// </summary>
    private const int MaxExp = 1_000_000;

    private readonly ServerContext context;
    /// <summary>
    /// Keyed by session id; the test of whether a session is logged in starts here.
    /// </summary>
    private readonly Dictionary<long, GateConnection> bySession = [];
    /// <summary>
    /// Keyed by account id, with one connection per account: Login kicks the earlier one before it
    /// adds its own.
    /// </summary>
    private readonly Dictionary<long, GateConnection> byAccount = [];
    /// <summary>
    /// Sessions already logged out and told why, kept open until CloseAt so that the message has
    /// time to leave.
    /// </summary>
    private readonly List<(Session Session, long CloseAt)> closing = [];
    /// <summary>
    /// A copy to loop over, since Kick and Drop remove from the maps and would break an enumeration
    /// of them. KickAll and Tick share it and clear it first, so nothing called from their loops
    /// may refill it.
    /// </summary>
    private readonly List<GateConnection> scratch = [];
    private long lastSweep;

    internal GateServer(ServerContext context, GameObject root, IPEndPoint bind)
        : base("gate", root, bind, context.Options.Time, context.Options.Connections, context.Tls)
    {
        this.context = context;
        // Login and ping are the two requests served without a login; those registered through
        // Gameplay are refused until there is one.
        On<C2G_LoginGameGate>(Login);
        On<C2G_Ping>((_, _) => new G2C_Ping { Time = Now });
        Gameplay<C2G_RequestPlayerData>(RequestPlayerData);
        Gameplay<C2G_UpdatePlayerStamina>(UpdateStamina);
        Gameplay<C2G_StartLevel>(StartLevel);
        Gameplay<C2G_FinishLevel>(FinishLevel);
        Gameplay<C2G_ChangeName>(ChangeName);
        Gameplay<C2G_ChangeHeadInfo>(ChangeHead);
        Gameplay<C2G_ChangeSelectActor>(ChangeSelectActor);
        Gameplay<C2G_RequestTriggerTutorial>(TriggerTutorial);
    }

    /// <summary>Ids of the accounts logged in to the gate now.</summary>
    public IReadOnlyCollection<long> OnlineAccounts => byAccount.Keys;

    private GameRules Rules => context.Options.Rules;

    /// <summary>
    /// Sends <c>G2C_KickPlayer</c> with <paramref name="reason"/> to the account's gate connection,
    /// logs the connection out at once and closes it after <see cref="GameServerOptions.KickCloseDelay"/>.
    /// Main thread only. False when the account is not logged in.
    /// </summary>
    public bool Kick(long accountId, int reason = ServerErrorCode.ERR_KickedByServer)
    {
        if (!byAccount.TryGetValue(accountId, out var connection))
        {
            return false;
        }

        // Logged out before the message is pushed, so a gameplay request that arrives during the
        // closing delay is already refused.
        Drop(connection);
        Push(connection.Session, new G2C_KickPlayer { Error = reason });
        closing.Add((connection.Session, Now + (long)context.Options.KickCloseDelay.TotalMilliseconds));
        EngineLog.Info($"gate server: kicked account {accountId} (reason {reason})");
        return true;
    }

    /// <summary>Kicks every logged-in player; returns how many.</summary>
    public int KickAll(int reason = ServerErrorCode.ERR_KickedByServer)
    {
        scratch.Clear();
        scratch.AddRange(byAccount.Values);
        foreach (var connection in scratch)
        {
            Kick(connection.Account.AccountId, reason);
        }

        return scratch.Count;
    }

    /// <summary>
    /// Collects the connections to end, ends them, closes the sessions whose delay has run out, and
    /// now and then sweeps the gate keys.
    /// </summary>
    internal override void Tick()
    {
        var now = Now;
        scratch.Clear();
        foreach (var connection in bySession.Values)
        {
            // Without a KickAfterLogin setting there is no time limit, and only connections whose
            // session is gone are collected.
            if (connection.Session.IsDisposed
                || (context.Options.KickAfterLogin is { } after && now - connection.LoggedInAt >= (long)after.TotalMilliseconds))
            {
                scratch.Add(connection);
            }
        }

        foreach (var connection in scratch)
        {
            // A dead session can receive no message, so it is just forgotten; a live one is told
            // and closed later.
            if (connection.Session.IsDisposed)
            {
                Drop(connection);
            }
            else
            {
                Kick(connection.Account.AccountId);
            }
        }

        // Runs backwards so that RemoveAt does not shift entries still to be visited. A kick at
        // 5000 with a delay of 500 ms is closed by the first tick at 5500 or later.
        for (var i = closing.Count - 1; i >= 0; i--)
        {
            if (closing[i].CloseAt <= now || closing[i].Session.IsDisposed)
            {
                closing[i].Session.Dispose();
                closing.RemoveAt(i);
            }
        }

        // Now is in milliseconds, so sweeps are at least 10 seconds apart.
        if (now - lastSweep >= 10_000)
        {
            lastSweep = now;
            context.GateKeys.Sweep();
        }
    }

    /// <summary>
    /// A request without a handler gets the same login refusal as gameplay does while nobody is
    /// logged in; only after a login does the base class answer it.
    /// </summary>
    private protected override IResponse Unhandled(Session session, IRequest request) =>
        LoggedIn(session) is null ? NotLoggedIn(request) : base.Unhandled(session, request);

    private static IResponse NotLoggedIn(IRequest request) =>
        Refuse(request, ServerErrorCode.ERR_LoginInfoError, "Log in to the gate first.");

    private static IResponse Invalid(IRequest request, string why) => Refuse(request, ServerErrorCode.ERR_RequestInvalid, why);

    /// <summary>
    /// Looks the connection up again for each request, so a handler always gets a logged-in one and
    /// a kick takes effect with the next request.
    /// </summary>
    private void Gameplay<TRequest>(Func<GateConnection, TRequest, IResponse> handler)
        where TRequest : class, IRequest =>
        On<TRequest>((session, request) => LoggedIn(session) is { } connection ? Change(connection, request, handler) : NotLoggedIn(request));

    /// <summary>Runs a gameplay request; when its save fails the player is told, and the account goes back to what the store holds.</summary>
    private IResponse Change<TRequest>(GateConnection connection, TRequest request, Func<GateConnection, TRequest, IResponse> handler)
        where TRequest : class, IRequest
    {
        // Remembered because StartLevel and FinishLevel change it before they save, and it is not
        // part of the account record that gets reloaded.
        var activeLevel = connection.ActiveLevel;
        try
        {
            return handler(connection, request);
        }
        catch (StoreUnavailableException e)
        {
            EngineLog.Error($"gate server: {request.GetType().Name} of account {connection.Account.AccountId} not saved: {e.Message}");
            connection.ActiveLevel = activeLevel;
            try
            {
                // Handlers alter the record before saving, so after a failure it holds changes
                // that were never stored. Replacing the whole record undoes them whichever handler
                // ran.
                connection.Account = context.Store.Find(connection.Account.AccountId) ?? connection.Account;
            }
            catch (Exception reload) when (reload is Microsoft.Data.Sqlite.SqliteException or IOException)
            {
                // What this connection holds can no longer be matched with the store: it ends, told why.
                Kick(connection.Account.AccountId, ServerErrorCode.ERR_SaveFailed);
            }

            // Also returned after the kick above, which only schedules the close of the session.
            return Refuse(request, ServerErrorCode.ERR_SaveFailed, "The server could not save this change, so it was not made; try again later.");
        }
    }

    /// <summary>
    /// A disposed session counts as logged out even before the next Tick removes its entry.
    /// </summary>
    private GateConnection? LoggedIn(Session session) =>
        bySession.TryGetValue(session.Id, out var connection) && !session.IsDisposed ? connection : null;

    private void Drop(GateConnection connection)
    {
        bySession.Remove(connection.Session.Id);
        // The account's entry is removed only while it still points to this very connection, so
        // dropping an old connection cannot log out a newer one of the same account. Calling this
        // twice does no harm for the same reason.
        if (byAccount.TryGetValue(connection.Account.AccountId, out var current) && current == connection)
        {
            byAccount.Remove(connection.Account.AccountId);
        }
    }

    private IResponse Login(Session session, C2G_LoginGameGate request)
    {
        if (LoggedIn(session) is not null)
        {
            return Refuse(request, ServerErrorCode.ERR_LoginInfoError, "This connection is logged in already.");
        }

        // The store is asked only when the key is accepted for this account. The unit id must
        // match as well, and the client gets the same refusal whichever check failed.
        var redeemed = context.GateKeys.TryRedeem(request.Key, request.AccountId);
        var account = redeemed ? context.Store.Find(request.AccountId) : null;
        if (account is null || account.UnitId != request.UnitId)
        {
            LogLimiter.Peers.Write(LogLevel.Info, "refused gate login " + AddressOf(session), session.RemoteAddress, static remote => $"gate server: refused a login from {remote}");
            return Refuse(request, ServerErrorCode.ERR_LoginInfoError, "The gate key is unknown, expired, used or not this account's.");
        }

        // Has to come before the new entries are added: Kick finds its target by account id and
        // would otherwise throw out the connection now logging in.
        if (byAccount.ContainsKey(account.AccountId))
        {
            Kick(account.AccountId, ServerErrorCode.ERR_KickedByOtherLogin);
        }

        var connection = new GateConnection(session, account, Now);
        bySession[session.Id] = connection;
        byAccount[account.AccountId] = connection;
        EngineLog.Info($"gate server: account {account.AccountId} entered");
        return new G2C_LoginGameGate { PlayerId = account.UnitId };
    }

    /// <summary>
    /// Stamina is brought up to date first, so this read can write to the store, and a failed save
    /// is answered by Change.
    /// </summary>
    private IResponse RequestPlayerData(GateConnection connection, C2G_RequestPlayerData request)
    {
        RecoverStamina(connection.Account);
        return PlayerData.ToMessage(connection.Account);
    }

    private IResponse UpdateStamina(GateConnection connection, C2G_UpdatePlayerStamina request)
    {
        var player = connection.Account.Player;
        RecoverStamina(connection.Account);
        // Read after the recovery, which changes this same player object. Nothing in the request
        // is used; the reply carries the server's own values.
        return new G2C_UpdatePlayerStamina { stamina = player.Stamina, startRecoverStaminaTime = player.StaminaRecoverFrom };
    }

    private IResponse StartLevel(GateConnection connection, C2G_StartLevel request)
    {
        var player = connection.Account.Player;
        if (request.levelID < 1)
        {
            return Invalid(request, $"There is no level {request.levelID}.");
        }

        // Current is the highest level open to the player, and lower ones can be replayed: with
        // Current at 7, levels 1 to 7 may start and 8 is refused.
        if (request.levelID > player.Level.Current)
        {
            return Refuse(request, ServerErrorCode.ERR_LevelLocked, $"Level {request.levelID} is not unlocked yet.");
        }

        // Comes last of the checks because success takes the stamina; a refusal above costs the
        // player nothing.
        if (!Stamina.TrySpend(player, Rules, Rules.LevelStaminaCost, Now))
        {
            return Refuse(request, ServerErrorCode.ERR_NotEnoughStamina, $"Starting a level costs {Rules.LevelStaminaCost} stamina.");
        }

        // A new start abandons a run still open; its stamina stays spent.
        connection.ActiveLevel = request.levelID;
        // Stores the spent stamina. If this throws, Change puts back both the account and the
        // previously open level.
        context.Store.Save(connection.Account);
        return new G2C_StartLevel { curExp = player.Level.Exp };
    }

    private IResponse FinishLevel(GateConnection connection, C2G_FinishLevel request)
    {
        var player = connection.Account.Player;
        // The test for 0 is needed on its own: a request for level 0 would otherwise equal the
        // "none open" value and pass.
        if (connection.ActiveLevel == 0 || connection.ActiveLevel != request.levelID)
        {
            return Refuse(request, ServerErrorCode.ERR_LevelNotStarted, $"Level {request.levelID} was not started.");
        }

        // The two lists are read in parallel by index, so differing lengths would leave an id
        // without an amount or run past the end.
        if (request.usePropIDs.Count != request.usePropNums.Count)
        {
            return Invalid(request, "usePropIDs and usePropNums differ in length.");
        }

        if (request.usePropIDs.Count > Rules.MaxListLength)
        {
            return Invalid(request, $"At most {Rules.MaxListLength} props are used in one level.");
        }

        if (request.curExp is < 0 or > MaxExp)
        {
            return Invalid(request, $"Experience {request.curExp} is out of range.");
        }

        // Amounts are added up per prop before they are compared with what is held. A player with
        // 3 of a prop who sends it twice with 2 each would pass entry by entry, but the total of 4
        // is refused.
        var used = new Dictionary<int, int>();
        for (var i = 0; i < request.usePropIDs.Count; i++)
        {
            var amount = request.usePropNums[i];
            // Subtracting a negative amount would hand out props.
            if (amount < 0)
            {
                return Invalid(request, $"A negative amount of prop {request.usePropIDs[i]}.");
            }

            // Summed wide: amounts that add up past int's range are a refusal, not a fault.
            var total = (long)used.GetValueOrDefault(request.usePropIDs[i]) + amount;
            // Two entries of 2,000,000,000 make 4,000,000,000, which a long holds and an int does
            // not; the cast below is exact only because of this check.
            if (total > int.MaxValue)
            {
                return Invalid(request, $"The amounts of prop {request.usePropIDs[i]} add up beyond {int.MaxValue}.");
            }

            used[request.usePropIDs[i]] = (int)total;
        }

        // All props are checked before the first one is taken, so a refusal leaves the player
        // unchanged. A prop not held counts as 0, while an amount of 0 passes for any id.
        foreach (var (id, amount) in used)
        {
            if (amount > 0 && (FindProp(player, id)?.Num ?? 0) < amount)
            {
                return Invalid(request, $"Prop {id} is not held {amount} times.");
            }
        }

        // From here on the request is accepted. Closing the run first means that a repeated finish
        // is refused and pays no second reward; only a failed save opens it again, through Change.
        connection.ActiveLevel = 0;
        foreach (var (id, amount) in used)
        {
            if (amount > 0)
            {
                // Cannot be null here: the loop above refused any positive amount of a prop that
                // is not held.
                FindProp(player, id)!.Num -= amount;
            }
        }

        var level = player.Level;
        var coins = request.isWin ? Rules.WinCoins : Rules.LoseCoins;
        if (request.isWin)
        {
            level.WinStreak++;
            level.LoseStreak = 0;
            // Only a win on the newest level opens the next one. With Current at 7, a win on 7
            // makes it 8 and a win on 3 leaves it, and at MaxLevel it stays put.
            if (request.levelID == level.Current && level.Current < Rules.MaxLevel)
            {
                level.Current++;
            }
        }
        else
        {
            level.LoseStreak++;
            level.WinStreak = 0;
        }

        level.Exp = request.curExp;
        // Added as long and capped, so a very rich player stays at int.MaxValue instead of
        // wrapping to a negative balance.
        player.Coin = (int)Math.Min(int.MaxValue, (long)player.Coin + coins);
        // Not saved here because the next line saves the whole account, so the result and the
        // recovered stamina are stored in one write.
        RecoverStamina(connection.Account, save: false);
        context.Store.Save(connection.Account);

        var response = new G2C_FinishLevel
        {
            continueWinCount = level.WinStreak,
            continueLoseCount = level.LoseStreak,
            curDifficult = level.Difficulty,
            stamina = player.Stamina,
            startRecoverStaminaTime = player.StaminaRecoverFrom,
            curLevel = level.Current,
        };
        // The two reward lists match by index, and both stay empty when the outcome pays no coins.
        if (coins > 0)
        {
            response.rewardPropIDs.Add(Rules.CoinPropId);
            response.rewardPropNums.Add(coins);
        }

        return response;
    }

    private IResponse ChangeName(GateConnection connection, C2G_ChangeName request)
    {
        // An unacceptable name is an ordinary answer with isSuccess false and the reason, not an
        // error code. What is stored is the normalised name, which may differ from the text sent.
        if (NameRules.Normalize(request.newName, Rules.MaxNameLength, allowBlanks: true, out var reason) is not { } name)
        {
            return new G2C_ChangeName { isSuccess = false, Message = reason };
        }

        connection.Account.Player.Name = name;
        context.Store.Save(connection.Account);
        return new G2C_ChangeName { isSuccess = true };
    }

    private IResponse ChangeHead(GateConnection connection, C2G_ChangeHeadInfo request)
    {
        // Both ids are checked before either is set, so a refusal never leaves half a change. Zero
        // is accepted.
        if (request.headIconID < 0 || request.headFrameID < 0)
        {
            return new G2C_ChangeHeadInfo { isSuccess = false };
        }

        connection.Account.Player.HeadIconId = request.headIconID;
        connection.Account.Player.HeadFrameId = request.headFrameID;
        context.Store.Save(connection.Account);
        return new G2C_ChangeHeadInfo { isSuccess = true };
    }

    private IResponse ChangeSelectActor(GateConnection connection, C2G_ChangeSelectActor request)
    {
        var player = connection.Account.Player;
        // The selection can only point to a cat in the player's own list.
        if (!player.Cats.Exists(c => c.Id == request.actorID))
        {
            return Invalid(request, $"Cat {request.actorID} is not owned.");
        }

        player.SelectedCat = request.actorID;
        context.Store.Save(connection.Account);
        return new G2C_ChangeSelectActor();
    }

    private IResponse TriggerTutorial(GateConnection connection, C2G_RequestTriggerTutorial request)
    {
        var tutorials = connection.Account.Player.Tutorials;
        if (request.tutorialID < 1)
        {
            return Invalid(request, $"There is no tutorial {request.tutorialID}.");
        }

        // A tutorial already recorded is answered as a success without a save, so a client may
        // repeat the request. The size limit therefore stops only new ids.
        if (!tutorials.Contains(request.tutorialID))
        {
            if (tutorials.Count >= Rules.MaxListLength)
            {
                return Invalid(request, $"A player keeps at most {Rules.MaxListLength} tutorials.");
            }

            tutorials.Add(request.tutorialID);
            context.Store.Save(connection.Account);
        }

        return new G2C_RequestTriggerTutorial();
    }

    /// <summary>
    /// Saves only when Recover reports a change, which spares the store a write on each poll. A
    /// caller that passes save: false must save the account itself.
    /// </summary>
    private void RecoverStamina(AccountRecord account, bool save = true)
    {
        if (Stamina.Recover(account.Player, Rules, Now) && save)
        {
            context.Store.Save(account);
        }
    }

    /// <summary>
    /// Gives the player's own record, not a copy, so changing its Num changes what is held; null
    /// when the player has no such prop.
    /// </summary>
    private static PropRecord? FindProp(PlayerRecord player, int id) => player.Props.Find(p => p.Id == id);
}
