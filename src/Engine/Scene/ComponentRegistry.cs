/*
 * Keeps one list of components still to be started and one of those visited each frame, and moves
 * components from the first to the second. GameObject calls Add and Remove through
 * World.Components; RunStep starts what is ready, runs the updates, then sweeps out the dead.
 * Remove only counts, so the lists keep their positions while hooks run.
 */
namespace Engine;

/// <summary>
/// Live components in execution order. New components wait in a start list until the next
/// components step, where they get their first-frame hook before their first per-frame hook;
/// components added during a step start in the next frame.
/// </summary>
internal sealed class ComponentRegistry
{
    /// <summary>
    /// List.Sort is not stable, so Sequence settles equal orders: orders 0, -5, 0 with sequences 2,
    /// 7, 4 run as 7, 2, 4.
    /// </summary>
    private static readonly Comparison<Component> ByOrder = static (a, b) =>
        a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence);

    private readonly List<Component> pendingStart = [];
    private readonly List<Component> starting = [];
    private readonly List<Component> updating = [];
    private long sequence;
    private int dead;

    public int Count => updating.Count + pendingStart.Count;

    public void Add(Component component)
    {
        var info = ComponentTypeInfo.Of(component.GetType());
        component.Order = info.Order;
        component.Sequence = sequence++;
        pendingStart.Add(component);
    }

    /// <summary>
    /// The caller must have cleared IsAlive first, since the sweep goes by that flag.
    /// </summary>
    public void Remove(Component component) => dead++;

    public void RunStep()
    {
        StartPending();
        var list = updating;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsAlive && c.Enabled && c.GameObject.ActiveInHierarchy)
            {
                ComponentHooks.Update(c);
            }
        }

        if (dead > 0)
        {
            updating.RemoveAll(static c => !c.IsAlive);
            pendingStart.RemoveAll(static c => !c.IsAlive);
            dead = 0;
        }
    }

    public void Clear()
    {
        pendingStart.Clear();
        updating.Clear();
        dead = 0;
    }

    private void StartPending()
    {
        if (pendingStart.Count == 0)
        {
            return;
        }

        starting.Clear();
        for (var i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            if (c.IsAlive && c.Enabled && c.GameObject.ActiveInHierarchy)
            {
                starting.Add(c);
            }
        }

        if (starting.Count == 0)
        {
            return;
        }

        // Drops the dead and those just copied to starting; disabled or inactive ones stay and are
        // tried again next step.
        pendingStart.RemoveAll(static c => !c.IsAlive || c.Started || (c.Enabled && c.GameObject.ActiveInHierarchy));
        starting.Sort(ByOrder);
        var inserted = false;
        foreach (var c in starting)
        {
            c.Started = true;
            if (ComponentTypeInfo.Of(c.GetType()).HasUpdate)
            {
                updating.Add(c);
                inserted = true;
            }
        }

        if (inserted)
        {
            updating.Sort(ByOrder);
        }

        // A second pass, because a Start hook may add components, which go to pendingStart, or
        // destroy a later one, which the check then skips.
        foreach (var c in starting)
        {
            if (c.IsAlive)
            {
                ComponentHooks.Start(c);
            }
        }
    }
}
