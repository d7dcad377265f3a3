namespace Engine;

/// <summary>
/// A parsed scene or scene-asset (prefab) document: an object tree with components and their field
/// values. Parsing checks the whole document; instantiating makes a new tree each time.
/// </summary>
public sealed class SceneAsset
{
    private readonly List<ObjectPlan> roots;

    private SceneAsset(string name, List<ObjectPlan> roots)
    {
        Name = name;
        this.roots = roots;
    }

    /// <summary>The document's name, as given to <see cref="Parse"/>.</summary>
    public string Name { get; }

    /// <summary>Names of the document's top-level objects, in order.</summary>
    public IReadOnlyList<string> RootNames => roots.ConvertAll(r => r.Name);

    /// <summary>
    /// Parses a document. Component types are looked up across every assembly loaded at this moment.
    /// </summary>
    /// <exception cref="SceneDocumentException">The document is malformed, names an unknown type or
    /// member, holds a value of the wrong kind, or a reference that names nothing.</exception>
    public static SceneAsset Parse(string json, string documentName) =>
        new(documentName, SceneDocumentReader.Read(json, documentName));

    /// <summary>Makes the document's first top-level object (with its subtree) under <paramref name="parent"/>, or at the top of the scene.</summary>
    /// <exception cref="InvalidOperationException">The document has no objects.</exception>
    public GameObject Instantiate(GameObject? parent = null)
    {
        if (roots.Count == 0)
        {
            throw new InvalidOperationException($"Scene document \"{Name}\" has no objects to instantiate.");
        }

        return Build(roots.GetRange(0, 1), parent)[0];
    }

    /// <summary>Makes every top-level object of the document, in order.</summary>
    public IReadOnlyList<GameObject> InstantiateAll(GameObject? parent = null) => Build(roots, parent);

    private List<GameObject> Build(List<ObjectPlan> plans, GameObject? parent)
    {
        var context = new InstantiationContext();
        var made = new List<GameObject>(plans.Count);
        var components = new List<(ComponentPlan Plan, Component Component)>();
        var item = "document";
        try
        {
            foreach (var plan in plans)
            {
                made.Add(Create(plan, parent, context, components, ref item));
            }

            foreach (var (plan, component) in components)
            {
                foreach (var member in plan.Members)
                {
                    item = member.Item;
                    member.Apply(component, context);
                }
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            foreach (var root in made)
            {
                root.Destroy();
            }

            var cause = e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e;
            throw new SceneDocumentException(Name, item, $"instantiation failed: {cause.Message}", cause);
        }

        // Creation hooks run once every object exists and every field is set, so they can use their references.
        foreach (var (_, component) in components)
        {
            if (component.IsAlive)
            {
                ComponentHooks.Awake(component);
            }
        }

        return made;
    }

    private static GameObject Create(
        ObjectPlan plan,
        GameObject? parent,
        InstantiationContext context,
        List<(ComponentPlan, Component)> components,
        ref string item)
    {
        var made = new GameObject(plan.Name, parent)
        {
            LocalPosition = plan.Position,
            LocalScale = plan.Scale,
        };
        made.SetActive(plan.Active);
        context.Objects[plan] = made;
        foreach (var componentPlan in plan.Components)
        {
            item = $"object \"{plan.Path}\", component {componentPlan.Type.Name}";
            var component = (Component)Activator.CreateInstance(componentPlan.Type, nonPublic: true)!;
            made.AddComponentWithoutAwake(component);
            context.Components[componentPlan] = component;
            components.Add((componentPlan, component));
        }

        foreach (var child in plan.Children)
        {
            Create(child, made, context, components, ref item);
        }

        return made;
    }
}
