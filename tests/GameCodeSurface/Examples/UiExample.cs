using Engine;
using Engine.UI;

namespace GameCodeSurface.Examples;

// <doc:ui>
/// <summary>A score counter with a button, placed in the start scene's rectangle for flying items.</summary>
public sealed class ScorePanel
{
    private int score;

    public ScorePanel(GameObject parent)
    {
        var root = new GameObject("ScorePanel", parent);
        var rect = root.AddComponent<UIRect>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0);
        rect.Size = new Vector2(240, 80);

        // Children stretch over their anchors: the label takes the top half, the button the bottom.
        var label = new GameObject("Label", root);
        label.AddComponent<UIRect>().AnchorMin = new Vector2(0, 0.5f);
        Label = label.AddComponent<UIText>();
        Label.FontSize = 28;
        Label.Alignment = TextAlignment.MiddleCenter;
        Label.Text = "得分 0";

        var button = new GameObject("Add", root);
        button.AddComponent<UIRect>().AnchorMax = new Vector2(1, 0.5f);
        Button = button.AddComponent<UIButton>();
        Button.OnClick += () => Label.Text = "得分 " + ++score;
    }

    public UIText Label { get; }

    public UIButton Button { get; }

    /// <summary>A panel in <see cref="UIRoot"/>'s fly-item rectangle, or null before the start scene is up.</summary>
    public static ScorePanel? InFlyItems() =>
        UIRoot.Instance?.uiFlyItemTran is { } flyItems ? new ScorePanel(flyItems.GameObject) : null;
}
// </doc:ui>
