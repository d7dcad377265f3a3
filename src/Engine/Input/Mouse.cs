namespace Engine.Input;

/// <summary>The mouse wheel as of this frame's input (the pointer's position and button are in <see cref="UI.UIInput"/>).</summary>
public static class Mouse
{
    /// <summary>Most wheel notches taken in one frame, in each direction; a larger report is cut to it.</summary>
    internal const float MaxWheelPerFrame = 20;

    /// <summary>
    /// How far the wheel turned this frame, in notches: <c>Y</c> positive away from the user (scrolls
    /// up), <c>X</c> positive to the right (tilt wheels and touchpads).
    /// </summary>
    public static Vector2 WheelDelta { get; private set; }

    internal static void Feed(Vector2 delta) =>
        WheelDelta = new Vector2(Math.Clamp(delta.X, -MaxWheelPerFrame, MaxWheelPerFrame), Math.Clamp(delta.Y, -MaxWheelPerFrame, MaxWheelPerFrame));

    internal static void Reset() => WheelDelta = default;
}
