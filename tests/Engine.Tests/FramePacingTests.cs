/*
 * Checks frame timing on clocks the tests control, so no real waiting decides a result. The first
 * tests hand a FramePacer the Now and Sleep of a FakeClock, add work by hand and compare the
 * sleeps and end times with a fixed schedule of ticks. The last ones start the whole engine on a
 * SteppedClock and check how an overlong or negative step is turned into frame time for routines
 * and components.
 */
using System.Collections;

namespace Engine.Tests;

public sealed class FramePacingTests
{
    private const double Period = 1 / 60.0;

    [Theory]
    [InlineData(0.000, 0.004)]
    [InlineData(0.002, 0.004)]
    [InlineData(0.004, 0.010)]
    [InlineData(0.001, 0.016)]
    public void OversleepingAndFrameWorkDoNotAddUpOverManyFrames(double oversleep, double work)
    {
        var clock = new FakeClock(oversleep);
        var pacer = new FramePacer(Period, clock.Now, clock.Sleep);

        // An error carried from frame to frame would show: 4 ms of oversleep added up over 600
        // frames is 2.4 seconds, far outside the range below.
        for (var frame = 0; frame < 600; frame++)
        {
            clock.Frame(pacer, work);
        }

        // The schedule starts when the first frame's work ends: 600 frames at 60 per second last ten
        // seconds after that, give or take the last frame (a sleep too short to take is skipped).
        Assert.InRange(clock.Seconds, 10.0 + work - 0.001, 10.0 + work + oversleep + 0.001);
    }

    [Fact]
    public void AFrameLateByLessThanAPeriodIsMadeUpByTheNextFrame()
    {
        var clock = new FakeClock(0);
        var pacer = new FramePacer(Period, clock.Now, clock.Sleep);
        clock.Frame(pacer, 0.001);

        // The first frame ends on the tick at 0.001 + one period. This one's work passes the next
        // tick by 5 ms, so there is nothing left to sleep.
        var late = clock.Frame(pacer, Period + 0.005);
        var next = clock.Frame(pacer, 0.001);

        Assert.Equal(0, late);
        // The tick after that has not moved: the 5 ms of lateness and 1 ms of work come off the
        // period, leaving about 10.67 ms to sleep.
        Assert.Equal(Period - 0.005 - 0.001, next, 6);
        Assert.Equal((3 * Period) + 0.001, clock.Seconds, 6);
    }

    [Fact]
    public void WorkThatCutsAWaitShortRunsAFrameAtOnceAndTheTicksKeepTheirSchedule()
    {
        var clock = new FakeClock(0);
        // One entry per wait: the time after which work interrupts it, or NaN for a wait that runs
        // its full length. An empty queue also means a full wait, which is what the sixth frame
        // gets.
        var wakeAfter = new Queue<double>([0.003, 0.002, double.NaN, 0.010, double.NaN]);
        var pacer = new FramePacer(Period, clock.Now, time =>
        {
            var at = wakeAfter.Count > 0 ? wakeAfter.Dequeue() : double.NaN;
            // A wake-up later than the requested time is ignored, since the wait would already be
            // over. True tells the pacer that the wait was cut short.
            if (!double.IsNaN(at) && at < time.TotalSeconds)
            {
                clock.Work(at);
                return true;
            }

            clock.Work(time.TotalSeconds);
            return false;
        });

        var ends = new List<double>();
        for (var frame = 0; frame < 6; frame++)
        {
            clock.Work(0.001);
            pacer.EndFrame();
            ends.Add(clock.Seconds);
        }

        // Ticks at 0.001 + n periods; woken frames in between leave them where they were.
        Assert.Equal(0.001 + 0.003, ends[0], 6);
        Assert.Equal(ends[0] + 0.001 + 0.002, ends[1], 6);
        Assert.Equal(0.001 + Period, ends[2], 6);
        Assert.Equal(ends[2] + 0.001 + 0.010, ends[3], 6);
        Assert.Equal(0.001 + (2 * Period), ends[4], 6);
        Assert.Equal(0.001 + (3 * Period), ends[5], 6);
    }

