namespace Engine;

/// <summary>One step of a frame-loop phase: an owner name (for diagnostics and lookup) and the work it does.</summary>
public sealed record FrameStep(string Owner, Action Run);
