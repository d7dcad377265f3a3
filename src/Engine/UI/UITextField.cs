using System.Text;
using Engine.Input;

namespace Engine.UI;

/// <summary>
/// A one-line text field (Godot's LineEdit): the pointer or Tab focuses it, typed characters go in
/// at the caret, Left/Right/Home/End move the caret by character, Backspace and Delete remove one,
/// Ctrl+V (or Shift+Insert) pastes the clipboard's text (once it arrives: another program may hold
/// it, and the frame does not wait for it), Enter submits and Escape leaves the field.
/// <see cref="MaxLength"/> limits the characters it holds; <see cref="Secret"/> shows each as
/// <see cref="SecretCharacter"/>. The text scrolls sideways to keep the caret in view and is
/// clipped to the field. It draws its text and caret with objects of its own ("Text", "Caret");
/// put a <see cref="UIImage"/> on the same object for a background.
/// </summary>
public sealed class UITextField : Component
{
    /// <summary>Most characters (UTF-16 units) a field holds, whatever <see cref="MaxLength"/> says.</summary>
    public const int HardLimit = Clipboard.MaxLength;

    private const float BlinkSeconds = 0.5f;

    private string text = "";
    private string secretCharacter = "•";
    private int caret;
    private float scroll;
    private float blinkStart;
    private UIText? label;
    private UIRect? labelRect;
    private UIImage? caretImage;
    private UIRect? caretRect;
    private string? maskedFor;
    private string masked = "";
    private string maskedWith = "";
    private Task<string>? paste;
    private CaretMeasure caretMeasure;

    /// <summary>The focused text field, or null.</summary>
    public static UITextField? Focused => UIFocus.Focused;

