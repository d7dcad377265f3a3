namespace Engine.Graphics;

/// <summary>
/// Bounds the decoded pixels held in memory on their way to the graphics card. An image is decoded
/// only when its pixels fit beside those decoded and not yet uploaded; the others wait, in the order
/// they were asked for, and are decoded as uploads free room, so asking for many large images at once
/// loads them all, a few at a time. Safe from any thread.
/// </summary>
internal static class DecodeBudget
{
    /// <summary>Most bytes of decoded pixels held at once (64 MB is one image of the largest side).</summary>
    public const long DefaultMaxBytes = 256L << 20;

    private static readonly object Gate = new();
    private static readonly Queue<(long Bytes, Action<Reservation> Start)> Waiting = new();
    private static long held;
    private static int generation;

    /// <summary>The bound (tests set a smaller one).</summary>
    public static long MaxBytes { get; set; } = DefaultMaxBytes;

    /// <summary>The most bytes held at once since the last <see cref="Reset"/> (test seam).</summary>
    public static long PeakBytes { get; private set; }

    /// <summary>
    /// Runs <paramref name="start"/> with a reservation of <paramref name="bytes"/> once they fit: at once
    /// on this thread, or later on a pool thread. An image alone larger than the bound runs when nothing
    /// else is held. The reservation goes back through <see cref="Free"/>.
    /// </summary>
    public static void Run(long bytes, Action<Reservation> start)
    {
        Reservation granted;
        lock (Gate)
        {
            if (bytes != 0 && (Waiting.Count > 0 || !Fits(bytes)))
            {
                Waiting.Enqueue((bytes, start));
                return;
            }

            granted = Hold(bytes);
        }

        start(granted);
    }

    /// <summary>Gives a reservation's bytes back and starts what now fits; one of an engine that has stopped since is ignored.</summary>
    public static void Free(Reservation reservation)
    {
        List<(Reservation, Action<Reservation>)>? ready = null;
        lock (Gate)
        {
            if (reservation.Generation != generation || reservation.Bytes == 0)
            {
                return;
            }

            held -= reservation.Bytes;
            while (Waiting.TryPeek(out var next) && Fits(next.Bytes))
            {
                Waiting.Dequeue();
                (ready ??= []).Add((Hold(next.Bytes), next.Start));
            }
        }

        if (ready is null)
        {
            return;
        }

        foreach (var (granted, start) in ready)
        {
            // A task, as the first ones run in the read's continuation: what the work throws stays in it.
            Task.Factory.StartNew(
                static s =>
                {
                    var (start, granted) = ((Action<Reservation>, Reservation))s!;
                    start(granted);
                },
                (start, granted),
                CancellationToken.None,
                TaskCreationOptions.None,
                TaskScheduler.Default);
        }
    }

    /// <summary>Forgets what is held and waiting (the engine stopped: its images are gone).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            Waiting.Clear();
            held = 0;
            PeakBytes = 0;
            generation++;
        }
    }

    private static bool Fits(long bytes) => bytes == 0 || held == 0 || held + bytes <= MaxBytes;

    private static Reservation Hold(long bytes)
    {
        held += bytes;
        PeakBytes = Math.Max(PeakBytes, held);
        return new Reservation(bytes, generation);
    }

    /// <summary>Bytes held for one decoded image, of the engine that was running when they were granted.</summary>
    internal readonly record struct Reservation(long Bytes, int Generation);
}
