using Assets;
using Engine;
using Engine.Audio;

namespace SampleGame;

/// <summary>
/// The game's sounds from the downloaded content ("Assets/Audio/…", made by content/SoundGen),
/// each loaded on its first use. Without a package (or with a sound that cannot be read) the game
/// stays silent and says so once in the log.
/// </summary>
internal static class GameSounds
{
    public const string Tap = "Assets/Audio/tap";
    public const string Cast = "Assets/Audio/cast";
    public const string Catch = "Assets/Audio/catch";
    public const string Reward = "Assets/Audio/reward";
    public const string MusicLocation = "Assets/Audio/music";

    private static readonly Dictionary<string, SoundEffect?> Effects = [];
    private static Music? music;
    private static bool musicTried;

    /// <summary>Plays one of the effects above.</summary>
    public static void Play(string location)
    {
        if (!Effects.TryGetValue(location, out var effect))
        {
            effect = Load(location, p => p.LoadSoundEffectSync(location));
            Effects[location] = effect;
        }

        effect?.Play();
    }

    /// <summary>Starts the music loop, once.</summary>
    public static void StartMusic()
    {
        if (musicTried)
        {
            return;
        }

        musicTried = true;
        music = Load(MusicLocation, p => p.LoadMusicSync(MusicLocation));
        if (music is not null)
        {
            music.IsLooping = true;
            music.Play();
        }
    }

    private static T? Load<T>(string location, Func<AssetPackage, T> load)
        where T : class
    {
        if (AssetSystem.DefaultPackage is not { } package)
        {
            return null;
        }

        try
        {
            return load(package);
        }
        catch (Exception e) when (e is AssetLoadException or InvalidDataException)
        {
            EngineLog.Warning($"SampleGame: sound {location} cannot be played: {e.Message}");
            return null;
        }
    }
}
