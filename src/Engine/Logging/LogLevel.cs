namespace Engine;

/// <summary>Severity of a line in the engine's log.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}
