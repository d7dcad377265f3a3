namespace Engine;

/// <summary>A named phase of the frame loop: an ordered list of steps.</summary>
public sealed class FramePhase
{
    public FramePhase(string name, IEnumerable<FrameStep>? steps = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Steps = steps is null ? [] : [.. steps];
    }

    public string Name { get; }

    /// <summary>The steps in running order; edit this list on a copy of the loop, then install the copy.</summary>
    public List<FrameStep> Steps { get; }

    internal FramePhase Copy() => new(Name, Steps);
}
