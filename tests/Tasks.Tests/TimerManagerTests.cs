/*
 * Tests TimerManager: one-shot waits, repeating timers, frame timers, cancellation, and the table
 * that maps a slot number to its handler. Time stands still until a test calls Pass, which moves
 * the manual clock and runs exactly one Update, so due timers run inside that call. Track and
 * Observe attach a routine to a wait and record its outcome in the order of completion. The
 * manager, the handler table, the clocks and the exception handler are static, so the constructor
 * sets them up and Dispose resets them around each test.
 */
using Net.Tests.TestDoubles;

namespace Net.Tests;

public class TimerManagerTests : IDisposable
{
    private readonly ManualClock clock = new();
    private readonly ExceptionSink sink = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the logger before it is
    /// replaced.
    /// </summary>
    private readonly Action<string> previousLog = TimerRuntimeSeam.LogError;
    private readonly List<string> errors = new();
    private readonly List<string> log = new();

    public TimerManagerTests()
    {
        // Timers left by an earlier test would otherwise run in the first pass and disturb the
        // counts.
        TimerManager.Clear();
        TimerRuntimeSeam.LogError = errors.Add;
        UseHandlers(typeof(CallbackTimer));
    }

    public void Dispose()
    {
        TimerManager.Clear();
        TimerRuntimeSeam.HandlerTypes.Clear();
        TimerRuntimeSeam.LogError = previousLog;
        // Puts back the handler that was installed before the test.
        sink.Dispose();
        clock.Dispose();
    }

    [Fact]
    public void WaitZeroCompletesAtOnceWithTrueAndSchedulesNothing()
    {
        var wait = TimerManager.WaitAsync(0);

        Assert.True(wait.IsCompleted);
        Assert.True(wait.GetResult());
        Assert.Equal(0, TimerManager.LiveCount);
        // Checked besides LiveCount, since a schedule entry can outlast the timer it was made for.
        Assert.Equal(0, TimerManager.ScheduledCount);
    }

    [Theory]
    [InlineData(new long[] { 300, 100, 200 }, 1000L, "1,2,0")]
    [InlineData(new long[] { 100, 100, 100 }, 100L, "0,1,2")]
    [InlineData(new long[] { 200, 100, 200, 100 }, 200L, "1,3,0,2")]
    [InlineData(new long[] { 100, 101, 99 }, 100L, "2,0")]
    [InlineData(new long[] { -50, 5 }, 0L, "0")]
    public void WaitsCompleteInDueOrderAndEqualTimesInStartOrder(long[] delays, long advance, string expected)
    {
        // The index serves as the name. Delays 100, 101, 99 with an advance of 100 give "2,0": 99
        // is due first, then 100, and 101 still waits. A delay of -50 is already due, so a pass
        // with no advance completes it.
        for (var i = 0; i < delays.Length; i++)
        {
            Track(i.ToString(), TimerManager.WaitAsync(delays[i]));
        }

        Pass(advance);

        Assert.Equal(expected, string.Join(",", log));
    }

    [Fact]
    public void AWaitIsNotCompletedBeforeItsTimeAndIsAtItsTime()
    {
        var wait = TimerManager.WaitAsync(1000);

        Pass(999);
        // Kept in a variable because reading the result later recycles the wait, after which its
        // state no longer speaks for it.
        var early = wait.IsCompleted;
        Pass(1);

        Assert.False(early);
        Assert.True(wait.GetResult());
        Assert.Equal(0, TimerManager.LiveCount);
    }

    [Fact]
    public void CancellingAWaitCompletesItWithFalseAndItsTimeLaterDoesNothing()
    {
        var token = new NetCancellationToken();
        var wait = TimerManager.WaitAsync(1000, token);

        token.Cancel();

        Assert.False(wait.GetResult());
        Assert.Equal(0, TimerManager.LiveCount);
        // Passes the original due time. A second completion of the same wait would throw out of
        // this call or reach the sink.
        Pass(2000);
        Assert.Empty(sink.Received);
    }

    [Fact]
    public void CancellingAfterTheWaitCompletedDoesNothing()
    {
        var token = new NetCancellationToken();
        var wait = TimerManager.WaitAsync(100, token);
        Pass(100);
        Assert.True(wait.GetResult());

        // The wait has been read and is back in its pool, so completing it now would hit a task
        // that may belong to someone else.
        token.Cancel();

        Assert.Empty(sink.Received);
        Assert.Equal(0, TimerManager.LiveCount);
    }

