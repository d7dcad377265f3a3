namespace Engine.Input;

/// <summary>
/// The primary pointer button's presses and releases as the system saw them, one by one with their
/// positions, beside the window's once-a-frame state (X11's raw input events on Linux, the window's
/// button messages on Windows). The backend
/// drains it at the start of every frame; <see cref="ButtonLatch"/> finds the taps the state missed.
/// Used from the main thread only.
/// </summary>
internal interface IButtonEventSource : IDisposable
{
    /// <summary>Appends the presses and releases that arrived since the last call, in order, without waiting.</summary>
    void Read(List<ButtonEvent> events);
}
