namespace Engine.Input;

/// <summary>
/// The keyboard as of this frame's input: which keys are held, which went down or up this frame, and
/// each press and release as an event, in the order the window reported them. Main thread only.
/// </summary>
public static class Keyboard
{
    /// <summary>One past the highest key number.</summary>
    internal const int KeyCount = 512;

    /// <summary>Most presses, repeats and releases taken in one frame; a flood beyond that is dropped.</summary>
    internal const int MaxEventsPerFrame = 64;

    private static readonly bool[] Down = new bool[KeyCount];
    private static readonly bool[] PressedNow = new bool[KeyCount];
    private static readonly bool[] ReleasedNow = new bool[KeyCount];
    private static readonly List<Keys> Held = new(16);
    private static int eventsThisFrame;

    /// <summary>
    /// Raised for each key that goes down and each auto-repeat, in order; a handler that throws is logged
    /// and the others still run. A focused text field has had the key first: game controls check
    /// <see cref="UI.UITextField.Focused"/> so that typing in a field does not also steer the game.
    /// </summary>
    public static event Action<KeyEvent>? KeyPressed;

    /// <summary>Raised for each key that goes up, in order.</summary>
    public static event Action<Keys>? KeyReleased;

    /// <summary>Either Shift key is held.</summary>
    public static bool Shift => IsKeyDown(Keys.LeftShift) || IsKeyDown(Keys.RightShift);

    /// <summary>Either Control key is held.</summary>
    public static bool Control => IsKeyDown(Keys.LeftControl) || IsKeyDown(Keys.RightControl);

    /// <summary>Either Alt key is held.</summary>
    public static bool Alt => IsKeyDown(Keys.LeftAlt) || IsKeyDown(Keys.RightAlt);

    /// <summary>The key is held now.</summary>
    public static bool IsKeyDown(Keys key) => InRange(key) && Down[(int)key];

    /// <summary>The key is not held now.</summary>
    public static bool IsKeyUp(Keys key) => !IsKeyDown(key);

    /// <summary>The key went down this frame.</summary>
    public static bool IsKeyPressed(Keys key) => InRange(key) && PressedNow[(int)key];

    /// <summary>The key went up this frame.</summary>
    public static bool IsKeyReleased(Keys key) => InRange(key) && ReleasedNow[(int)key];

    /// <summary>The keys held now, in the order they went down.</summary>
    internal static List<Keys> HeldKeys => Held;

    /// <summary>Starts a frame's input: forgets which keys went down or up in the last one.</summary>
    internal static void BeginFrame()
    {
        Array.Clear(PressedNow);
        Array.Clear(ReleasedNow);
        eventsThisFrame = 0;
    }

    /// <summary>A key went down, or repeats while held.</summary>
    internal static void Press(Keys key, bool repeat)
    {
        if (!InRange(key) || key == Keys.None || !Take())
        {
            return;
        }

        // A press of a key that is down already was released in between, within the frame: the
        // window reports presses one by one but releases only as the key's state.
        if (!Down[(int)key])
        {
            Down[(int)key] = true;
            Held.Add(key);
            repeat = false;
        }

        PressedNow[(int)key] |= !repeat;
        var e = new KeyEvent(key, repeat);
        UI.UIFocus.OnKey(e);
        Handlers.Raise(KeyPressed, e, "A key press handler");
    }

    internal static void Release(Keys key)
    {
        if (!InRange(key) || !Down[(int)key] || !Take())
        {
            return;
        }

        Down[(int)key] = false;
        ReleasedNow[(int)key] = true;
        Held.Remove(key);
        Handlers.Raise(KeyReleased, key, "A key release handler");
    }

    internal static void Reset()
    {
        Array.Clear(Down);
        Held.Clear();
        BeginFrame();
    }

    private static bool Take() => eventsThisFrame++ < MaxEventsPerFrame;

    private static bool InRange(Keys key) => (uint)key < KeyCount;
}