    [Fact]
    public void AWaitCancelledInThePassWhereItIsDueIsCompletedOnceWithFalse()
    {
        var token = new NetCancellationToken();
        var first = TimerManager.WaitAsync(100);
        var second = TimerManager.WaitAsync(100, token);
        var results = new List<bool>();
        // Both waits are due in the same pass and the first was started earlier, so its
        // continuation cancels the second after it fell due but before its turn.
        Observe(first, _ => token.Cancel());
        Observe(second, results.Add);

        Pass(100);

        Assert.Equal(new[] { false }, results);
        Assert.Empty(sink.Received);
    }

    [Fact]
    public void AWaitWithAnAlreadyCancelledTokenFailsAndItsTimerLaterHasNoEffect()
    {
        var token = new NetCancellationToken();
        token.Cancel();

        var wait = TimerManager.WaitAsync(100, token);

        // A token cancelled beforehand makes the wait fail, whereas cancelling during the wait
        // ends it with false.
        Assert.Throws<InvalidOperationException>(() => wait.GetResult());
        // Goes past the due time to show that no timer record stays behind and nothing completes
        // the failed wait again.
        Pass(100);
        Assert.Equal(0, TimerManager.LiveCount);
        Assert.Empty(sink.Received);
    }

    [Fact]
    public void AWaitStartedInsideAPassWithATimeAlreadyPastCompletesInTheNextPass()
    {
        NetTask<bool>? inner = null;
        // The new wait is overdue from the start. Were it run in the same pass, a continuation
        // that keeps starting such waits could stop the pass from ever ending.
        Observe(TimerManager.WaitAsync(100), _ => inner = TimerManager.WaitAsync(-10));

        Pass(100);
        var completedInSamePass = inner!.IsCompleted;
        Pass(0);

        Assert.False(completedInSamePass);
        Assert.True(inner.GetResult());
    }

    [Fact]
    public void WaitUntilIsTrueAtOnceForATimeTheLastPassAlreadySaw()
    {
        TimerManager.WaitAsync(10_000).Coroutine();
        Pass(0);
        // TimeNow is the time the last pass saw, so a target equal to it counts as reached and the
        // wait needs no further pass.
        var seen = TimerManager.TimeNow;

        var past = TimerManager.WaitUntilAsync(seen);
        var future = TimerManager.WaitUntilAsync(seen + 500);
        Pass(499);
        var early = future.IsCompleted;
        Pass(1);

        Assert.True(past.GetResult());
        Assert.False(early);
        Assert.True(future.GetResult());
    }

    [Fact]
    public void WaitFrameCompletesOnceTheClockHasAdvancedAMillisecond()
    {
        var wait = TimerManager.WaitFrameAsync();

        // A pass alone is not enough; the clock must also have moved by a millisecond since the
        // wait began.
        Pass(0);
        var sameMillisecond = wait.IsCompleted;
        Pass(1);

        Assert.False(sameMillisecond);
        Assert.True(wait.GetResult());
    }

    [Fact]
    public void ARepeatingTimerRunsOnePeriodAfterEachRunSoLatenessCarriesOver()
    {
        TimerManager.NewRepeatedTimer(100, CallbackTimer.Slot, (Action)(() => log.Add($"run at {clock.NowMs}")));
        var start = clock.NowMs;

        Pass(99);
        Pass(51);   // 150: late by 50, next run due at 250
        Pass(99);   // 249
        Pass(1);    // 250
        Pass(100);  // 350

        // On a fixed grid the second run would have been due at 200 and logged at 249. Counting
        // from the actual run at 150 puts it at 250.
        Assert.Equal(new[] { $"run at {start + 150}", $"run at {start + 250}", $"run at {start + 350}" }, log);
    }

    [Fact]
    public void ARepeatingTimerRemovedByItsOwnHandlerDoesNotRunAgain()
    {
        // Declared before the lambda so that it can be captured. The handler reads it when it
        // runs, by which time the new id has been assigned.
        var id = 0L;
        id = TimerManager.NewRepeatedTimer(100, CallbackTimer.Slot, (Action)(() =>
        {
            log.Add("run");
            TimerManager.Remove(ref id);
        }));

        Pass(100);
        Pass(100);
        Pass(100);

        Assert.Equal(new[] { "run" }, log);
        Assert.Equal(0, TimerManager.LiveCount);
    }

