/*
 * Drives two text fields with a fake mouse and keyboard and checks typing, caret keys, pasting,
 * submitting and focus changes. Each test builds a FieldWindow, taps a field and waits for its
 * focus before sending keys, because keys go to the focused field. Input arrives through the X
 * server, so tests run frames until the expected state appears, or run a fixed number of frames
 * when nothing should change. The paste tests put a fake clipboard owner in place of another
 * program.
 */
using Engine.Input;
using Engine.UI;
using Raylib_cs;
using TestSupport;

namespace Engine.Tests;

/// <summary>Typing into text fields in the real window (under Xvfb on machines without a display), with keys made by the X server's test extension.</summary>
public sealed class TextFieldWindowTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(15);

    [Fact]
    public void TypedLettersDigitsAndAChineseCharacterEnterTheFieldThePointerFocused()
    {
        using var window = new FieldWindow();
        var typed = new List<int>();
        // The event is static, so the handler is removed in the finally block even when an
        // assertion throws; otherwise it would outlive this test.
        TextInput.Typed += OnTyped;
        try
        {
            window.TapField(window.Name);
            Assert.True(window.Engine.RunUntil(() => window.Name.HasFocus, Wait), "the tap did not focus the field");

            window.Keyboard.Type("Cat7");
            Assert.True(window.Engine.RunUntil(() => window.Name.Text == "Cat7", Wait), $"the field holds \"{window.Name.Text}\"");
            window.Keyboard.Type("猫");
            Assert.True(window.Engine.RunUntil(() => window.Name.Text == "Cat7猫", Wait), $"the field holds \"{window.Name.Text}\"");
        }
        finally
        {
            TextInput.Typed -= OnTyped;
        }

        window.Engine.RunFrames(2);
        TestEngine.Window.Screenshot(Path.Combine(AppContext.BaseDirectory, "screenshots", "text-field.png"));
        // Typed reports whole code points, so the expected characters widen to int and 0x732B
        // stands for 猫.
        Assert.Equal(new[] { 'C', 'a', 't', '7', 0x732B }, typed);
        // One change per character shows that the text grew step by step and was not set in one
        // go.
        Assert.Equal(["C", "Ca", "Cat", "Cat7", "Cat7猫"], window.Changes);

        void OnTyped(System.Text.Rune r) => typed.Add(r.Value);
    }

    [Fact]
    public void KeysMoveTheCaretDeleteAndPasteWithinTheLimitAndEnterSubmits()
    {
        using var window = new FieldWindow();
        window.Name.MaxLength = 6;
        window.Name.Text = "cat猫";
        window.TapField(window.Name);
        Assert.True(window.Engine.RunUntil(() => window.Name.HasFocus, Wait), "the tap did not focus the field");

        // End puts the caret after 猫 and two Lefts put it between a and t. Backspace then removes
        // the a, and Delete removes the t that follows the caret.
        window.Keyboard.Tap("End");
        window.Keyboard.Tap("Left");
        window.Keyboard.Tap("Left");
        // Caret moves leave the text unchanged, so there is no text to wait for; frames are run
        // instead.
        window.Frames();
        window.Keyboard.Tap("BackSpace");
        Assert.True(window.Engine.RunUntil(() => window.Name.Text == "ct猫", Wait), $"Backspace left \"{window.Name.Text}\"");
        window.Keyboard.Tap("Delete");
        Assert.True(window.Engine.RunUntil(() => window.Name.Text == "c猫", Wait), $"Delete left \"{window.Name.Text}\"");

        // The field holds 2 of 6 characters, so 4 fit: the line break is dropped, 喵喵12 goes in at
        // the caret before 猫, and the 3 is cut off.
        Clipboard.SetText("喵喵\n123");
        window.Keyboard.Tap("v", control: true);
        Assert.True(window.Engine.RunUntil(() => window.Name.Text == "c喵喵12猫", Wait), $"the paste left \"{window.Name.Text}\"");
        // The field is now full, so a further letter must be refused.
        window.Keyboard.Type("x");
        window.Frames();
        Assert.Equal("c喵喵12猫", window.Name.Text);

        window.Keyboard.Tap("Return");
        Assert.True(window.Engine.RunUntil(() => window.Submitted.Count == 1, Wait), "Enter did not submit");
        Assert.Equal("c喵喵12猫", window.Submitted[0]);
    }

    [Fact]
    public async Task APasteFromAProgramThatNeverAnswersLeavesTheFrameRunningAndGivesUp()
    {
        using var window = new FieldWindow();
        // This owner takes the clipboard but never delivers its text, so the paste stays pending
        // while frames go on.
        using var owner = FakeClipboardOwner.Silent();
        window.Name.Text = "c";
        window.TapField(window.Name);
        Assert.True(window.Engine.RunUntil(() => window.Name.HasFocus, Wait), "the tap did not focus the field");

        window.Keyboard.Tap("v", control: true);
        Assert.True(window.Engine.RunUntil(() => owner.Requests > 0, Wait), "the paste asked the clipboard's owner for nothing");
        window.Engine.RunFrames(30);

        // Checked after 30 more frames: had a frame blocked on the owner, the owner would have let
        // go by now.
        Assert.False(owner.GaveUp, "the frame waited for the clipboard's owner until it let go");
        var read = Clipboard.ReadTextAsync();
        Assert.True(window.Engine.RunUntil(() => read.IsCompleted, Wait), "the read did not give up on the silent owner");
        // Giving up yields an empty string rather than an exception, and the pending paste must
        // leave the field's text as it was.
        Assert.Equal("", await read);
        window.Frames();
        Assert.Equal("c", window.Name.Text);
    }

    /// <summary>
    /// The same result is expected from a 2-repeat text and from a 300,000-repeat one served with a
    /// piece size of 4096.
    /// </summary>
    [Theory]
    [InlineData(2, 0)]
    [InlineData(300_000, 4096)]
    public void APasteFromAnotherProgramTakesNoMoreOfItsTextThanTheFieldHoldsRoomFor(int repeats, int pieceBytes)
    {
        using var window = new FieldWindow();
        using var owner = FakeClipboardOwner.Serving(string.Concat(Enumerable.Repeat("喵\n🐟12", repeats)), pieceBytes);
        window.Name.MaxLength = 6;
        window.Name.Text = "c";
        window.TapField(window.Name);
        Assert.True(window.Engine.RunUntil(() => window.Name.HasFocus, Wait), "the tap did not focus the field");

        window.Keyboard.Tap("v", control: true);

        // With c already there, 5 of the 6 places are free. Line breaks are skipped and 🐟 takes
        // one place although it is two UTF-16 units, so 喵, 🐟, 1, 2 and the next repeat's 喵 fit.
        Assert.True(window.Engine.RunUntil(() => window.Name.Text == "c喵🐟12喵", Wait), $"the paste left \"{window.Name.Text}\"");
        // At most one piece may leave the owner, which shows that the long text is not fetched
        // whole just to be cut down.
        Assert.InRange(owner.PiecesSent, 0, 1);
    }

    [Fact]
    public void TabMovesTheFocusToThePasswordFieldWhichShowsOnlyDots()
    {
        using var window = new FieldWindow();
        window.TapField(window.Name);
        Assert.True(window.Engine.RunUntil(() => window.Name.HasFocus, Wait), "the tap did not focus the field");

        window.Keyboard.Tap("Tab");
        Assert.True(window.Engine.RunUntil(() => window.Password.HasFocus, Wait), "Tab did not move the focus");
        window.Keyboard.Type("pw9");
        Assert.True(window.Engine.RunUntil(() => window.Password.Text == "pw9", Wait), $"the password field holds \"{window.Password.Text}\"");
        window.Frames();
        TestEngine.Window.Screenshot(Path.Combine(AppContext.BaseDirectory, "screenshots", "password-field.png"));

        Assert.Equal("", window.Name.Text);
        // Text keeps the real password; only the child object that draws it gets one dot per
        // character.
        Assert.Equal("•••", window.Password.GameObject.Find("Text")!.GetComponent<UIText>()!.Text);
        window.Keyboard.Tap("Tab", shift: true);
        Assert.True(window.Engine.RunUntil(() => window.Name.HasFocus, Wait), "Shift+Tab did not move the focus back");
    }

    /// <summary>
    /// Holds an engine, its input devices and two fields that do not overlap, and records the
    /// changes and submissions of Name only. Disposal closes the devices before the engine.
    /// </summary>
    private sealed class FieldWindow : IDisposable
    {
        public FieldWindow()
        {
            Engine = TestEngine.StartWindow();
            Mouse = new FakeMouse();
            Keyboard = new FakeKeyboard();
            Name = Field("Name", 900);
            Password = Field("Password", 700);
            Password.Secret = true;
            Name.TextChanged += Changes.Add;
            Name.TextSubmitted += Submitted.Add;
            Engine.RunFrames(3);
            // Under a server without a window manager this also gives the window the keyboard.
            Raylib.SetWindowFocused();
            Engine.RunFrames(2);
        }

        public EngineRuntime Engine { get; }

        public FakeMouse Mouse { get; }

        public FakeKeyboard Keyboard { get; }

        public UITextField Name { get; }

        public UITextField Password { get; }

        public List<string> Changes { get; } = [];

        public List<string> Submitted { get; } = [];

        /// <summary>Taps the middle of a field.</summary>
        public void TapField(UITextField field)
        {
            // The centre is in canvas units and the mouse needs screen pixels, so the point is
            // converted first.
            var middle = TestEngine.ScreenPoint(field.Rect.Center);
            Mouse.TapAt(middle.X, middle.Y);
        }

        /// <summary>A few frames, for keys that should change nothing to have arrived.</summary>
        public void Frames() => Engine.RunFrames(10);

        public void Dispose()
        {
            Keyboard.Dispose();
            Mouse.Dispose();
            Engine.Dispose();
        }

        private static UITextField Field(string name, float bottom)
        {
            var o = new GameObject(name);
            var rect = o.AddComponent<UIRect>();
            // With both anchors at zero, the offsets are plain canvas coordinates measured from
            // the bottom left: Name spans y 900 to 1000 and Password 700 to 800.
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.Zero;
            rect.OffsetMin = new Vector2(60, bottom);
            rect.OffsetMax = new Vector2(660, bottom + 100);
            o.AddComponent<UIImage>().Color = new Engine.UI.Color(40, 40, 60);
            return o.AddComponent<UITextField>();
        }
    }
}
