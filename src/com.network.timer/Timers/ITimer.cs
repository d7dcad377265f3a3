namespace Net;

/// <summary>A timer handler: serves one timer type, called with the timer's argument.</summary>
public interface ITimer
{
    /// <summary>Runs the handler for one firing of a timer.</summary>
    void Handle(object? args);
}
