namespace Engine.Input;

/// <summary>A press or release of the primary pointer button, where it happened, in window pixels (origin top-left).</summary>
/// <param name="Down">True for a press, false for a release.</param>
/// <param name="Position">Where the pointer was, in the window's pixels.</param>
internal readonly record struct ButtonEvent(bool Down, Vector2 Position);
