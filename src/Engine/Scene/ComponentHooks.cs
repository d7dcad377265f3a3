namespace Engine;

/// <summary>Runs component hooks so that a failing hook fails alone, with its owner named in the log.</summary>
internal static class ComponentHooks
{
    public static void Awake(Component component)
    {
        component.Awoken = true;
        Invoke(component, static c => c.Awake(), "Awake");
    }

    public static void Start(Component component) => Invoke(component, static c => c.Start(), "Start");

    public static void Update(Component component) => Invoke(component, static c => c.Update(), "Update");

    private static void Invoke(Component component, Action<Component> hook, string name)
    {
        try
        {
            hook(component);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineLog.Error($"{component.GetType().Name}.{name} on \"{component.GameObject.Name}\" failed: {e}");
        }
    }
}
