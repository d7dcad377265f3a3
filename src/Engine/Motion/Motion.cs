namespace Engine.Graphics;

/// <summary>Runs the live tweens once a frame on the engine's frame time (a step of the update phase, after the components).</summary>
internal static class Motion
{
    private static readonly List<Tween> Running = [];

    public static int Count => Running.Count;

    public static void Add(Tween tween) => Running.Add(tween);

    public static void Step()
    {
        var delta = EngineTime.DeltaTime;
        var count = Running.Count;
        var removed = false;
        for (var i = 0; i < count; i++)
        {
            var tween = Running[i];
            if (tween.IsPlaying)
            {
                tween.Advance(delta);
            }

            removed |= !tween.IsPlaying;
        }

        if (removed)
        {
            Running.RemoveAll(static t => !t.IsPlaying);
        }
    }

    public static void Clear() => Running.Clear();
}
