using Engine;

namespace Net;

/// <summary>
/// Starts the sends queued during a frame before the frame ends: once after the routines and once
/// as the frame's last step. A message sent by a component, a routine or a task continuation then
/// leaves in the frame it was sent in instead of waiting for the next frame's network step; the
/// bytes and their order are the same.
/// </summary>
internal static class SendFlush
{
    [StartupHook(StartupPhase.BeforeSceneLoad)]
    internal static void Install()
    {
        var loop = FrameLoop.Current;
        loop.Append(FrameLoop.RoutinePhase, new FrameStep(nameof(SendFlush), NetServices.StartSends));
        loop.Append(FrameLoop.RenderPhase, new FrameStep(nameof(SendFlush), NetServices.StartSends));
        FrameLoop.Install(loop);
    }
}
