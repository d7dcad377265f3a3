using System.Globalization;
using Engine;

namespace Client.Diagnostics;

/// <summary>
/// Echoes every state of the launcher's update run to the console (--trace-status), one line each,
/// followed by a line with the frame it was published in and the milliseconds since the process started,
/// measured inside the process so that the console's own delay does not count.
/// </summary>
internal static class StatusTrace
{
    public const string Prefix = "[launcher-status] ";

    public const string TimingPrefix = "[launcher-timing] ";

    public const string FirstFramePrefix = "[first-frame] ";

    public static void Install() =>
        AOTEventMgr.Instance.RegisterNew(AOTGameEventType.FsmResStautsChange, OnStatus);

    /// <summary>Echoes the scene's top-level objects and the launcher root's children once the game has taken over.</summary>
    public static void HandOver()
    {
        var roots = new List<string>();
        foreach (var root in World.Roots)
        {
            roots.Add(root.Name);
        }

        var inside = new List<string>();
        if (AOTGameRoot.Instance is { } launcher)
        {
            foreach (var child in launcher.GameObject.Children)
            {
                inside.Add(child.Name);
            }
        }

        EngineLog.Info($"[launcher-handover] roots: {string.Join(",", roots)}; inside AOTGameRoot: {string.Join(",", inside)}");
    }

    /// <summary>
    /// Echoes, once, that the first frame is drawn, with the milliseconds since the process started: at
    /// the end of its render phase, when it is on screen, before the frame loop waits for the next frame.
    /// </summary>
    public static void WatchFirstFrame()
    {
        var echoed = false;
        FrameLoop.Install(FrameLoop.Current.Append(FrameLoop.RenderPhase, new FrameStep(nameof(StatusTrace), () =>
        {
            if (!echoed)
            {
                echoed = true;
                var now = DateTime.Now;
                EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "{0}at {1:0.0} ms", FirstFramePrefix, SinceProcessStart(now)));
            }
        })));
    }

    private static readonly DateTime ProcessStart = System.Diagnostics.Process.GetCurrentProcess().StartTime;

    private static double SinceProcessStart() => SinceProcessStart(DateTime.Now);

    // Not inlined: the process's start time is read on first use, which must not come before the clock.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static double SinceProcessStart(DateTime now) => (now - ProcessStart).TotalMilliseconds;

    private static void OnStatus(AOTEventMsg msg)
    {
        if (msg is AOTEventMsg.AOTFsmResStatusChangeEventMsg change)
        {
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "{0}{1} {2:0.###} {3}", Prefix, (int)change.status, change.param1, change.detailStr));
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "{0}{1} frame {2} at {3:0.0} ms", TimingPrefix, (int)change.status, EngineTime.FrameCount, SinceProcessStart()));
        }
    }
}
