namespace Engine;

/// <summary>Loads the start scene document from the built-in resources.</summary>
internal static class StartScene
{
    /// <summary>A bad or missing start scene is logged and leaves an empty scene; the app keeps running.</summary>
    public static void Load(string resourcePath)
    {
        try
        {
            Scenes.LoadBuiltin(resourcePath);
        }
        catch (Exception e) when (e is SceneDocumentException or FileNotFoundException)
        {
            EngineLog.Error($"The start scene \"{resourcePath}\" could not be loaded: {e.Message}");
        }
    }
}
