namespace Net;

/// <summary>A timer handler whose argument is of type <typeparamref name="T"/>.</summary>
public abstract class ATimer<T> : ITimer
{
    /// <inheritdoc/>
    public void Handle(object? args) => Run((T)args!);

    /// <summary>Runs the handler with the timer's argument.</summary>
    public abstract void Run(T t);
}