    [Theory]
    [InlineData(99L, false)]
    [InlineData(0L, false)]
    [InlineData(-5L, false)]
    [InlineData(100L, true)]
    public void RepeatingPeriodsBelowAHundredMillisecondsAreRefused(long period, bool accepted)
    {
        var id = TimerManager.NewRepeatedTimer(period, CallbackTimer.Slot, (Action)(() => { }));

        // Zero is the id of no timer, so it doubles as the sign of refusal. The limit is
        // inclusive: 100 is accepted and 99 is not.
        Assert.Equal(accepted, id != 0);
        if (accepted)
        {
            Assert.Empty(errors);
        }
        else
        {
            Assert.Equal($"time too small: {period}", Assert.Single(errors));
        }
    }

    [Fact]
    public void RemoveZeroesTheCallersIdAndASecondRemoveIsFalse()
    {
        var id = TimerManager.NewRepeatedTimer(100, CallbackTimer.Slot, (Action)(() => log.Add("run")));
        // Remove zeroes just the variable it is handed, so the copy keeps the stale number.
        // Removing by that number returns false, yet still clears the copy.
        var copy = id;

        Assert.True(TimerManager.Remove(ref id));
        Assert.Equal(0, id);
        Assert.False(TimerManager.Remove(ref id));
        Assert.False(TimerManager.Remove(ref copy));
        Assert.Equal(0, copy);
        Pass(500);
        Assert.Empty(log);
    }

    [Fact]
    public void AReusedRecordIsNotRunByTheOldIdsPendingEntry()
    {
        var old = TimerManager.NewRepeatedTimer(100, CallbackTimer.Slot, (Action)(() => log.Add("old")));
        // The entry scheduled for 100 can outlive the removal, and the next timer may reuse the
        // freed record. The entry must then be recognised as belonging to the old id.
        TimerManager.Remove(ref old);
        TimerManager.NewRepeatedTimer(1000, CallbackTimer.Slot, (Action)(() => log.Add("new")));

        // Goes past 100, when the old timer was due, but stays short of 1000, so any entry in the
        // log here would be a wrong run.
        Pass(150);
        var afterOldTime = log.ToArray();
        Pass(850);

        Assert.Empty(afterOldTime);
        Assert.Equal(new[] { "new" }, log);
    }

    [Fact]
    public void FrameTimersRunInEveryPassAndOneCreatedDuringAPassStartsInTheNext()
    {
        var created = false;
        TimerManager.NewFrameTimer(CallbackTimer.Slot, (Action)(() =>
        {
            log.Add("outer");
            if (!created)
            {
                created = true;
                TimerManager.NewFrameTimer(CallbackTimer.Slot, (Action)(() => log.Add("inner")));
            }
        }));

        Pass(0);
        Pass(0);
        Pass(0);

        // By pass: "outer", then "outer, inner", then "outer, inner". The inner timer is created
        // in the first pass but first runs in the second.
        Assert.Equal(new[] { "outer", "outer", "inner", "outer", "inner" }, log);
    }

    [Fact]
    public void ARemovedFrameTimerStopsRunning()
    {
        var id = TimerManager.NewFrameTimer(CallbackTimer.Slot, (Action)(() => log.Add("frame")));
        Pass(0);

        TimerManager.Remove(ref id);
        Pass(0);

        Assert.Equal(new[] { "frame" }, log);
    }

    [Fact]
    public void TimersAddedOrRemovedByAHandlerDuringAPassTakeEffectAsCollected()
    {
        // Still zero while the first timer is set up. The victim has to be started second so that
        // the first handler runs before it.
        var victim = 0L;
        TimerManager.NewRepeatedTimer(100, CallbackTimer.Slot, (Action)(() =>
        {
            log.Add("first");
            // The victim is due in this same pass but has not had its turn, so removing it now
            // keeps it from running at all. In the second pass the id is zero and the call does
            // nothing.
            TimerManager.Remove(ref victim);
            // Created at 100, so it is first due at 200. The second run of the handler adds
            // another one, due at 300, which these passes do not reach.
            TimerManager.NewRepeatedTimer(100, CallbackTimer.Slot, (Action)(() => log.Add("added")));
        }));
        victim = TimerManager.NewRepeatedTimer(100, CallbackTimer.Slot, (Action)(() => log.Add("victim")));

        Pass(100);
        var firstPass = log.ToArray();
        Pass(100);

        Assert.Equal(new[] { "first" }, firstPass);
        Assert.Equal(new[] { "first", "first", "added" }, log);
    }

