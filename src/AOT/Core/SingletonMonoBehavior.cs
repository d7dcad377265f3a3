using Engine;

/// <summary>
/// Base of scene components of which one instance exists. The first instance created registers
/// itself; a later one is refused with an error on the console while the first is alive.
/// </summary>
/// <typeparam name="T">The component class.</typeparam>
public abstract class SingletonMonoBehavior<T> : Component
    where T : SingletonMonoBehavior<T>
{
    private static T? _instance;

    /// <summary>The registered live component, or null; never creates one.</summary>
    public static T? Instance => _instance is { IsAlive: true } live ? live : null;

    /// <summary>True when this component is the registered instance.</summary>
    protected bool IsRegistered => ReferenceEquals(_instance, this);

    /// <summary>Registers this component; a subclass that overrides it calls it first.</summary>
    protected override void Awake()
    {
        if (_instance is { IsAlive: true })
        {
            EngineLog.Error("Instance is already exist");
            return;
        }

        _instance = (T)this;
    }
}
