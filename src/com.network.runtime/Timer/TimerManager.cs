using Engine;

namespace Net;

/// <summary>
/// The process-wide scheduler of the network library: awaitable waits (a duration, a point in
/// time, a frame) and callback timers that repeat every n ms or every frame, driven by one pass
/// per frame. Durations (waits of n ms, periods, frames) are measured on the steady clock, so a
/// change of the server offset neither shortens nor stretches them; a wait until a server time
/// follows the server clock. Main thread only.
/// </summary>
public static class TimerManager
{
    /// <summary>The number of handler slots: timer types lie in 0 to 9999.</summary>
    public const int TimeTypeMax = 10000;

    private const long MinRepeatPeriod = 100;

    // Timers due after a duration, on the steady clock; and timers due at a server time.
    private static readonly TimerSchedule steadyTimers = new();
    private static readonly TimerSchedule serverTimers = new();
    private static readonly Queue<long> timeOutTimerIds = new();
    private static readonly Queue<long> everyFrameTimer = new();
    private static readonly Dictionary<long, TimerAction> timers = new();

    private static ITimer?[] timerActions = new ITimer?[TimeTypeMax];

    // The server time seen by the last pass that found timers scheduled.
    private static long timeNow;
    private static long scheduleOrder;

    internal static long TimeNow => timeNow;

    internal static int LiveCount => timers.Count;

    internal static int ScheduledCount => steadyTimers.Count + serverTimers.Count;

    /// <summary>
    /// Builds the handler table from the type registry's classes marked with <see cref="TimerAttribute"/>.
    /// The network start-up runs it once; game code that adds its own assemblies to the registry
    /// (<see cref="EventSystem.Add(System.Reflection.Assembly[])"/>) runs it again so that their handlers serve.
    /// </summary>
    /// <exception cref="InvalidOperationException">A marker names a slot outside 0 to 9999.</exception>
    public static void Init()
    {
        TimerRuntimeSeam.HandlerTypes.Clear();
        TimerRuntimeSeam.HandlerTypes.AddRange(EventSystem.GetTypes(typeof(TimerAttribute)));
        TimerRuntimeSeam.GenerateId = IdGenerater.Instance.GenerateId;
        TimerRuntimeSeam.LogError = EngineLog.Error;
        BuildHandlerTable();
    }

    /// <summary>Builds the handler table from <see cref="TimerRuntimeSeam.HandlerTypes"/>.</summary>
    /// <exception cref="InvalidOperationException">A marker names a slot outside 0 to 9999.</exception>
    internal static void BuildHandlerTable()
    {
        var table = new ITimer?[TimeTypeMax];
        foreach (var type in TimerRuntimeSeam.HandlerTypes)
        {
            if (Activator.CreateInstance(type) is not ITimer handler)
            {
                TimerRuntimeSeam.LogError("Timer Action " + type.Name + " 需要继承 ITimer");
                continue;
            }

            foreach (TimerAttribute marker in type.GetCustomAttributes(typeof(TimerAttribute), inherit: false))
            {
                if ((uint)marker.Type >= TimeTypeMax)
                {
                    throw new InvalidOperationException(
                        $"{type.FullName} is marked with timer type {marker.Type}; a timer type must lie in 0 to {TimeTypeMax - 1}.");
                }

                table[marker.Type] = handler;
            }
        }

        timerActions = table;
    }

    /// <summary>One timer pass: frame timers, then every timer whose time has come, in due order.</summary>
    internal static void Update()
    {
        RunFrameTimers();

        if (ScheduledCount > 0)
        {
            timeNow = TimeInfo.Instance.ServerNow();
            var steadyNow = steadyTimers.Count > 0 ? TimeInfo.Instance.SteadyNow : 0;
            if (steadyTimers.MayHaveDue(steadyNow) || serverTimers.MayHaveDue(timeNow))
            {
                CollectDue(steadyNow, timeNow);
            }
        }

        // Collected before any timer runs, so timers added meanwhile wait for a later pass. Ids
        // left by a handler that threw in an earlier pass run here too.
        while (timeOutTimerIds.TryDequeue(out var id))
        {
            if (timers.TryGetValue(id, out var timer))
            {
                Run(timer);
            }
        }
    }

