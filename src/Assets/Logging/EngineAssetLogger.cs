/*
 * Forwards each message to the engine's log at the matching level, prefixed with "[Assets] " to
 * mark its source.
 */
using Engine;

namespace Assets;

internal sealed class EngineAssetLogger : IAssetLogger
{
    public void Log(string message) => EngineLog.Info("[Assets] " + message);

    public void Warning(string message) => EngineLog.Warning("[Assets] " + message);

    public void Error(string message) => EngineLog.Error("[Assets] " + message);
}
