/*
 * Plays the game against running local servers and checks both what the client holds and what its
 * views show. Each test passes its body to WithGame, some with a function that changes the server
 * options first. The body starts the game, acts through clicks, typed keys or server calls, and
 * uses RunUntil to wait for the state that follows, with a text naming what it waits for.
 * WaitForLobby has to come before the player or the lobby view is read, and a running game is
 * stopped before the next start. Accounts and preferences outlive StopGame, which the tests with
 * several starts rely on.
 */
using Engine;
using GameServers;
using SampleGame.Tests.Harness;
using TestSupport;

namespace SampleGame.Tests;

/// <summary>The game against the real local servers: login chain, lobby, level loop, name, kick and disconnect.</summary>
public sealed class GameClientTests(EngineFixture engine) : GameTest(engine)
{
    [Fact]
    public void FreshStartRegistersAndReachesTheLobbyWithGateDataAndTableNames() => WithGame(world =>
    {
        var game = world.StartGame();
        world.WaitForLobby();

        var client = world.Client;
        Assert.True(client.Login!.IsNewAccount);
        var player = client.Player!;
        // The expected balances come from the server's default options, while the texts below
        // spell them out as 500 and 50, so a changed default fails the text checks even though
        // these lines still pass.
        Assert.Equal(new StartingPlayerOptions().Coin, player.coin);
        Assert.Equal(new StartingPlayerOptions().Diamond, player.diamond);
        Assert.Equal(1001, player.curSelectActorID);
        Assert.Equal([1001, 1002, 1003], client.PlayerData!.actorDatas.Select(a => a.id));

        // The client's data is complete before this point; the frame gives the view its turn to
        // show it. The same step stands before most reads of view text below.
        world.RunFrames(1);
        var lobby = game.LobbyView!;
        Assert.True(lobby.GameObject.ActiveInHierarchy);
        var shown = lobby.ShownText;
        Assert.Contains(player.playerName!, shown);
        Assert.Contains("金币 500", shown);
        Assert.Contains("钻石 50", shown);
        Assert.Contains("当前猫咪：橘子（经典橘）", shown);
        Assert.Contains("爱吃小鱼干的橘猫", shown);
        Assert.Contains("雪球", shown);
        Assert.Contains("煤球", shown);

        // The account is remembered: its name in the preferences, its password only in the credentials file.
        Assert.Equal(client.Login.AccountName, Preferences.GetString(AccountStore.AccountKey));
        var credentials = Path.Combine(AppPaths.PersistentDataPath, AccountStore.CredentialsFileName);
        Assert.DoesNotContain(File.ReadAllText(credentials), File.ReadAllText(Preferences.FilePath));
        if (!OperatingSystem.IsWindows())
        {
            // Read and write for the owner alone is mode 600. The check is skipped on Windows,
            // where GetUnixFileMode is not supported.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(credentials));
        }

        // The game's assembly is in the network library's registry.
        Assert.Same(typeof(GameStart), Net.EventSystem.GetType(typeof(GameStart).FullName!));

        // The gate session keeps itself alive with pings.
        world.RunUntil(() => client.PingCount >= 1, "a ping answer");
        Assert.NotNull(client.Gate!.ping);
    });

