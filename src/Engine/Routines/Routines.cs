using System.Collections;

namespace Engine;

/// <summary>The engine's routine scheduler: every live routine is resumed once per frame in the routine phase.</summary>
internal static class Routines
{
    private static readonly List<Routine> Live = [];

    public static int Count => Live.Count;

    public static Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!owner.IsAlive)
        {
            throw new InvalidOperationException($"Cannot start a routine on destroyed {owner.GetType().Name}.");
        }

        var routine = new Routine(owner, body);
        if (routine.Step())
        {
            Live.Add(routine);
        }

        return routine;
    }

    public static void StopAll(Component owner)
    {
        foreach (var r in Live)
        {
            if (r.Owner == owner)
            {
                r.Stop();
            }
        }
    }

    /// <summary>Resumes the routines that were live when the pass began; routines started during it wait for the next pass.</summary>
    public static void ResumeAll()
    {
        var count = Live.Count;
        var finished = false;
        for (var i = 0; i < count; i++)
        {
            var routine = Live[i];
            if (!routine.Owner.IsAlive || !routine.Step())
            {
                routine.Stop();
                finished = true;
            }
        }

        if (finished)
        {
            Live.RemoveAll(static r => r.IsDone);
        }
    }

    public static void Clear() => Live.Clear();
}
