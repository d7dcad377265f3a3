namespace Net;

/// <summary>Marks a timer handler class with the timer type (handler slot, 0 to 9999) it serves.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public class TimerAttribute : BaseAttribute
{
    public TimerAttribute(int type)
    {
        Type = type;
    }

    /// <summary>The handler slot the marked class serves.</summary>
    public int Type { get; }
}