    [Fact]
    public void LevelPlayedByClicksChangesTheBalancesOnTheServer() => WithGame(world =>
    {
        var game = world.StartGame();
        world.WaitForLobby();
        var client = world.Client;
        // Both balances are read before the level starts, because the checks on the result and
        // after the server restart are differences from these values.
        var coinsBefore = client.Player!.coin;
        var staminaBefore = client.Player.stamina;

        world.Click(game.LobbyView!.StartButton!);
        world.RunUntil(() => client.State == GameState.Playing, "the level to start");
        var level = client.Level!;
        // Each pass runs a frame and then clicks one fish. The loop stops when the client leaves
        // Playing or the level reports that it is over, whichever is seen first.
        while (client.State == GameState.Playing && !level.IsOver)
        {
            world.RunFrames(1);
            // The remainder walks through the buttons as fish are caught and wraps at the end:
            // with 5 fish, a count of 6 picks index 1.
            var fish = game.LevelView!.FishButtons[level.Caught % level.Fish.Count];
            world.Click(fish);
        }

        world.RunUntil(() => client.State == GameState.Result, "the result");
        var result = client.LastResult!;
        Assert.True(result.IsWin);
        Assert.Equal(level.Goal, result.Caught);
        // This test leaves the server options unchanged, so default rules give the expected
        // numbers: a win adds 100 coins, taking a new player from 500 to 600.
        var rules = new GameRules();
        Assert.Contains((rules.CoinPropId, rules.WinCoins), result.Rewards);
        Assert.Equal(coinsBefore + rules.WinCoins, result.CoinsAfter);
        world.RunFrames(1);
        Assert.Contains("金币 +100", game.ResultView!.ShownText);
        Assert.Contains($"金币 {coinsBefore} → {coinsBefore + rules.WinCoins}", game.ResultView.ShownText);

        // The coin counter counts up from the old balance to the new one, never past it.
        Assert.InRange(game.ResultView.ShownCoins, coinsBefore, coinsBefore + rules.WinCoins - 1);
        var seen = new HashSet<int>();
        // The condition also records every value it sees. At most two distinct values can be the
        // old and new balance, so more than two proves that something between them was shown.
        world.RunUntil(() =>
        {
            seen.Add(game.ResultView.ShownCoins);
            return game.ResultView.ShownCoins == coinsBefore + rules.WinCoins;
        }, "the counter to reach the new balance");
        Assert.True(seen.Count > 2, "the counter jumped instead of counting: " + string.Join(",", seen));
        Assert.All(seen, c => Assert.InRange(c, coinsBefore, coinsBefore + rules.WinCoins));

        world.Click(game.ResultView.BackButton!);
        world.WaitForLobby();
        world.RunFrames(1);
        Assert.Contains($"金币 {coinsBefore + rules.WinCoins}", game.LobbyView!.ShownText);

        // What the server keeps: a new start after a server restart reads the changed balances.
        world.StopGame();
        // The servers restart while no game is connected, so the values read below can only come
        // from what the servers saved, not from the memory of either side.
        world.RestartServers();
        Engine.Log.Clear();
        world.StartGame();
        world.WaitForLobby();
        Assert.Equal(coinsBefore + rules.WinCoins, world.Client.Player!.coin);
        // One level cost is missing in total: stamina is charged once for the level, and winning
        // does not give it back.
        Assert.Equal(staminaBefore - rules.LevelStaminaCost, world.Client.Player.stamina);
        Assert.Equal(2, world.Client.PlayerData!.levelData!.curLevel);
    });

    /// <summary>
    /// A level is made to cost one more than the maximum stamina, so even a player with full
    /// stamina is refused. The logged cost of 31 follows from a maximum of 30.
    /// </summary>
    [Fact]
    public void RefusedLevelStartShowsTheReasonInTheLobby() => WithGame(world =>
    {
        var game = world.StartGame();
        world.WaitForLobby();

        world.Click(game.LobbyView!.StartButton!);
        // Checked straight after the click: if the client were not busy yet, the wait on the next
        // line would end at once, before any answer had come.
        Assert.True(world.Client.Busy);
        world.RunUntil(() => !world.Client.Busy, "the answer to the level start");
        Assert.Equal("体力不足", world.Client.Notice);
        Assert.Equal(GameState.Lobby, world.Client.State);
        Assert.False(world.Client.Busy);
        world.RunFrames(2);
        Assert.Contains("体力不足", game.LobbyView.ShownText);
        // The server's English reason belongs in the log only; the player reads the game's own
        // text, chosen by error code.
        Assert.DoesNotContain("stamina", game.LobbyView.ShownText, StringComparison.Ordinal);
        Assert.Contains(Engine.Log, e => e.Text.Contains("The server said: Starting a level costs 31 stamina.", StringComparison.Ordinal));
    }, options => options with { Rules = options.Rules with { LevelStaminaCost = options.Rules.MaxStamina + 1 } });

