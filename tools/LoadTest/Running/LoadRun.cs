/*
 * Logs a number of client sessions in to the gate, keeps calls going on each while the calling
 * thread spins frames, and returns the figures of a timed window. Run checks its arguments and
 * hands over to Execute, which takes login, warm-up, measured window, drain and close in that
 * order. LogIn and Drive are coroutines that move on while Execute turns frames. They share plain
 * fields with it: the two counters tell Execute when a wait is over, and the issuing and measuring
 * flags steer the drivers.
 */
using System.Diagnostics;
using Engine;
using LoadTest.Client;
using LoadTest.Measuring;
using Net;

namespace LoadTest.Running;

/// <summary>
/// Many client sessions in this process, logged in to the gate, each making calls back to back
/// (alternately <c>C2G_Ping</c> and <c>C2G_RequestPlayerData</c>) for a fixed time while the frame
/// loop spins. Runs on the engine's main thread; bounded by its options' times.
/// </summary>
public sealed class LoadRun
{
    private readonly EngineRuntime runtime;
    private readonly LoadOptions options;
    private readonly List<Session> gates = [];
    private readonly List<string> loginFailures = [];
    /// <summary>
    /// Replaced after the warm-up. A driver reads the field anew for each call, so a call begun in
    /// the warm-up still finishes on the old object and stays out of the report.
    /// </summary>
    private CallStats stats = new();
    private int loginsPending;
    private int activeDrivers;
    private bool issuing;
    private bool measuring;
    /// <summary>
    /// Shared by all drivers, so the two request kinds alternate over the whole run and not within
    /// one driver.
    /// </summary>
    private long sequence;

    private LoadRun(EngineRuntime runtime, LoadOptions options)
    {
        this.runtime = runtime;
        this.options = options;
    }

    /// <summary>Runs the load and returns its figures; call on the main thread of a running engine.</summary>
    /// <exception cref="ArgumentOutOfRangeException">An option is out of range.</exception>
    public static LoadReport Run(EngineRuntime runtime, LoadOptions options)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();
        return new LoadRun(runtime, options).Execute();
    }

    private LoadReport Execute()
    {
        using var clients = RunClient.Open("LoadClients", options.Account, options.Tls);
        var log = clients.Log;
        var target = clients.Target;
        try
        {
            var client = clients.Client;

            var loginWatch = Stopwatch.StartNew();
            LogInAll(client, target);
            var loginSeconds = loginWatch.Elapsed.TotalSeconds;

            // Without a signal the run starts at once. A refusal empties the gates, so no driver
            // starts, and the recorded failure keeps the report from passing.
            if (options.StartSignal is { } ready && !ready())
            {
                loginFailures.Add("the run was not told to start");
                gates.Clear();
            }

            // Must be set before the drivers start, because each tests it first and would end at
            // once.
            issuing = gates.Count > 0;
            foreach (var gate in gates)
            {
                // One driver holds one call at a time, so 3 gates with InFlight 4 give 12 drivers.
                for (var i = 0; i < options.InFlight; i++)
                {
                    Drive(gate).Coroutine();
                }
            }

            SpinFor(options.Warmup);
            var start = ProcessSnapshot.Take();
            // No frame runs between this swap and the start of the window, so no driver can begin
            // a call on the new stats with measuring still false.
            stats = new CallStats();
            CountingDispatcher.Reset();
            var warningsBefore = log.BacklogWarnings;
            measuring = true;
            var window = Stopwatch.StartNew();
            var frames = SpinFor(options.Duration);
            var measuredSeconds = window.Elapsed.TotalSeconds;
            measuring = false;
            issuing = false;
            // Turns frames so that calls still open can be answered. The window's length was read
            // before, so the drain does not lower the throughput.
            runtime.RunUntil(() => activeDrivers == 0, options.DrainTimeout);
            var warningsInWindow = log.BacklogWarnings - warningsBefore;
            var end = ProcessSnapshot.Take();

            var unmatched = CountingDispatcher.Unmatched;
            // Clients and local servers close here so that the last snapshot shows what remains
            // without them. Disposing the RunClient closes both again.
            clients.CloseClients();
            target.Host?.Dispose();
            runtime.RunFrames(10);
            var afterClose = ProcessSnapshot.Take();

            return new LoadReport
            {
                Sessions = options.Sessions,
                InFlight = options.InFlight,
                LoggedIn = gates.Count,
                LoginFailures = [.. loginFailures],
                LoginSeconds = loginSeconds,
                MeasuredSeconds = measuredSeconds,
                Frames = frames,
                Calls = stats.Figures(unmatched),
                LatencyBuckets = stats.Latency.NonEmptyBuckets(),
                BacklogWarnings = warningsInWindow,
                BacklogWarningsTotal = log.BacklogWarnings,
                OtherWarnings = log.OtherWarnings,
                Errors = log.Errors,
                FirstErrors = log.FirstErrors,
                Start = start,
                End = end,
                AfterClose = afterClose,
            };
        }
        finally
        {
            issuing = false;
        }
    }

    private void LogInAll(NetKcpComponent client, ServerTarget target)
    {
        var prefix = "load" + Guid.NewGuid().ToString("N")[..8];
        // Set in full before the first login starts, since a login lowers it when it ends, however
        // it ends.
        loginsPending = options.Sessions;
        for (var i = 0; i < options.Sessions; i++)
        {
            LogIn(client, target, $"{prefix}_{i}").Coroutine();
        }

        if (!runtime.RunUntil(() => loginsPending == 0, options.LoginTimeout))
        {
            loginFailures.Add($"{loginsPending} sessions did not log in within {options.LoginTimeout.TotalSeconds:0} s");
        }
    }

    private async NetVoid LogIn(NetKcpComponent client, ServerTarget target, string name)
    {
        try
        {
            gates.Add(await PlayerLogin.EnterAsync(client, target.Account, name, options.ServerId, options.ProtoVersion, tls: target.ClientTls));
        }
        catch (Exception e) when (e is LoginFailedException or RpcException)
        {
            loginFailures.Add($"{name}: {e.Message}");
        }
        finally
        {
            loginsPending--;
        }
    }

    private async NetVoid Drive(Session gate)
    {
        activeDrivers++;
        var pacing = options.CallRate > 0 ? new CallPacing(options.CallRate, Random.Shared) : null;
        try
        {
            while (issuing && !gate.IsDisposed)
            {
                // Without pacing this is null and the pattern fails, so the next call follows at
                // once.
                if (pacing?.TakeNextSlot() is > 0 and var wait)
                {
                    await TimerManager.WaitAsync(wait);
                    // The run may have stopped issuing, or the session may have closed, during the
                    // wait.
                    if (!issuing || gate.IsDisposed)
                    {
                        return;
                    }
                }

                IRequest request = (sequence++ & 1) == 0 ? new C2G_Ping() : new C2G_RequestPlayerData();
                if (!await stats.Call(gate, request, measuring))
                {
                    return;
                }
            }
        }
        finally
        {
            activeDrivers--;
        }
    }

    private long SpinFor(TimeSpan duration)
    {
        long frames = 0;
        var watch = Stopwatch.StartNew();
        // The last frame can overrun the duration, so Execute times the window itself.
        while (watch.Elapsed < duration)
        {
            runtime.Frame();
            frames++;
        }

        return frames;
    }
}
