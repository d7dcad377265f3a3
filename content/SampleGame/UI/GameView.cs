using Engine;
using Engine.UI;

namespace SampleGame;

/// <summary>
/// Base of the game's screens: each is a panel that builds its elements once bound to the game,
/// refreshes them when the game's <see cref="GameClient.Version"/> changes and may animate every frame.
/// </summary>
public abstract class GameView : Component
{
    private readonly List<Engine.Graphics.AtlasHandle> heldAtlases = [];
    private int seenVersion = -1;

    internal GameClient? Client { get; private set; }

    internal UIPanel Panel => GameObject.GetComponent<UIPanel>() ?? GameObject.AddComponent<UIPanel>();

    internal void Bind(GameClient client)
    {
        Client = client;
        Build(client);
        seenVersion = -1;
    }

    /// <summary>Brings the screen up to date at once (screens otherwise refresh in their next frame).</summary>
    internal void RefreshNow()
    {
        if (Client is { } client)
        {
            seenVersion = client.Version;
            Refresh(client);
        }
    }

    protected override void Awake()
    {
        if (GameObject.GetComponent<UIRect>() is null)
        {
            GameObject.AddComponent<UIRect>();
        }

        _ = Panel;
    }

    protected override void Update()
    {
        if (Client is not { } client)
        {
            return;
        }

        if (client.Version != seenVersion)
        {
            RefreshNow();
        }

        Animate(client);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        foreach (var atlas in heldAtlases)
        {
            atlas.Release();
        }

        heldAtlases.Clear();
    }

    /// <summary>
    /// Keeps an atlas loaded while the screen lives: an animation switches its pictures' sprites every
    /// few frames, and each switch lets go of the atlas, which would otherwise unload and load again.
    /// </summary>
    private protected void HoldAtlas(string name) => heldAtlases.Add(Engine.Graphics.Atlases.Load(name));

    private protected abstract void Build(GameClient client);

    private protected abstract void Refresh(GameClient client);

    private protected virtual void Animate(GameClient client)
    {
    }
}