    [Fact]
    public void RestartLogsInAgainWithTheRememberedAccount() => WithGame(world =>
    {
        world.StartGame();
        world.WaitForLobby();
        var first = world.Client.Login!;
        world.StopGame();

        world.StartGame();
        world.WaitForLobby();
        var second = world.Client.Login!;
        // The second start must log in to the stored account, not register another one, so the
        // flag is false while name and id stay the same.
        Assert.False(second.IsNewAccount);
        Assert.Equal(first.AccountName, second.AccountName);
        Assert.Equal(first.AccountId, second.AccountId);
        Assert.Equal("欢迎回来！", world.Client.Notice);
    });

    [Fact]
    public void ChangeOfNameTypedOnTheKeyboardIsKeptByTheServer() => WithGame(world =>
    {
        // The keys go to a real window, so without a display the test fails here with instructions
        // instead of timing out later on the typed name.
        Assert.True(EngineFixture.HasDisplay, "This test types in a real window: run it with a display, e.g. xvfb-run -a dotnet test");
        var game = world.StartGame();
        world.WaitForLobby();
        using var input = new WindowInput(world);
        var lobby = game.LobbyView!;
        world.Click(lobby.ChangeNameButton!);
        world.RunFrames(1);
        var rename = lobby.Rename!;
        Assert.True(rename.IsOpen);
        Assert.True(rename.Field.HasFocus);
        var old = world.Client.Player!.playerName!;
        Assert.Equal(old, rename.Field.Text);

        // The field opens with the old name in it, as checked above, so it is emptied first;
        // otherwise the typed name would not be the whole text.
        input.Erase(rename.Field);
        input.Keyboard.Type("捕鱼达人");
        world.RunUntil(() => rename.Field.Text == "捕鱼达人", "the typed name");
        input.Keyboard.Tap("Return");
        world.RunUntil(() => world.Client.Notice.StartsWith("改名成功", StringComparison.Ordinal), "the change of name");
        Assert.False(rename.IsOpen);
        Assert.Equal("捕鱼达人", world.Client.Player!.playerName);

        // A new start reads the name from the server again, which shows that the change was not
        // merely kept in the client's memory.
        world.StopGame();
        world.StartGame();
        world.WaitForLobby();
        Assert.Equal("捕鱼达人", world.Client.Player!.playerName);
    });

    /// <summary>
    /// The two cases break different halves of the rule in the message: three spaces have an
    /// allowed length but are all spaces, and the empty text is shorter than one character.
    /// </summary>
    [Theory]
    [InlineData("   ")]
    [InlineData("")]
    public void ANameTheServerRefusesIsToldInTheGamesText(string typed) => WithGame(world =>
    {
        var game = world.StartGame();
        world.WaitForLobby();
        var name = world.Client.Player!.playerName;
        var lobby = game.LobbyView!;
        world.Click(lobby.ChangeNameButton!);
        world.RunFrames(1);
        // The text is set directly and confirmed by a click, so unlike the keyboard test this one
        // needs no display.
        lobby.Rename!.Field.Text = typed;
        world.Click(lobby.Rename.ConfirmButton);
        world.RunUntil(() => !world.Client.Busy && world.Client.Notice.Length > 0, "the answer to the change of name");
        Assert.Equal("改名失败：名字需1到12个字，不能全是空格", world.Client.Notice);
        Assert.Equal(name, world.Client.Player!.playerName);
        world.RunFrames(1);
        Assert.Contains(lobby.ShownText.Split('\n'), l => l.StartsWith("改名失败", StringComparison.Ordinal));
        Assert.DoesNotContain("A name", lobby.ShownText, StringComparison.Ordinal);
    });

