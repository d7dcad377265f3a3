namespace Engine.UI;

/// <summary>
/// The logical canvas (portrait, 720 x 1280 by default) that UI is laid out on, scaled to fit the
/// window and centred in it. Once per frame, before drawing, the UI tree is laid out into a list
/// of elements in drawing order; pointer hit testing reads the same list. A scroll view or a text
/// field clips what lies inside it to its rectangle: each element carries the clip it is drawn and
/// hit in.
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
            LayoutObject(roots[i], canvas, 1f, UIElement.Unclipped);
        }
    }

    private static void LayoutObject(GameObject node, Rect parent, float scale, Rect clip)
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
            if ((c is UIGraphic or UIButton or UIScrollView or UITextField) && c.IsAlive && c.Enabled)
            {
                Elements.Add(new UIElement(c, rect, scale, clip));
            }
        }

        var inner = rect;
        if (ClipperOf(node) is { } clipper)
        {
            clip = UIElement.Intersect(clip, rect);
            if (clipper is UIScrollView view)
            {
                inner = view.Scroll(rect);
            }
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            LayoutObject(children[i], inner, scale, clip);
        }
    }

    /// <summary>The component that clips the object's children to its rectangle, or null.</summary>
    private static Component? ClipperOf(GameObject node)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UIScrollView or UITextField && components[i].IsAlive && components[i].Enabled)
            {
                return components[i];
            }
        }

        return null;
    }
}

/// <summary>
/// One laid-out element: an image, a text, a button, a scroll view or a text field, with its
/// rectangle, accumulated scale and the clip rectangle it is drawn and hit in.
/// </summary>
internal readonly record struct UIElement(Component Component, Rect Rect, float Scale, Rect Clip)
{
    /// <summary>The clip of elements that no scroll view or text field holds.</summary>
    public static readonly Rect Unclipped = new(-1e9f, -1e9f, 2e9f, 2e9f);

    /// <summary>Whether a point is on the element and inside its clip.</summary>
    public bool Hit(Vector2 point) => Rect.Contains(point) && Clip.Contains(point);

    public static Rect Intersect(Rect a, Rect b)
    {
        var min = new Vector2(Math.Max(a.XMin, b.XMin), Math.Max(a.YMin, b.YMin));
        var max = new Vector2(Math.Max(min.X, Math.Min(a.XMax, b.XMax)), Math.Max(min.Y, Math.Min(a.YMax, b.YMax)));
        return Rect.FromMinMax(min, max);
    }
}
