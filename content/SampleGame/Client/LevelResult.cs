namespace SampleGame;

/// <summary>What a finished level brought: the outcome, the rewards and the balances before and after.</summary>
internal sealed record LevelResult(
    int LevelId,
    bool IsWin,
    int Caught,
    IReadOnlyList<(int PropId, int Amount)> Rewards,
    int CoinsBefore,
    int CoinsAfter,
    int StaminaAfter);
