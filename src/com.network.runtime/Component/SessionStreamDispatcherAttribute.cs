namespace Net;

/// <summary>Marks an <see cref="ISessionStreamDispatcher"/> with the dispatcher type (below 100) it serves.</summary>
public sealed class SessionStreamDispatcherAttribute(int type) : BaseAttribute
{
    public int Type { get; } = type;
}
