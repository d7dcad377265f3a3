namespace Engine.UI;

/// <summary>
/// A viewport onto content larger than itself, for long lists (Godot's ScrollContainer): its
/// children are drawn moved by <see cref="ScrollOffset"/> and clipped to the view's rectangle, and
/// the pointer dragging inside it or the mouse wheel over it scrolls them. A drag that starts on a
/// button scrolls instead of clicking it once the pointer has moved <see cref="UIInput.DragThreshold"/>.
/// The range comes from <see cref="Content"/> (the first child unless set): at offset 0 the content
/// lies where its own <see cref="UIRect"/> puts it (usually its top at the view's top), and the view
/// scrolls down until the content's bottom reaches the view's bottom.
/// </summary>
public sealed class UIScrollView : Component
{
    private Vector2 offset;

    /// <summary>Whether the content scrolls up and down (by default it does).</summary>
    public bool Vertical { get; set; } = true;

    /// <summary>Whether the content scrolls sideways (by default it does not).</summary>
    public bool Horizontal { get; set; }

    /// <summary>Canvas units one notch of the mouse wheel scrolls.</summary>
    public float WheelStep { get; set; } = 80;

    /// <summary>The object whose rectangle sets how far the view scrolls; null means the first child.</summary>
    public GameObject? Content { get; set; }

    /// <summary>
    /// How far the content is scrolled, in canvas units: <c>Y</c> down the list (the content moves
    /// up), <c>X</c> to the right (the content moves left). Kept within <see cref="Vector2.Zero"/> and
    /// <see cref="MaxOffset"/> when laid out.
    /// </summary>
    public Vector2 ScrollOffset
    {
        get => offset;
        set => offset = value;
    }

    /// <summary>The furthest the content scrolls, as of the last laid-out frame.</summary>
    public Vector2 MaxOffset { get; private set; }

    /// <summary>The viewport in canvas units as laid out in the last drawn frame.</summary>
    public Rect Rect => GetComponent<UIRect>()?.Rect ?? default;

    /// <summary>Raised when the pointer or the wheel scrolls the view, with the new offset.</summary>
    public event Action<Vector2>? Scrolled;

    /// <summary>Scrolls by a distance in canvas units (same directions as <see cref="ScrollOffset"/>), within the range.</summary>
    public void ScrollBy(Vector2 delta)
    {
        var next = Clamp(new Vector2(Horizontal ? offset.X + delta.X : offset.X, Vertical ? offset.Y + delta.Y : offset.Y));
        if (next == offset)
        {
            return;
        }

        offset = next;
        Handlers.Raise(Scrolled, next, "A scroll handler of", GameObject.Name);
    }

    protected internal override void Awake()
    {
        if (GameObject.GetComponent<UIRect>() is null)
        {
            GameObject.AddComponent<UIRect>();
        }
    }

    /// <summary>Scrolls by a wheel turn in notches (positive <c>Y</c> towards the top of the list).</summary>
    internal void Wheel(Vector2 notches) => ScrollBy(new Vector2(notches.X * WheelStep, -notches.Y * WheelStep));

    /// <summary>Follows the pointer moving by a canvas distance while it drags the content.</summary>
    internal void Drag(Vector2 pointerDelta) => ScrollBy(new Vector2(-pointerDelta.X, pointerDelta.Y));

    /// <summary>Measures the content in the laid-out viewport, keeps the offset in range and returns the rectangle the children are laid out in.</summary>
    internal Rect Scroll(Rect viewport)
    {
        var content = Content ?? (GameObject.Children.Count > 0 ? GameObject.Children[0] : null);
        var max = Vector2.Zero;
        if (content is { IsAlive: true } && content.Parent == GameObject)
        {
            var placed = content.GetComponent<UIRect>() is { } r
                ? r.Layout(viewport, content.LocalPosition, content.LocalScale)
                : viewport;
            max = new Vector2(Math.Max(0, placed.XMax - viewport.XMax), Math.Max(0, viewport.YMin - placed.YMin));
        }

        MaxOffset = max;
        offset = Clamp(offset);
        return new Rect(viewport.X - offset.X, viewport.Y + offset.Y, viewport.Width, viewport.Height);
    }

    private Vector2 Clamp(Vector2 value) =>
        new(float.IsFinite(value.X) ? Math.Clamp(value.X, 0, MaxOffset.X) : 0, float.IsFinite(value.Y) ? Math.Clamp(value.Y, 0, MaxOffset.Y) : 0);
}
