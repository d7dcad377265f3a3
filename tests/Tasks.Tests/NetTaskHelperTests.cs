/*
 * Exercises the WaitAny and WaitAll combinators of NetTaskHelper over plain tasks, typed tasks,
 * arrays and lists. A theory receives a shape string, and Start turns it into one overload call
 * over a row of gates, so a single test body covers several overloads. A gate holds one pending
 * task of either kind and settles both together, so a test need not know which one the combinator
 * was given. Completion runs continuations synchronously, which is why tests read IsCompleted
 * straight after the completing call. Faults land in the sink, which holds the shared exception
 * handler until Dispose puts the former one back.
 */
using Net.Tests.TestDoubles;

namespace Net.Tests;

public class NetTaskHelperTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every case, so the sink starts empty each time.
    /// </summary>
    private readonly ExceptionSink sink = new();

    public void Dispose() => sink.Dispose();

    public static TheoryData<string> AnyShapes => new() { "any", "any<T>" };

    public static TheoryData<string> AllShapes => new() { "all", "all list", "all<T>", "all<T> list" };

    public static TheoryData<string> EveryShape => new() { "any", "any<T>", "all", "all list", "all<T>", "all<T> list" };

    [Theory]
    [MemberData(nameof(EveryShape))]
    public void NoTasksGiveFalseAtOnce(string shape)
    {
        // WaitAll over nothing gives false too, unlike the usual rule that "all" of an empty set
        // is true.
        var result = Start(shape, Array.Empty<Gate>(), null);

        Assert.True(result.IsCompleted);
        Assert.False(result.GetResult());
    }

    [Theory]
    [MemberData(nameof(AnyShapes))]
    public void WaitAnyCompletesInsideTheCallThatCompletesTheFirstTask(string shape)
    {
        var gates = Gates(3);
        var result = Start(shape, gates, null);
        bool? seenInside = null;
        Assert.False(result.IsCompleted);

        gates[1].Complete();
        // Read while the other two gates are still pending, so a true here can come from gates[1]
        // alone.
        seenInside = result.IsCompleted;
        // The late completions must pass quietly although gates[1] has already settled the result.
        gates[0].Complete();
        gates[2].Complete();

        Assert.True(seenInside);
        Assert.True(result.GetResult());
    }

    [Theory]
    [MemberData(nameof(AnyShapes))]
    public void WaitAnyOverAnAlreadyCompletedTaskCompletesWithoutSuspending(string shape)
    {
        var gates = Gates(2);
        gates[1].Complete();

        var result = Start(shape, gates, null);

        Assert.True(result.IsCompleted);
        Assert.True(result.GetResult());
    }

    [Theory]
    [MemberData(nameof(AllShapes))]
    public void WaitAllOverCompletedTasksCompletesWithoutSuspending(string shape)
    {
        var gates = Gates(3);
        foreach (var gate in gates)
        {
            gate.Complete();
        }

        var result = Start(shape, gates, null);

        Assert.True(result.IsCompleted);
        Assert.True(result.GetResult());
    }

    [Theory]
    [MemberData(nameof(AllShapes))]
    public void WaitAllCompletesInsideTheCallThatCompletesTheLastTask(string shape)
    {
        var gates = Gates(2);
        var result = Start(shape, gates, null);

        // Completed in reverse order, so a wait that watched just the last element would finish
        // too early and show up in afterFirst.
        gates[1].Complete();
        var afterFirst = result.IsCompleted;
        gates[0].Complete();

        Assert.False(afterFirst);
        Assert.True(result.IsCompleted);
        Assert.True(result.GetResult());
    }

    [Theory]
    [MemberData(nameof(EveryShape))]
    public void ATokenCancelledDuringTheWaitDoesNotCutItShortButTurnsTheResultFalse(string shape)
    {
        var gates = Gates(2);
        var token = new NetCancellationToken();
        var result = Start(shape, gates, token);

        // Cancelling leaves the result pending. The false appears once the gates finish, although
        // they succeed: the first gate settles the any shapes, the second the all shapes.
        token.Cancel();
        var afterCancel = result.IsCompleted;
        foreach (var gate in gates)
        {
            gate.Complete();
        }

        Assert.False(afterCancel);
        Assert.False(result.GetResult());
    }

    [Theory]
    [MemberData(nameof(EveryShape))]
    public void ALiveTokenGivesTrue(string shape)
    {
        var gates = Gates(1);
        var result = Start(shape, gates, new NetCancellationToken());

        gates[0].Complete();

        Assert.True(result.GetResult());
    }

    [Theory]
    [MemberData(nameof(AllShapes))]
    public void AFaultedTaskGoesToTheHandlerAndWaitAllNeverCompletes(string shape)
    {
        var gates = Gates(2);
        var result = Start(shape, gates, null);

        // Fail faults both tasks of the gate, but the combinator observes the one it was given, so
        // the sink gets one exception and not two.
        gates[0].Fail(new TimeoutException("first failed"));
        gates[1].Complete();

        Assert.Equal("first failed", Assert.Single(sink.Received).Message);
        // A faulted task does not count as finished, so the wait stays one short and a routine
        // awaiting it would stay suspended.
        Assert.False(result.IsCompleted);
    }

    [Theory]
    [MemberData(nameof(AnyShapes))]
    public void WaitAnyStillCompletesWhenAnotherTaskSucceedsAfterOneFaulted(string shape)
    {
        var gates = Gates(2);
        var result = Start(shape, gates, null);

        gates[0].Fail(new TimeoutException());
        var afterFault = result.IsCompleted;
        gates[1].Complete();

        Assert.False(afterFault);
        Assert.Single(sink.Received);
        Assert.True(result.GetResult());
    }

    [Fact]
    public void TheGivenTasksAreConsumedAndReturnToTheirPool()
    {
        var task = NetTask<int>.Create(true);
        var result = NetTaskHelper.WaitAll(new[] { task });

        task.SetResult(5);

        Assert.True(result.GetResult());
        // WaitAll read the task, which reset it on its way back to the pool. Succeeded here would
        // mean that the result was never consumed.
        Assert.Equal(AwaiterStatus.Pending, task.Status);
    }

    [Fact]
    public void ANullTaskIsRefused()
    {
        var result = NetTaskHelper.WaitAll(new NetTask[] { NetTask.Create(), null! });

        // The refusal is stored in the returned task, not thrown by WaitAll, so it surfaces when
        // the result is read.
        var error = Assert.Throws<ArgumentException>(() => result.GetResult());

        Assert.Contains("tasks[1]", error.Message);
    }

    [Theory]
    [MemberData(nameof(EveryShape))]
    public void ATaskGivenTwiceIsRefusedAndLeftUntouched(string shape)
    {
        var gates = Gates(3);
        // Positions 0 and 2 now hold the same objects in both shapes; the message names the later
        // index first.
        gates[2] = gates[0];

        var result = Start(shape, gates, null);

        var error = Assert.Throws<ArgumentException>(() => result.GetResult());
        Assert.Contains("tasks[2] is the same task as tasks[0]", error.Message);
        // Had the helper begun to await the gate before refusing, this completion would have been
        // consumed and the task reset to Pending.
        gates[0].Complete();
        Assert.Equal(AwaiterStatus.Succeeded, gates[0].Plain.Status);
        Assert.Equal(AwaiterStatus.Succeeded, gates[0].Typed.Status);
    }

    private static Gate[] Gates(int count)
    {
        var gates = new Gate[count];
        for (var i = 0; i < count; i++)
        {
            gates[i] = new Gate();
        }

        return gates;
    }

    /// <summary>
    /// Projects the gates into both arrays and lets the shape pick the overload. An unknown shape
    /// throws, so a typing error in the theory data fails the test instead of passing unnoticed.
    /// </summary>
    private static NetTask<bool> Start(string shape, Gate[] gates, NetCancellationToken? token)
    {
        var plain = Array.ConvertAll(gates, g => g.Plain);
        var typed = Array.ConvertAll(gates, g => g.Typed);
        return shape switch
        {
            "any" => NetTaskHelper.WaitAny(plain, token),
            "any<T>" => NetTaskHelper.WaitAny(typed, token),
            "all" => NetTaskHelper.WaitAll(plain, token),
            "all list" => NetTaskHelper.WaitAll(plain.ToList(), token),
            "all<T>" => NetTaskHelper.WaitAll(typed, token),
            "all<T> list" => NetTaskHelper.WaitAll(typed.ToList(), token),
            _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, "unknown combinator shape"),
        };
    }

    // One pending task in both shapes; a combinator is given one or the other.
    private sealed class Gate
    {
        public NetTask Plain { get; } = NetTask.Create(true);

        public NetTask<string> Typed { get; } = NetTask<string>.Create(true);

        public void Complete()
        {
            // In the plain shapes the combinator's continuation runs inside this call, before
            // Typed is set.
            Plain.SetResult();
            Typed.SetResult("done");
        }

        public void Fail(Exception exception)
        {
            Plain.SetException(exception);
            Typed.SetException(exception);
        }
    }
}
