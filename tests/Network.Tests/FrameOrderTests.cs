using Engine;

namespace Net.Tests;

public class FrameOrderTests
{
    [Fact]
    public void ComponentsThenClockAndTimersThenQueueDrain()
    {
        using var host = new NetTestHost();
        var order = new List<string>();
        host.Root.AddComponent<Recorder>().Order = order;
        host.RunFrames(1);
        order.Clear();

        Wait(order).Coroutine();
        Loom.PostNext(() => order.Add("drain"));
        host.RunFrames(1);

        Assert.Equal(["component", "timer", "drain"], order);
        var steps = FrameLoop.Current.Phase(FrameLoop.UpdatePhase).Steps.Select(s => s.Owner).ToList();
        Assert.True(steps.IndexOf(nameof(EventSystem)) < steps.IndexOf(nameof(Loom)));
    }

    [Fact]
    public void FrameTimeAdvancesOncePerFrameWithoutGameCode()
    {
        using var host = new NetTestHost();
        host.RunFrames(1);
        var first = TimeHelper.ClientFrameTime();
        var during = new List<long>();

        for (var i = 0; i < 3 && TimeHelper.ClientNow() == first; i++)
        {
            Thread.Sleep(5);
        }

        during.Add(TimeHelper.ClientFrameTime());
        host.RunFrames(1);

        Assert.Equal(first, during[0]);
        Assert.True(TimeHelper.ClientFrameTime() > first);
    }

    private static async NetVoid Wait(List<string> order)
    {
        await TimerManager.WaitAsync(-1);
        order.Add("timer");
    }

    public sealed class Recorder : Component
    {
        public List<string>? Order;

        protected override void Update() => Order?.Add("component");
    }
}
