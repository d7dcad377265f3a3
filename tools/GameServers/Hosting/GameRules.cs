namespace GameServers;

/// <summary>The numbers of the small game loop the gate serves.</summary>
public sealed record GameRules
{
    /// <summary>Stamina a full bar holds; new players start full.</summary>
    public int MaxStamina { get; init; } = 30;

    /// <summary>Time for one point of stamina to come back while below the maximum.</summary>
    public TimeSpan StaminaRecoverInterval { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>Stamina a level start costs.</summary>
    public int LevelStaminaCost { get; init; } = 5;

    /// <summary>Coins for a won level.</summary>
    public int WinCoins { get; init; } = 100;

    /// <summary>Coins for a lost level.</summary>
    public int LoseCoins { get; init; } = 10;

    /// <summary>Prop id (a Prop row id) under which coin rewards are listed in <c>G2C_FinishLevel.rewardPropIDs</c>.</summary>
    public int CoinPropId { get; init; } = 1;

    /// <summary>Longest display name accepted by a change of name, in characters.</summary>
    public int MaxNameLength { get; init; } = 12;

    /// <summary>Highest level a run may report as reached.</summary>
    public int MaxLevel { get; init; } = 999;

    /// <summary>The largest <see cref="MaxListLength"/> accepted: a player with every list this long still fits one packet.</summary>
    public const int LargestListLength = 1000;

    /// <summary>Longest list a player may hold (tutorials done, cats, props) or a request may carry; more is refused.</summary>
    public int MaxListLength { get; init; } = 200;
}
