namespace GameServers.Storage;

/// <summary>A player's saved state: profile, balances, cats, props and level progress.</summary>
internal sealed class PlayerRecord
{
    public string Name { get; set; } = string.Empty;

    public int HeadIconId { get; set; }

    public int HeadFrameId { get; set; }

    public int Coin { get; set; }

    public int Diamond { get; set; }

    public int Stamina { get; set; }

    /// <summary>Milliseconds since 1970 from which stamina recovery is counted.</summary>
    public long StaminaRecoverFrom { get; set; }

    public int SelectedCat { get; set; }

    public List<CatRecord> Cats { get; set; } = [];

    public List<PropRecord> Props { get; set; } = [];

    public List<int> Tutorials { get; set; } = [];

    public LevelRecord Level { get; set; } = new();
}

/// <summary>A cat owned (a Cat row id) with its upgrade level and skins (CatSkin row ids).</summary>
internal sealed class CatRecord
{
    public int Id { get; set; }

    public long GainTime { get; set; }

    public int Level { get; set; }

    public int Skin { get; set; }

    public List<int> Skins { get; set; } = [];
}

/// <summary>An amount of one prop (a Prop row id).</summary>
internal sealed class PropRecord
{
    public int Id { get; set; }

    public int Num { get; set; }
}

/// <summary>Level progress.</summary>
internal sealed class LevelRecord
{
    /// <summary>The highest level unlocked.</summary>
    public int Current { get; set; } = 1;

    public int Difficulty { get; set; } = 1;

    public int WinStreak { get; set; }

    public int LoseStreak { get; set; }

    public int Exp { get; set; }
}
