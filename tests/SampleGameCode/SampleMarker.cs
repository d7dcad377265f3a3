using Engine;

namespace SampleGameCode;

/// <summary>A component of the downloaded code: counts how often it started.</summary>
public sealed class SampleMarker : Component
{
    public static int Started { get; private set; }

    public string Label = "";

    protected override void Start() => Started++;
}
