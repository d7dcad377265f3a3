namespace Engine;

/// <summary>Scene changes: the objects of the old scene go, the new scene's objects are made.</summary>
public static class Scenes
{
    /// <summary>The name of the scene loaded last, or null.</summary>
    public static string? ActiveSceneName { get; private set; }

    /// <summary>
    /// Destroys every top-level object not marked to survive scene changes, then makes the scene's
    /// top-level objects.
    /// </summary>
    public static IReadOnlyList<GameObject> Load(SceneAsset scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        World.DestroySceneObjects();
        var roots = scene.InstantiateAll();
        ActiveSceneName = scene.Name;
        return roots;
    }

    /// <summary>Loads a scene document from the built-in resources.</summary>
    /// <exception cref="SceneDocumentException">The document is bad; the current scene stays.</exception>
    /// <exception cref="FileNotFoundException">There is no such resource; the current scene stays.</exception>
    public static IReadOnlyList<GameObject> LoadBuiltin(string resourcePath) => Load(BuiltinResources.LoadAsset(resourcePath));

    internal static void Reset() => ActiveSceneName = null;
}