    /// <summary>
    /// Calls the handler of slot <paramref name="type"/> with <paramref name="args"/> every
    /// <paramref name="time"/> ms, the first time one period from now. A period below 100 ms is
    /// refused with an error line and 0 is returned.
    /// </summary>
    /// <returns>The timer's id, or 0 when refused.</returns>
    public static long NewRepeatedTimer(long time, int type, object? args)
    {
        CheckType(type);
        if (time < MinRepeatPeriod)
        {
            TimerRuntimeSeam.LogError(string.Format("time too small: {0}", time));
            return 0;
        }

        return NewRepeatedTimerInner(time, type, args);
    }

    /// <summary>Calls the handler of slot <paramref name="type"/> with <paramref name="args"/> in every pass, starting with the next.</summary>
    /// <returns>The timer's id.</returns>
    public static long NewFrameTimer(int type, object? args)
    {
        CheckType(type);
        return NewRepeatedTimerInner(0, type, args);
    }

    /// <summary>Sets <paramref name="id"/> to 0, then removes the timer it named.</summary>
    /// <returns>True when a live timer was removed.</returns>
    public static bool Remove(ref long id)
    {
        var removed = id;
        id = 0;
        return Remove(removed);
    }

    /// <summary>
    /// Waits <paramref name="time"/> ms: true when the time has come, false when
    /// <paramref name="cancellationToken"/> cancelled the wait. A wait of 0 is true at once.
    /// </summary>
    /// <exception cref="InvalidOperationException">The token is already cancelled.</exception>
    public static async NetTask<bool> WaitAsync(long time, NetCancellationToken? cancellationToken = null)
    {
        if (time == 0)
        {
            return true;
        }

        var tillTime = TimeInfo.Instance.SteadyNow + time;
        var tcs = NetTask<bool>.Create(true);
        var timer = Allocate(TimerClass.OnceWaitTimer, time, 0, tcs);
        steadyTimers.Add(timer.Id, tillTime, ++scheduleOrder);

        var cancelAction = RegisterCancel(cancellationToken, timer.Id, tcs);
        try
        {
            return await tcs;
        }
        finally
        {
            if (cancelAction is not null)
            {
                cancellationToken!.Remove(cancelAction);
            }
        }
    }

    /// <summary>
    /// Waits until the server clock reaches <paramref name="tillTime"/>: true when it has, false
    /// when <paramref name="cancellationToken"/> cancelled the wait. True at once when the last
    /// pass already saw that time.
    /// </summary>
    /// <exception cref="InvalidOperationException">The token is already cancelled.</exception>
    public static async NetTask<bool> WaitUntilAsync(long tillTime, NetCancellationToken? cancellationToken = null)
    {
        if (timeNow >= tillTime)
        {
            return true;
        }

        var tcs = NetTask<bool>.Create(true);
        var timer = Allocate(TimerClass.OnceWaitTimer, tillTime - timeNow, 0, tcs);
        serverTimers.Add(timer.Id, tillTime, ++scheduleOrder);

        var cancelAction = RegisterCancel(cancellationToken, timer.Id, tcs);
        try
        {
            return await tcs;
        }
        finally
        {
            if (cancelAction is not null)
            {
                cancellationToken!.Remove(cancelAction);
            }
        }
    }

    /// <summary>Waits for the first pass in which the steady clock has advanced by at least 1 ms.</summary>
    public static async NetTask<bool> WaitFrameAsync(NetCancellationToken? cancellationToken = null)
    {
        return await WaitAsync(1, cancellationToken);
    }

    internal static void Clear()
    {
        steadyTimers.Clear();
        serverTimers.Clear();
        timeOutTimerIds.Clear();
        everyFrameTimer.Clear();
        timers.Clear();
        Pool.Clear();
        timerActions = new ITimer?[TimeTypeMax];
        timeNow = 0;
    }

    private static void RunFrameTimers()
    {
        // Exactly the ids queued before this pass: a frame timer re-queues itself while running.
        var count = everyFrameTimer.Count;
        for (var i = 0; i < count; i++)
        {
            var id = everyFrameTimer.Dequeue();
            if (timers.TryGetValue(id, out var timer))
            {
                Run(timer);
            }
        }
    }

