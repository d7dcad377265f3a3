using Engine;
using Engine.UI;

/// <summary>
/// The scene's panel root: the rectangle that launcher panels are placed in, and three rectangles
/// that the game code places its overlays in (barrage items, fly-item shadows, fly items), set in
/// the start scene. <see cref="SingletonMonoBehavior{T}.Instance"/> is the start scene's one root.
/// </summary>
public class UIRoot : SingletonMonoBehavior<UIRoot>
{
    /// <summary>A full-screen mask.</summary>
    internal GameObject? mask;

    /// <summary>The rectangle that launcher panels are placed in.</summary>
    internal UIRect? uiInterfaceParenetTran;

    /// <summary>The game code's rectangle for barrage items, or null when the scene sets none.</summary>
    public UIRect? uiBarrageItemTran { get; internal set; }

    /// <summary>The game code's rectangle for the shadows of flying items, or null when the scene sets none.</summary>
    public UIRect? uiFlyItemShadowTran { get; internal set; }

    /// <summary>The game code's rectangle for flying items, or null when the scene sets none.</summary>
    public UIRect? uiFlyItemTran { get; internal set; }

    /// <summary>The rectangle that launcher panels are placed in.</summary>
    internal UIRect? InterFaceParentTran => uiInterfaceParenetTran;

    /// <summary>Does nothing.</summary>
    internal void SetScoreText(int score)
    {
    }

    /// <summary>Does nothing.</summary>
    internal void SetMask(bool isActive)
    {
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (uiInterfaceParenetTran is { } container)
        {
            // Keep panels below the screen's top inset.
            container.OffsetMax = new Vector2(0, -10 - Screen.SafeArea.Y);
        }
    }
}
