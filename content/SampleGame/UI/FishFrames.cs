namespace SampleGame;

/// <summary>The fish's swim frames in the art's "Fish" atlas ("Fish/fish_gold_0" …), named once; fish take the kinds in turn.</summary>
internal static class FishFrames
{
    public const int FrameCount = 4;
    public const float FramesPerSecond = 8;

    private static readonly string[][] Names = Array.ConvertAll(["gold", "blue", "red"], kind => Enumerable.Range(0, FrameCount).Select(f => $"Fish/fish_{kind}_{f}").ToArray());

    public static int FrameAt(double seconds) => (int)(seconds * FramesPerSecond) % FrameCount;

    public static string Name(int fish, int frame) => Names[fish % Names.Length][frame];
}