    [Fact]
    public void AnEmptyHandlerSlotIsLoggedAndTheRepeatingTimerStaysScheduled()
    {
        // No handler is registered for slot 42. That is found out when the timer falls due, not
        // when it is created, and is logged again at each due time.
        TimerManager.NewRepeatedTimer(100, 42, null);

        Pass(100);
        Pass(100);

        Assert.Equal(new[] { "not found timer action: 42", "not found timer action: 42" }, errors);
        Assert.Equal(1, TimerManager.LiveCount);
    }

    [Fact]
    public void AHandlerThatThrowsLeavesThePassAndTheOtherDueTimersRunInTheNextPass()
    {
        TimerManager.NewRepeatedTimer(100, CallbackTimer.Slot, (Action)(() => throw new FormatException("handler")));
        var later = TimerManager.WaitAsync(100);
        Track("wait", later);

        // The exception leaves Update before the wait gets its turn, although both were due.
        Assert.Throws<FormatException>(() => Pass(100));
        var afterThrow = log.ToArray();
        // No time passes, so the wait completes as overdue work. The failing timer does not throw
        // again here, since it is not due at this time.
        Pass(0);

        Assert.Empty(afterThrow);
        Assert.Equal(new[] { "wait" }, log);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(TimerManager.TimeTypeMax)]
    public void ATimerTypeOutsideTheTableIsRefused(int type)
    {
        // The slot is checked when the timer is created, before it could ever index the table.
        // TimeTypeMax itself is already outside.
        Assert.Throws<ArgumentOutOfRangeException>(() => TimerManager.NewRepeatedTimer(100, type, null));
        Assert.Throws<ArgumentOutOfRangeException>(() => TimerManager.NewFrameTimer(type, null));
    }

    [Fact]
    public void InitLogsAMarkedClassThatIsNoTimerAndSkipsIt()
    {
        // The unsuitable class comes first, so the test also shows that building goes on to the
        // next type.
        UseHandlers(typeof(NotATimer), typeof(CallbackTimer));

        Assert.Equal(new[] { "Timer Action NotATimer 需要继承 ITimer" }, errors);
        TimerManager.NewRepeatedTimer(100, CallbackTimer.Slot, (Action)(() => log.Add("still registered")));
        Pass(100);
        Assert.Equal(new[] { "still registered" }, log);
    }

    [Fact]
    public void InitReadsOnlyMarkersDeclaredOnTheClassItself()
    {
        UseHandlers(typeof(InheritsMarkerTimer));
        // The list is static and may hold calls from elsewhere, so it is emptied before the pass
        // under test.
        MarkedBaseTimer.Calls.Clear();

        TimerManager.NewRepeatedTimer(100, 300, null);
        Pass(100);

        Assert.Empty(MarkedBaseTimer.Calls);
        // The inherited marker is ignored, so slot 300 stays empty although the class is a working
        // timer.
        Assert.Equal(new[] { "not found timer action: 300" }, errors);
    }

    [Fact]
    public void ALaterClassForTheSameSlotReplacesTheEarlierAndOneClassMayServeSeveralSlots()
    {
        // Order matters: the two classes for slot 400 are registered one after the other and the
        // later one wins.
        UseHandlers(typeof(FirstSlot400Timer), typeof(SecondSlot400Timer), typeof(TwoSlotTimer));

        // The log itself is the timer argument, so the handlers write straight into the list that
        // is checked.
        TimerManager.NewRepeatedTimer(100, 400, log);
        TimerManager.NewRepeatedTimer(100, 500, log);
        TimerManager.NewRepeatedTimer(100, 501, log);
        Pass(100);

        Assert.Equal(new[] { "second", "two-slot", "two-slot" }, log);
    }

    [Fact]
    public void AMarkerNamingASlotOutsideTheTableStopsInit()
    {
        // Fills the list by hand because UseHandlers would build the table, and throw, outside
        // Assert.Throws.
        TimerRuntimeSeam.HandlerTypes.Clear();
        TimerRuntimeSeam.HandlerTypes.Add(typeof(OutOfRangeTimer));

        var error = Assert.Throws<InvalidOperationException>(TimerManager.BuildHandlerTable);

        Assert.Contains(nameof(OutOfRangeTimer), error.Message);
    }

