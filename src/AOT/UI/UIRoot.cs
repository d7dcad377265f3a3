using Engine;
using Engine.UI;

/// <summary>The scene's panel root: the rectangles that launcher panels and the game's overlays are placed in.</summary>
internal class UIRoot : SingletonMonoBehavior<UIRoot>
{
    /// <summary>A full-screen mask for the game code.</summary>
    public GameObject? mask;

    /// <summary>The rectangle that panels are placed in.</summary>
    public UIRect? uiInterfaceParenetTran;

    /// <summary>A rectangle for the game code.</summary>
    public UIRect? uiBarrageItemTran;

    /// <summary>A rectangle for the game code.</summary>
    public UIRect? uiFlyItemShadowTran;

    /// <summary>A rectangle for the game code.</summary>
    public UIRect? uiFlyItemTran;

    /// <summary>The rectangle that panels are placed in.</summary>
    public UIRect? InterFaceParentTran => uiInterfaceParenetTran;

    /// <summary>Offered to the game code; does nothing.</summary>
    public void SetScoreText(int score)
    {
    }

    /// <summary>Offered to the game code; does nothing.</summary>
    public void SetMask(bool isActive)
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