    /// <summary>The text. Setting it cuts it to <see cref="MaxLength"/>, drops line breaks and control characters, and puts the caret at its end; it raises no <see cref="TextChanged"/>.</summary>
    public string Text
    {
        get => text;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            text = "";
            caret = 0;
            InsertText(value);
            caret = text.Length;
        }
    }

    /// <summary>Most characters (Unicode code points) the field holds; 0 means no limit but <see cref="HardLimit"/>.</summary>
    public int MaxLength { get; set; }

    /// <summary>Whether the text shows as <see cref="SecretCharacter"/>s, for passwords.</summary>
    public bool Secret { get; set; }

    /// <summary>What each character shows as when <see cref="Secret"/>.</summary>
    public string SecretCharacter
    {
        get => secretCharacter;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            secretCharacter = value;
        }
    }

    /// <summary>What the field shows while it is empty.</summary>
    public string Placeholder { get; set; } = "";

    /// <summary>Whether typing changes the text (a field that is not editable can still be focused).</summary>
    public bool Editable { get; set; } = true;

    public float FontSize { get; set; } = 32;

    /// <summary>Canvas units between the field's edges and its text.</summary>
    public float Padding { get; set; } = 12;

    public Color TextColor { get; set; } = Color.White;

    public Color PlaceholderColor { get; set; } = new(160, 160, 160, 255);

    public Color CaretColor { get; set; } = Color.White;

    /// <summary>The caret's place, in characters (Unicode code points) from the start.</summary>
    public int CaretPosition
    {
        get => CodepointCount(text, 0, caret);
        set => caret = IndexOfCodepoint(text, Math.Max(0, value));
    }

    /// <summary>Whether this field takes the keyboard now.</summary>
    public bool HasFocus => UIFocus.Focused == this;

    /// <summary>The rectangle in canvas units as laid out in the last drawn frame.</summary>
    public Rect Rect => GetComponent<UIRect>()?.Rect ?? default;

    /// <summary>Raised with the new text each time typing, deleting or pasting changes it.</summary>
    public event Action<string>? TextChanged;

    /// <summary>Raised with the text when Enter is pressed in the field.</summary>
    public event Action<string>? TextSubmitted;

    /// <summary>Gives this field the keyboard.</summary>
    public void GrabFocus() => UIFocus.Set(this);

    /// <summary>Takes the keyboard away from this field, if it has it.</summary>
    public void ReleaseFocus()
    {
        if (HasFocus)
        {
            UIFocus.Set(null);
        }
    }

    protected internal override void Awake()
    {
        if (GameObject.GetComponent<UIRect>() is null)
        {
            GameObject.AddComponent<UIRect>();
        }

        var textObject = new GameObject("Text", GameObject);
        labelRect = textObject.AddComponent<UIRect>();
        labelRect.AnchorMin = Vector2.Zero;
        labelRect.AnchorMax = new Vector2(0, 1);
        label = textObject.AddComponent<UIText>();
        label.Alignment = TextAlignment.MiddleLeft;

        var caretObject = new GameObject("Caret", GameObject);
        caretRect = caretObject.AddComponent<UIRect>();
        caretRect.AnchorMin = new Vector2(0, 0.5f);
        caretRect.AnchorMax = new Vector2(0, 0.5f);
        caretImage = caretObject.AddComponent<UIImage>();
        caretImage.RaycastTarget = false;
        Refresh();
    }

    protected internal override void Update()
    {
        LandPaste();
        Refresh();
    }

    protected internal override void OnDestroy() => ReleaseFocus();

    internal void OnFocusChanged()
    {
        blinkStart = (float)EngineTime.TimeSinceStart;
        Refresh();
    }

    /// <summary>Puts the caret at the character boundary nearest to a canvas point.</summary>
    internal void PlaceCaret(Vector2 at)
    {
        var x = at.X - (Rect.X + Padding) + scroll;
        var shown = Shown();
        var mapped = 0;
        var width = 0f;
        caret = text.Length;
        for (var i = 0; i < shown.Length;)
        {
            var advance = TextMeasure.Of(TextMeasure.CodepointAt(shown, ref i), FontSize);
            if (width + (advance / 2) > x)
            {
                caret = IndexOfCodepoint(text, mapped);
                break;
            }

            width += advance;
            mapped++;
        }

        OnFocusChanged();
    }

    internal void Insert(Rune rune)
    {
        Span<char> units = stackalloc char[2];
        var count = rune.EncodeToUtf16(units);
        if (Editable && InsertText(units[..count].ToString()))
        {
            Changed();
        }
    }

    internal void OnKey(KeyEvent e)
    {
        var control = Keyboard.Control;
        switch (e.Key)
        {
            case Keys.Left:
                caret = Previous(text, caret);
                break;
            case Keys.Right:
                caret = Next(text, caret);
                break;
            case Keys.Home:
                caret = 0;
                break;
            case Keys.End:
                caret = text.Length;
                break;
            case Keys.Backspace when Editable && caret > 0:
                var from = Previous(text, caret);
                text = text.Remove(from, caret - from);
                caret = from;
                Changed();
                break;
            case Keys.Delete when Editable && caret < text.Length:
                text = text.Remove(caret, Next(text, caret) - caret);
                Changed();
                break;
            case Keys.V when control && !e.IsRepeat:
            case Keys.Insert when Keyboard.Shift && !e.IsRepeat:
                if (Editable && paste is null)
                {
                    // The text may come from another program: it lands when it arrives, at the caret then.
                    paste = Clipboard.ReadTextAsync(PasteLimit());
                    LandPaste();
                }

                break;
            case Keys.Enter or Keys.NumPadEnter when !e.IsRepeat:
                Handlers.Raise(TextSubmitted, text, "A submit handler of the field", GameObject.Name);
                break;
            case Keys.Escape:
                ReleaseFocus();
                break;
            default:
                return;
        }

        blinkStart = (float)EngineTime.TimeSinceStart;
    }

    /// <summary>Inserts the clipboard's text once it has arrived, if the field still has the keyboard.</summary>
    private void LandPaste()
    {
        if (paste is not { IsCompleted: true } arrived)
        {
            return;
        }

        paste = null;
        if (arrived.IsCompletedSuccessfully && HasFocus && Editable && InsertText(arrived.Result))
        {
            Changed();
            blinkStart = (float)EngineTime.TimeSinceStart;
        }
    }

    /// <summary>The most UTF-16 units a paste can add: two for each character the field has room for (dropped line breaks may leave it short).</summary>
    private int PasteLimit()
    {
        var room = HardLimit - text.Length;
        if (MaxLength > 0)
        {
            room = (int)Math.Min(room, Math.Max(0, MaxLength - CodepointCount(text, 0, text.Length)) * 2L);
        }

        return Math.Max(1, room);
    }

    /// <summary>Inserts what fits of a text at the caret, without line breaks or control characters; true when anything went in.</summary>
    private bool InsertText(string value)
    {
        var room = MaxLength > 0 ? MaxLength - CodepointCount(text, 0, text.Length) : int.MaxValue;
        var builder = new StringBuilder();
        foreach (var rune in value.EnumerateRunes())
        {
            if (room <= 0 || text.Length + builder.Length + rune.Utf16SequenceLength > HardLimit)
            {
                break;
            }

            if (Rune.IsControl(rune) || rune.Value is 0x2028 or 0x2029)
            {
                continue;
            }

            builder.Append(rune.ToString());
            room--;
        }

        if (builder.Length == 0)
        {
            return false;
        }

        text = text.Insert(caret, builder.ToString());
        caret += builder.Length;
        return true;
    }

    private void Changed()
    {
        Refresh();
        Handlers.Raise(TextChanged, text, "A text change handler of the field", GameObject.Name);
    }

    /// <summary>Shows the text (or the placeholder) and places the caret, scrolling the text to keep the caret inside the field.</summary>
    private void Refresh()
    {
        if (label is null || labelRect is null || caretImage is null || caretRect is null)
        {
            return;
        }

        var shown = Shown();
        var empty = text.Length == 0;
        label.Text = empty ? Placeholder : shown;
        label.FontSize = FontSize;
        label.Color = empty ? PlaceholderColor : TextColor;

        var caretX = empty ? 0 : CaretX(shown);
        var room = Math.Max(1, Rect.Width - (2 * Padding));
        scroll = Math.Clamp(scroll, Math.Max(0, caretX - room), caretX);
        // Wide enough never to wrap: the field clips it.
        labelRect.OffsetMin = new Vector2(Padding - scroll, 0);
        labelRect.OffsetMax = new Vector2(Padding - scroll + 100_000, 0);

        var x = Padding - scroll + caretX;
        caretRect.OffsetMin = new Vector2(x - 1, -FontSize * 0.6f);
        caretRect.OffsetMax = new Vector2(x + 2, FontSize * 0.6f);
        var on = HasFocus && Editable && ((EngineTime.TimeSinceStart - blinkStart) % (2 * BlinkSeconds)) < BlinkSeconds;
        caretImage.Color = on ? CaretColor : Color.Clear;
    }

    /// <summary>The caret's distance from the text's start, measured again only when the text, the caret, the size, the scale or the fonts change (this runs every frame).</summary>
    private float CaretX(string shown)
    {
        var key = new CaretMeasure(shown, caret, FontSize, UICanvas.Scale, TextMeasure.Generation, 0);
        if (caretMeasure with { X = 0 } == key)
        {
            return caretMeasure.X;
        }

        caretMeasure = key with { X = TextMeasure.Width(shown, 0, ShownIndex(caret), FontSize) };
        return caretMeasure.X;
    }

    /// <summary>What the field shows of the text: the text, or a secret character for each of its characters (made again only when the text changes).</summary>
    private string Shown()
    {
        if (!Secret)
        {
            return text;
        }

        if (ReferenceEquals(maskedFor, text) && maskedWith == SecretCharacter)
        {
            return masked;
        }

        maskedFor = text;
        maskedWith = SecretCharacter;
        var count = CodepointCount(text, 0, text.Length);
        var mask = new StringBuilder(count * SecretCharacter.Length);
        for (var i = 0; i < count; i++)
        {
            mask.Append(SecretCharacter);
        }

        return masked = mask.ToString();
    }

    /// <summary>The index in the shown text of a text index.</summary>
    private int ShownIndex(int index) => Secret ? CodepointCount(text, 0, index) * SecretCharacter.Length : index;

    private readonly record struct CaretMeasure(string? Shown, int Caret, float FontSize, float Scale, int Fonts, float X);

    private static int Previous(string s, int index) =>
        index <= 0 ? 0 : index >= 2 && char.IsLowSurrogate(s[index - 1]) && char.IsHighSurrogate(s[index - 2]) ? index - 2 : index - 1;

    private static int Next(string s, int index) =>
        index >= s.Length ? s.Length : index + 1 < s.Length && char.IsHighSurrogate(s[index]) && char.IsLowSurrogate(s[index + 1]) ? index + 2 : index + 1;

    private static int CodepointCount(string s, int start, int end)
    {
        var count = 0;
        for (var i = start; i < end; i = Next(s, i))
        {
            count++;
        }

        return count;
    }

    private static int IndexOfCodepoint(string s, int codepoints)
    {
        var i = 0;
        for (var n = 0; n < codepoints && i < s.Length; n++)
        {
            i = Next(s, i);
        }

        return i;
    }
}
