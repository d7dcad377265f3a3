namespace Net;

/// <summary>Timer handler slots named by the network library; the game code may use any other value below 10000.</summary>
public static class TimerType
{
    public const int WaitTimer = 0;
    public const int SessionIdleChecker = 1;
    public const int ActorLocationSenderChecker = 2;
    public const int ActorMessageSenderChecker = 3;
}
