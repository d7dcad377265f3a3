using System.Runtime.InteropServices;

namespace Engine.Input;

/// <summary>
/// The primary mouse button's presses and releases as the window received them, one by one with
/// their positions, on Windows: the window procedure that raylib's GLFW gave the window is wrapped
/// by one that notes each WM_LBUTTONDOWN and WM_LBUTTONUP (the position in the window's pixels is
/// in the message) before passing it on. The toolkit itself only reports the
/// button's state once per frame, so a tap whose press and release arrive in one frame would
/// leave no trace there (the X11 counterpart is <see cref="X11RawButtons"/>). Windows swaps the
/// buttons for left-handed users before these messages, so "left" is the primary button. One
/// window at a time; the messages arrive on the main thread while the toolkit polls its events.
/// </summary>
internal sealed unsafe partial class WindowsRawButtons : IButtonEventSource
{
    /// <summary>Most transitions kept between two reads; a flood beyond that is dropped.</summary>
    public const int MaxEventsPerRead = X11RawButtons.MaxEventsPerRead;

    private const int GwlpWndProc = -4;
    private const uint WmLButtonDown = 0x0201;
    private const uint WmLButtonUp = 0x0202;

    private static WindowsRawButtons? current;

    private readonly nint window;
    private readonly nint previous;
    private readonly List<ButtonEvent> received = [];

    private WindowsRawButtons(nint window, nint previous)
    {
        this.window = window;
        this.previous = previous;
    }

    /// <summary>Wraps the window's procedure; null off Windows or when there is no window handle.</summary>
    public static WindowsRawButtons? TryOpen(nint window)
    {
        if (!OperatingSystem.IsWindows() || window == 0 || current is not null)
        {
            return null;
        }

        var previous = GetWindowLongPtrW(window, GwlpWndProc);
        if (previous == 0)
        {
            return null;
        }

        var buttons = new WindowsRawButtons(window, previous);
        current = buttons;
        delegate* unmanaged<nint, uint, nuint, nint, nint> procedure = &WindowProcedure;
        if (SetWindowLongPtrW(window, GwlpWndProc, (nint)procedure) == 0)
        {
            current = null;
            return null;
        }

        return buttons;
    }

    public void Read(List<ButtonEvent> events)
    {
        events.AddRange(received);
        received.Clear();
    }

    /// <summary>Gives the window its own procedure back; before the window closes.</summary>
    public void Dispose()
    {
        if (ReferenceEquals(current, this))
        {
            SetWindowLongPtrW(window, GwlpWndProc, previous);
            current = null;
        }
    }

    [UnmanagedCallersOnly]
    private static nint WindowProcedure(nint hwnd, uint message, nuint wParam, nint lParam)
    {
        var buttons = current;
        if (buttons is null)
        {
            // Not reached while the procedure is installed; DefWindowProc keeps the window alive regardless.
            return DefWindowProcW(hwnd, message, wParam, lParam);
        }

        if (message is WmLButtonDown or WmLButtonUp && buttons.received.Count < MaxEventsPerRead)
        {
            // The client-area position: x in the low 16 bits of lParam, y in the next, both signed.
            var at = new Vector2((short)(lParam & 0xFFFF), (short)((lParam >> 16) & 0xFFFF));
            buttons.received.Add(new ButtonEvent(message == WmLButtonDown, at));
        }

        return CallWindowProcW(buttons.previous, hwnd, message, wParam, lParam);
    }

    [LibraryImport("user32.dll")]
    private static partial nint GetWindowLongPtrW(nint window, int index);

    [LibraryImport("user32.dll")]
    private static partial nint SetWindowLongPtrW(nint window, int index, nint value);

    [LibraryImport("user32.dll")]
    private static partial nint CallWindowProcW(nint previous, nint window, uint message, nuint wParam, nint lParam);

    [LibraryImport("user32.dll")]
    private static partial nint DefWindowProcW(nint window, uint message, nuint wParam, nint lParam);
}
