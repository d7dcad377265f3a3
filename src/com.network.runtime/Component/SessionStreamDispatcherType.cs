namespace Net;

/// <summary>Dispatcher types; only <see cref="SessionStreamDispatcherClientOuter"/> has a dispatcher in the core.</summary>
public static class SessionStreamDispatcherType
{
    public const int SessionStreamDispatcherClientOuter = 1;
    public const int SessionStreamDispatcherServerOuter = 2;
    public const int SessionStreamDispatcherServerInner = 3;
}
