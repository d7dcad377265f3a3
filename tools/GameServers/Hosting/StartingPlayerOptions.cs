namespace GameServers;

/// <summary>What a newly registered player starts with. Cat, skin and prop values are row ids of the configuration tables.</summary>
public sealed record StartingPlayerOptions
{
    /// <summary>The display name is this prefix followed by the account id.</summary>
    public string NamePrefix { get; init; } = "玩家";

    /// <summary>Head icon (a HeadIcon row id).</summary>
    public int HeadIconId { get; init; } = 1;

    /// <summary>Head frame (a HeadFrame row id).</summary>
    public int HeadFrameId { get; init; } = 1;

    /// <summary>Starting coins.</summary>
    public int Coin { get; init; } = 500;

    /// <summary>Starting diamonds.</summary>
    public int Diamond { get; init; } = 50;

    /// <summary>Cats owned from the start (Cat row ids); the first is selected.</summary>
    public IReadOnlyList<int> Cats { get; init; } = [1001, 1002, 1003];

    /// <summary>Props held from the start: prop id (a Prop row id) to amount.</summary>
    public IReadOnlyDictionary<int, int> Props { get; init; } = new Dictionary<int, int> { [2001] = 3, [2002] = 2 };

    /// <summary>The skin a cat wears from the start: its cat id times 100 plus 1 (for cat 1001, skin 100101).</summary>
    public static int DefaultSkin(int catId) => (catId * 100) + 1;
}
