using System.Runtime.InteropServices;
using static Engine.Input.Xlib;

namespace Engine.Input;

/// <summary>
/// The primary button's presses and releases as the X server saw them, one by one, through its
/// input extension's raw events on a connection of our own. The window's toolkit only reports the
/// button's state once per frame, so a tap whose press and release reach it together (a touchpad
/// tap, a fast click) leaves no trace there; here it does. Raw events name the physical button, so
/// the server's button mapping (a left-handed mouse swaps 1 and 3) is applied here, and read again
/// when it changes. A raw event has no screen position: each read takes the pointer's position once,
/// after the events it read, which is where a quick tap (the pointer jumps, presses and releases
/// within a frame) happened. Null where there is no X server or no input extension version 2.1
/// (Wayland without X, Windows, macOS). Use from the main thread only.
/// </summary>
internal sealed unsafe partial class X11RawButtons : IButtonEventSource
{
    /// <summary>Most events read per frame; a flood beyond that waits for the next frame.</summary>
    public const int MaxEventsPerRead = 256;

    private const string LibX11 = Xlib.Library;
    private const string LibXi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int MappingNotify = 34;
    private const int MappingPointer = 2;
    private const int AllMasterDevices = 1;
    private const int PrimaryButton = 1;
    private const int MaxButtons = 256;

    private readonly nint display;
    private readonly int opcode;
    private readonly Func<Vector2> windowOrigin;
    private readonly byte[] mapping = new byte[MaxButtons];
    private int mapped;

    private X11RawButtons(nint display, int opcode, Func<Vector2> windowOrigin)
    {
        this.display = display;
        this.opcode = opcode;
        this.windowOrigin = windowOrigin;
        ReadMapping();
    }

    /// <summary>Opens the connection; <paramref name="windowOrigin"/> gives the window's top-left corner on the screen, in pixels.</summary>
    public static X11RawButtons? TryOpen(Func<Vector2> windowOrigin)
    {
        ArgumentNullException.ThrowIfNull(windowOrigin);
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        nint display;
        try
        {
            display = XOpenDisplay(null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }

        if (display == 0)
        {
            return null;
        }

        try
        {
            // From version 2.1 on, raw events also arrive while a window holds the pointer grabbed, as it
            // does from a press to its release.
            int major = 2, minor = 2;
            if (!XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) || XIQueryVersion(display, ref major, ref minor) != 0 || (major, minor) is (< 2, _) or (2, < 1))
            {
                XCloseDisplay(display);
                return null;
            }

            var mask = stackalloc byte[4];
            mask[RawButtonPress >> 3] |= 1 << (RawButtonPress & 7);
            mask[RawButtonRelease >> 3] |= 1 << (RawButtonRelease & 7);
            var selection = new EventMask { DeviceId = AllMasterDevices, MaskLength = 4, Mask = mask };
            XISelectEvents(display, XDefaultRootWindow(display), &selection, 1);
            XFlush(display);
            return new X11RawButtons(display, opcode, windowOrigin);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // libXi is missing: no raw events, the window's own state alone.
            XCloseDisplay(display);
            return null;
        }
    }

    public void Read(List<ButtonEvent> events)
    {
        var first = events.Count;
        var e = stackalloc byte[192];
        for (var n = 0; n < MaxEventsPerRead && XPending(display) > 0; n++)
        {
            XNextEvent(display, e);
            var cookie = (EventCookie*)e;
            if (cookie->Header.Type == MappingNotify)
            {
                if (((MappingEvent*)e)->Request == MappingPointer)
                {
                    ReadMapping();
                }

                continue;
            }

            if (cookie->Header.Type != GenericEvent || cookie->Header.Extension != opcode || XGetEventData(display, cookie) == 0)
            {
                continue;
            }

            if (cookie->Header.EventType is RawButtonPress or RawButtonRelease && Logical(((RawEvent*)cookie->Data)->Detail) == PrimaryButton)
            {
                events.Add(new ButtonEvent(cookie->Header.EventType == RawButtonPress, default));
            }

            XFreeEventData(display, cookie);
        }

        if (events.Count > first)
        {
            var at = PointerInWindow();
            for (var i = first; i < events.Count; i++)
            {
                events[i] = events[i] with { Position = at };
            }
        }
    }

    public void Dispose() => XCloseDisplay(display);

    /// <summary>The logical button a physical one is mapped to (0 when it is switched off).</summary>
    private int Logical(int physical) => physical >= 1 && physical <= mapped ? mapping[physical - 1] : physical;

    private void ReadMapping()
    {
        fixed (byte* map = mapping)
        {
            mapped = Math.Clamp(XGetPointerMapping(display, map, MaxButtons), 0, MaxButtons);
        }
    }

    private Vector2 PointerInWindow()
    {
        if (!XQueryPointer(display, XDefaultRootWindow(display), out _, out _, out var x, out var y, out _, out _, out _))
        {
            return default;
        }

        var origin = windowOrigin();
        return new Vector2(x - origin.X, y - origin.Y);
    }

    [LibraryImport(LibX11)]
    private static partial int XGetPointerMapping(nint display, byte* map, int count);

    [LibraryImport(LibX11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryPointer(nint display, nuint window, out nuint root, out nuint child, out int rootX, out int rootY, out int windowX, out int windowY, out uint mask);

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(LibX11)]
    private static partial int XGetEventData(nint display, EventCookie* cookie);

    [LibraryImport(LibX11)]
    private static partial void XFreeEventData(nint display, EventCookie* cookie);

    [LibraryImport(LibXi)]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(LibXi)]
    private static partial int XISelectEvents(nint display, nuint window, EventMask* masks, int count);

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    /// <summary>The fields every X event of an extension starts with.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct EventHeader
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EventType;
    }

    /// <summary>XMappingEvent.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct MappingEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public nuint Window;
        public int Request;
        public int FirstKeycode;
        public int Count;
    }

    /// <summary>XGenericEventCookie.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct EventCookie
    {
        public EventHeader Header;
        public uint Cookie;
        public void* Data;
    }

    /// <summary>The head of XIRawEvent, up to the button number.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct RawEvent
    {
        public EventHeader Header;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }
}
