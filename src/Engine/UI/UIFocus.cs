using System.Text;
using Engine.Input;

namespace Engine.UI;

/// <summary>
/// Which text field takes the keyboard: the one the pointer pressed, or the next one in drawing
/// order on Tab (the one before on Shift+Tab). A press anywhere else takes the focus away.
/// </summary>
internal static class UIFocus
{
    private static UITextField? focused;

    /// <summary>The focused text field, or null; a field destroyed or hidden loses the focus.</summary>
    public static UITextField? Focused
    {
        get
        {
            if (focused is not null && (!focused.IsAlive || !focused.Enabled || !focused.GameObject.ActiveInHierarchy))
            {
                Set(null);
            }

            return focused;
        }
    }

    public static void Set(UITextField? field)
    {
        if (field == focused)
        {
            return;
        }

        var old = focused;
        focused = field;
        old?.OnFocusChanged();
        field?.OnFocusChanged();
    }

    public static void OnPointerPressed(UITextField? field, Vector2 at)
    {
        Set(field);
        field?.PlaceCaret(at);
    }

    public static void OnKey(KeyEvent e)
    {
        if (e.Key == Keys.Tab)
        {
            MoveFocus(Keyboard.Shift ? -1 : 1);
            return;
        }

        Focused?.OnKey(e);
    }

    public static void OnText(Rune rune) => Focused?.Insert(rune);

    public static void Reset() => focused = null;

    /// <summary>Focuses the next (or previous) text field of the last laid-out frame, going round.</summary>
    private static void MoveFocus(int step)
    {
        var elements = UICanvas.Laid;
        var current = Focused;
        var count = 0;
        var at = -1;
        for (var i = 0; i < elements.Count; i++)
        {
            if (elements[i].Component is UITextField field && field.IsAlive)
            {
                at = field == current ? count : at;
                count++;
            }
        }

        if (count == 0)
        {
            return;
        }

        var target = at < 0 ? (step > 0 ? 0 : count - 1) : (((at + step) % count) + count) % count;
        for (var i = 0; i < elements.Count; i++)
        {
            if (elements[i].Component is UITextField field && field.IsAlive && target-- == 0)
            {
                Set(field);
                field.CaretPosition = int.MaxValue;
                return;
            }
        }
    }
}
