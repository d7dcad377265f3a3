using Engine;
using Net;

namespace SampleGame;

/// <summary>
/// The game's start, made by the launcher from the "Root" scene asset inside its root object. It
/// takes over failures of the game's routines, registers the game's assembly with the network
/// library, adds the network component, reads the settings and the configuration tables, and logs
/// in (with the remembered account, or as a new guest); then it switches the screens as the game
/// moves on.
/// </summary>
public sealed class GameStart : Component
{
    private readonly Action<Exception> exceptionHandler;
    private GameClient? client;

    public GameStart() => exceptionHandler = OnUnhandled;

    public LoginView? LoginView { get; set; }

    public LobbyView? LobbyView { get; set; }

    public LevelView? LevelView { get; set; }

    public ResultView? ResultView { get; set; }

    public MessageView? MessageView { get; set; }

    /// <summary>Why the game could not start (bad settings or tables), or null.</summary>
    internal string? SetupError { get; private set; }

    internal GameClient? Client => client;

    protected override void Awake()
    {
        NetTask.ExceptionHandler = exceptionHandler;
        GameAssembly.Register();
        var network = GameObject.GetComponent<NetKcpComponent>() ?? GameObject.AddComponent<NetKcpComponent>();
        if (World.FindComponent<BattleCamera>() is { } camera && GameObject.GetComponent<Engine.UI.UIImage>() is { } backdrop)
        {
            backdrop.Color = camera.Background;
        }

        try
        {
            var settings = GameSettings.Resolve(World.FindComponent<TempConfig>(), World.FindComponent<PelskListener>());
            client = new GameClient(network, settings, new AccountStore(), GameTables.FromDefaultPackage());
        }
        catch (Exception e) when (e is FormatException or InvalidDataException)
        {
            SetupError = e.Message;
            EngineLog.Error("SampleGame: the game cannot start: " + e.Message);
            MessageView?.ShowSetupError(GameTexts.CannotStart + e.Message);
        }

        foreach (var view in Views())
        {
            if (client is not null)
            {
                view.Bind(client);
            }
        }

        ShowScreen();
    }

    protected override void Start() => client?.StartLogin();

    protected override void Update()
    {
        client?.Tick(EngineTime.DeltaTime);
        ShowScreen();
    }

    protected override void OnDestroy()
    {
        client?.Dispose();
        if (NetTask.ExceptionHandler == exceptionHandler)
        {
            NetTask.ExceptionHandler = null;
        }
    }

    private void ShowScreen()
    {
        var state = client?.State ?? GameState.Offline;
        Show(LoginView, state is GameState.LoggingIn or GameState.Login);
        Show(LobbyView, state == GameState.Lobby);
        Show(LevelView, state == GameState.Playing);
        Show(ResultView, state == GameState.Result);
        Show(MessageView, state == GameState.Offline);
    }

    private static void Show(GameView? view, bool visible)
    {
        if (view is null || !view.IsAlive || view.Panel.Visible == visible)
        {
            return;
        }

        view.Panel.Visible = visible;
        if (visible)
        {
            // A panel shown now is updated from the next frame on; it must not be drawn stale before then.
            view.RefreshNow();
        }
    }

    private IEnumerable<GameView> Views()
    {
        foreach (var view in new GameView?[] { LoginView, LobbyView, LevelView, ResultView, MessageView })
        {
            if (view is not null)
            {
                yield return view;
            }
        }
    }

    private void OnUnhandled(Exception fault)
    {
        if (client is not null)
        {
            client.Fail(fault);
        }
        else
        {
            EngineLog.Error("SampleGame: " + fault);
        }
    }
}
