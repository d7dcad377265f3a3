namespace Engine;

/// <summary>Loads the start scene document from the built-in resources.</summary>
internal static class StartScene
{
    public static void Load(string resourcePath) =>
        throw new NotImplementedException($"Scene documents are not supported yet; cannot load \"{resourcePath}\".");
}
