namespace Assets;

/// <summary>An asset that could not be loaded by location; the message names the location and why.</summary>
public sealed class AssetLoadException(string location, string reason)
    : Exception($"Asset \"{location}\" could not be loaded: {reason}")
{
    public string Location { get; } = location;
}
