using Assets;
using Engine;
using Engine.UI;
using GameServers;

namespace SampleGame.Tests.Harness;

/// <summary>
/// The local servers of one test on a temporary data folder, and the game started from the content's
/// four scene assets the way the launcher's final step makes them (the last inside a root object),
/// with the persistent data folder of a fresh install. Lives on the engine thread; always dispose.
/// </summary>
internal sealed class GameWorld : IDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    private static readonly string[] TopLevelAssets =
    [
        "Assets/Artwork/_SceneInit/Android/PelskListener",
        "Assets/Artwork/_SceneInit/BattleCameraRoot",
        "Assets/Artwork/_SceneInit/Tempconfig",
    ];

    private const string RootAsset = "Assets/Artwork/_SceneInit/Root";

    private readonly EngineRuntime runtime;
    private readonly List<GameObject> made = [];
    private bool stopped;

    public GameWorld(EngineRuntime runtime, Func<GameServerOptions, GameServerOptions>? configure = null)
    {
        this.runtime = runtime;
        Folder = Path.Combine(Path.GetTempPath(), "samplegame-tests-" + Guid.NewGuid().ToString("N"));
        AppPaths.PersistentDataPath = Path.Combine(Folder, "persistent");
        Preferences.Reload();
        var options = new GameServerOptions { DataFolder = Path.Combine(Folder, "servers"), PasswordIterations = 1000 };
        Options = configure?.Invoke(options) ?? options;
        Servers = GameServerHost.Start(Options);
        Preferences.SetString(GameSettings.AddressPreference, Servers.Account.Address);
        Preferences.SetString(GameSettings.TlsPreference, Servers.TlsFingerprint ?? ServerSecurity.Off);
    }

    public string Folder { get; }

    public GameServerOptions Options { get; }

    public GameServerHost Servers { get; private set; }

    public GameStart? Game { get; private set; }

    public GameClient Client => Game?.Client ?? throw new InvalidOperationException("The game has not started.");

    /// <summary>Starts the game as the launcher hands over to it.</summary>
    public GameStart StartGame()
    {
        var package = AssetSystem.DefaultPackage!;
        foreach (var location in TopLevelAssets)
        {
            made.Add(Load(package, location).Instantiate());
        }

        var launcherRoot = new GameObject("AOTGameRoot");
        made.Add(launcherRoot);
        Load(package, RootAsset).Instantiate(launcherRoot);
        Game = launcherRoot.GetComponentInChildren<GameStart>() ?? throw new InvalidOperationException("The Root asset holds no GameStart.");
        return Game;
    }

    /// <summary>Ends the game as quitting the app would; stored preferences are read again as a new start would.</summary>
    public void StopGame()
    {
        foreach (var o in made)
        {
            if (o.IsAlive)
            {
                o.Destroy();
            }
        }

        made.Clear();
        Game = null;
        runtime.RunFrames(2);
        Preferences.Reload();
    }

    /// <summary>Stops the servers and starts new ones on the same ports and data folder.</summary>
    public void RestartServers()
    {
        if (!stopped)
        {
            Servers.Dispose();
        }

        Servers = GameServerHost.Start(Options with
        {
            AccountPort = Servers.Account.EndPoint.Port,
            RealmPort = Servers.Realm.EndPoint.Port,
            GatePort = Servers.Gate.EndPoint.Port,
        });
        stopped = false;
    }

    public void StopServers()
    {
        Servers.Dispose();
        stopped = true;
    }

    public void RunUntil(Func<bool> condition, string what) => RunUntil(condition, Timeout, what);

    public void RunUntil(Func<bool> condition, TimeSpan timeout, string what)
    {
        if (!runtime.RunUntil(condition, timeout))
        {
            throw new TimeoutException($"Timed out waiting for {what}; the game shows: {Game?.Client?.State} \"{Game?.Client?.StatusText}\" \"{Game?.Client?.Notice}\"");
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when <paramref name="timeout"/> passed first.</summary>
    public bool TryRunUntil(Func<bool> condition, TimeSpan timeout) => runtime.RunUntil(condition, timeout);

    public void RunFrames(int count) => runtime.RunFrames(count);

    /// <summary>Clicks a button where it is drawn, as the pointer would (after a frame lays the screen out).</summary>
    public void Click(UIButton button)
    {
        runtime.Frame();
        Assert.True(button.GameObject.ActiveInHierarchy, $"The button {button.GameObject.Name} is not on screen.");
        UIInput.Click(button.Rect.Center);
    }

    public void WaitForLobby() => RunUntil(() => Game?.Client?.State == GameState.Lobby && !Client.Busy, "the lobby");

    public void Dispose()
    {
        StopGame();
        Servers.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static SceneAsset Load(AssetPackage package, string location)
    {
        var handle = package.LoadRawFileSync(location);
        return SceneAsset.Parse(handle.Text ?? throw new InvalidOperationException($"{location}: {handle.Error}"), location);
    }
}
