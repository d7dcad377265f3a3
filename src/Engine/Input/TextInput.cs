using System.Text;

namespace Engine.Input;

/// <summary>
/// Typed text: each character the keyboard, the input method (Chinese, Japanese, Korean, where the
/// system delivers it) or the system's composition makes, one Unicode code point at a time, in order.
/// The focused <see cref="UI.UITextField"/> takes them too. Main thread only.
/// </summary>
public static class TextInput
{
    /// <summary>Most characters taken in one frame; a flood beyond that is dropped.</summary>
    internal const int MaxPerFrame = 64;

    private static int thisFrame;

    /// <summary>
    /// Raised for each typed character, in order; a handler that throws is logged and the others still
    /// run. A focused text field takes the character as well (<see cref="UI.UITextField.Focused"/>).
    /// </summary>
    public static event Action<Rune>? Typed;

    internal static void BeginFrame() => thisFrame = 0;

    /// <summary>Takes one typed code point; control characters and values that are no Unicode scalar are ignored.</summary>
    internal static void Feed(int codepoint)
    {
        if (!Rune.IsValid(codepoint) || Rune.IsControl(new Rune(codepoint)) || thisFrame++ >= MaxPerFrame)
        {
            return;
        }

        var rune = new Rune(codepoint);
        UI.UIFocus.OnText(rune);
        Handlers.Raise(Typed, rune, "A typed-text handler");
    }
}
