/*
 * Keeps one client logged in for a long time at a steady frame rate and reports whether calls,
 * ping and memory held up. Execute logs in, attaches the ping, starts Drive, warms up, then
 * alternates between Pace and process snapshots until the duration is over, and last drains and
 * builds the report. Drive and OnPing run while Pace or RunUntil turns frames, and they share the
 * flags and stats with Execute. A login that yields no session ends early in Failed.
 */
using System.Diagnostics;
using Engine;
using LoadTest.Client;
using LoadTest.Measuring;
using Net;

namespace LoadTest.Running;

/// <summary>
/// One client logged in to the gate for a long time: the keep-alive <see cref="Ping"/> on its gate
/// session and a <c>C2G_RequestPlayerData</c> call every interval (waited for with the timer
/// manager), at a normal frame rate, with memory and handles sampled along the way.
/// Runs on the engine's main thread; bounded by its options' times.
/// </summary>
public sealed class SoakRun
{
    private readonly EngineRuntime runtime;
    private readonly SoakOptions options;
    private readonly LatencyHistogram pingDelays = new();
    /// <summary>
    /// Replaced after the warm-up, so that calls begun before the window are not in the reported
    /// figures.
    /// </summary>
    private CallStats stats = new();
    private bool issuing;
    private bool measuring;
    private bool driving;
    /// <summary>
    /// Stopwatch timestamp of the latest ping answer, inside the window or not; the check for a
    /// living ping at the end rests on it.
    /// </summary>
    private long lastPingAt;

    private SoakRun(EngineRuntime runtime, SoakOptions options)
    {
        this.runtime = runtime;
        this.options = options;
    }

