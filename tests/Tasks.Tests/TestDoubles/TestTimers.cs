/*
 * Supplies marked classes that the timer tests register by type, to probe how the handler table is
 * filled and how handlers receive their argument.
 */
namespace Net.Tests.TestDoubles;

/// <summary>Runs the action it is given as the timer's argument.</summary>
[Timer(Slot)]
internal sealed class CallbackTimer : ATimer<Action>
{
    public const int Slot = 100;

    public override void Run(Action t) => t();
}

[Timer(200)]
internal sealed class NotATimer
{
}

[Timer(300)]
internal class MarkedBaseTimer : ITimer
{
    /// <summary>
    /// Static, so calls pile up across tests; clear it before relying on its content.
    /// </summary>
    public static readonly List<string> Calls = new();

    public virtual void Handle(object? args) => Calls.Add("base");
}

/// <summary>
/// Carries no marker of its own, just the one on its base class.
/// </summary>
internal sealed class InheritsMarkerTimer : MarkedBaseTimer
{
    public override void Handle(object? args) => Calls.Add("derived");
}

[Timer(400)]
internal sealed class FirstSlot400Timer : ITimer
{
    public void Handle(object? args) => ((List<string>)args!).Add("first");
}

[Timer(400)]
internal sealed class SecondSlot400Timer : ITimer
{
    public void Handle(object? args) => ((List<string>)args!).Add("second");
}

[Timer(500)]
[Timer(501)]
internal sealed class TwoSlotTimer : ATimer<List<string>>
{
    public override void Run(List<string> t) => t.Add("two-slot");
}

/// <summary>
/// Slots count from zero, so TimeTypeMax is the first number past the table.
/// </summary>
[Timer(TimerManager.TimeTypeMax)]
internal sealed class OutOfRangeTimer : ITimer
{
    public void Handle(object? args)
    {
    }
}