    [Fact]
    public void KickReachesTheGameAndTheWayBackIsTheLoginScreenWithTheAccountOneTapAway() => WithGame(world =>
    {
        var game = world.StartGame();
        world.WaitForLobby();
        var accountId = world.Client.Login!.AccountId;

        // Kick has to return true here; a false result would mean the wait below was for a kick
        // that never took place.
        Assert.True(world.Servers.Gate.Kick(accountId, ServerErrorCode.ERR_KickedByServer));
        world.RunUntil(() => world.Client.State == GameState.Offline, "the kick");
        Assert.Equal(ServerErrorCode.ERR_KickedByServer, world.Client.KickReason);
        Assert.Equal("你已被服务器请出游戏", world.Client.StatusText);
        Assert.Null(world.Client.Gate);
        world.RunFrames(1);
        Assert.True(game.MessageView!.GameObject.ActiveInHierarchy);
        Assert.False(game.LobbyView!.GameObject.ActiveInHierarchy);

        world.Click(game.MessageView.BackButton!);
        // Going back leads to the login screen and not straight into a new login; the gate is
        // still null there until the player chooses to continue.
        world.RunUntil(() => world.Client.State == GameState.Login, "the login screen");
        world.RunFrames(1);
        Assert.True(game.LoginView!.GameObject.ActiveInHierarchy);
        Assert.False(game.MessageView.GameObject.ActiveInHierarchy);
        Assert.Null(world.Client.Gate);

        world.Click(game.LoginView.ContinueButton!);
        world.WaitForLobby();
        Assert.Equal(accountId, world.Client.Login!.AccountId);
    });

    [Fact]
    public void LostConnectionShowsAMessageWithTheWayBack() => WithGame(world =>
    {
        world.StartGame();
        world.WaitForLobby();

        world.StopServers();
        world.RunUntil(() => world.Client.State == GameState.Offline, "the lost connection");
        Assert.StartsWith("与服务器的连接已断开", world.Client.StatusText, StringComparison.Ordinal);

        // The servers have to be up again before Continue is clicked, since that click starts a
        // new login chain which needs something to connect to.
        world.RestartServers();
        world.Click(world.Game!.MessageView!.BackButton!);
        world.RunUntil(() => world.Client.State == GameState.Login, "the login screen");
        world.Click(world.Game.LoginView!.ContinueButton!);
        world.WaitForLobby();
    });

    /// <summary>
    /// The number is the protocol version the server is set to. A null message marks the matching
    /// version, where the login must succeed: 1 reaches the lobby, 2 is refused.
    /// </summary>
    [Theory]
    [InlineData(2, "客户端版本与服务器不一致，请更新游戏")]
    [InlineData(1, null)]
    public void LoginRefusalsShowTheirReason(int serverProtoVersion, string? message) => WithGame(world =>
    {
        var game = world.StartGame();
        if (message is null)
        {
            world.WaitForLobby();
            return;
        }

        world.RunUntil(() => world.Client.State == GameState.Login, "the refusal");
        Assert.Equal(message, world.Client.StatusText);
        world.RunFrames(1);
        Assert.Equal(message, game.LoginView!.Status!.Text);

        // A refusal that is not of the account's name and password keeps the account offered.
        Assert.Equal(world.Client.SuggestedName, world.Client.RememberedName);
        // Compare the test of a refused password, where the same button is hidden because the
        // stored account itself was turned down.
        Assert.True(game.LoginView.ContinueButton!.GameObject.ActiveInHierarchy);
    }, options => options with { ProtoVersion = serverProtoVersion });

