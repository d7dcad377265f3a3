namespace Engine;

/// <summary>
/// A named object of the scene tree with an active flag, a position and scale relative to its
/// parent, children and components.
/// </summary>
public sealed class GameObject
{
    private readonly List<GameObject> children = [];
    private readonly List<Component> components = [];
    private bool activeSelf = true;

    public GameObject(string name = "GameObject", GameObject? parent = null)
    {
        Name = name;
        if (parent is not null)
        {
            SetParent(parent);
        }
        else
        {
            World.AddRoot(this);
        }
    }

    public string Name { get; set; }

    public GameObject? Parent { get; private set; }

    public IReadOnlyList<GameObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    public Vector2 LocalPosition { get; set; }

    public Vector2 LocalScale { get; set; } = Vector2.One;

    /// <summary>False once destroyed.</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>Objects marked so survive a scene change.</summary>
    public bool SurvivesSceneChange { get; private set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o is not null; o = o.Parent)
            {
                if (!o.activeSelf)
                {
                    return false;
                }
            }

            return IsAlive;
        }
    }

    /// <summary>The position in canvas units, composed through the parents' positions and scales.</summary>
    public Vector2 WorldPosition => Parent is null ? LocalPosition : Parent.WorldPosition + (LocalPosition * Parent.WorldScale);

    public Vector2 WorldScale => Parent is null ? LocalScale : Parent.WorldScale * LocalScale;

    public void SetActive(bool active) => activeSelf = active;

    /// <summary>Marks the root of this object's tree to survive scene changes.</summary>
    public void MarkSurvivesSceneChange()
    {
        var root = this;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }

        root.SurvivesSceneChange = true;
    }

    /// <summary>Moves this object under <paramref name="parent"/> (or to the scene root when null).</summary>
    public void SetParent(GameObject? parent)
    {
        EnsureAlive();
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"Cannot put \"{Name}\" under its own descendant \"{parent!.Name}\".");
            }
        }

        if (Parent is not null)
        {
            Parent.children.Remove(this);
        }
        else
        {
            World.RemoveRoot(this);
        }

        Parent = parent;
        if (parent is not null)
        {
            parent.EnsureAlive();
            parent.children.Add(this);
        }
        else
        {
            World.AddRoot(this);
        }
    }

    /// <summary>Adds a component and runs its creation hook.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component of a type found at run time and runs its creation hook.</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        }

        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>The first component assignable to <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T match && c.IsAlive)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>The first component of <typeparamref name="T"/> on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        if (GetComponent<T>() is { } own)
        {
            return own;
        }

        foreach (var child in children)
        {
            if (child.GetComponentInChildren<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Finds a descendant by a '/'-separated path of names relative to this object.</summary>
    public GameObject? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            GameObject? next = null;
            foreach (var child in current.children)
            {
                if (child.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>Destroys this object, its children and their components, calling each destruction hook once.</summary>
    public void Destroy()
    {
        if (!IsAlive)
        {
            return;
        }

        IsAlive = false;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            children[i].Destroy();
        }

        while (components.Count > 0)
        {
            DestroyComponent(components[^1]);
        }

        if (Parent is not null)
        {
            if (Parent.IsAlive)
            {
                Parent.children.Remove(this);
            }
        }
        else
        {
            World.RemoveRoot(this);
        }
    }

    /// <summary>Destroys one component of this object.</summary>
    public void DestroyComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (!component.IsAlive)
        {
            return;
        }

        if (!components.Contains(component))
        {
            throw new ArgumentException($"{component.GetType().Name} does not belong to \"{Name}\".", nameof(component));
        }

        component.MarkDestroyed();
        components.Remove(component);
        Routines.StopAll(component);
        World.Components.Remove(component);
        if (!component.Awoken)
        {
            return;
        }

        try
        {
            component.OnDestroy();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineLog.Error($"{component.GetType().Name}.OnDestroy on \"{Name}\" failed: {e}");
        }
    }

    public override string ToString() => Name;

    internal Component AddComponentWithoutAwake(Component component)
    {
        EnsureAlive();
        component.Attach(this);
        components.Add(component);
        World.Components.Add(component);
        return component;
    }

    private Component AddComponent(Component component)
    {
        AddComponentWithoutAwake(component);
        ComponentHooks.Awake(component);
        return component;
    }

    private void EnsureAlive()
    {
        if (!IsAlive)
        {
            throw new InvalidOperationException($"Object \"{Name}\" is destroyed.");
        }
    }
}