    /// <summary>Runs the soak and returns its figures; call on the main thread of a running engine.</summary>
    /// <exception cref="ArgumentOutOfRangeException">An option is out of range.</exception>
    public static SoakReport Run(EngineRuntime runtime, SoakOptions options)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();
        return new SoakRun(runtime, options).Execute();
    }

    private SoakReport Execute()
    {
        using var clients = RunClient.Open("SoakClient", options.Account, options.Tls);
        var log = clients.Log;
        var target = clients.Target;
        try
        {
            var client = clients.Client;
            // These three locals are captured by LogIn below, which fills them in while RunUntil
            // turns frames.
            Session? gate = null;
            string? loginFailure = null;
            var loginDone = false;
            LogIn().Coroutine();
            if (!runtime.RunUntil(() => loginDone, options.LoginTimeout))
            {
                loginFailure = $"no login within {options.LoginTimeout.TotalSeconds:0} s";
            }

            // Covers a timeout, a refused login and a login that ended on some other exception;
            // the last leaves no message, hence the fallback text.
            if (gate is null)
            {
                return Failed(loginFailure ?? "no gate session", log);
            }

            var ping = new Ping(gate) { OnPingRecalculated = OnPing };
            gate.ping = ping;
            // Must come before Drive, whose loop would otherwise end at its first test.
            issuing = true;
            Drive(gate).Coroutine();

            Pace(options.Warmup);
            var start = ProcessSnapshot.Take();
            // The start snapshot is also the first sample, so the peak can't lie below the start
            // figures.
            var peak = start;
            var samples = 1;
            stats = new CallStats();
            CountingDispatcher.Reset();
            var warningsBefore = log.BacklogWarnings;
            var otherBefore = log.OtherWarnings;
            var errorsBefore = log.Errors;
            measuring = true;
            var window = Stopwatch.StartNew();
            long frames = 0;
            var nextSample = options.SampleInterval;
            while (window.Elapsed < options.Duration)
            {
                var left = options.Duration - window.Elapsed;
                // Paces up to the next sample or the end, whichever is nearer. With a duration of
                // 70 s and samples every 30 s, the stretches are 30, 30 and 10 s, and the report
                // counts 4 samples: start, 30 s, 60 s and end.
                frames += Pace(left < nextSample - window.Elapsed ? left : nextSample - window.Elapsed);
                if (window.Elapsed >= nextSample)
                {
                    var sample = ProcessSnapshot.Take();
                    samples++;
                    // Each figure keeps its own maximum, so the peak may combine values from
                    // different samples.
                    peak = peak with
                    {
                        ManagedBytes = Math.Max(peak.ManagedBytes, sample.ManagedBytes),
                        WorkingSetBytes = Math.Max(peak.WorkingSetBytes, sample.WorkingSetBytes),
                        Handles = Math.Max(peak.Handles, sample.Handles),
                        Threads = Math.Max(peak.Threads, sample.Threads),
                    };
                    // Advances from the planned time and not from now, so that small delays don't
                    // add up over a long soak.
                    nextSample += options.SampleInterval;
                }
            }

            var measuredSeconds = window.Elapsed.TotalSeconds;
            measuring = false;
            issuing = false;
            // The driver may be waiting for a reply or for its interval to pass; frames must go on
            // turning for it to see the cleared flag and finish.
            runtime.RunUntil(() => !driving, options.DrainTimeout);
            // The ping loop ends quietly on a failed exchange, so "alive" means it answered lately.
            var sinceLastPing = Stopwatch.GetElapsedTime(lastPingAt);
            // Allows two ping intervals plus 2 s since the last answer; an interval of 5,000 ms
            // would give 12 s.
            var pingAlive = !ping.IsDisposed && !gate.IsDisposed && sinceLastPing < TimeSpan.FromMilliseconds((2 * Ping.Interval) + 2000);
            var end = ProcessSnapshot.Take();
            samples++;

            return new SoakReport
            {
                LoggedIn = true,
                LoginFailure = null,
                MeasuredSeconds = measuredSeconds,
                Frames = frames,
                Calls = stats.Figures(CountingDispatcher.Unmatched),
                PingDelay = pingDelays.Summary(),
                PingAlive = pingAlive,
                BacklogWarnings = log.BacklogWarnings - warningsBefore,
                OtherWarnings = log.OtherWarnings - otherBefore,
                Errors = log.Errors - errorsBefore,
                FirstErrors = log.FirstErrors,
                Start = start,
                End = end,
                Peak = peak with
                {
                    ManagedBytes = Math.Max(peak.ManagedBytes, end.ManagedBytes),
                    WorkingSetBytes = Math.Max(peak.WorkingSetBytes, end.WorkingSetBytes),
                    Handles = Math.Max(peak.Handles, end.Handles),
                    Threads = Math.Max(peak.Threads, end.Threads),
                },
                Samples = samples,
            };

            async NetVoid LogIn()
            {
                try
                {
                    gate = await PlayerLogin.EnterAsync(client, target.Account, "soak" + Guid.NewGuid().ToString("N")[..10], options.ServerId, options.ProtoVersion, tls: target.ClientTls);
                }
                catch (Exception e) when (e is LoginFailedException or RpcException)
                {
                    loginFailure = e.Message;
                }
                finally
                {
                    // Set on every outcome, so that a failed login ends the wait at once instead
                    // of running into the timeout.
                    loginDone = true;
                }
            }
        }
        finally
        {
            issuing = false;
        }
    }

    private void OnPing(long delayMilliseconds)
    {
        lastPingAt = Stopwatch.GetTimestamp();
        if (measuring)
        {
            // Converts to the microseconds the report gives: a delay of 12 ms is recorded as
            // 12,000.
            pingDelays.Record(delayMilliseconds * 1000);
        }
    }

    private async NetVoid Drive(Session gate)
    {
        driving = true;
        try
        {
            while (issuing && !gate.IsDisposed)
            {
                // The interval starts only after the reply, so calls never overlap and their
                // spacing is the interval plus the round trip.
                if (!await stats.Call(gate, new C2G_RequestPlayerData(), measuring))
                {
                    return;
                }

                // Skips the wait if the soak ended while the call was open, which shortens the
                // drain.
                if (issuing)
                {
                    await TimerManager.WaitAsync((long)options.CallInterval.TotalMilliseconds);
                }
            }
        }
        finally
        {
            driving = false;
        }
    }

    /// <summary>Runs frames at the soak's frame rate for <paramref name="duration"/>; returns how many.</summary>
    private long Pace(TimeSpan duration)
    {
        // At 60 frames per second this is about 16.67 ms, so a frame that took 4 ms leaves about
        // 12.67 ms to sleep.
        var frameTime = TimeSpan.FromSeconds(1.0 / options.FrameRate);
        var watch = Stopwatch.StartNew();
        long frames = 0;
        while (watch.Elapsed < duration)
        {
            var frameStart = watch.Elapsed;
            runtime.Frame();
            frames++;
            var rest = frameTime - (watch.Elapsed - frameStart);
            // A rest of 1 ms or less is not slept. At 1,000 frames per second the whole frame time
            // is 1 ms, so the loop then never sleeps.
            if (rest > TimeSpan.FromMilliseconds(1))
            {
                Thread.Sleep(rest);
            }
        }

        return frames;
    }

    private SoakReport Failed(string failure, LogCounter log)
    {
        // One snapshot stands for start, end and peak, so no growth can show; the report fails
        // because LoggedIn is false.
        var now = ProcessSnapshot.Take();
        return new SoakReport
        {
            LoggedIn = false,
            LoginFailure = failure,
            MeasuredSeconds = 0,
            Frames = 0,
            Calls = CallFigures.None,
            PingDelay = default,
            PingAlive = false,
            BacklogWarnings = log.BacklogWarnings,
            OtherWarnings = log.OtherWarnings,
            Errors = log.Errors,
            FirstErrors = log.FirstErrors,
            Start = now,
            End = now,
            Peak = now,
            Samples = 1,
        };
    }
}
