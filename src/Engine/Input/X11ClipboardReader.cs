using System.Runtime.InteropServices;
using System.Text;
using static Engine.Input.Xlib;

namespace Engine.Input;

/// <summary>
/// Reads the X clipboard (the CLIPBOARD selection, as UTF-8) on a connection of its own, off the main
/// thread, waiting at most a set time and taking at most a set number of bytes. The window's toolkit
/// reads it on the main thread and waits for the selection's owner, another program, without end:
/// an owner that hangs or never answers would freeze the frame. Text the window put on the clipboard
/// itself is answered from memory, since the main thread, which answers for the window, may be the
/// one waiting. Null where there is no X server (Wayland without X, Windows, macOS).
/// </summary>
internal sealed unsafe partial class X11ClipboardReader : IDisposable
{
    private const string LibX11 = Xlib.Library;
    private const string LibC = "libc";
    private const int PropertyNotify = 28;
    private const int SelectionNotify = 31;
    private const int PropertyNewValue = 0;
    private const long PropertyChangeMask = 1L << 22;
    private const short PollIn = 1;

    private readonly object gate = new();
    private readonly nint probe;
    private readonly TimeSpan timeout;
    private nuint ownWindow;
    private string ownText = "";
    private Task<string>? pending;

    private X11ClipboardReader(nint probe, TimeSpan timeout)
    {
        this.probe = probe;
        this.timeout = timeout;
    }

