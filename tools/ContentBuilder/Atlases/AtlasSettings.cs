using System.Text.Json;
using System.Text.Json.Serialization;

namespace ContentBuilder.Atlases;

/// <summary>
/// The optional settings file beside an atlas folder ("Atlases/ui.json" for "Atlases/ui/"): padding,
/// the largest page, and per sprite its pivot and nine-slice borders, and the animations.
/// </summary>
internal sealed record AtlasSettings
{
    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Pixels around each sprite, filled with its edge pixels so that filtering never samples a neighbour.</summary>
    public int Padding { get; init; } = 2;

    /// <summary>The largest page side, a power of two.</summary>
    public int MaxPageSize { get; init; } = 2048;

    /// <summary>The pivot of sprites that name none, fractions with (0, 0) bottom-left.</summary>
    public float[]? Pivot { get; init; }

    public Dictionary<string, SpriteSettings> Sprites { get; init; } = [];

    public Dictionary<string, AnimationSettings> Animations { get; init; } = [];

    public static AtlasSettings Read(string path)
    {
        if (!File.Exists(path))
        {
            return new AtlasSettings();
        }

        AtlasSettings? settings;
        try
        {
            settings = JsonSerializer.Deserialize<AtlasSettings>(File.ReadAllBytes(path), Json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Atlas settings {path} are not valid: {e.Message}", e);
        }

        settings ??= new AtlasSettings();
        if (settings.Padding is < 0 or > 64)
        {
            throw new InvalidDataException($"Atlas settings {path}: padding {settings.Padding} is not 0 to 64.");
        }

        if (settings.MaxPageSize is < 64 or > 4096 || (settings.MaxPageSize & (settings.MaxPageSize - 1)) != 0)
        {
            throw new InvalidDataException($"Atlas settings {path}: maxPageSize {settings.MaxPageSize} is not a power of two from 64 to 4096.");
        }

        return settings;
    }
}

/// <summary>One sprite's settings.</summary>
internal sealed record SpriteSettings
{
    /// <summary>Fractions of the sprite, (0, 0) bottom-left; default the centre.</summary>
    public float[]? Pivot { get; init; }

    /// <summary>Nine-slice borders: left, top, right, bottom, in pixels.</summary>
    public int[]? Border { get; init; }
}

/// <summary>One animation's settings.</summary>
internal sealed record AnimationSettings
{
    public float Fps { get; init; } = 12;

    public bool Loop { get; init; } = true;

    /// <summary>Sprite names in order; none takes the sprites named "{animation}_{number}" (or "{animation}/{number}") in number order.</summary>
    public string[]? Frames { get; init; }
}
