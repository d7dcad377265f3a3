/*
 * Holds one engine's parts and turns its loop frame by frame. The constructor picks the clock,
 * backend and pacer from the options, resets shared UI and input state and installs the default
 * loop; EngineHost then opens the backend and may show the splash before the caller drives frames.
 * Frame is the single step under RunFrames, RunUntil and RunUntilStopped, and must run on the
 * starting thread. Dispose empties the process-wide stores the loop works on, so a later engine
 * can start in the same process.
 */
using System.Diagnostics;

namespace Engine;

/// <summary>
/// A started engine: runs frames on the thread that started it. One engine runs per process at a time.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    private readonly IFrameClock clock;
    private readonly IRenderBackend backend;
    private readonly MainThreadContext context;
    /// <summary>
    /// Null when the target rate is 0 or less, so Frame returns without waiting.
    /// </summary>
    private readonly FramePacer? pacer;
    private bool disposed;

    internal EngineRuntime(EngineOptions options, MainThreadContext context)
    {
        Options = options;
        this.context = context;
        clock = options.Clock ?? new RealClock();
        backend = options.Backend ?? new HeadlessBackend();
        if (options.TargetFrameRate > 0)
        {
            // Pacing measures real elapsed time even when the options supply another frame clock;
            // a rate of 60 gives a period of 1/60 s, about 16.7 ms.
            var steady = Stopwatch.StartNew();
            if (options.WakeOnWork)
            {
                // Without this, Post would not set the event that WaitForWork waits on, and each
                // wait would last its full time.
                context.EnableWakeOnWork();
                pacer = new FramePacer(1.0 / options.TargetFrameRate, () => steady.Elapsed.TotalSeconds, context.WaitForWork);
            }
            else
            {
                pacer = new FramePacer(1.0 / options.TargetFrameRate, () => steady.Elapsed.TotalSeconds, Thread.Sleep);
            }
        }

        UI.UICanvas.Configure(options.CanvasWidth, options.CanvasHeight, options.WindowWidth, options.WindowHeight);
        UI.UIInput.Reset();
        UI.UIFocus.Reset();
        Input.Keyboard.Reset();
        Input.Mouse.Reset();
        Audio.AudioSettings.Reload();
        // Comes after the fields are set, because the loop's steps bind to this backend and
        // context when it is built.
        FrameLoop.Install(DefaultLoop());
    }

    /// <summary>The running engine, or null.</summary>
    public static EngineRuntime? Current { get; internal set; }

    public EngineOptions Options { get; }

    public IRenderBackend Backend => backend;

    /// <summary>True when the app asked to quit or the window was closed.</summary>
    public bool ShouldStop => App.IsQuitRequested || backend.CloseRequested;

    /// <summary>Runs one frame: every phase of the installed loop, in order.</summary>
    public void Frame()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!context.IsMainThread)
        {
            throw new InvalidOperationException("Frames run on the thread that started the engine.");
        }

        // Must precede the loop's Drain: work posted after the queue is emptied then leaves the
        // event set and ends this frame's wait. Resetting later could erase that signal.
        context.BeginFrame();
        FrameLoop.RunFrame();
        pacer?.EndFrame();
    }

    public void RunFrames(int count)
    {
        // Stop requests are not checked here; a count of 0 or less runs nothing.
        for (var i = 0; i < count; i++)
        {
            Frame();
        }
    }

    /// <summary>Runs frames until the condition holds (true) or the wall-clock time-out passes (false).</summary>
    public bool RunUntil(Func<bool> condition, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > timeout || ShouldStop)
            {
                // A stop request ends the wait too, before the time-out. The condition is asked
                // once more, so one that has just come true still counts.
                return condition();
            }

            Frame();
        }

        return true;
    }

    /// <summary>Runs frames until the app quits or the window closes.</summary>
    public void RunUntilStopped()
    {
        while (!ShouldStop)
        {
            Frame();
        }
    }

    /// <summary>Destroys every object (calling destruction hooks) and closes the backend.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        // Set before the teardown, so a destruction hook that calls Dispose again returns at once
        // and one that calls Frame gets an exception.
        disposed = true;
        World.DestroyAll();
        Routines.Clear();
        Scenes.Reset();
        Graphics.Motion.Clear();
        Graphics.SpriteRenderer.Clear();
        Graphics.AtlasStore.Clear();
        Graphics.TextureStore.Clear();
        backend.Dispose();
        // Cleared last: destruction hooks still find this engine as current, and EngineHost.Start
        // refuses another until the teardown is over.
        if (Current == this)
        {
            Current = null;
        }
    }

    internal void ShowSplash()
    {
        SplashScreen.IsShowing = true;
        var watch = Stopwatch.StartNew();
        // Blocks the main thread without running frames, so work posted meanwhile stays queued
        // until the first frame. A stop requested by an earlier start-up hook skips the drawing
        // altogether.
        while (!SplashScreen.IsStopRequested && watch.Elapsed < SplashScreen.Duration && !backend.CloseRequested)
        {
            backend.PollInput();
            backend.DrawSplash(watch.Elapsed.TotalSeconds);
            Thread.Sleep(10);
        }

        SplashScreen.IsShowing = false;
    }

    internal void OpenBackend() => backend.Open(Options);

    /// <summary>
    /// Time advances before posted work is drained, so callbacks see the new frame's time, and
    /// results they publish are ready when routines resume later in the same frame.
    /// </summary>
    private FrameLoop DefaultLoop() => new(
    [
        new FramePhase(FrameLoop.TimePhase,
        [
            new FrameStep("Engine.Clock", () => EngineTime.Advance(clock.Now())),
            new FrameStep("Engine.MainThreadContext", context.Drain),
        ]),
        new FramePhase(FrameLoop.InputPhase, [new FrameStep("Engine.Input", backend.PollInput)]),
        new FramePhase(FrameLoop.UpdatePhase,
        [
            new FrameStep("Engine.Components", World.Components.RunStep),
            new FrameStep("Engine.Tweens", Graphics.Motion.Step),
            new FrameStep("Engine.Audio", Audio.AudioDevice.Update),
        ]),
        new FramePhase(FrameLoop.RoutinePhase, [new FrameStep("Engine.Routines", Routines.ResumeAll)]),
        new FramePhase(FrameLoop.RenderPhase,
        [
            new FrameStep("Engine.TextureUploads", Graphics.TextureStore.UploadStep),
            new FrameStep("Engine.UILayout", UI.UICanvas.Layout),
            new FrameStep("Engine.Render", backend.DrawFrame),
        ]),
    ]);
}
