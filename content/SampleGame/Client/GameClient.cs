using Engine;
using Net;

namespace SampleGame;

/// <summary>
/// The game's logic, apart from drawing: logs in, keeps the player's data, runs the level loop and
/// the change of name, and notices kicks and lost connections. Screens observe it through
/// <see cref="Version"/> (bumped on every change) and call its operations; everything runs on the
/// main thread. A routine left behind by a new login or by disposal changes nothing any more.
/// </summary>
internal sealed class GameClient : IDisposable
{
    private readonly NetKcpComponent network;
    private readonly GameSettings settings;
    private readonly AccountStore accounts;
    private readonly Action<Session, G2C_KickPlayer> onKick;
    private readonly Action<Session, A2C_Disconnect> onDisconnect;
    private int run;
    private bool disposed;
    private Ping? ping;
    private LoginFlow? flow;

    public GameClient(NetKcpComponent network, GameSettings settings, AccountStore accounts, GameTables tables)
    {
        this.network = network;
        this.settings = settings;
        this.accounts = accounts;
        Tables = tables;
        onKick = OnKick;
        onDisconnect = OnAccountDisconnect;
        MessageHandler.ListenSignal(onKick);
        MessageHandler.ListenSignal(onDisconnect);
    }

    public GameTables Tables { get; }

    public GameSettings Settings => settings;

    public GameState State { get; private set; } = GameState.LoggingIn;

    /// <summary>The login step under way, or why the game is offline.</summary>
    public string StatusText { get; private set; } = GameTexts.Starting;

    /// <summary>A short message for the lobby (a refused request, a changed name...).</summary>
    public string Notice { get; private set; } = "";

    /// <summary>True while a request of the player's is waiting for its answer.</summary>
    public bool Busy { get; private set; }

    /// <summary>Bumped on every change of what the screens show.</summary>
    public int Version { get; private set; }

    public GateLogin? Login { get; private set; }

    /// <summary>The gate session while logged in.</summary>
    public Session? Gate => Login?.Gate;

    /// <summary>The player's data as the gate last sent it.</summary>
    public G2C_RequestPlayerData? PlayerData { get; private set; }

    /// <summary>The mini-game while a level is being played.</summary>
    public MiniGame? Level { get; private set; }

    public LevelResult? LastResult { get; private set; }

    /// <summary>The reason of the last kick from the gate, or null when there has been none since the last login.</summary>
    public int? KickReason { get; private set; }

    /// <summary>
    /// True while offline because the account server refused the remembered account: logging in again
    /// would repeat the refusal, so the player is offered a new account (<see cref="StartNewAccount"/>).
    /// </summary>
    public bool OfferNewAccount { get; private set; }

    /// <summary>Ping exchanges answered on the gate session since the login.</summary>
    public int PingCount { get; private set; }

    public PlayerInfoData? Player => PlayerData?.playerInfoData;

    /// <summary>Starts a login through the server chain, closing the gate session of an earlier one.</summary>
    public void StartLogin()
    {
        if (disposed)
        {
            return;
        }

        var current = NewRun();
        State = GameState.LoggingIn;
        StatusText = GameTexts.Connecting;
        Notice = "";
        Busy = true;
        Changed();
        LoginAsync(current).Coroutine();
    }

    /// <summary>Forgets the remembered account and logs in with a newly registered one.</summary>
    public void StartNewAccount()
    {
        if (disposed || State != GameState.Offline)
        {
            return;
        }

        accounts.Forget();
        EngineLog.Info("SampleGame: the remembered account is forgotten; registering a new one.");
        StartLogin();
    }

    /// <summary>Asks the gate to start the current level; on success the mini-game begins.</summary>
    public void StartLevel()
    {
        if (State != GameState.Lobby || Busy || Gate is not { } gate)
        {
            return;
        }

        var levelId = Math.Max(1, PlayerData?.levelData?.curLevel ?? 1);
        StartLevelAsync(run, gate, levelId).Coroutine();
    }

    /// <summary>Catches fish number <paramref name="index"/> of the running level.</summary>
    public void Catch(int index)
    {
        if (State == GameState.Playing && Level is { } level && level.Catch(index))
        {
            Changed();
        }
    }

