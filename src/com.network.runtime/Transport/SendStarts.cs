namespace Net;

/// <summary>The channels of a service that have new data to send, started together by the service's update. Main thread only.</summary>
internal sealed class SendStarts
{
    private HashSet<long> waiting = [];
    private HashSet<long> spare = [];

    public void Add(long channelId) => waiting.Add(channelId);

    /// <summary>Starts the waiting channels that are still open.</summary>
    public void StartAll<TChannel>(Dictionary<long, TChannel> channels, Action<TChannel> start)
    {
        if (waiting.Count == 0)
        {
            return;
        }

        // Swap the sets so that sends queued while starting these (by error callbacks) wait for the next update.
        var pending = waiting;
        waiting = spare;
        spare = pending;
        foreach (var id in pending)
        {
            if (channels.TryGetValue(id, out var channel))
            {
                start(channel);
            }
        }

        pending.Clear();
    }
}
