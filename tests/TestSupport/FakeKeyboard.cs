using System.Runtime.InteropServices;
using System.Text;

namespace TestSupport;

/// <summary>
/// Types on the X server's keyboard as a user would, through its test extension (libXtst). A
/// character no key makes (a Chinese one, say) is put on a spare key for the time of the test, as a
/// keyboard layout of that script would have it; the keys are given back on dispose.
/// </summary>
public sealed unsafe partial class FakeKeyboard : IDisposable
{
    private const nuint ShiftL = 0xffe1;
    private const nuint ControlL = 0xffe3;

    private readonly nint display;
    private readonly List<byte> borrowed = [];

    public FakeKeyboard()
    {
        for (var attempt = 0; attempt < 50 && (display = XOpenDisplay(null)) == 0; attempt++)
        {
            Thread.Sleep(100);
        }

        if (display == 0)
        {
            throw new InvalidOperationException("No X display to type on: run under xvfb-run.");
        }
    }

    /// <summary>Types each character of a text (letters, digits, and any other character through a spare key).</summary>
    public void Type(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            var upper = Rune.IsUpper(rune) && rune.Value < 128;
            var keysym = (nuint)(upper ? Rune.ToLowerInvariant(rune).Value : rune.Value);
            if (rune.Value > 0xff)
            {
                keysym = 0x01000000 | (nuint)rune.Value;
            }

            var code = KeycodeFor(keysym);
            if (upper)
            {
                Key(XKeysymToKeycode(display, ShiftL), true);
            }

            Key(code, true);
            Key(code, false);
            if (upper)
            {
                Key(XKeysymToKeycode(display, ShiftL), false);
            }
        }

        XSync(display, 0);
    }

    /// <summary>Presses and releases a key by its X keysym name ("Left", "BackSpace", "Return", "Tab").</summary>
    public void Tap(string keysymName, bool control = false, bool shift = false)
    {
        var code = XKeysymToKeycode(display, XStringToKeysym(keysymName));
        if (code == 0)
        {
            throw new InvalidOperationException($"The X keyboard has no key {keysymName}.");
        }

        if (control)
        {
            Key(XKeysymToKeycode(display, ControlL), true);
        }

        if (shift)
        {
            Key(XKeysymToKeycode(display, ShiftL), true);
        }

        Key(code, true);
        Key(code, false);
        if (shift)
        {
            Key(XKeysymToKeycode(display, ShiftL), false);
        }

        if (control)
        {
            Key(XKeysymToKeycode(display, ControlL), false);
        }

        XSync(display, 0);
    }

    public void Dispose()
    {
        nuint none = 0;
        foreach (var code in borrowed)
        {
            XChangeKeyboardMapping(display, code, 1, &none, 1);
        }

        XSync(display, 0);
        XCloseDisplay(display);
    }

    // The window's toolkit takes a second press of a key stamped with the same millisecond as the first
    // for the server's auto-repeat and drops it; a person's presses are never that close, so each press
    // waits a few milliseconds in the server.
    private void Key(byte code, bool down) => XTestFakeKeyEvent(display, code, down ? 1 : 0, down ? 3u : 0u);

    private byte KeycodeFor(nuint keysym)
    {
        var code = XKeysymToKeycode(display, keysym);
        if (code != 0)
        {
            return code;
        }

        // Borrow a key that makes nothing.
        int min, max;
        XDisplayKeycodes(display, &min, &max);
        for (var c = max; c >= min; c--)
        {
            int perCode;
            var syms = XGetKeyboardMapping(display, (byte)c, 1, &perCode);
            var empty = true;
            for (var i = 0; i < perCode; i++)
            {
                empty &= syms[i] == 0;
            }

            XFree(syms);
            if (empty)
            {
                XChangeKeyboardMapping(display, c, 1, &keysym, 1);
                XSync(display, 0);
                borrowed.Add((byte)c);
                return (byte)c;
            }
        }

        throw new InvalidOperationException("The X keyboard has no spare key to type an unusual character with.");
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(byte* name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(void* data);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(nint display, nuint keysym);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XStringToKeysym(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayKeycodes(nint display, int* min, int* max);

    [LibraryImport("libX11.so.6")]
    private static partial nuint* XGetKeyboardMapping(nint display, byte first, int count, int* perCode);

    [LibraryImport("libX11.so.6")]
    private static partial int XChangeKeyboardMapping(nint display, int first, int perCode, nuint* keysyms, int count);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int press, nuint delay);
}