    /// <summary>Asks the server to change the display name to <paramref name="newName"/> (as typed; the server checks it).</summary>
    public void ChangeName(string newName)
    {
        if (State != GameState.Lobby || Busy || Gate is not { } gate)
        {
            return;
        }

        ChangeNameAsync(run, gate, newName).Coroutine();
    }

    /// <summary>Leaves the result screen for the lobby.</summary>
    public void BackToLobby()
    {
        if (State == GameState.Result)
        {
            State = GameState.Lobby;
            Changed();
        }
    }

    /// <summary>Per frame: runs the mini-game and notices a gate session that has gone.</summary>
    public void Tick(float deltaTime)
    {
        if (disposed)
        {
            return;
        }

        if (Gate is { IsDisposed: true } lost && State is GameState.Lobby or GameState.Playing or GameState.Result)
        {
            GoOffline(lost.Error == ErrorCore.ERR_SessionSendOrRecvTimeout
                ? GameTexts.ServerSilent(lost.Error)
                : GameTexts.ConnectionClosed(lost.Error));
            return;
        }

        if (State == GameState.Playing && Level is { } level && !Busy)
        {
            level.Advance(deltaTime);
            if (level.IsOver)
            {
                FinishLevelAsync(run, Gate!, level).Coroutine();
            }
        }
    }

