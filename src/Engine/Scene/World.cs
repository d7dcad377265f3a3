namespace Engine;

/// <summary>The scene's root objects and the registry of live components.</summary>
public static class World
{
    private static readonly List<GameObject> RootList = [];

    public static IReadOnlyList<GameObject> Roots => RootList;

    internal static ComponentRegistry Components { get; } = new();

    /// <summary>The first live component of <typeparamref name="T"/> in the scene, depth first.</summary>
    public static T? FindComponent<T>() where T : class
    {
        foreach (var root in RootList)
        {
            if (root.GetComponentInChildren<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>A root object by name, or null.</summary>
    public static GameObject? FindRoot(string name) => RootList.Find(r => r.Name == name && r.IsAlive);

    /// <summary>Destroys every root object that is not marked to survive scene changes.</summary>
    public static void DestroySceneObjects()
    {
        for (var i = RootList.Count - 1; i >= 0; i--)
        {
            if (i < RootList.Count && !RootList[i].SurvivesSceneChange)
            {
                RootList[i].Destroy();
            }
        }
    }

    /// <summary>Destroys everything, survivors included (the engine's shutdown).</summary>
    internal static void DestroyAll()
    {
        for (var i = RootList.Count - 1; i >= 0; i--)
        {
            if (i < RootList.Count)
            {
                RootList[i].Destroy();
            }
        }

        Components.Clear();
    }

    internal static void AddRoot(GameObject o) => RootList.Add(o);

    internal static void RemoveRoot(GameObject o) => RootList.Remove(o);
}
