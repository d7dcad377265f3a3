using System.Collections;

namespace Engine;

/// <summary>
/// Base of every component. Hooks: <see cref="Awake"/> when the component is added (or its object is
/// made from a document, after all fields are set), <see cref="Start"/> before its first
/// <see cref="Update"/>, <see cref="Update"/> every frame while its object is active, and
/// <see cref="OnDestroy"/> once when it or its object is destroyed.
/// </summary>
public abstract class Component
{
    private GameObject? gameObject;

    /// <summary>The object this component belongs to.</summary>
    public GameObject GameObject =>
        gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    /// <summary>False once the component or its object is destroyed.</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>A disabled component gets no per-frame hooks.</summary>
    public bool Enabled { get; set; } = true;

    internal bool Started { get; set; }

    /// <summary>Set once the creation hook has run; only such components get the destruction hook.</summary>
    internal bool Awoken { get; set; }

    internal long Sequence { get; set; }

    internal int Order { get; set; }

    /// <summary>Starts a routine owned by this component; it runs to its first wait inside this call.</summary>
    public Routine StartRoutine(IEnumerator routine) => Routines.Start(this, routine);

    /// <summary>Stops every routine owned by this component.</summary>
    public void StopAllRoutines() => Routines.StopAll(this);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    internal void Attach(GameObject owner) => gameObject = owner;

    internal void MarkDestroyed() => IsAlive = false;
}