    /// <summary>Opens the main thread's connection, or null without an X server.</summary>
    public static X11ClipboardReader? TryOpen(TimeSpan timeout)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        try
        {
            var probe = XOpenDisplay(null);
            return probe == 0 ? null : new X11ClipboardReader(probe, timeout);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Notes the text the window has just put on the clipboard, and the window the X server now names
    /// its owner (main thread, right after the toolkit took the selection).
    /// </summary>
    public void NoteOwnText(string text)
    {
        var owner = XGetSelectionOwner(probe, XInternAtom(probe, "CLIPBOARD", false));
        lock (gate)
        {
            ownWindow = owner;
            ownText = text;
        }
    }

    /// <summary>
    /// The clipboard's text, at most <paramref name="maxChars"/> UTF-16 units of it; empty when there
    /// is none, the owner refuses, or it has not answered in time. While a read runs, a second one
    /// joins it.
    /// </summary>
    public Task<string> ReadAsync(int maxChars)
    {
        lock (gate)
        {
            if (pending is { IsCompleted: false })
            {
                return pending;
            }

            var (window, text) = (ownWindow, ownText);
            pending = Task.Run(() => Read(maxChars, window, text));
            return pending;
        }
    }

    public void Dispose() => XCloseDisplay(probe);

    private string Read(int maxChars, nuint knownWindow, string knownText)
    {
        var display = XOpenDisplay(null);
        if (display == 0)
        {
            return "";
        }

        nuint window = 0;
        try
        {
            var clipboard = XInternAtom(display, "CLIPBOARD", false);
            var owner = XGetSelectionOwner(display, clipboard);
            if (owner == 0)
            {
                return "";
            }

            if (owner == knownWindow)
            {
                return Clipboard.Cut(knownText, maxChars);
            }

            window = XCreateSimpleWindow(display, XDefaultRootWindow(display), 0, 0, 1, 1, 0, 0, 0);
            XSelectInput(display, window, (nint)PropertyChangeMask);
            var into = XInternAtom(display, "GAMECLIENT_PASTE", false);
            XConvertSelection(display, clipboard, XInternAtom(display, "UTF8_STRING", false), into, window, 0);
            XFlush(display);
            var deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
            // A UTF-16 unit is at most three bytes of UTF-8 (a pair of them, four).
            var bytes = Transfer(display, window, into, XInternAtom(display, "INCR", false), maxChars * 3L, deadline);
            if (bytes is null)
            {
                EngineLog.Warning($"clipboard: its owner did not answer within {timeout.TotalSeconds:0.#} s; nothing pasted");
                return "";
            }

            return Clipboard.Cut(Decode(bytes), maxChars);
        }
        finally
        {
            if (window != 0)
            {
                XDestroyWindow(display, window);
            }

            XCloseDisplay(display);
        }
    }

    /// <summary>The selection's bytes, at most <paramref name="maxBytes"/> of them; null when the owner did not finish in time.</summary>
    private static byte[]? Transfer(nint display, nuint window, nuint into, nuint incremental, long maxBytes, long deadline)
    {
        var e = stackalloc byte[192];
        if (!WaitFor(display, e, window, SelectionNotify, 0, deadline))
        {
            return null;
        }

        if (((SelectionEvent*)e)->Property == 0)
        {
            return [];
        }

        var taken = new MemoryStream();
        if (!TakeProperty(display, window, into, maxBytes, taken, out var type))
        {
            return [];
        }

        if (type != incremental)
        {
            return taken.ToArray();
        }

        // A large text comes in pieces: each one the owner puts on the property after the last is deleted.
        taken.SetLength(0);
        while (taken.Length < maxBytes)
        {
            if (!WaitFor(display, e, window, PropertyNotify, into, deadline))
            {
                return null;
            }

            var before = taken.Length;
            if (!TakeProperty(display, window, into, maxBytes - taken.Length, taken, out _) || taken.Length == before)
            {
                break;
            }
        }

        return taken.ToArray();
    }

    /// <summary>
    /// Reads the property, keeping at most <paramref name="maxBytes"/> of its text; false when there is
    /// none. It is deleted (for a large text: the owner's sign to put the next piece) only while there
    /// is room for more, so an owner that would go on stops with the piece that filled it.
    /// </summary>
    private static bool TakeProperty(nint display, nuint window, nuint property, long maxBytes, MemoryStream into, out nuint type)
    {
        var longs = (nint)Math.Min(int.MaxValue, (maxBytes + 3) / 4);
        if (XGetWindowProperty(display, window, property, 0, longs, false, 0, out type, out var format, out var items, out var after, out var data) != 0)
        {
            return false;
        }

        try
        {
            if (format == 8 && data != null)
            {
                into.Write(new ReadOnlySpan<byte>(data, (int)Math.Min((long)items, maxBytes)));
            }

            if (after == 0 && (format != 8 || (long)items < maxBytes))
            {
                XDeleteProperty(display, window, property);
            }

            return type != 0;
        }
        finally
        {
            if (data != null)
            {
                XFree(data);
            }
        }
    }

    /// <summary>Waits for an event of <paramref name="type"/> on the window (a new value of <paramref name="atom"/> for property events); false at the deadline.</summary>
    private static bool WaitFor(nint display, byte* e, nuint window, int type, nuint atom, long deadline)
    {
        while (true)
        {
            while (XPending(display) > 0)
            {
                XNextEvent(display, e);
                var any = (AnyEvent*)e;
                if (any->Type != type || any->Window != window)
                {
                    continue;
                }

                if (type != PropertyNotify || (((PropertyEvent*)e)->Atom == atom && ((PropertyEvent*)e)->State == PropertyNewValue))
                {
                    return true;
                }
            }

            var left = deadline - Environment.TickCount64;
            if (left <= 0)
            {
                return false;
            }

            var wait = new PollFd { Fd = XConnectionNumber(display), Events = PollIn };
            poll(&wait, 1, (int)left);
        }
    }

    /// <summary>The text of UTF-8 bytes, without the incomplete character a cut may leave at the end.</summary>
    private static string Decode(byte[] bytes)
    {
        var end = bytes.Length;
        var start = Math.Max(0, end - 3);
        for (var i = end - 1; i >= start; i--)
        {
            var b = bytes[i];
            if ((b & 0xC0) == 0x80)
            {
                continue;
            }

            var length = b >= 0xF0 ? 4 : b >= 0xE0 ? 3 : b >= 0xC0 ? 2 : 1;
            if (i + length > end)
            {
                end = i;
            }

            break;
        }

        return Encoding.UTF8.GetString(bytes, 0, end);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct AnyEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public nuint Window;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct SelectionEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public nuint Requestor;
        public nuint Selection;
        public nuint Target;
        public nuint Property;
        public nuint Time;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PropertyEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public nuint Window;
        public nuint Atom;
        public nuint Time;
        public int State;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [LibraryImport(LibX11)]
    private static partial int XConnectionNumber(nint display);

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport(LibX11)]
    private static partial nuint XGetSelectionOwner(nint display, nuint selection);

    [LibraryImport(LibX11)]
    private static partial nuint XCreateSimpleWindow(nint display, nuint parent, int x, int y, uint width, uint height, uint borderWidth, nuint border, nuint background);

    [LibraryImport(LibX11)]
    private static partial int XDestroyWindow(nint display, nuint window);

    [LibraryImport(LibX11)]
    private static partial int XSelectInput(nint display, nuint window, nint mask);

    [LibraryImport(LibX11)]
    private static partial int XConvertSelection(nint display, nuint selection, nuint target, nuint property, nuint requestor, nuint time);

    [LibraryImport(LibX11)]
    private static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, [MarshalAs(UnmanagedType.Bool)] bool delete, nuint requestedType, out nuint type, out int format, out nuint items, out nuint bytesAfter, out byte* data);

    [LibraryImport(LibX11)]
    private static partial int XDeleteProperty(nint display, nuint window, nuint property);

    [LibraryImport(LibX11)]
    private static partial int XFree(void* data);

    [LibraryImport(LibC, SetLastError = true)]
    private static partial int poll(PollFd* fds, nuint count, int timeout);
}
