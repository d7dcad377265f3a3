namespace Engine.Graphics;

/// <summary>
/// Atlases by name, as the content builder packs them: the atlas "ui" is the table
/// "Assets/Atlases/ui.json" with its pages. Sprites are named "atlas/sprite" ("ui/button").
/// Main thread only.
/// </summary>
public static class Atlases
{
    /// <summary>The content folder of atlas tables and pages.</summary>
    public const string Folder = "Assets/Atlases/";

    /// <summary>Atlases loaded now.</summary>
    public static int LiveCount => AtlasStore.Count;

    /// <summary>Loads an atlas by name; one that cannot be read fails, and its sprites draw the placeholder.</summary>
    /// <exception cref="ArgumentException">The name is empty or holds '/'.</exception>
    public static AtlasHandle Load(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name.Contains('/'))
        {
            throw new ArgumentException($"Atlas name \"{name}\" must not contain '/'; a sprite is named \"atlas/sprite\".", nameof(name));
        }

        return new AtlasHandle(AtlasStore.Acquire(name));
    }

    /// <summary>Splits a sprite name "atlas/sprite" into its atlas and the sprite's name in it.</summary>
    /// <exception cref="ArgumentException">The name has no atlas part.</exception>
    public static (string Atlas, string Sprite) Split(string spriteName)
    {
        ArgumentNullException.ThrowIfNull(spriteName);
        var slash = spriteName.IndexOf('/');
        if (slash <= 0 || slash == spriteName.Length - 1)
        {
            throw new ArgumentException($"Sprite name \"{spriteName}\" must be \"atlas/sprite\".", nameof(spriteName));
        }

        return (spriteName[..slash], spriteName[(slash + 1)..]);
    }

    internal static string TableName(string atlas) => Folder + atlas + ".json";
}
