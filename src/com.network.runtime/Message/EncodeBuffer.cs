namespace Net;

/// <summary>
/// The message buffer a thread encodes its sends into, reused from one send to the next: a send
/// copies the buffer into its channel's send buffer before it returns, so nothing else keeps it.
/// One taken while in use (a send made from a callback of another send) is a new one.
/// </summary>
internal static class EncodeBuffer
{
    /// <summary>Buffers up to this capacity are kept for the next send (an outer packet's largest fits); a larger one is let go.</summary>
    internal const int KeptCapacity = 128 * 1024;

    [ThreadStatic]
    private static MemoryStream? spare;

    /// <summary>The thread's buffer, or a new one while that is in use; give it back with <see cref="Return"/>.</summary>
    public static MemoryStream Take()
    {
        var stream = spare ?? new MemoryStream(256);
        spare = null;
        return stream;
    }

    /// <summary>Keeps <paramref name="stream"/> for the next send, unless it grew past <see cref="KeptCapacity"/>.</summary>
    public static void Return(MemoryStream stream)
    {
        if (stream.Capacity <= KeptCapacity)
        {
            spare = stream;
        }
    }
}
