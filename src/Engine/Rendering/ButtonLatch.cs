namespace Engine;

/// <summary>
/// Finds the taps that a button's per-frame state missed, from the button's presses and releases
/// read one by one. Each frame the window reports the state once; a press and release that reached
/// it between two reports leave the state as it was, but the event list shows them as a press
/// followed by a release. The event list may run up to a frame ahead of the state (it is read at
/// the start of the frame, the state was taken at the end of the previous one), so a lone event
/// waits a few frames for the state or its partner before it is dropped.
/// </summary>
internal sealed class ButtonLatch
{
    /// <summary>Frames a lone event waits for the state to follow it, or for its partner.</summary>
    public const int MaxWaitFrames = 3;

    /// <summary>Most events kept waiting; more in one frame are dropped.</summary>
    public const int MaxPending = 64;

    private readonly List<bool> pending = [];
    private int waited;

    /// <summary>
    /// Takes this frame's events (true press, false release) and state; returns how many taps the
    /// state missed. Each is to be fed as the opposite of <paramref name="down"/> and back, before
    /// the state itself.
    /// </summary>
    public int Update(bool wasDown, bool down, List<bool> events)
    {
        for (var i = 0; i < events.Count && pending.Count < MaxPending; i++)
        {
            pending.Add(events[i]);
        }

        if (down != wasDown)
        {
            // The state followed an event: everything up to it is accounted for.
            var at = pending.IndexOf(down);
            pending.RemoveRange(0, at + 1);
            waited = 0;
            return 0;
        }

        var missed = 0;
        while (pending.Count > 0)
        {
            if (pending[0] == down)
            {
                // An event the state already shows (it came late, or before the state was known).
                pending.RemoveAt(0);
            }
            else if (pending.Count >= 2 && pending[1] == down)
            {
                pending.RemoveRange(0, 2);
                missed++;
            }
            else
            {
                break;
            }
        }

        waited = pending.Count == 0 ? 0 : waited + 1;
        if (waited > MaxWaitFrames)
        {
            pending.Clear();
            waited = 0;
        }

        return missed;
    }

    public void Clear()
    {
        pending.Clear();
        waited = 0;
    }
}
