using Engine.UI;
using Raylib_cs;

namespace Engine.Input;

/// <summary>
/// Reads the window's input once a frame and hands it on, in order: typed characters, key presses,
/// repeats and releases, the pointer (with the taps the button's per-frame state missed, each at its
/// own position, where the system reports presses one by one) and the wheel. Main thread only.
/// </summary>
internal sealed class RaylibInput : IDisposable, IClipboard
{
    private static readonly Func<Vector2> WindowOrigin = static () =>
    {
        var at = Raylib.GetWindowPosition();
        return new Vector2(at.X, at.Y);
    };

    private readonly List<ButtonEvent> buttonEvents = [];
    private readonly List<ButtonEvent> missed = [];
    private readonly ButtonLatch latch = new();
    private IButtonEventSource? rawButtons;
    private X11ClipboardReader? x11Clipboard;
    private bool buttonDown;

    public void Open()
    {
        rawButtons = (IButtonEventSource?)X11RawButtons.TryOpen(WindowOrigin) ?? WindowsRawButtons.TryOpen(WindowHandle());
        x11Clipboard = X11ClipboardReader.TryOpen(Clipboard.ReadTimeout);
        Clipboard.Attach(this);
    }

    public void Poll()
    {
        Keyboard.BeginFrame();
        TextInput.BeginFrame();
        // Characters before keys: the two arrive in separate queues, and typing then pressing Enter or
        // Backspace within one frame is likelier than the other way round.
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            TextInput.Feed(c);
        }

        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            Keyboard.Press((Keys)k, repeat: false);
        }

        var held = Keyboard.HeldKeys;
        for (var i = held.Count - 1; i >= 0; i--)
        {
            // A repeat first: X reports a second press of the key within a few milliseconds as one.
            var key = held[i];
            if (Raylib.IsKeyPressedRepeat((KeyboardKey)key))
            {
                Keyboard.Press(key, repeat: true);
            }

            if (Raylib.IsKeyUp((KeyboardKey)key))
            {
                Keyboard.Release(key);
            }
        }

        PollPointer();
    }

    public Task<string> ReadTextAsync(int maxLength) =>
        x11Clipboard?.ReadAsync(maxLength) ?? Task.FromResult(Clipboard.Cut(Raylib.GetClipboardText_() ?? "", maxLength));

    public void SetText(string text)
    {
        Raylib.SetClipboardText(text);
        x11Clipboard?.NoteOwnText(text);
    }

    public void Dispose()
    {
        Clipboard.Attach(null);
        x11Clipboard?.Dispose();
        x11Clipboard = null;
        rawButtons?.Dispose();
        rawButtons = null;
    }

    private static unsafe nint WindowHandle() => (nint)Raylib.GetWindowHandle();

    private void PollPointer()
    {
        var mouse = Raylib.GetMousePosition();
        var position = UICanvas.WindowToCanvas(new Vector2(mouse.X, mouse.Y));
        var down = Raylib.IsMouseButtonDown(MouseButton.Left);
        buttonEvents.Clear();
        missed.Clear();
        rawButtons?.Read(buttonEvents);
        if (!Raylib.IsCursorOnScreen())
        {
            // Presses elsewhere on the screen are not ours.
            buttonEvents.Clear();
            latch.Clear();
        }

        latch.Update(buttonDown, down, buttonEvents, missed);
        for (var i = 0; i < missed.Count; i++)
        {
            UIInput.Feed(UICanvas.WindowToCanvas(missed[i].Position), missed[i].Down);
        }

        UIInput.Feed(position, down);
        buttonDown = down;

        var wheel = Raylib.GetMouseWheelMoveV();
        Mouse.Feed(new Vector2(wheel.X, wheel.Y));
        UIInput.FeedWheel(position, Mouse.WheelDelta);
    }
}