    /// <summary>Takes an unexpected failure of the game's own code: the game goes offline with a way back to login.</summary>
    public void Fail(Exception fault)
    {
        EngineLog.Error("SampleGame: " + fault);
        if (!disposed)
        {
            GoOffline(GameTexts.UnexpectedError);
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        NewRun();
        MessageHandler.RemoveSignal(onKick);
        MessageHandler.RemoveSignal(onDisconnect);
    }

    private async NetVoid LoginAsync(int current)
    {
        GateLogin login;
        var flow = new LoginFlow(network, settings, accounts);
        this.flow = flow;
        try
        {
            flow.StepStarted += text =>
            {
                if (current == run)
                {
                    StatusText = text;
                    Changed();
                }
            };
            login = await flow.RunAsync();
        }
        catch (GameException e)
        {
            var mine = current == run;
            Refused(current, "login", e, offline: true);
            if (mine && flow.RememberedAccountRefused)
            {
                OfferNewAccount = true;
                Changed();
            }

            return;
        }

        if (this.flow == flow)
        {
            this.flow = null;
        }

        if (current != run)
        {
            login.Gate.Dispose();
            return;
        }

        Login = login;
        ping = new Ping(login.Gate) { Id = login.PlayerId, OnPingRecalculated = _ => PingCount++ };
        login.Gate.ping = ping;
        StatusText = GameTexts.LoadingPlayer;
        Changed();
        try
        {
            var data = await Rpc.Call<G2C_RequestPlayerData>(login.Gate, new C2G_RequestPlayerData(), settings.CallTimeoutMs);
            if (current != run)
            {
                return;
            }

            PlayerData = data;
            State = GameState.Lobby;
            Busy = false;
            Notice = login.IsNewAccount ? GameTexts.WelcomeNew : GameTexts.WelcomeBack;
            EngineLog.Info($"SampleGame: {login.AccountName} is in the lobby as player {login.PlayerId}.");
            Changed();
        }
        catch (GameException e)
        {
            Refused(current, "player data", e, offline: true);
        }
    }

    private async NetVoid StartLevelAsync(int current, Session gate, int levelId)
    {
        Busy = true;
        Notice = "";
        Changed();
        try
        {
            await Rpc.Call<G2C_StartLevel>(gate, new C2G_StartLevel { levelID = levelId }, settings.CallTimeoutMs);
        }
        catch (GameException e)
        {
            Refused(current, "level start", e, offline: false);
            return;
        }

        if (current != run)
        {
            return;
        }

        Level = new MiniGame(levelId, settings.LevelSeconds, settings.LevelGoal, settings.LevelFishCount, Environment.TickCount);
        State = GameState.Playing;
        Busy = false;
        Changed();
        EngineLog.Info($"SampleGame: level {levelId} started ({settings.LevelSeconds:0} s).");
    }

    private async NetVoid FinishLevelAsync(int current, Session gate, MiniGame level)
    {
        Busy = true;
        Changed();
        var coinsBefore = Player?.coin ?? 0;
        G2C_FinishLevel finish;
        G2C_RequestPlayerData data;
        try
        {
            finish = await Rpc.Call<G2C_FinishLevel>(gate, new C2G_FinishLevel
            {
                levelID = level.LevelId,
                isWin = level.IsWin,
                curExp = level.Caught,
            }, settings.CallTimeoutMs);
            data = await Rpc.Call<G2C_RequestPlayerData>(gate, new C2G_RequestPlayerData(), settings.CallTimeoutMs);
        }
        catch (GameException e)
        {
            Refused(current, "level finish", e, offline: false);
            if (current == run && State == GameState.Playing)
            {
                Level = null;
                State = GameState.Lobby;
                Changed();
            }

            return;
        }

        if (current != run)
        {
            return;
        }

        var rewards = new List<(int, int)>();
        for (var i = 0; i < finish.rewardPropIDs.Count && i < finish.rewardPropNums.Count; i++)
        {
            rewards.Add((finish.rewardPropIDs[i], finish.rewardPropNums[i]));
        }

        PlayerData = data;
        LastResult = new LevelResult(level.LevelId, level.IsWin, level.Caught, rewards, coinsBefore,
            data.playerInfoData?.coin ?? coinsBefore, data.playerInfoData?.stamina ?? finish.stamina);
        Level = null;
        State = GameState.Result;
        Busy = false;
        Changed();
    }

    private async NetVoid ChangeNameAsync(int current, Session gate, string newName)
    {
        Busy = true;
        Notice = "";
        Changed();
        G2C_ChangeName answer;
        try
        {
            answer = await Rpc.Call<G2C_ChangeName>(gate, new C2G_ChangeName { newName = newName }, settings.CallTimeoutMs);
        }
        catch (GameException e)
        {
            Refused(current, "change of name", e, offline: false);
            return;
        }

        if (current != run)
        {
            return;
        }

        if (answer.isSuccess && Player is { } player)
        {
            player.playerName = newName.Trim();
        }
        else if (!answer.isSuccess)
        {
            EngineLog.Info($"SampleGame: the server refused the name ({TextFit.Line(answer.Message ?? "", GameErrors.ServerMessageWidth)})");
        }

        Notice = answer.isSuccess ? GameTexts.Renamed(newName.Trim()) : GameTexts.RenameRefused;
        Busy = false;
        Changed();
    }

    /// <summary>A refused or failed request: offline for the login, a notice otherwise (offline too when the gate has gone).</summary>
    private void Refused(int current, string what, GameException e, bool offline)
    {
        if (current != run)
        {
            return;
        }

        EngineLog.Warning($"SampleGame: the {what} failed ({e.Failure}): {e.Message}"
            + (e.ServerMessage is { } said ? " The server said: " + TextFit.Line(said, GameErrors.ServerMessageWidth) : ""));
        if (offline || Gate is null or { IsDisposed: true })
        {
            GoOffline(GameErrors.Describe(e));
            return;
        }

        Busy = false;
        Notice = GameErrors.Describe(e);
        Changed();
    }

    private void OnKick(Session session, G2C_KickPlayer kick)
    {
        if (disposed || session != Gate)
        {
            return;
        }

        KickReason = kick.Error;
        EngineLog.Info($"SampleGame: kicked by the gate with reason {kick.Error}.");
        GoOffline(GameErrors.DescribeKick(kick.Error));
    }

    private void OnAccountDisconnect(Session session, A2C_Disconnect message)
    {
        if (!disposed && State == GameState.LoggingIn && flow is { } current)
        {
            EngineLog.Info($"SampleGame: the account server ends the connection with reason {message.Error}.");
            current.OnAccountDisconnect(session, message.Error);
        }
    }

    private void GoOffline(string text)
    {
        var kick = KickReason;
        NewRun();
        KickReason = kick;
        State = GameState.Offline;
        StatusText = text;
        Busy = false;
        Level = null;
        Changed();
    }

    /// <summary>Starts a new run: routines of the earlier one stop changing anything, and its gate session closes.</summary>
    private int NewRun()
    {
        run++;
        KickReason = null;
        OfferNewAccount = false;
        flow = null;
        ping?.Dispose();
        ping = null;
        Login?.Gate.Dispose();
        Login = null;
        return run;
    }

    private void Changed() => Version++;
}
