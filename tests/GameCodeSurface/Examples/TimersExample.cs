using Net;

namespace GameCodeSurface.Examples;

// <doc:timers>
/// <summary>The game's own timer slots: any number below 10000 that the library does not use (0 to 3).</summary>
public static class GameTimerType
{
    public const int StaminaRefill = 1001;
}

public sealed class Stamina
{
    public int Points { get; set; }
}

/// <summary>Adds a point of stamina each time its timer runs.</summary>
[Timer(GameTimerType.StaminaRefill)]
public sealed class StaminaRefillTimer : ATimer<Stamina>
{
    public override void Run(Stamina stamina) => stamina.Points++;
}

public static class StaminaClock
{
    /// <summary>
    /// The game's assembly is loaded after the network library started, so it registers itself and
    /// the timer table is built again; then a refill runs every <paramref name="period"/> ms.
    /// </summary>
    public static long Start(Stamina stamina, long period)
    {
        EventSystem.Add([typeof(StaminaClock).Assembly]);
        TimerManager.Init();
        return TimerManager.NewRepeatedTimer(period, GameTimerType.StaminaRefill, stamina);
    }

    public static void Stop(ref long timerId) => TimerManager.Remove(ref timerId);
}
// </doc:timers>
