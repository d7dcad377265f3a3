using Engine;
using Engine.UI;

namespace SampleGame;

/// <summary>Makes the UI elements of the game's screens. Positions are in canvas units (720 x 1280, y up).</summary>
internal static class Widgets
{
    public static readonly Color Panel = new(12, 36, 62, 230);
    public static readonly Color Accent = new(240, 180, 41);
    public static readonly Color ButtonBlue = new(76, 106, 146);
    public static readonly Color Light = new(216, 222, 233);
    public static readonly Color Warm = new(255, 214, 153);

    public const string PanelSprite = "UI/panel_dark";

    private static readonly Color Dim = new(0, 0, 0, 160);
    public const string ButtonOrange = "UI/button_orange";
    public const string ButtonBlueSprite = "UI/button_blue";

    /// <summary>An object placed by anchors (fractions of the parent) and offsets.</summary>
    public static GameObject Box(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin = default, Vector2 offsetMax = default)
    {
        var box = new GameObject(name, parent);
        var rect = box.AddComponent<UIRect>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.OffsetMin = offsetMin;
        rect.OffsetMax = offsetMax;
        return box;
    }

    /// <summary>A box spanning the parent's width between two heights given as fractions.</summary>
    public static GameObject Band(GameObject parent, string name, float bottom, float top, float margin = 30) =>
        Box(parent, name, new Vector2(0, bottom), new Vector2(1, top), new Vector2(margin, 0), new Vector2(-margin, 0));

    public static UIImage Image(GameObject box, Color color)
    {
        var image = box.AddComponent<UIImage>();
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    public static UIText Text(GameObject box, string text, float size, Color color, TextAlignment alignment = TextAlignment.MiddleCenter)
    {
        var label = box.AddComponent<UIText>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>A nine-slice picture of the art's UI atlas ("UI/panel_dark", "UI/button_orange") over the box.</summary>
    public static NinePatch Frame(GameObject box, string sprite)
    {
        var frame = box.AddComponent<NinePatch>();
        frame.Sprite = sprite;
        frame.RaycastTarget = false;
        return frame;
    }

    /// <summary>A picture of the art's atlases ("Cats/cat1001_0") filling the box.</summary>
    public static UIImage Picture(GameObject box, string sprite)
    {
        var image = box.AddComponent<UIImage>();
        image.Sprite = sprite;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A button of a fixed size centred on an anchor point, with a label: orange for the accent colour, else blue.</summary>
    public static UIButton Button(GameObject parent, string name, string label, Vector2 anchor, Vector2 size, Color color, Action onClick, float fontSize = 32)
    {
        var box = Box(parent, name, anchor, anchor, size * -0.5f, size * 0.5f);
        Frame(box, color == Accent ? ButtonOrange : ButtonBlueSprite);
        var button = box.AddComponent<UIButton>();
        button.OnClick += onClick;
        Text(Box(box, "Label", Vector2.Zero, Vector2.One), label, fontSize, Color.White);
        return button;
    }

    /// <summary>
    /// A panel of <paramref name="size"/> centred over a dimmed backdrop that covers the parent and
    /// takes the taps meant for what lies beneath; returns the panel (the backdrop is its parent).
    /// </summary>
    public static GameObject Overlay(GameObject parent, string name, Vector2 size)
    {
        var backdrop = Box(parent, name, Vector2.Zero, Vector2.One);
        Image(backdrop, Dim).RaycastTarget = true;
        var panel = Box(backdrop, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), size * -0.5f, size * 0.5f);
        Frame(panel, PanelSprite);
        return panel;
    }

    /// <summary>The label text of a button made by <see cref="Button"/>.</summary>
    public static UIText Label(UIButton button) => button.GameObject.Find("Label")!.GetComponent<UIText>()!;
}
