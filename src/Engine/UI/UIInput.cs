namespace Engine.UI;

/// <summary>
/// The pointer: hit testing finds the topmost element under a canvas point that takes hits (an
/// image or text with <see cref="UIGraphic.RaycastTarget"/>, or a button), and a press and release
/// on the same button clicks it.
/// </summary>
public static class UIInput
{
    private static UIButton? pressed;

    /// <summary>The pointer position in canvas units, as of this frame's input.</summary>
    public static Vector2 PointerPosition { get; private set; }

    public static bool PointerDown { get; private set; }

    /// <summary>The topmost element under the point that takes hits, from the last laid-out frame; null over nothing.</summary>
    public static Component? HitTest(Vector2 canvasPoint)
    {
        var elements = UICanvas.Laid;
        for (var i = elements.Count - 1; i >= 0; i--)
        {
            var e = elements[i];
            if (!e.Rect.Contains(canvasPoint) || !e.Component.IsAlive)
            {
                continue;
            }

            if (e.Component is UIButton || (e.Component is UIGraphic { RaycastTarget: true }))
            {
                return e.Component;
            }
        }

        return null;
    }

    /// <summary>The button that a hit at this point would click, or null.</summary>
    public static UIButton? ButtonAt(Vector2 canvasPoint)
    {
        var hit = HitTest(canvasPoint);
        if (hit is UIButton direct)
        {
            return direct;
        }

        for (var o = hit?.GameObject; o is not null; o = o.Parent)
        {
            if (o.GetComponent<UIButton>() is { } button)
            {
                return button;
            }
        }

        return null;
    }

    /// <summary>Presses and releases the pointer at a canvas point, as a tap would.</summary>
    public static void Click(Vector2 canvasPoint)
    {
        Feed(canvasPoint, down: true);
        Feed(canvasPoint, down: false);
    }

    /// <summary>Feeds this frame's pointer state (backends call this from their input step).</summary>
    internal static void Feed(Vector2 canvasPoint, bool down)
    {
        PointerPosition = canvasPoint;
        if (down && !PointerDown)
        {
            pressed = ButtonAt(canvasPoint);
        }
        else if (!down && PointerDown)
        {
            var released = ButtonAt(canvasPoint);
            var target = pressed;
            pressed = null;
            if (target is not null && released == target)
            {
                target.Click();
            }
        }

        PointerDown = down;
    }

    internal static void Reset()
    {
        pressed = null;
        PointerDown = false;
        PointerPosition = default;
    }
}
