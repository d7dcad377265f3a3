/*
 * Runs each example inside the shared engine and checks its visible result: positions, texts,
 * preferences, files or messages. Work that spans frames is started first, then RunUntil or
 * RunFrames advances the engine until the result can be seen. Static state such as preferences,
 * loading steps and message handlers outlives a single test, so tests clear or unregister what
 * would disturb them, and most destroy the objects they made. The Run and Await helpers at the end
 * turn a NetTask into callbacks for such waits.
 */
using System.Net;
using Engine;
using Engine.Audio;
using Engine.UI;
using GameCodeSurface.Examples;
using Net;

namespace GameCodeSurface.Tests;

/// <summary>The game code's examples run in the engine, against the client's public surface only.</summary>
[Collection(GameEngineCollection.Name)]
public class ExampleTests(GameEngine engine)
{
    [Fact]
    public void DrifterMovesEveryFrameAndBlinksInItsRoutine()
    {
        engine.Run(runtime =>
        {
            var drifter = DrifterScene.Spawn();
            // Blink toggles the object before it raises Blinks, so the wait ends after exactly one
            // toggle: the object is inactive and the saved count is 1. By then about a second of
            // movement at speed 120 has put X well above zero.
            Assert.True(runtime.RunUntil(() => drifter.Blinks >= 1, GameEngine.Timeout), "the first blink");

            Assert.True(drifter.GameObject.LocalPosition.X > 0);
            Assert.False(drifter.GameObject.ActiveSelf);
            Assert.Equal(1, Preferences.GetInt("Blinks"));
            drifter.GameObject.Destroy();
        });
    }

    [Fact]
    public void ScorePanelCountsClicksAndWaitsForTheStartScene()
    {
        engine.Run(runtime =>
        {
            var parent = new GameObject("Overlay");
            var panel = new ScorePanel(parent);
            // A frame has to pass before the button's rectangle is read for the pointer click.
            runtime.RunFrames(1);
            var button = panel.Button.Rect;
            // One click goes through the input system at the button's centre, 120 by 20 inside its
            // 240 by 40 rectangle, and one straight to the button. The label must count both.
            UIInput.Click(new Vector2(button.X + button.Width / 2, button.Y + button.Height / 2));
            panel.Button.Click();
            runtime.RunFrames(1);

            Assert.Equal((240f, 40f), (button.Width, button.Height));
            Assert.Equal("得分 2", panel.Label.Text);
            Assert.Null(ScorePanel.InFlyItems());
            parent.Destroy();
        });
    }

    [Fact]
    public void CoinMovesToItsPlaceFadesAndGoes()
    {
        engine.Run(runtime =>
        {
            var parent = new GameObject("Chest");
            var landed = false;
            var coin = RewardEffects.PopCoin(parent, new Vector2(0, 0), new Vector2(100, 50), () => landed = true);
            // Testing IsAlive first keeps the colour of a destroyed coin from being read. The wait
            // ends once alpha drops below 255, and the coin must already be at its target then:
            // the move is over before the fade shows.
            Assert.True(runtime.RunUntil(() => !coin.IsAlive || coin.Color.A < 255, GameEngine.Timeout), "the fade");

            Assert.Equal(new Vector2(100, 50), coin.GameObject.LocalPosition);
            Assert.True(runtime.RunUntil(() => landed, GameEngine.Timeout), "the coin to land");
            Assert.False(coin.GameObject.IsAlive);
            Assert.Equal(RewardEffects.Panel, RewardEffects.PanelBehind(new GameObject("Label", parent)).Sprite);
            parent.Destroy();
        });
    }

