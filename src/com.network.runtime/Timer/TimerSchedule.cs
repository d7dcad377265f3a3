namespace Net;

/// <summary>
/// One time line of the timer manager: timer ids by due time, then by scheduling order. Removed
/// timers are not searched for: their entries are dropped when their time comes.
/// </summary>
internal sealed class TimerSchedule
{
    private readonly PriorityQueue<long, DueTime> due = new();

    // Never above the earliest due time, so a pass with nothing due is one comparison.
    private long minTime;

    public int Count => due.Count;

    public void Add(long id, long time, long order)
    {
        due.Enqueue(id, new DueTime(time, order));
        if (time < minTime)
        {
            minTime = time;
        }
    }

    /// <summary>Whether an entry may be due at <paramref name="now"/>: false means certainly none is.</summary>
    public bool MayHaveDue(long now) => due.Count > 0 && now >= minTime;

    /// <summary>The earliest entry, when it is due at <paramref name="now"/>.</summary>
    public bool TryPeekDue(long now, out long id, out DueTime at) => due.TryPeek(out id, out at) && at.Time <= now;

    public void Dequeue() => due.Dequeue();

    /// <summary>Raises the lower bound to the earliest entry left; kept as it was when none is left.</summary>
    public void SettleMinTime()
    {
        if (due.TryPeek(out _, out var next))
        {
            minTime = next.Time;
        }
    }

    public void Clear()
    {
        due.Clear();
        minTime = 0;
    }

    internal readonly record struct DueTime(long Time, long Order) : IComparable<DueTime>
    {
        public int CompareTo(DueTime other)
        {
            var byTime = Time.CompareTo(other.Time);
            return byTime != 0 ? byTime : Order.CompareTo(other.Order);
        }
    }
}
