/*
 * Drives the login screen of a running game against local servers, once with typed keys and taps
 * in a real window and once by filling the fields directly. Each test lets the first start
 * register a guest, waits for the lobby and returns to the login screen through the settings
 * panel. After each input the test runs the world's frames until the expected state shows. The
 * stored account and the account id then tell whether the right player is remembered and logged
 * in.
 */
using Engine;
using SampleGame.Tests.Harness;

namespace SampleGame.Tests;

/// <summary>The login screen against the real local servers: typed accounts, 「继续」, and the refusals in the game's text.</summary>
public sealed class LoginScreenTests(EngineFixture engine) : GameTest(engine)
{
    /// <summary>
    /// Compared exactly with the text on screen, so a change of the game's wording has to be made
    /// here too.
    /// </summary>
    private const string WrongNameOrPassword = "账号或密码错误，多次出错后需稍等再试";
    private const string AccountRules = "账号名需1到32个字且不含空格，密码需6到128个字符";

    [Fact]
    public void TypedKeysRegisterAnAccountThenAWrongPasswordIsRefusedAndTheRightOneReachesTheLobby()
    {
        // Without a display the test fails instead of passing unseen.
        Assert.True(EngineFixture.HasDisplay, "This test types in a real window: run it with a display, e.g. xvfb-run -a dotnet test");
        WithGame(world =>
        {
            var game = world.StartGame();
            world.WaitForLobby();
            // Read while the guest is logged in, because later logins replace the client's login
            // data.
            var guest = world.Client.Login!.AccountName;
            using var input = new WindowInput(world);
            var login = game.LoginView!;
            var name = login.NameField!;
            var password = login.PasswordField!;

            // The guest of the first start is offered: one tap away, its name in the name field.
            SwitchAccount(world, input);
            Assert.Contains("上次的账号：" + guest, login.ShownText);
            Assert.True(login.ContinueButton!.GameObject.ActiveInHierarchy);
            Assert.Equal(guest, name.Text);

            // The field already holds the guest's name, and typed characters would be added to it
            // unless it is erased first.
            input.Focus(name);
            input.Erase(name);
            input.Keyboard.Type("Miao2026");
            world.RunUntil(() => name.Text == "Miao2026", "the typed name");

            // Enter with the password still empty goes on to it rather than sending the login; Tab goes round the two fields.
            input.Keyboard.Tap("Return");
            world.RunUntil(() => password.HasFocus, "Enter to the password field");
            // Still being in the login state shows that Enter only moved the focus.
            Assert.Equal(GameState.Login, world.Client.State);
            input.Keyboard.Tap("Tab");
            world.RunUntil(() => name.HasFocus, "Tab back round to the name field");
            input.Keyboard.Tap("Tab");
            world.RunUntil(() => password.HasFocus, "Tab to the password field");
            input.Keyboard.Type("fish8888");
            world.RunUntil(() => password.Text == "fish8888", "the typed password");
            // One more frame lets the shown text catch up with the field. The eight characters
            // must appear as eight dots.
            world.RunFrames(1);
            Assert.DoesNotContain("fish8888", login.ShownText, StringComparison.Ordinal);
            Assert.Contains("••••••••", login.ShownText, StringComparison.Ordinal);
            input.Tap(login.RegisterButton!);
            world.WaitForLobby();
            var registered = world.Client.Login!;
            // IsNewAccount tells a registration from a login. The same account logs in further
            // down and must then report false with the same id.
            Assert.Equal(("Miao2026", true), (registered.AccountName, registered.IsNewAccount));

            // The typed account is now the remembered one; the keyboard waits in the password field.
            SwitchAccount(world, input);
            Assert.Equal("Miao2026", name.Text);
            Assert.True(password.HasFocus);
            Assert.Equal("", password.Text);
            input.Keyboard.Type("fish0000");
            world.RunUntil(() => password.Text == "fish0000", "the wrong password");
            input.Keyboard.Tap("Return");
            // The state is Login before the request as well, so it is the status text that marks
            // the arrival of the refusal.
            world.RunUntil(() => world.Client.State == GameState.Login && world.Client.StatusText.Length > 0, "the refusal");
            world.RunFrames(1);
            // Taken before the checks, so the picture is there to look at when one of them fails.
            Engine.Window!.Screenshot(Path.Combine(AppContext.BaseDirectory, "screenshots", "login-refused.png"));
            Assert.Equal(WrongNameOrPassword, login.Status!.Text);
            Assert.DoesNotContain("Wrong", login.ShownText, StringComparison.Ordinal);
            // The refused password is cleared and the focus kept. The next step relies on both, as
            // it types without focusing or erasing.
            Assert.Equal("", password.Text);
            Assert.True(password.HasFocus);

            input.Keyboard.Type("fish8888");
            world.RunUntil(() => password.Text == "fish8888", "the right password");
            input.Keyboard.Tap("Return");
            world.WaitForLobby();
            Assert.Equal((registered.AccountId, false), (world.Client.Login!.AccountId, world.Client.Login.IsNewAccount));
            Assert.Equal("欢迎回来！", world.Client.Notice);
        });
    }

