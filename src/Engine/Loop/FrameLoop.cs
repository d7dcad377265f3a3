namespace Engine;

/// <summary>
/// The frame loop: named phases run in order every frame. Code reads <see cref="Current"/> (a copy),
/// edits it and installs it with <see cref="Install"/>; the change takes effect from the next frame.
/// </summary>
public sealed class FrameLoop
{
    /// <summary>Advances the engine clock.</summary>
    public const string TimePhase = "Time";

    /// <summary>Reads pointer and window input.</summary>
    public const string InputPhase = "Input";

    /// <summary>The ordinary update phase: components' per-frame hooks, then steps appended by libraries.</summary>
    public const string UpdatePhase = "Update";

    /// <summary>Resumes routines, once per frame, after the update phase.</summary>
    public const string RoutinePhase = "Routines";

    /// <summary>Draws the frame.</summary>
    public const string RenderPhase = "Render";

    private static FrameLoop installed = new([]);
    private static FramePhase[] running = [];

    public FrameLoop(IEnumerable<FramePhase> phases) => Phases = [.. phases];

    public List<FramePhase> Phases { get; }

    /// <summary>A copy of the installed loop, safe to edit.</summary>
    public static FrameLoop Current => installed.Copy();

    /// <summary>Installs a loop; the running frame finishes with the old one.</summary>
    public static void Install(FrameLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        installed = loop.Copy();
        running = [.. installed.Phases];
    }

    /// <summary>The phase of the given name; throws when the loop has none, naming it.</summary>
    public FramePhase Phase(string name) =>
        Phases.Find(p => p.Name == name)
        ?? throw new KeyNotFoundException($"The frame loop has no phase named \"{name}\".");

    /// <summary>Appends a step at the end of a phase.</summary>
    public FrameLoop Append(string phase, FrameStep step)
    {
        ArgumentNullException.ThrowIfNull(step);
        Phase(phase).Steps.Add(step);
        return this;
    }

    internal static void RunFrame()
    {
        var phases = running;
        for (var p = 0; p < phases.Length; p++)
        {
            var steps = phases[p].Steps;
            for (var s = 0; s < steps.Count; s++)
            {
                try
                {
                    steps[s].Run();
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // A failing step fails alone; the frame and the next steps go on.
                    EngineLog.Error($"Frame step {steps[s].Owner} in phase {phases[p].Name} failed: {e}");
                }
            }
        }
    }

    private FrameLoop Copy() => new(Phases.Select(p => p.Copy()));
}