    // Takes the due timers of both time lines in one due order: a server time is placed on the
    // steady line at the distance between the two clocks in this pass.
    private static void CollectDue(long steadyNow, long serverNow)
    {
        var serverToSteady = steadyNow - serverNow;
        while (true)
        {
            var steadyDue = steadyTimers.TryPeekDue(steadyNow, out var steadyId, out var steadyAt);
            var serverDue = serverTimers.TryPeekDue(serverNow, out var serverId, out var serverAt);
            if (steadyDue && (!serverDue || steadyAt.CompareTo(serverAt with { Time = serverAt.Time + serverToSteady }) <= 0))
            {
                steadyTimers.Dequeue();
                timeOutTimerIds.Enqueue(steadyId);
            }
            else if (serverDue)
            {
                serverTimers.Dequeue();
                timeOutTimerIds.Enqueue(serverId);
            }
            else
            {
                break;
            }
        }

        steadyTimers.SettleMinTime();
        serverTimers.SettleMinTime();
    }

    private static Action? RegisterCancel(NetCancellationToken? cancellationToken, long timerId, NetTask<bool> tcs)
    {
        if (cancellationToken is null)
        {
            return null;
        }

        var cancelAction = CancelAction(timerId, tcs);
        cancellationToken.Add(cancelAction);
        return cancelAction;
    }

    // Kept apart from RegisterCancel so that a wait without a token makes no closure.
    private static Action CancelAction(long timerId, NetTask<bool> tcs) => () =>
    {
        if (Remove(timerId))
        {
            tcs.SetResult(false);
        }
    };

    private static long NewRepeatedTimerInner(long time, int type, object? args)
    {
        var timer = Allocate(TimerClass.RepeatedTimer, time, type, args);
        Schedule(timer);
        return timer.Id;
    }

    private static TimerAction Allocate(TimerClass timerClass, long time, int type, object? obj)
    {
        var timer = Pool.Get() ?? new TimerAction();
        timer.Init(TimerRuntimeSeam.GenerateId(), timerClass, time, type, obj);
        timers.Add(timer.Id, timer);
        return timer;
    }

    // A repeating timer's next run, one period from now; a frame timer's in the next pass.
    private static void Schedule(TimerAction timer)
    {
        if (timer.Time == 0)
        {
            everyFrameTimer.Enqueue(timer.Id);
            return;
        }

        steadyTimers.Add(timer.Id, TimeInfo.Instance.SteadyNow + timer.Time, ++scheduleOrder);
    }

    private static bool Remove(long id)
    {
        if (!timers.Remove(id, out var timer))
        {
            return false;
        }

        Pool.Recycle(timer);
        return true;
    }

    private static void Run(TimerAction timer)
    {
        switch (timer.TimerClass)
        {
            case TimerClass.RepeatedTimer:
                // One period after this run, not after the time it was due: lateness carries over.
                Schedule(timer);
                Handle(timer.Type, timer.Object);
                break;
            case TimerClass.OnceWaitTimer:
                var tcs = (NetTask<bool>)timer.Object!;
                Remove(timer.Id);
                tcs.SetResult(true);
                break;
            case TimerClass.OnceTimer:
                Handle(timer.Type, timer.Object);
                break;
        }
    }

    private static void Handle(int type, object? args)
    {
        var handler = timerActions[type];
        if (handler is null)
        {
            TimerRuntimeSeam.LogError(string.Format("not found timer action: {0}", type));
            return;
        }

        handler.Handle(args);
    }

    private static void CheckType(int type)
    {
        if ((uint)type >= TimeTypeMax)
        {
            throw new ArgumentOutOfRangeException(nameof(type), type, $"A timer type must lie in 0 to {TimeTypeMax - 1}.");
        }
    }

    /// <summary>Free timer records, without size limit.</summary>
    private static class Pool
    {
        private static readonly Queue<TimerAction> free = new();

        public static TimerAction? Get() => free.TryDequeue(out var timer) ? timer : null;

        public static void Recycle(TimerAction timer)
        {
            timer.Reset();
            free.Enqueue(timer);
        }

        public static void Clear() => free.Clear();
    }
}