    [Fact]
    public void AfterAStallFramesKeepTheirPeriodInsteadOfRunningBackToBackToCatchUp()
    {
        var clock = new FakeClock(0);
        var pacer = new FramePacer(Period, clock.Now, clock.Sleep);
        clock.Frame(pacer, 0.002);

        // Two seconds are 120 periods. If the old schedule were kept, the next frames would sleep
        // 0 until they had caught up; instead each sleeps a period less its 2 ms of work, about
        // 14.67 ms.
        var stalled = clock.Frame(pacer, 2.0);
        var after = Enumerable.Range(0, 10).Select(_ => clock.Frame(pacer, 0.002)).ToList();

        Assert.Equal(0, stalled);
        Assert.All(after, s => Assert.Equal(Period - 0.002, s, 6));
    }

    [Fact]
    public void AStalledFrameCountsAsTheLongestFrameSoRoutinesAndTimersDoNotJump()
    {
        var clock = new SteppedClock(Period);
        using var engine = StartOn(clock);
        var owner = new GameObject("Owner").AddComponent<Timed>();
        var resumed = false;
        IEnumerator Body()
        {
            yield return new WaitForSeconds(1);
            resumed = true;
        }

        owner.StartRoutine(Body());
        engine.RunFrames(2);

        // Two ordinary frames first, so the totals below can tell the capped frame from the time
        // before it.
        clock.StepSeconds = 5;
        engine.Frame();

        Assert.Equal(EngineTime.MaximumDeltaTime, EngineTime.DeltaTime);
        Assert.Equal((2 * Period) + EngineTime.MaximumDeltaTime, EngineTime.TimeSinceStart, 6);
        // Five seconds passed on the clock, but the one-second wait is measured in engine time,
        // which grew by no more than the cap.
        Assert.False(resumed);
        Assert.Equal((2 * Period) + EngineTime.MaximumDeltaTime, owner.Elapsed, 5);

        clock.StepSeconds = Period;
        engine.Frame();
        // DeltaTime is a float, so the period is cast and compared to five decimals.
        Assert.Equal((float)Period, EngineTime.DeltaTime, 5);
        Assert.True(engine.RunUntil(() => resumed, TimeSpan.FromSeconds(30)));
        // The wait ends on the first frame at or after one second, so up to two periods of
        // overshoot are allowed.
        Assert.InRange(EngineTime.TimeSinceStart, 1.0, 1.0 + (2 * Period));
    }

    [Fact]
    public void AClockThatGoesBackCountsAsAFrameOfNoTime()
    {
        var clock = new SteppedClock(Period);
        using var engine = StartOn(clock);
        engine.RunFrames(3);

        // A step of minus one second must neither give a negative delta nor take time away from
        // the total, which stays at three periods.
        clock.StepSeconds = -1;
        engine.Frame();

        Assert.Equal(0, EngineTime.DeltaTime);
        Assert.Equal(3 * Period, EngineTime.TimeSinceStart, 6);
    }

    /// <summary>
    /// Starts the engine on the given clock, so frame lengths come from the test and not from the
    /// machine's speed.
    /// </summary>
    private static EngineRuntime StartOn(IFrameClock clock) => EngineHost.Start(new EngineOptions
    {
        TargetFrameRate = 0,
        ShowSplash = false,
        LoadAppAssemblies = false,
        Clock = clock,
    });

    /// <summary>Time that passes only when the code under test works or sleeps; every sleep lasts longer than asked by a fixed amount.</summary>
    private sealed class FakeClock(double oversleep)
    {
        private double slept;

        public double Seconds { get; private set; }

        public double Now() => Seconds;

        public void Work(double seconds) => Seconds += seconds;

        public void Sleep(TimeSpan time)
        {
            // Records the time asked for and leaves the oversleep out, so Frame reports the
            // pacer's decision and not the clock's error.
            slept += time.TotalSeconds;
            Seconds += time.TotalSeconds + oversleep;
        }

        /// <summary>One frame of the given work; returns how long the pacer asked to sleep after it.</summary>
        public double Frame(FramePacer pacer, double work)
        {
            Work(work);
            // Reset before each EndFrame: a frame for which the pacer does not sleep returns 0
            // instead of the previous frame's value.
            slept = 0;
            pacer.EndFrame();
            return slept;
        }
    }

    private sealed class Timed : Component
    {
        public float Elapsed { get; private set; }

        protected internal override void Update() => Elapsed += EngineTime.DeltaTime;
    }
}
