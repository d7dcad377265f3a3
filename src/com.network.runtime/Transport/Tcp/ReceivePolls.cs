using Engine;

namespace Net;

/// <summary>
/// Receives (and connects) that poll instead of waiting on a socket thread, for a loop that spins: a
/// channel with nothing to read is looked at again in the service's next update with a non-blocking
/// read, so an answer is taken on the main thread the moment it arrives, without a socket-thread
/// completion and its hand-off; a connect under way is looked at the same way. A few channels only (a client's connections); beyond that a receive waits as
/// usual, so a busy server does not make a system call per channel per frame. Main thread only.
/// </summary>
internal sealed class ReceivePolls
{
    /// <summary>Most channels polled at once per service.</summary>
    public const int MostPolled = 16;

    private List<SocketReceiver> waiting = new(MostPolled);
    private List<SocketReceiver> polling = new(MostPolled);
    private readonly List<TChannel> connecting = new(MostPolled);

    /// <summary>Polls for a service made while the running engine's loop spins (no target frame rate); otherwise null.</summary>
    public static ReceivePolls? ForRunningLoop() => EngineRuntime.Current is { Options.TargetFrameRate: 0 } ? new ReceivePolls() : null;

    /// <summary>Looks at <paramref name="receiver"/> again at the next <see cref="Run"/>; false when enough are polled already.</summary>
    public bool TryAdd(SocketReceiver receiver)
    {
        if (waiting.Count >= MostPolled)
        {
            return false;
        }

        waiting.Add(receiver);
        return true;
    }

    /// <summary>Looks at <paramref name="channel"/>'s connect at every <see cref="Run"/> until it settles; false when enough connect already.</summary>
    public bool TryAddConnect(TChannel channel)
    {
        if (connecting.Count >= MostPolled)
        {
            return false;
        }

        connecting.Add(channel);
        return true;
    }

    /// <summary>Looks at the connects under way, then reads once more on every channel that had nothing to read.</summary>
    public void Run()
    {
        for (var i = connecting.Count - 1; i >= 0; i--)
        {
            // A settled connect may close its channel, whose callbacks may start or settle others.
            if (i < connecting.Count && connecting[i] is var channel && channel.PollConnect())
            {
                connecting.Remove(channel);
            }
        }

        if (waiting.Count == 0)
        {
            return;
        }

        (waiting, polling) = (polling, waiting);
        foreach (var receiver in polling)
        {
            receiver.Poll();
        }

        polling.Clear();
    }
}
