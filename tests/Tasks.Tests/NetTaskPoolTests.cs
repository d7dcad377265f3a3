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

#if DEBUG
    // A completion that reaches a task already read and back in the pool would be seen by the next
    // user of that task (a call failing at once, or receiving another call's answer).
    [Theory]
    [InlineData("SetResult")]
    [InlineData("SetException")]
    [InlineData("OnCompleted")]
    public void AnIdlePooledTaskRefusesToBeCompletedOrAwaited(string use)
    {
        Pools.Drain<int>();
        Pools.Drain();
        var typed = NetTask<int>.Create(true);
        typed.SetResult(1);
        typed.GetResult();
        var plain = NetTask.Create(true);
        plain.SetResult();
        plain.GetResult();
        Action<NetTask<int>> typedUse = use switch
        {
            "SetResult" => t => t.SetResult(2),
            "SetException" => t => t.SetException(new TimeoutException()),
            _ => t => t.OnCompleted(() => { }),
        };
        Action<NetTask> plainUse = use switch
        {
            "SetResult" => t => t.SetResult(),
            "SetException" => t => t.SetException(new TimeoutException()),
            _ => t => t.OnCompleted(() => { }),
        };

        var typedError = Assert.Throws<InvalidOperationException>(() => typedUse(typed));
        var plainError = Assert.Throws<InvalidOperationException>(() => plainUse(plain));

        Assert.Contains("belongs to the pool again", typedError.Message);
        Assert.Contains("belongs to the pool again", plainError.Message);
        var reused = NetTask<int>.Create(true);
        Assert.Same(typed, reused);
        Assert.False(reused.IsCompleted);
        reused.SetResult(3);
        Assert.Equal(3, reused.GetResult());
        Assert.Same(plain, NetTask.Create(true));
    }
#endif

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