    /// <summary>
    /// Each row holds the typed name, the typed password, whether to register rather than log in,
    /// and the expected text. "12345" is one character short of the minimum of 6. An unknown name
    /// and a wrong password give the same text, so the screen does not tell which names exist.
    /// </summary>
    public static TheoryData<string, string, bool, string> Refusals => new()
    {
        // Name "guest" stands for the name of the account the first start registered.
        { "guest", "fish8888", true, "账号名已被占用" },
        { "miao 2026", "fish8888", true, AccountRules },
        { "", "fish8888", true, AccountRules },
        { "miao2026", "12345", true, AccountRules },
        { "nobody2026", "fish8888", false, WrongNameOrPassword },
        { "guest", "not its password", false, WrongNameOrPassword },
    };

    /// <summary>
    /// Sends one refused request from the login screen, checks its text, and then continues as the
    /// remembered guest to show that the failed try changed nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void ARefusalIsToldInsideTheLoginScreenAndTheRememberedAccountStaysOffered(string typedName, string typedPassword, bool register, string expected) => WithGame(world =>
    {
        var game = world.StartGame();
        world.WaitForLobby();
        var guest = world.Client.Login!;
        world.Click(game.LobbyView!.SettingsButton!);
        world.Click(game.LobbyView.Settings!.SwitchAccountButton);
        world.RunUntil(() => world.Client.State == GameState.Login, "the login screen");
        world.RunFrames(1);

        var login = game.LoginView!;
        // The guest's name is known only at run time, so the row's placeholder is replaced here.
        // Setting the text directly needs no window input.
        login.NameField!.Text = typedName == "guest" ? guest.AccountName : typedName;
        login.PasswordField!.Text = typedPassword;
        // Emptied so that the server's message found in the log below must come from this request.
        Engine.Log.Clear();
        world.Click(register ? login.RegisterButton! : login.LoginButton!);
        world.RunUntil(() => world.Client.State == GameState.Login && world.Client.StatusText.Length > 0, "the refusal");
        world.RunFrames(1);

        Assert.Equal(expected, login.Status!.Text);
        Assert.Contains(Engine.Log, e => e.Text.Contains("The server said:", StringComparison.Ordinal));
        // The name of a refused try must not replace the stored account, or the continue button
        // would offer the wrong one.
        Assert.Equal(guest.AccountName, Preferences.GetString(AccountStore.AccountKey));
        Assert.True(login.ContinueButton!.GameObject.ActiveInHierarchy);

        world.Click(login.ContinueButton);
        world.WaitForLobby();
        // The id proves that it is the same account and not a newly registered guest.
        Assert.Equal(guest.AccountId, world.Client.Login!.AccountId);
    });

    /// <summary>The settings icon, then 「切换账号」, tapped as a player would; waits for the login screen.</summary>
    private static void SwitchAccount(GameWorld world, WindowInput input)
    {
        input.Tap(world.Game!.LobbyView!.SettingsButton!);
        // The switch button lies inside the panel, so the panel has to be open before it can be
        // tapped.
        world.RunUntil(() => world.Game.LobbyView.Settings!.IsOpen, "the settings panel");
        input.Tap(world.Game.LobbyView.Settings!.SwitchAccountButton);
        world.RunUntil(() => world.Client.State == GameState.Login, "the login screen");
        world.RunFrames(2);
    }
}