    [Fact]
    public void ChatBoxPostsLinesAndScrollsToTheNewest()
    {
        engine.Run(runtime =>
        {
            var chat = new GameObject("Chat").AddComponent<ChatBox>();
            for (var i = 1; i <= 20; i++)
            {
                chat.Post("第" + i + "行");
            }

            // An empty post must add nothing, so the line count below stays at 20.
            chat.Post("");
            runtime.RunFrames(2);

            Assert.Equal(20, chat.Lines);
            Assert.Equal(400, chat.History.Rect.Height, 0.5f);
            // Twenty lines of 40 make 800 of content; less the 400 that the view shows, 400 is
            // left to scroll. The next check wants the offset at that maximum, which is the newest
            // line.
            Assert.Equal(20 * 40 - 400, chat.History.MaxOffset.Y, 0.5f);
            Assert.Equal(chat.History.MaxOffset.Y, chat.History.ScrollOffset.Y, 0.5f);
            Assert.Equal("", chat.Field.Text);
            Assert.Equal(120, chat.Field.MaxLength);
            chat.GameObject.Destroy();
        });
    }

    [Fact]
    public void LobbySoundsPlayFromTheirPackageAndKeepTheVolumes()
    {
        engine.Run(runtime =>
        {
            var package = engine.AudioPackage(runtime);
            using (var sounds = new LobbySounds(package))
            {
                sounds.Enter();
                sounds.Click();
                runtime.RunFrames(2);
                Assert.True(sounds.MusicPlaying);
                sounds.Leave();
                Assert.False(sounds.MusicPlaying);
            }

            LobbySounds.SetVolumes(0.25f, 0.5f);
            Assert.Equal((0.25f, 0.5f), (AudioSettings.MusicVolume, AudioSettings.EffectsVolume));
            // The volume is looked up in the preferences only after a frame has run.
            runtime.RunFrames(1);
            Assert.Equal(0.25f, Preferences.GetFloat(AudioSettings.MusicVolumeKey));
        });
    }

    [Fact]
    public void CatTableLoadsFromTheDefaultPackage()
    {
        engine.Run(runtime =>
        {
            var loader = new GameObject("Tables").AddComponent<CatTableLoader>();
            // Waiting for either outcome lets a failed load end at once and show its error below,
            // where waiting for Cats alone would run into the timeout.
            Assert.True(runtime.RunUntil(() => loader.Cats is not null || loader.Error is not null, GameEngine.Timeout), "the table");

            Assert.Null(loader.Error);
            Assert.NotEmpty(loader.Cats!);
            loader.GameObject.Destroy();
        });
    }

    [Fact]
    public void ServerLinkCallsTheServerAndHearsTheKick()
    {
        engine.Run(runtime =>
        {
            var root = new GameObject("Network");
            var server = new GameObject("Server").AddComponent<NetKcpComponent>();
            server.Init(new IPEndPoint(IPAddress.Loopback, 0), SessionStreamDispatcherType.SessionStreamDispatcherClientOuter);
            // The server was bound to port 0, which makes the system pick a free port, so the real
            // address has to be read back from the listener.
            var address = ((TService)server.Service!).ListenEndPoint!;
            // The reply copies the request's RpcId, which ties it to the waiting call.
            Action<Session, C2G_Ping> answer = (session, ping) => session.Reply(new G2C_Ping { RpcId = ping.RpcId, Time = 1_700_000_000_000 });
            // A request is not a push, so the server side registers with its handler directly.
            var pings = MessageDispatcher.GetHandler<C2G_Ping>()!;
            pings.Register(answer);
            try
            {
                long? serverTime = null;
                Exception? failure = null;
                Run(ServerLink.ServerTimeAsync(ServerLink.AddTo(root), address), t => serverTime = t, e => failure = e);
                Assert.True(runtime.RunUntil(() => serverTime is not null || failure is not null, GameEngine.Timeout), "the ping's answer");
                Assert.Null(failure);
                Assert.Equal(1_700_000_000_000, serverTime);

                // The answered ping proves that the server has accepted the client, so there is a
                // session to send the kick to.
                foreach (var accepted in server.Sessions.Values)
                {
                    accepted.Send(new G2C_KickPlayer { Error = 7 });
                }

                Assert.True(runtime.RunUntil(() => ServerLink.KickedFor is not null, GameEngine.Timeout), "the kick");
                Assert.Equal("踢出：7", ServerLink.KickedFor);
            }
            finally
            {
                // The handler is shared beyond this test, so the same delegate instance that was
                // registered has to be removed, even after a failure.
                pings.UnRegister(answer);
                root.Destroy();
                server.GameObject.Destroy();
            }
        });
    }

