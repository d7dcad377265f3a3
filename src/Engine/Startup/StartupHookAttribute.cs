namespace Engine;

/// <summary>
/// Marks a static parameterless method that the engine runs once per process, on the main thread
/// (hooks of <see cref="StartupPhase.Background"/> may run on the start-up thread), at the given
/// start-up phase. Within a phase, hooks run in assembly load order, then by type and method name.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class StartupHookAttribute(StartupPhase phase) : Attribute
{
    public StartupPhase Phase { get; } = phase;
}