    [Fact]
    public void ARefusedRememberedAccountIsNoLongerOfferedAndANewOneRegisteredOnTheLoginScreenIsKept() => WithGame(world =>
    {
        var game = world.StartGame();
        world.WaitForLobby();
        var first = world.Client.Login!;
        world.StopGame();

        // The server no longer takes the remembered password (it was reset, or the data was lost).
        new AccountStore().Remember(new GameAccount(first.AccountName, "a password the server does not know"));
        game = world.StartGame();
        world.RunUntil(() => world.Client.State == GameState.Login, "the refusal");
        Assert.Equal("账号或密码错误，多次出错后需稍等再试", world.Client.StatusText);
        // A refusal of name or password makes the client forget the account, so Continue is
        // hidden, yet the name stays filled in so that the player need only correct the password.
        Assert.Null(world.Client.RememberedName);
        world.RunFrames(1);
        var login = game.LoginView!;
        Assert.False(login.ContinueButton!.GameObject.ActiveInHierarchy);
        Assert.Equal(first.AccountName, login.NameField!.Text);

        // A login with the wrong password again repeats the refusal, and still does not offer the account.
        login.PasswordField!.Text = "another wrong one";
        world.Click(login.LoginButton!);
        world.RunUntil(() => world.Client.State == GameState.Login && world.Client.StatusText.Length > 0, "the second refusal");
        Assert.Equal("账号或密码错误，多次出错后需稍等再试", world.Client.StatusText);
        Assert.Null(world.Client.RememberedName);

        // Registering a different name replaces the forgotten account as the remembered one; the
        // last start below proves it by logging in without any input.
        login.NameField.Text = "newcat2026";
        login.PasswordField.Text = "fish-and-milk";
        world.Click(login.RegisterButton!);
        world.WaitForLobby();
        var second = world.Client.Login!;
        Assert.True(second.IsNewAccount);
        Assert.Equal("newcat2026", second.AccountName);
        Assert.NotEqual(first.AccountId, second.AccountId);
        Assert.Equal("欢迎来到猫岛！", world.Client.Notice);

        // The next start logs in with the new account.
        world.StopGame();
        world.StartGame();
        world.WaitForLobby();
        Assert.Equal(second.AccountId, world.Client.Login!.AccountId);
        Assert.False(world.Client.Login.IsNewAccount);
    });

    [Fact]
    public void TheAccountServersDisconnectPushEndsTheLoginWithItsReason() => WithGame(world =>
    {
        world.StartGame();
        // A registration whose password hashing takes seconds: the push arrives while it is pending.
        world.RunUntil(() => world.Client.StatusText == "正在注册新账号" && world.Servers.Account.ConnectionCount == 1, "the registration to start");
        // The return value is the number of connections ended, here the single one awaited above.
        // 4242 has no text of its own, so the player sees the general disconnect message with the
        // number in brackets.
        Assert.Equal(1, world.Servers.Account.DisconnectAll(4242));
        world.RunUntil(() => world.Client.State == GameState.Login, "the end of the login");
        Assert.Equal("服务器断开了连接（4242）", world.Client.StatusText);
        // The registration was cut off before it finished, so no account may be left behind for
        // the next start to offer.
        Assert.Null(world.Client.RememberedName);
        Assert.Contains(Engine.Log, e => e.Text.Contains("the account server ends the connection with reason 4242", StringComparison.Ordinal));
    }, options => options with { PasswordIterations = 3_000_000 });

    /// <summary>
    /// With a limit of one failed login per account, a single start with a wrong stored password is
    /// enough to get the lock-out answer. The player reads the same text as for a wrong password;
    /// only the log tells the two apart.
    /// </summary>
    [Fact]
    public void ALoginLockedOutByFailuresShowsTheGamesTextAndLogsTheServersRefusal() => WithGame(world =>
    {
        // The account is stored before the game starts, so the start tries to log in with it
        // instead of registering a new one.
        new AccountStore().Remember(new GameAccount("catnobody", "wrong password"));
        world.StartGame();
        world.RunUntil(() => world.Client.State == GameState.Login, "the refusal");
        Assert.Equal("账号或密码错误，多次出错后需稍等再试", world.Client.StatusText);
        Assert.Contains(Engine.Log, e => e.Text.Contains("The server said: Too many failed logins; try again later.", StringComparison.Ordinal));
    }, options => options with { Limits = options.Limits with { FailedLoginsPerAccount = 1 } });

    [Fact]
    public void UnreachableServerShowsThatItCannotConnect() => WithGame(world =>
    {
        using var refused = new RefusedPort();
        // The address has to be set before StartGame for the client to use it; it points the login
        // at a port that refuses connections.
        Preferences.SetString(GameSettings.AddressPreference, refused.EndPoint.ToString());

        var game = world.StartGame();
        world.RunUntil(() => world.Client.State == GameState.Login, "the failed connection");
        Assert.StartsWith("无法连接服务器", world.Client.StatusText, StringComparison.Ordinal);
        // No server was reached, so no account was registered and no name may have been stored.
        Assert.False(Preferences.HasKey(AccountStore.AccountKey));
        world.RunFrames(1);
        Assert.StartsWith("无法连接服务器", game.LoginView!.Status!.Text, StringComparison.Ordinal);
    });
}
