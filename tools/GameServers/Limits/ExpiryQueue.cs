namespace GameServers.Limits;

/// <summary>
/// For queues kept in order of expiry whose items may go stale (spent, revoked or changed again):
/// rebuilds one from the live items only, so stale items cannot pile up between expiries.
/// </summary>
internal static class ExpiryQueue
{
    public static void Rebuild<T>(Queue<T> queue, List<T> live, Comparison<T> order)
    {
        live.Sort(order);
        queue.Clear();
        foreach (var item in live)
        {
            queue.Enqueue(item);
        }
    }
}