    // The first ping reply moves the server offset: a 10 s wait started just before it once fired
    // after 55 ms with a server 60 s ahead, and would have lasted 70 s with one 60 s behind.
    [Theory]
    [InlineData(60_000L)]
    [InlineData(-60_000L)]
    public void DurationsIgnoreAServerOffsetJumpWhileWaitsUntilAServerTimeFollowIt(long jump)
    {
        var start = TimeInfo.Instance.ServerNow();
        Track("relative", TimerManager.WaitAsync(10_000));
        Track("frame", TimerManager.WaitFrameAsync());
        Track("until", TimerManager.WaitUntilAsync(start + 10_000));
        var repeats = 0;
        TimerManager.NewRepeatedTimer(1_000, CallbackTimer.Slot, (Action)(() => repeats++));

        // Moves server time at once while steady time stays put. With +60,000 the target of start
        // + 10,000 is already past; with -60,000 it lies 70,000 ms ahead.
        TimeInfo.Instance.ServerMinusClientTime += jump;
        Pass(0);
        var afterJump = string.Join(",", log);
        Pass(1);
        var afterAMillisecond = string.Join(",", log);
        var repeatsAfterAMillisecond = repeats;
        // Brings the elapsed time to 9,999. The repeating timer was due at 1,000 and runs once for
        // this long pass, not once for each period missed.
        Pass(9_998);
        var justBefore = string.Join(",", log);
        var repeatsJustBefore = repeats;
        Pass(1);
        var atTen = string.Join(",", log);
        // Brings the elapsed time to 70,000 (1 + 9,998 + 1 + 60,000), exactly when the target is
        // reached after a backward jump.
        Pass(60_000);
        var atSeventy = string.Join(",", log);

        Assert.Equal(jump > 0 ? "until" : "", afterJump);
        Assert.Equal(jump > 0 ? "until,frame" : "frame", afterAMillisecond);
        Assert.Equal(afterAMillisecond, justBefore);
        Assert.Equal(0, repeatsAfterAMillisecond);
        Assert.Equal(1, repeatsJustBefore);
        Assert.Equal(jump > 0 ? "until,frame,relative" : "frame,relative", atTen);
        Assert.Equal(jump > 0 ? "until,frame,relative" : "frame,relative,until", atSeventy);
    }

    [Fact]
    public void ADeviceClockChangeLeavesADurationOnTime()
    {
        Track("relative", TimerManager.WaitAsync(1_000));

        // Throws the device clock back to 1970 but leaves the steady clock alone; the passes that
        // follow move both.
        clock.SetTicks(0);
        Pass(999);
        var early = string.Join(",", log);
        Pass(1);

        Assert.Equal("", early);
        Assert.Equal("relative", string.Join(",", log));
    }

    [Fact]
    public void DurationsAndWaitsUntilAServerTimeDueInOnePassRunInDueOrder()
    {
        // An hour of offset sets server times far apart from steady ones, so raw due values cannot
        // be compared and the order has to follow the time remaining.
        TimeInfo.Instance.ServerMinusClientTime = 3_600_000;
        var serverNow = TimeInfo.Instance.ServerNow();
        Track("300", TimerManager.WaitAsync(300));
        Track("until 200", TimerManager.WaitUntilAsync(serverNow + 200));
        Track("100", TimerManager.WaitAsync(100));
        Track("until 100", TimerManager.WaitUntilAsync(serverNow + 100));

        Pass(1_000);

        // "100" and "until 100" fall due together, so they keep the order in which they were
        // started.
        Assert.Equal("100,until 100,until 200,300", string.Join(",", log));
    }

    /// <summary>
    /// Replaces the registered types and rebuilds the table, so a test that calls it loses
    /// CallbackTimer unless it lists it again.
    /// </summary>
    private static void UseHandlers(params Type[] types)
    {
        TimerRuntimeSeam.HandlerTypes.Clear();
        TimerRuntimeSeam.HandlerTypes.AddRange(types);
        TimerManager.BuildHandlerTable();
    }

    /// <summary>
    /// The clock moves before the single Update, so the pass sees the whole advance as one leap.
    /// Calling Pass(100) once is therefore not the same as calling Pass(50) twice.
    /// </summary>
    private void Pass(long advanceMs)
    {
        clock.Advance(advanceMs);
        TimerManager.Update();
    }

    /// <summary>
    /// A cancelled wait is logged under a different name, so a wrong outcome shows up in the
    /// comparison of order.
    /// </summary>
    private void Track(string name, NetTask<bool> wait) => Observe(wait, ok => log.Add(ok ? name : name + " cancelled"));

    /// <summary>
    /// Runs onDone inside the call that completes the wait, be it Update or Cancel. The routine
    /// consumes the result, so the caller must not read the wait afterwards; an exception from
    /// onDone goes to the sink and not to the test.
    /// </summary>
    private static void Observe(NetTask<bool> wait, Action<bool> onDone)
    {
        async NetVoid Watch()
        {
            onDone(await wait);
        }

        Watch().Coroutine();
    }
}
