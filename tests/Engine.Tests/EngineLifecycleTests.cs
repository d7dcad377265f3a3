/*
 * Pins down the order in which the engine runs start-up hooks, splash, scene loading, component
 * callbacks, routines and posted work. Tests step the engine frame by frame, and those about order
 * compare the exact content of Journal, a static log that the probes write to. Because the
 * journal, the resource root and the splash length are static, the constructor and Dispose reset
 * them around each test.
 */
using System.Collections;

namespace Engine.Tests;

public sealed class EngineLifecycleTests : IDisposable
{
    private readonly TempFolder folder = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root from before the
    /// test changes it.
    /// </summary>
    private readonly string previousRoot = BuiltinResources.Root;
    private readonly TimeSpan previousSplash = SplashScreen.Duration;

    public EngineLifecycleTests()
    {
        Journal.Clear();
        BuiltinResources.Root = folder.Path;
        // The label in the scene file is in place before Awake runs, so this probe logs
        // "scene:Awake". A probe added in code gets its label only after AddComponent returns and
        // logs "probe:Awake".
        folder.Write("Scenes/Start.json", """
            { "objects": [ { "name": "Root", "components": [ { "type": "Engine.Tests.Probe", "fields": { "Label": "scene" } } ] } ] }
            """);
    }

    public void Dispose()
    {
        Journal.RecordStartup = false;
        StartupProbe.StopSplash = false;
        SplashScreen.Duration = previousSplash;
        BuiltinResources.Root = previousRoot;
        folder.Dispose();
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void StartUpRunsTheHookPhasesInOrderThenTheSplashThenTheStartScene(bool hookStopsSplash, bool prepared)
    {
        StartupHooks.Reset();
        // Recording has to be on before Prepare or Start, since the hooks run during start-up.
        Journal.RecordStartup = true;
        if (prepared)
        {
            // The assemblies and hooks found on the start-up thread are the ones the phases run.
            EngineHost.Prepare();
        }

        StartupProbe.StopSplash = hookStopsSplash;
        SplashScreen.Duration = TimeSpan.FromMilliseconds(100);
        var backend = new RecordingBackend();

        using (var engine = EngineHost.Start(new EngineOptions
        {
            TargetFrameRate = 0,
            LoadAppAssemblies = true,
            ShowSplash = true,
            Backend = backend,
            Clock = new SteppedClock(TestEngine.Step),
            StartScene = "Scenes/Start",
        }))
        {
            Journal.RecordStartup = false;
            engine.Frame();
        }

        // When a hook stops the splash, the expected list goes from "backend:Open" straight to
        // "scene:Awake".
        string[] splash = hookStopsSplash ? [] : ["backend:Splash"];
        // The snapshot is taken after the using block has disposed the engine, which is why
        // "scene:OnDestroy" closes the list after a single frame.
        Assert.Equal(
            [
                "hook:Background", "hook:AfterAssembliesLoaded", "hook:BeforeSplashScreen", "hook:BeforeSceneLoad", "backend:Open",
                .. splash, "scene:Awake", "scene:Start", "scene:Update", "backend:Draw", "scene:OnDestroy",
            ],
            Journal.Snapshot());
        // After Prepare the Background hook has run on another thread; without it, the hook runs
        // on the thread that calls Start.
        Assert.Equal(prepared, StartupProbe.BackgroundThread != Environment.CurrentManagedThreadId);
    }

    [Fact]
    public void AMissingOrBadStartSceneIsLoggedAndTheEngineRunsOn()
    {
        folder.Write("Scenes/Bad.json", """{ "objects": [ { "name": "Root", "components": [ { "type": "Nope" } ] } ] }""");
        // Opened before the engine starts, so an error logged during start-up is captured as well.
        using var log = new LogCapture();

        using (var engine = TestEngine.Start(startScene: "Scenes/Bad"))
        {
            engine.RunFrames(2);
            // The object "Root" must not stay behind half built when one of its components has an
            // unknown type.
            Assert.Empty(World.Roots);
        }

        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Scenes/Bad") && l.Text.Contains("Nope"));
    }

    [Fact]
    public void ComponentsGetCreationFirstFramePerFrameByOrderAndDestructionHooks()
    {
        using var engine = TestEngine.Start();
        var loop = FrameLoop.Current;
        // A step appended to the update phase runs after the components' updates, so
        // "library:Step" ends each frame's entries below.
        loop.Append(FrameLoop.UpdatePhase, new FrameStep("Library", () => Journal.Add("library:Step")));
        FrameLoop.Install(loop);

        var root = new GameObject("Root");
        // The components are added in the order late, default, early, the late one on the parent.
        // The expected order early, default, late can therefore come neither from creation nor
        // from the hierarchy.
        root.AddComponent<LateProbe>().Label = "late";
        var child = new GameObject("Child", root);
        child.AddComponent<Probe>().Label = "default";
        child.AddComponent<EarlyProbe>().Label = "early";
        // Awake runs inside AddComponent, before the label is assigned, so all three entries carry
        // the default label.
        Assert.Equal(["probe:Awake", "probe:Awake", "probe:Awake"], Journal.Snapshot());
        Journal.Clear();

        engine.RunFrames(2);
        // In the first frame every Start comes before any Update; the second frame has no Start.
        Assert.Equal(
            [
                "early:Start", "default:Start", "late:Start",
                "early:Update", "default:Update", "late:Update", "library:Step",
                "early:Update", "default:Update", "late:Update", "library:Step",
            ],
            Journal.Snapshot());
        Journal.Clear();

        // Switching off the child silences both of its components, while the one on the parent
        // goes on updating.
        child.SetActive(false);
        engine.Frame();
        Assert.Equal(["late:Update", "library:Step"], Journal.Snapshot());
        Journal.Clear();

        root.Destroy();
        // The second call must have no effect: each OnDestroy is logged once. The child goes with
        // its parent, and no component is updated in the frame that follows.
        root.Destroy();
        engine.Frame();
        Assert.Equal(["early:OnDestroy", "default:OnDestroy", "late:OnDestroy", "library:Step"], Journal.Snapshot());
        Assert.False(child.IsAlive);
        Assert.Empty(World.Roots);
    }

    [Fact]
    public void AComponentAddedLaterStartsInTheNextFrameBeforeItsFirstUpdate()
    {
        using var engine = TestEngine.Start();
        var host = new GameObject("Host");
        engine.Frame();
        // Awake is logged at once. The next frame runs Start and then Update, and the frame after
        // that only Update.
        host.AddComponent<Probe>().Label = "added";
        engine.RunFrames(2);
        Assert.Equal(["probe:Awake", "added:Start", "added:Update", "added:Update"], Journal.Snapshot());
    }

    [Fact]
    public void RoutinesRunToTheirFirstWaitThenResumeAfterTheUpdatePhase()
    {
        using var engine = TestEngine.Start();
        var owner = new GameObject("Owner").AddComponent<Probe>();
        owner.Label = "owner";
        var gate = new Gate();
        // Drops the Awake entry of the owner, so the journal holds only what the routine and the
        // frames add.
        Journal.Clear();

        IEnumerator Nested()
        {
            Journal.Add("nested:begin");
            yield return null;
            Journal.Add("nested:end");
        }

        IEnumerator Body()
        {
            Journal.Add("routine:begin");
            yield return null;
            Journal.Add($"routine:frame{EngineTime.FrameCount}");
            yield return Nested();
            yield return new WaitForSeconds(0.1f);
            Journal.Add($"routine:waited{EngineTime.FrameCount}");
            yield return gate;
            Journal.Add("routine:end");
        }

        var routine = owner.StartRoutine(Body());
        // StartRoutine runs the body up to its first yield before it returns, without needing a
        // frame.
        Assert.Equal(["routine:begin"], Journal.Snapshot());

        engine.Frame();
        // A yielded null resumes in the next frame, after the owner's Update. The nested routine
        // then begins in that same frame and stops at its own first yield.
        Assert.Equal(["routine:begin", "owner:Start", "owner:Update", "routine:frame1", "nested:begin"], Journal.Snapshot());

        engine.RunFrames(10);
        Assert.Contains("nested:end", Journal.Snapshot());
        // The 9 follows from TestEngine.Step and the 0.1 second wait, counted after the nested
        // routine has ended; changing either moves it. Eleven frames have run by now, and the
        // closed gate alone holds the routine.
        Assert.Contains("routine:waited9", Journal.Snapshot());
        Assert.False(routine.IsDone);

        // Opened between frames, so the routine resumes in the next one, reaches its end and
        // counts as done.
        gate.IsDone = true;
        engine.Frame();
        Assert.Equal("routine:end", Journal.Snapshot()[^1]);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void DestroyingTheOwnerStopsItsRoutines()
    {
        using var engine = TestEngine.Start();
        var owner = new GameObject("Owner").AddComponent<Probe>();
        var steps = 0;

        IEnumerator Forever()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }

        var routine = owner.StartRoutine(Forever());
        engine.RunFrames(3);
        owner.GameObject.Destroy();
        var before = steps;
        engine.RunFrames(3);

        // One step inside StartRoutine and one in each of the three frames make 4.
        Assert.Equal(4, before);
        Assert.Equal(before, steps);
        // The body loops without end, so IsDone can be true only because destroying the owner
        // stopped the routine.
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void WorkPostedFromAnotherThreadRunsOnTheMainThreadInTheNextFrame()
    {
        using var engine = TestEngine.Start();
        var mainThread = Environment.CurrentManagedThreadId;
        var ranOn = 0;
        var context = MainThreadContext.Instance!;
        var worker = new Thread(() => context.Post(_ => ranOn = Environment.CurrentManagedThreadId, null));
        worker.Start();
        // After the join the work has certainly been posted, so the zero checked next shows that
        // Post only queues it. The queue is then emptied on the thread that calls Frame.
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Assert.Equal(0, ranOn);

        engine.Frame();

        Assert.Equal(mainThread, ranOn);
    }

    [Fact]
    public void TimeAdvancesOncePerFrame()
    {
        using var engine = TestEngine.Start();
        engine.RunFrames(3);
        Assert.Equal(3, EngineTime.FrameCount);
        // The clock advances by a fixed step, not by real time, so three frames give exactly three
        // steps up to rounding. The float DeltaTime is compared to fewer decimals.
        Assert.Equal(3 * TestEngine.Step, EngineTime.TimeSinceStart, 9);
        Assert.Equal((float)TestEngine.Step, EngineTime.DeltaTime, 5);
    }

    [Fact]
    public void AnOperationDoneWhenYieldedDoesNotWaitButWaitUntilAlwaysWaitsAFrame()
    {
        using var engine = TestEngine.Start();
        var owner = new GameObject("Owner").AddComponent<Probe>();
        var steps = new List<string>();

        IEnumerator Body()
        {
            yield return new Gate { IsDone = true };
            steps.Add($"after done operation, frame {EngineTime.FrameCount}");
            // The condition is true from the start, yet the routine still gives up one frame here,
            // whereas the finished gate above let it go on within frame 0.
            yield return new WaitUntil(static () => true);
            steps.Add($"after wait-until, frame {EngineTime.FrameCount}");
            var pending = new Gate();
            pending.IsDone = false;
            // This gate stays closed, so the last step must be missing even after three frames.
            yield return pending;
            steps.Add("never");
        }

        owner.StartRoutine(Body());
        Assert.Equal(["after done operation, frame 0"], steps);

        engine.RunFrames(3);
        Assert.Equal(["after done operation, frame 0", "after wait-until, frame 1"], steps);
    }

    /// <summary>
    /// An operation that the test completes by hand. It raises no signal, so a waiting routine
    /// learns of the change only by reading IsDone.
    /// </summary>
    private sealed class Gate : IOperation
    {
        public bool IsDone { get; set; }
    }
}
