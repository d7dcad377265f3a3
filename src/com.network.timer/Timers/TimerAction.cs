namespace Net;

/// <summary>One scheduled timer; records are pooled and reused under new ids.</summary>
public sealed class TimerAction
{
    /// <summary>The kind of timer.</summary>
    public TimerClass TimerClass { get; private set; }

    /// <summary>The timer's id, the caller's handle.</summary>
    public long Id { get; private set; }

    /// <summary>For a wait: the task to complete; for a callback timer: the handler's argument.</summary>
    public object? Object { get; private set; }

    /// <summary>For a repeating timer: the period in ms (0 for a frame timer); for a wait: the requested wait.</summary>
    public long Time { get; private set; }

    /// <summary>The handler slot of a callback timer; 0 for waits.</summary>
    public int Type { get; private set; }

    /// <summary>Fills the record for a new timer.</summary>
    public void Init(long id, TimerClass timerClass, long time, int type, object? obj)
    {
        Id = id;
        TimerClass = timerClass;
        Time = time;
        Type = type;
        Object = obj;
    }

    /// <summary>Empties the record before it goes back to the pool.</summary>
    public void Reset()
    {
        TimerClass = TimerClass.None;
        Id = 0;
        Object = null;
        Time = 0;
        Type = 0;
    }
}
