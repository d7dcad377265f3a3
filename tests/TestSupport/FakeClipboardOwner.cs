/*
 * Takes the X11 clipboard through direct libX11 calls and answers paste requests from a background
 * thread. The constructor opens the connection, claims the selection and starts Serve, which then
 * has the connection to itself until Dispose has stopped and joined it. With a text to serve,
 * Serve passes requests to Hand, which replies with the whole text or opens a transfer that
 * NextPiece carries on whenever the reader deletes the property; without one, requests are held
 * until a deadline. The test thread follows progress through volatile counters and a flag.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace TestSupport;

/// <summary>
/// Another X client that holds the CLIPBOARD selection, on a connection of its own: one that never
/// answers (as a hung program), or one that serves a text, in pieces of a set size when it is large
/// (the way programs hand over big selections). A silent owner answers "no text" after
/// <see cref="SilentFor"/> all the same, so a reader that waits without end is let go and the test
/// can fail instead of hanging.
/// </summary>
public sealed unsafe partial class FakeClipboardOwner : IDisposable
{
    /// <summary>How long a silent owner keeps a reader waiting.</summary>
    public static readonly TimeSpan SilentFor = TimeSpan.FromSeconds(30);

    private const string LibX11 = "libX11.so.6";
    private const int PropertyNotify = 28;
    private const int SelectionRequest = 30;
    private const int SelectionNotify = 31;
    private const int PropertyDelete = 1;
    /// <summary>
    /// Xlib event mask bit that makes the server report property changes on a window.
    /// </summary>
    private const long PropertyChangeMask = 1L << 22;

    private readonly nint display;
    private readonly nuint window;
    /// <summary>
    /// UTF-8 bytes to serve; null makes the owner silent, while an empty array is still a text and
    /// gets served.
    /// </summary>
    private readonly byte[]? text;
    private readonly int pieceBytes;
    private readonly Thread thread;
    private readonly nuint clipboard;
    private readonly nuint utf8;
    private readonly nuint incremental;
    /// <summary>
    /// Set by Dispose and read by Serve; the counters and flag below go the other way, written by
    /// the serving thread alone, so a plain increment loses nothing.
    /// </summary>
    private volatile bool stopping;
    private volatile int requests;
    private volatile bool gaveUp;
    private volatile int piecesSent;
    /// <summary>
    /// The one piecewise transfer in progress, with the bytes sent so far; null when there is none.
    /// Only the serving thread touches it, and a new large request replaces it.
    /// </summary>
    private (nuint Requestor, nuint Property, int Sent)? incrementalTransfer;

    private FakeClipboardOwner(string? text, int pieceBytes)
    {
        display = XOpenDisplay(null);
        if (display == 0)
        {
            throw new InvalidOperationException("no X server to own the clipboard on (DISPLAY is not set or refuses)");
        }

        this.text = text is null ? null : Encoding.UTF8.GetBytes(text);
        this.pieceBytes = pieceBytes;
        clipboard = XInternAtom(display, "CLIPBOARD", false);
        utf8 = XInternAtom(display, "UTF8_STRING", false);
        incremental = XInternAtom(display, "INCR", false);
        // A 1x1 window that is never mapped: a selection must be owned by a window, and requests
        // arrive as events for it.
        window = XCreateSimpleWindow(display, XDefaultRootWindow(display), 0, 0, 1, 1, 0, 0, 0);
        XSetSelectionOwner(display, clipboard, window, 0);
        // XSetSelectionOwner does not report whether the claim succeeded, so the owner is read
        // back. The round trip also means the claim has reached the server before the constructor
        // returns.
        if (XGetSelectionOwner(display, clipboard) != window)
        {
            XCloseDisplay(display);
            throw new InvalidOperationException("the fake owner did not get the clipboard");
        }

        thread = new Thread(Serve) { IsBackground = true, Name = "fake clipboard owner" };
        thread.Start();
    }

    /// <summary>Requests for the text received so far.</summary>
    public int Requests => requests;

    /// <summary>Whether a silent owner has let a waiting reader go after <see cref="SilentFor"/>.</summary>
    public bool GaveUp => gaveUp;

    /// <summary>Pieces of a large text handed over so far.</summary>
    public int PiecesSent => piecesSent;

    /// <summary>An owner that never answers (until <see cref="SilentFor"/>).</summary>
    public static FakeClipboardOwner Silent() => new(null, 0);

    /// <summary>An owner that serves <paramref name="text"/>, in pieces of <paramref name="pieceBytes"/> when it is longer than that (0: whole).</summary>
    public static FakeClipboardOwner Serving(string text, int pieceBytes = 0) => new(text, pieceBytes);

    public void Dispose()
    {
        // The order matters: the thread notices the flag within about one 50 ms poll, and only
        // after the join may the window and connection it uses be released.
        stopping = true;
        thread.Join();
        XDestroyWindow(display, window);
        XCloseDisplay(display);
    }

    private void Serve()
    {
        // 192 bytes is the size of Xlib's XEvent union (24 longs of 8 bytes), which XNextEvent
        // fills whatever the event type.
        var e = stackalloc byte[192];
        // The deadline runs from the thread's start, not from each request: one arriving after 10
        // s is held for about 20 s, and one arriving after the deadline is answered at the next
        // idle pass.
        var silentUntil = DateTime.UtcNow + SilentFor;
        var waiting = new List<SelectionRequestEvent>();
        while (!stopping)
        {
            // XPending also flushes queued output and counts events already read into Xlib's
            // queue, which poll on the socket alone would not show.
            if (XPending(display) == 0)
            {
                if (waiting.Count > 0 && DateTime.UtcNow > silentUntil)
                {
                    waiting.ForEach(r => Answer(r, 0));
                    waiting.Clear();
                    gaveUp = true;
                }

                // Events = 1 is POLLIN. The 50 ms limit lets the loop recheck the stop flag and
                // the deadline when no event comes.
                var wait = new PollFd { Fd = XConnectionNumber(display), Events = 1 };
                poll(&wait, 1, 50);
                continue;
            }

            XNextEvent(display, e);
            var type = *(int*)e;
            if (type == SelectionRequest)
            {
                var request = *(SelectionRequestEvent*)e;
                // Counted before the target is checked, so a request that Hand refuses counts too.
                requests++;
                if (text is null)
                {
                    waiting.Add(request);
                }
                else
                {
                    Hand(request);
                }
            }
            else if (type == PropertyNotify && incrementalTransfer is { } transfer)
            {
                var changed = (PropertyEvent*)e;
                // The server also reports the property writes made here, as new values; only the
                // reader's deletion means it has taken the last piece and is ready for another.
                if (changed->Window == transfer.Requestor && changed->Atom == transfer.Property && changed->State == PropertyDelete)
                {
                    NextPiece(transfer);
                }
            }
        }
    }

    private void Hand(SelectionRequestEvent request)
    {
        // Only UTF8_STRING is served. Any other target, including a query for the available
        // formats, is refused with property 0 (None).
        if (request.Target != utf8)
        {
            Answer(request, 0);
            return;
        }

        if (pieceBytes == 0 || text!.Length <= pieceBytes)
        {
            fixed (byte* bytes = text)
            {
                XChangeProperty(display, request.Requestor, request.Property, utf8, 8, 0, bytes, text!.Length);
            }

            Answer(request, request.Property);
            return;
        }

        // Deletions must be watched before the reader is answered, or its first one could be
        // missed and the transfer would stall.
        XSelectInput(display, request.Requestor, (nint)PropertyChangeMask);
        // Format 32 data is passed to Xlib as C longs, hence an nint rather than an int. The INCR
        // property holds the total size and no text yet.
        var size = (nint)text.Length;
        XChangeProperty(display, request.Requestor, request.Property, incremental, 32, 0, (byte*)&size, 1);
        incrementalTransfer = (request.Requestor, request.Property, 0);
        Answer(request, request.Property);
    }

    private void NextPiece((nuint Requestor, nuint Property, int Sent) transfer)
    {
        // For 10 bytes in pieces of 4 the lengths are 4, 4, 2 and then 0. The empty piece tells
        // the reader that the text is complete; it is not counted, so PiecesSent ends at 3. Pieces
        // are cut by bytes and may split a character.
        var length = Math.Min(pieceBytes, text!.Length - transfer.Sent);
        fixed (byte* bytes = text)
        {
            XChangeProperty(display, transfer.Requestor, transfer.Property, utf8, 8, 0, bytes + transfer.Sent, length);
        }

        XFlush(display);
        if (length == 0)
        {
            incrementalTransfer = null;
            return;
        }

        piecesSent++;
        incrementalTransfer = transfer with { Sent = transfer.Sent + length };
    }

    /// <summary>
    /// Sends the SelectionNotify that ends a request: the property holding the data, or 0 for a
    /// refusal. The other fields echo the request so the reader can match the reply, and any data
    /// must be in the property beforehand.
    /// </summary>
    private void Answer(SelectionRequestEvent request, nuint property)
    {
        var notify = new SelectionEvent
        {
            Type = SelectionNotify,
            SendEvent = 1,
            Display = display,
            Requestor = request.Requestor,
            Selection = request.Selection,
            Target = request.Target,
            Property = property,
            Time = request.Time,
        };
        // XSendEvent expects a whole XEvent, so the smaller struct is laid at the start of a
        // full-size buffer.
        var e = stackalloc byte[192];
        *(SelectionEvent*)e = notify;
        // With an event mask of 0, the event goes to the client that created the requestor window.
        XSendEvent(display, request.Requestor, false, 0, e);
        XFlush(display);
    }

    /// <summary>
    /// Mirrors Xlib's struct on 64-bit Linux: field order and widths must stay, as Serve reads it
    /// straight from the event buffer. Unlike SelectionEvent, it has an Owner before Requestor.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct SelectionRequestEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public nuint Owner;
        public nuint Requestor;
        public nuint Selection;
        public nuint Target;
        public nuint Property;
        public nuint Time;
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
    private static partial nint XOpenDisplay(byte* name);

    [LibraryImport(LibX11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(LibX11)]
    private static partial int XConnectionNumber(nint display);

    [LibraryImport(LibX11)]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport(LibX11)]
    private static partial int XSetSelectionOwner(nint display, nuint selection, nuint owner, nuint time);

    [LibraryImport(LibX11)]
    private static partial nuint XGetSelectionOwner(nint display, nuint selection);

    [LibraryImport(LibX11)]
    private static partial nuint XCreateSimpleWindow(nint display, nuint parent, int x, int y, uint width, uint height, uint borderWidth, nuint border, nuint background);

    [LibraryImport(LibX11)]
    private static partial int XDestroyWindow(nint display, nuint window);

    [LibraryImport(LibX11)]
    private static partial int XSelectInput(nint display, nuint window, nint mask);

    [LibraryImport(LibX11)]
    private static partial int XChangeProperty(nint display, nuint window, nuint property, nuint type, int format, int mode, byte* data, int elements);

    [LibraryImport(LibX11)]
    private static partial int XSendEvent(nint display, nuint window, [MarshalAs(UnmanagedType.Bool)] bool propagate, nint mask, byte* e);

    [LibraryImport(LibX11)]
    private static partial int XFlush(nint display);

    [LibraryImport(LibX11)]
    private static partial int XPending(nint display);

    [LibraryImport(LibX11)]
    private static partial int XNextEvent(nint display, byte* e);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int poll(PollFd* fds, nuint count, int timeout);
}
