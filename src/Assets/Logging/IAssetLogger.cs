namespace Assets;

/// <summary>Receives the package manager's log lines; without one they go to the engine's log.</summary>
public interface IAssetLogger
{
    void Log(string message);

    void Warning(string message);

    void Error(string message);
}
