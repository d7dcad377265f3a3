namespace Engine.Input;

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

    private readonly List<ButtonEvent> pending = [];
    private int waited;

    /// <summary>
    /// Takes this frame's events and state; appends to <paramref name="missed"/> each tap the state
    /// missed, as its press and its release, in order. Each is to be fed before the state itself.
    /// </summary>
    public void Update(bool wasDown, bool down, List<ButtonEvent> events, List<ButtonEvent> missed)
    {
        for (var i = 0; i < events.Count && pending.Count < MaxPending; i++)
        {
            pending.Add(events[i]);
        }

        if (down != wasDown)
        {
            // The state followed an event: everything up to it is accounted for.
            var at = IndexOf(down);
            pending.RemoveRange(0, at + 1);
            waited = 0;
            return;
        }

        while (pending.Count > 0)
        {
            if (pending[0].Down == down)
            {
                // An event the state already shows (it came late, or before the state was known).
                pending.RemoveAt(0);
            }
            else if (pending.Count >= 2 && pending[1].Down == down)
            {
                missed.Add(pending[0]);
                missed.Add(pending[1]);
                pending.RemoveRange(0, 2);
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
    }

    public void Clear()
    {
        pending.Clear();
        waited = 0;
    }

    private int IndexOf(bool down)
    {
        for (var i = 0; i < pending.Count; i++)
        {
            if (pending[i].Down == down)
            {
                return i;
            }
        }

        return -1;
    }
}