    [Fact]
    public void LoadingWaitsForBothStepsOrStopsWhenCancelled()
    {
        engine.Run(runtime =>
        {
            Loading.InstallFailureLog();
            Loading.Steps.Clear();
            Loading.Start(new NetCancellationToken());
            Assert.True(runtime.RunUntil(() => Loading.Steps.Contains("all loaded"), GameEngine.Timeout), "both steps");
            Assert.Equal(["tables", "avatar", "all loaded"], Loading.Steps);

            // Steps is static and still holds the first load's entries, which would end the next
            // wait at once.
            Loading.Steps.Clear();
            var cancel = new NetCancellationToken();
            Loading.Start(cancel);
            // Cancelled before the engine runs another frame, so neither step may finish and
            // "cancelled" must be the only entry.
            cancel.Cancel();
            Assert.True(runtime.RunUntil(() => Loading.Steps.Count > 0, GameEngine.Timeout), "the cancelled load");
            Assert.Equal(["cancelled"], Loading.Steps);
        });
    }

    [Fact]
    public void StaminaRefillsThroughTheGameTimerUntilStopped()
    {
        engine.Run(runtime =>
        {
            var stamina = new Stamina();
            var timer = StaminaClock.Start(stamina, 100);
            Assert.True(runtime.RunUntil(() => stamina.Points >= 2, GameEngine.Timeout), "two refills");

            // Stop takes the timer by reference and sets it to 0, which is checked below.
            StaminaClock.Stop(ref timer);
            var points = stamina.Points;
            // The wait of 300 spans three periods of 100, so a timer still running would have
            // added points by its end.
            var wait = TimerManager.WaitAsync(300);
            var waited = false;
            Run(wait, _ => waited = true, e => throw e);
            Assert.True(runtime.RunUntil(() => waited, GameEngine.Timeout), "a wait past two more periods");

            Assert.Equal(0, timer);
            Assert.Equal(points, stamina.Points);
        });
    }

    [Fact]
    public void LauncherServicesSaveAndReadTheSlotUnderPersistentData()
    {
        engine.Run(_ =>
        {
            var read = LauncherServices.SaveAndReload(new LauncherServices.SaveSlot { Name = "小猫", Level = 12 });

            Assert.NotNull(read);
            Assert.Equal(("小猫", 12), (read.Name, read.Level));
            // GameEngine points PersistentDataPath into its temporary folder, so the slot is
            // written there and goes when the engine is disposed.
            Assert.True(File.Exists(Path.Combine(AppPaths.PersistentDataPath, "Saves", "slot1.json")));
            Assert.Empty(LauncherServices.LoadedCode());
            Assert.False(LauncherServices.NeedsNewClient());
            LauncherServices.ReleaseLauncherPool();
        });
    }

    /// <summary>
    /// Starts the task and returns without waiting for it. The callbacks may come in a later frame,
    /// so the caller has to keep the runtime going until one of them has set its flag.
    /// </summary>
    private static void Run<T>(NetTask<T> task, Action<T> done, Action<Exception> failed) => Await(task, done, failed).Coroutine();

    private static async NetVoid Await<T>(NetTask<T> task, Action<T> done, Action<Exception> failed)
    {
        try
        {
            // The callback runs inside the try, so an exception thrown by done also reaches
            // failed.
            done(await task);
        }
        catch (Exception e)
        {
            failed(e);
        }
    }
}
