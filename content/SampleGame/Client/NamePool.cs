namespace SampleGame;

/// <summary>The display names a player can switch between (the game has no text entry).</summary>
internal static class NamePool
{
    public static readonly string[] Names = ["猫岛岛主", "小鱼干爱好者", "喵星来客", "捕鱼达人", "橘子的主人", "摸鱼专家"];

    /// <summary>The pool's name after <paramref name="current"/> (the first when it is not in the pool).</summary>
    public static string Next(string? current)
    {
        var index = Array.IndexOf(Names, current);
        return Names[(index + 1) % Names.Length];
    }
}
