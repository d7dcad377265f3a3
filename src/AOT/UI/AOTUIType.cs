/// <summary>Kinds of launcher panels.</summary>
public enum AOTUIType
{
    /// <summary>No kind.</summary>
    None = 0,

    /// <summary>A full-screen panel on the panel stack.</summary>
    FullScreenStacked = 1,
}
