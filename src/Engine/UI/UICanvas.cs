namespace Engine.UI;

/// <summary>
/// The logical canvas (portrait, 720 x 1280 by default) that UI is laid out on, scaled to fit the
/// window and centred in it. Once per frame, before drawing, the UI tree is laid out into a list
/// of elements in drawing order; pointer hit testing reads the same list.
/// </summary>
public static class UICanvas
{
    private static readonly List<UIElement> Elements = new(256);

    public static float Width { get; private set; } = 720;

    public static float Height { get; private set; } = 1280;

    /// <summary>Window pixels per canvas unit.</summary>
    public static float Scale { get; private set; } = 1;

    /// <summary>Where the canvas's top-left corner sits in the window, in pixels.</summary>
    public static Vector2 WindowOrigin { get; private set; }

    /// <summary>The laid-out elements in drawing order (later ones on top).</summary>
    internal static List<UIElement> Laid => Elements;

    /// <summary>Converts a window pixel position (origin top-left, y down) to canvas units (origin bottom-left, y up).</summary>
    public static Vector2 WindowToCanvas(Vector2 window) =>
        new((window.X - WindowOrigin.X) / Scale, Height - ((window.Y - WindowOrigin.Y) / Scale));

    /// <summary>Converts a canvas position to window pixels.</summary>
    public static Vector2 CanvasToWindow(Vector2 canvas) =>
        new(WindowOrigin.X + (canvas.X * Scale), WindowOrigin.Y + ((Height - canvas.Y) * Scale));

    internal static void Configure(float width, float height, int windowWidth, int windowHeight)
    {
        Width = width;
        Height = height;
        Resize(windowWidth, windowHeight);
        Screen.Reset(windowWidth, windowHeight);
        Elements.Clear();
    }

    internal static void Resize(int windowWidth, int windowHeight)
    {
        Screen.Width = windowWidth;
        Screen.Height = windowHeight;
        Scale = Math.Min(windowWidth / Width, windowHeight / Height);
        WindowOrigin = new Vector2((windowWidth - (Width * Scale)) / 2, (windowHeight - (Height * Scale)) / 2);
    }

    /// <summary>Lays out every active UI element of the scene (the render phase's first step).</summary>
    internal static void Layout()
    {
        Elements.Clear();
        var canvas = new Rect(0, 0, Width, Height);
        var roots = World.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            LayoutObject(roots[i], canvas, 1f);
        }
    }

    private static void LayoutObject(GameObject node, Rect parent, float scale)
    {
        if (!node.ActiveSelf || !node.IsAlive)
        {
            return;
        }

        var components = node.Components;
        UIRect? uiRect = null;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UIRect r && r.IsAlive)
            {
                uiRect = r;
                break;
            }
        }

        Rect rect;
        if (uiRect is not null)
        {
            rect = uiRect.Layout(parent, node.LocalPosition, node.LocalScale);
            uiRect.Rect = rect;
        }
        else
        {
            rect = UIRect.Transform(parent, new Vector2(0.5f, 0.5f), node.LocalPosition, node.LocalScale);
        }

        scale *= node.LocalScale.Y;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if ((c is UIGraphic or UIButton) && c.IsAlive && c.Enabled)
            {
                Elements.Add(new UIElement(c, rect, scale));
            }
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            LayoutObject(children[i], rect, scale);
        }
    }
}

/// <summary>One laid-out element: an image, a text or a button, with its rectangle and accumulated scale.</summary>
internal readonly record struct UIElement(Component Component, Rect Rect, float Scale);
