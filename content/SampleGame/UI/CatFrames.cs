namespace SampleGame;

/// <summary>The cats' idle frames in the art's "Cats" atlas ("Cats/cat1001_0" …), named once.</summary>
internal static class CatFrames
{
    public const int FrameCount = 4;
    public const float FramesPerSecond = 4;

    private static readonly int[] Drawn = [1001, 1002, 1003, 1004, 1005];
    private static readonly string[][] Names = Array.ConvertAll(Drawn, id => Enumerable.Range(0, FrameCount).Select(f => $"Cats/cat{id}_{f}").ToArray());

    /// <summary>The frame shown at <paramref name="seconds"/> of the engine's time.</summary>
    public static int FrameAt(double seconds) => (int)(seconds * FramesPerSecond) % FrameCount;

    /// <summary>The picture of a cat's frame; a cat with no art of its own is drawn as the first cat.</summary>
    public static string Name(int catId, int frame)
    {
        var index = Array.IndexOf(Drawn, catId);
        return Names[Math.Max(0, index)][frame];
    }
}
