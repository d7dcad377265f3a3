using Net.Tests.TestDoubles;

namespace Net.Tests;

public class NetTaskPoolTests
{
    [Fact]
    public void ThePoolKeepsAThousandIdleTasksAndHandsThemOutInOrder()
    {
        var tasks = TakeAndRecycle(1000);

        Assert.Same(tasks[0], NetTask<long>.Create(true));
        Assert.Same(tasks[1], NetTask<long>.Create(true));
    }

    [Fact]
    public void RecyclingTheThousandAndFirstIdleTaskEmptiesThePool()
    {
        var tasks = TakeAndRecycle(1001);

        var next = NetTask<long>.Create(true);

        Assert.DoesNotContain(next, tasks);
        Assert.True(next.FromPool);
    }

    [Fact]
    public void ATaskMadeOutsideThePoolNeverEntersIt()
    {
        var task = NetTask.Create(false);
        task.SetResult();
        task.GetResult();

        for (var i = 0; i < 3; i++)
        {
            Assert.NotSame(task, NetTask.Create(true));
        }

        Assert.False(task.FromPool);
    }

    [Fact]
    public void ARecycledTaskIsPendingAgainWithNoValueOrException()
    {
        Pools.Drain<string>();
        var task = NetTask<string>.Create(true);
        task.SetException(new TimeoutException());
        Assert.Throws<TimeoutException>(() => task.GetResult());

        var reused = NetTask<string>.Create(true);
        reused.SetResult("fresh");

        Assert.Same(task, reused);
        Assert.Equal("fresh", reused.GetResult());
    }

    [Fact]
    public void EachTypeArgumentHasItsOwnPool()
    {
        Pools.Drain<byte>();
        Pools.Drain<sbyte>();
        var task = NetTask<byte>.Create(true);
        task.SetResult(1);
        task.GetResult();

        Assert.NotSame((object)task, NetTask<sbyte>.Create(true));
        Assert.Same(task, NetTask<byte>.Create(true));
    }

    // Takes count distinct pooled tasks (draining whatever other tests left idle), then recycles all.
    private static List<NetTask<long>> TakeAndRecycle(int count)
    {
        var tasks = new List<NetTask<long>>(count);
        for (var i = 0; i < count; i++)
        {
            tasks.Add(NetTask<long>.Create(true));
        }

        foreach (var task in tasks)
        {
            task.SetResult(1);
            task.GetResult();
        }

        return tasks;
    }
}
