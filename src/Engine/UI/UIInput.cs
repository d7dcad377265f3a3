namespace Engine.UI;

/// <summary>
/// The pointer: hit testing finds the topmost element under a canvas point that takes hits (an
/// image or text with <see cref="UIGraphic.RaycastTarget"/>, a button, a scroll view or a text
/// field, inside the clip of the views that hold it); a press and release on the same button
/// clicks it; a press on a text field focuses it; a drag or the wheel over a scroll view scrolls it.
/// Each press and release, including the quick taps that fall between two frames, is handled one by
/// one at its own position.
/// </summary>
public static class UIInput
{
    /// <summary>Canvas units the pointer moves, held down, before a press in a scroll view becomes a drag.</summary>
    public const float DragThreshold = 16;

    private static UIButton? pressed;
    private static UIScrollView? dragView;
    private static Vector2 pressedAt;
    private static Vector2 dragFrom;
    private static bool dragging;

    /// <summary>The pointer position in canvas units, as of this frame's input.</summary>
    public static Vector2 PointerPosition { get; private set; }

    public static bool PointerDown { get; private set; }

    /// <summary>Raised for each press of the pointer, with where it happened in canvas units, after the UI took it.</summary>
    public static event Action<Vector2>? PointerPressed;

    /// <summary>Raised for each release of the pointer, with where it happened in canvas units, after the UI took it.</summary>
    public static event Action<Vector2>? PointerReleased;

    /// <summary>The topmost element under the point that takes hits, from the last laid-out frame; null over nothing.</summary>
    public static Component? HitTest(Vector2 canvasPoint)
    {
        var elements = UICanvas.Laid;
        for (var i = elements.Count - 1; i >= 0; i--)
        {
            var e = elements[i];
            if (!e.Hit(canvasPoint) || !e.Component.IsAlive)
            {
                continue;
            }

            if (e.Component is UIButton or UIScrollView or UITextField || (e.Component is UIGraphic { RaycastTarget: true }))
            {
                return e.Component;
            }
        }

        return null;
    }

    /// <summary>The button that a hit at this point would click, or null.</summary>
    public static UIButton? ButtonAt(Vector2 canvasPoint) => Holding<UIButton>(HitTest(canvasPoint));

    /// <summary>The innermost scroll view that a drag or the wheel at this point would scroll, or null.</summary>
    public static UIScrollView? ScrollViewAt(Vector2 canvasPoint) => Holding<UIScrollView>(HitTest(canvasPoint));

    /// <summary>Presses and releases the pointer at a canvas point, as a tap would.</summary>
    public static void Click(Vector2 canvasPoint)
    {
        Feed(canvasPoint, down: true);
        Feed(canvasPoint, down: false);
    }

    /// <summary>Feeds a pointer state: a press, a release, or the position while held or up (backends call this from their input step).</summary>
    internal static void Feed(Vector2 canvasPoint, bool down)
    {
        PointerPosition = canvasPoint;
        if (down && !PointerDown)
        {
            PointerDown = true;
            Press(canvasPoint);
        }
        else if (down)
        {
            Move(canvasPoint);
        }
        else if (PointerDown)
        {
            PointerDown = false;
            Release(canvasPoint);
        }
    }

    /// <summary>Feeds this frame's wheel turn, in notches, at the pointer's position.</summary>
    internal static void FeedWheel(Vector2 canvasPoint, Vector2 notches)
    {
        if (notches != Vector2.Zero && ScrollViewAt(canvasPoint) is { } view)
        {
            view.Wheel(notches);
        }
    }

    internal static void Reset()
    {
        pressed = null;
        dragView = null;
        dragging = false;
        PointerDown = false;
        PointerPosition = default;
    }

    private static void Press(Vector2 at)
    {
        var hit = HitTest(at);
        pressed = Holding<UIButton>(hit);
        dragView = Holding<UIScrollView>(hit);
        dragging = false;
        pressedAt = at;
        dragFrom = at;
        UIFocus.OnPointerPressed(Holding<UITextField>(hit), at);
        Handlers.Raise(PointerPressed, at, "A pointer press handler");
    }

    private static void Move(Vector2 at)
    {
        if (dragView is null || !dragView.IsAlive)
        {
            return;
        }

        if (!dragging)
        {
            var d = at - pressedAt;
            if ((d.X * d.X) + (d.Y * d.Y) < DragThreshold * DragThreshold)
            {
                return;
            }

            // The press becomes a drag: it no longer clicks what it started on.
            dragging = true;
            pressed = null;
        }

        dragView.Drag(at - dragFrom);
        dragFrom = at;
    }

    private static void Release(Vector2 at)
    {
        Move(at);
        var target = pressed;
        pressed = null;
        dragView = null;
        dragging = false;
        if (target is not null && ButtonAt(at) == target)
        {
            target.Click();
        }

        Handlers.Raise(PointerReleased, at, "A pointer release handler");
    }

    /// <summary>The component of type T on the hit element's object or the nearest object above it.</summary>
    private static T? Holding<T>(Component? hit) where T : Component
    {
        if (hit is T direct)
        {
            return direct;
        }

        for (var o = hit?.GameObject; o is not null; o = o.Parent)
        {
            if (o.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
