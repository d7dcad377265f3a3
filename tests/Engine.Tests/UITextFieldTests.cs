/*
 * Drives one focused text field through the static Keyboard, TextInput, Clipboard and UIInput
 * entry points and checks its text, caret, label and focus. The constructor lays the field out and
 * focuses it before each test, since typing without focus is ignored. Type feeds characters and
 * Press feeds editing keys, and the field's text changes at once, while its label is read only
 * after a frame.
 */
using Engine.Input;
using Engine.UI;

namespace Engine.Tests;

/// <summary>The text field's editing, fed keys and characters as the window would, without a window.</summary>
public sealed class UITextFieldTests : IDisposable
{
    private readonly EngineRuntime engine = TestEngine.Start();
    private readonly UITextField field;

    public UITextFieldTests()
    {
        var o = new GameObject("Field");
        var rect = o.AddComponent<UIRect>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.OffsetMin = new Vector2(0, 0);
        rect.OffsetMax = new Vector2(400, 80);
        field = o.AddComponent<UITextField>();
        engine.Frame();
        field.GrabFocus();
    }

    public void Dispose() => engine.Dispose();

    [Fact]
    public void TheCaretStepsOverACharacterOutsideTheBasicPlaneAsOne()
    {
        Type("a🐟b");

        // The fish is two UTF-16 units. Two steps must put the caret between a and the fish, so
        // Backspace removes a; stepping by unit would stop inside the pair.
        Press(Keys.Left);
        Press(Keys.Left);
        Press(Keys.Backspace);

        Assert.Equal("🐟b", field.Text);
        Assert.Equal(0, field.CaretPosition);
        Press(Keys.Delete);
        Assert.Equal("b", field.Text);
    }

    /// <summary>
    /// A limit of 0 means no limit. Line breaks and tabs are removed, not turned into spaces, and
    /// the limit counts whole characters: two fish are four UTF-16 units yet fit a limit of 2.
    /// </summary>
    [Theory]
    [InlineData("line\nbreaks\r\nand\ttabs are dropped", 0, "linebreaksandtabs are dropped")]
    [InlineData("喵喵喵喵喵", 3, "喵喵喵")]
    [InlineData("🐟🐟🐟", 2, "🐟🐟")]
    public void PastedTextKeepsToOneLineAndTheLimit(string clipboard, int maxLength, string expected)
    {
        var board = new TestClipboard(clipboard);
        // The shared window's clipboard comes back afterwards: dropping it broke the window tests' paste.
        var windowClipboard = Clipboard.Attached;
        Clipboard.Attach(board);
        try
        {
            field.MaxLength = maxLength;
            Keyboard.Press(Keys.LeftControl, repeat: false);
            Press(Keys.V);
            Keyboard.Release(Keys.LeftControl);
        }
        finally
        {
            Clipboard.Attach(windowClipboard);
        }

        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void TypingPastTheLimitChangesNothingAndRaisesNoChange()
    {
        var changes = new List<string>();
        field.TextChanged += changes.Add;
        field.MaxLength = 2;

        Type("猫猫猫");

        Assert.Equal("猫猫", field.Text);
        // The third character is refused without an event, so the list shows one entry per
        // accepted character.
        Assert.Equal(["猫", "猫猫"], changes);
    }

    [Fact]
    public void ASecretFieldShowsOneMaskPerCharacterAndAnEmptyFieldItsPlaceholder()
    {
        var label = field.GameObject.Find("Text")!.GetComponent<UIText>()!;
        field.Placeholder = "密码";
        engine.Frame();
        Assert.Equal("密码", label.Text);

        field.Secret = true;
        Type("p🐟");
        engine.Frame();

        // The text is three UTF-16 units but two characters, hence two masks.
        Assert.Equal("••", label.Text);
    }

    [Fact]
    public void AFieldThatIsNotEditableOrHasNoFocusTakesNoTyping()
    {
        field.Editable = false;
        Type("a");
        // Made editable again so that the missing focus is the only thing left to stop the second
        // character.
        field.Editable = true;
        field.ReleaseFocus();
        Type("b");

        Assert.Equal("", field.Text);
    }

    [Fact]
    public void AnotherTapElsewhereTakesTheFocusAway()
    {
        engine.Frame();
        // The field covers 0..400 by 0..80, so this tap is in its middle and must leave the focus
        // alone.
        UIInput.Click(new Vector2(200, 40));
        Assert.True(field.HasFocus);

        UIInput.Click(new Vector2(600, 600));

        Assert.False(field.HasFocus);
    }

    private static void Type(string text)
    {
        // Going by rune sends a surrogate pair as one code point, not as two broken halves.
        foreach (var rune in text.EnumerateRunes())
        {
            TextInput.Feed(rune.Value);
        }
    }

    private static void Press(Keys key)
    {
        Keyboard.Press(key, repeat: false);
        Keyboard.Release(key);
    }

    private sealed class TestClipboard(string text) : IClipboard
    {
        /// <summary>
        /// The task is already complete, so awaiting it does not yield and the paste can be checked
        /// without running a frame.
        /// </summary>
        public Task<string> ReadTextAsync(int maxLength) => Task.FromResult(Clipboard.Cut(text, maxLength));

        public void SetText(string value)
        {
        }
    }
}
