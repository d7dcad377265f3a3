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

    // The remembered account's name when the account server refused it: not offered again until a login succeeds.
    private string? refusedName;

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

    /// <summary>The login step under way, why the last login failed (on the login screen), or why the game is offline.</summary>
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
    /// The remembered account's name, offered on the login screen for a one-tap 「继续」; null when
    /// none is remembered or the account server refused it (logging in again would repeat the refusal).
    /// </summary>
    public string? RememberedName { get; private set; }

    /// <summary>The account name the login screen's name field starts with: the remembered one (even when refused), or none.</summary>
    public string SuggestedName { get; private set; } = "";

    /// <summary>Bumped each time the login screen opens or shows a failed login, so it can clear its password field.</summary>
    public int LoginScreenCount { get; private set; }

    /// <summary>Ping exchanges answered on the gate session since the login.</summary>
    public int PingCount { get; private set; }

    public PlayerInfoData? Player => PlayerData?.playerInfoData;

    /// <summary>
    /// Logs in with the remembered account, or registers a guest when none is remembered (the start
    /// of the game, and the login screen's 「继续」); closes the gate session of an earlier login.
    /// </summary>
    public void StartLogin() => BeginLogin(AccountChoice.Remembered);

    /// <summary>Logs in with a typed account name and password.</summary>
    public void LogIn(string name, string password) => BeginLogin(AccountChoice.LogIn(name, password));

    /// <summary>Registers a typed account name and password, then logs in with them.</summary>
    public void Register(string name, string password) => BeginLogin(AccountChoice.SignUp(name, password));

    /// <summary>Leaves for the login screen (「返回登录」, 「切换账号」), closing the gate session.</summary>
    public void ShowLogin()
    {
        if (disposed || State is GameState.Login or GameState.LoggingIn)
        {
            return;
        }

        NewRun();
        AtLoginScreen("");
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

    /// <summary>Starts a login through the server chain, closing the gate session of an earlier one.</summary>
    private void BeginLogin(AccountChoice choice)
    {
        if (disposed || (State == GameState.LoggingIn && Busy))
        {
            return;
        }

        var current = NewRun();
        State = GameState.LoggingIn;
        StatusText = GameTexts.Connecting;
        Notice = "";
        Busy = true;
        Changed();
        LoginAsync(current, choice).Coroutine();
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

    private async NetVoid LoginAsync(int current, AccountChoice choice)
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
            login = await flow.RunAsync(choice);
        }
        catch (GameException e)
        {
            if (current == run)
            {
                LoginRefused("login", e, flow.AccountRefused ? GameTexts.WrongNameOrPassword : GameErrors.Describe(e), refusedRemembered: flow.AccountRefused && choice.Typed is null);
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
            refusedName = null;
            State = GameState.Lobby;
            Busy = false;
            Notice = login.IsNewAccount ? GameTexts.WelcomeNew : GameTexts.WelcomeBack;
            EngineLog.Info($"SampleGame: {login.AccountName} is in the lobby as player {login.PlayerId}.");
            Changed();
        }
        catch (GameException e)
        {
            if (current == run)
            {
                LoginRefused("player data", e, GameErrors.Describe(e), refusedRemembered: false);
            }
        }
    }

    /// <summary>
    /// A failed login: back on the login screen with the game's text for it. A remembered account
    /// the account server refused is no longer offered.
    /// </summary>
    private void LoginRefused(string what, GameException e, string text, bool refusedRemembered)
    {
        LogFailure(what, e);
        if (refusedRemembered)
        {
            refusedName = accounts.Load()?.Name;
        }

        NewRun();
        AtLoginScreen(text);
    }

    /// <summary>The login screen, waiting for the player, with <paramref name="text"/> (why the last login failed, or nothing).</summary>
    private void AtLoginScreen(string text)
    {
        SuggestedName = accounts.Load()?.Name ?? "";
        RememberedName = SuggestedName.Length > 0 && SuggestedName != refusedName ? SuggestedName : null;
        State = GameState.Login;
        StatusText = text;
        Notice = "";
        Busy = false;
        Level = null;
        LoginScreenCount++;
        Changed();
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
            Refused(current, "level start", e);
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
            Refused(current, "level finish", e);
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
            Refused(current, "change of name", e);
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

    /// <summary>A refused or failed request of the lobby or level: a notice (offline when the gate has gone).</summary>
    private void Refused(int current, string what, GameException e)
    {
        if (current != run)
        {
            return;
        }

        LogFailure(what, e);
        if (Gate is null or { IsDisposed: true })
        {
            GoOffline(GameErrors.Describe(e));
            return;
        }

        Busy = false;
        Notice = GameErrors.Describe(e);
        Changed();
    }

    private static void LogFailure(string what, GameException e) =>
        EngineLog.Warning($"SampleGame: the {what} failed ({e.Failure}): {e.Message}"
            + (e.ServerMessage is { } said ? " The server said: " + TextFit.Line(said, GameErrors.ServerMessageWidth) : ""));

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
        flow = null;
        ping?.Dispose();
        ping = null;
        Login?.Gate.Dispose();
        Login = null;
        return run;
    }

    private void Changed() => Version++;
}
