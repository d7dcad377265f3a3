using Assets;
using Engine;
using Engine.Audio;

namespace SampleGame;

/// <summary>
/// The game's sounds from the downloaded content ("Assets/Audio/…", made by content/SoundGen). The
/// effects are loaded ahead, their files read in the background, when the lobby or a level opens, so
/// the frame of the first catch does not wait for a file; the music's file is read in the background
/// too and the loop starts once it is in. Without a package (or with a sound that
/// cannot be read) the game stays silent and says so once in the log.
/// </summary>
internal static class GameSounds
{
    public const string Tap = "Assets/Audio/tap";
    public const string Cast = "Assets/Audio/cast";
    public const string Catch = "Assets/Audio/catch";
    public const string Reward = "Assets/Audio/reward";
    public const string MusicLocation = "Assets/Audio/music";

    private static readonly string[] EffectLocations = [Tap, Cast, Catch, Reward];
    private static readonly Dictionary<string, SoundEffect?> Effects = [];
    private static readonly HashSet<string> Loading = [];
    private static readonly Action<AssetOperation> OnLoaded = static operation => Loaded((SoundEffectHandle)operation);
    private static Music? music;
    private static bool musicTried;

    /// <summary>Starts loading the effects that are neither loaded nor loading (the lobby and the level call it as they open).</summary>
    public static void LoadEffects()
    {
        if (AssetSystem.DefaultPackage is not { } package)
        {
            return;
        }

        foreach (var location in EffectLocations)
        {
            if (!Effects.ContainsKey(location) && Loading.Add(location))
            {
                package.LoadSoundEffectAsync(location).Completed += OnLoaded;
            }
        }
    }

    /// <summary>Whether an effect is loaded and plays without reading a file.</summary>
    internal static bool IsReady(string location) => Effects.TryGetValue(location, out var effect) && effect is not null;

    /// <summary>Forgets the loaded effects (test seam: the game starts again in one process).</summary>
    internal static void Forget()
    {
        foreach (var effect in Effects.Values)
        {
            effect?.Dispose();
        }

        Effects.Clear();
        Loading.Clear();
    }

    /// <summary>Plays one of the effects above; one still loading is left out this once.</summary>
    public static void Play(string location)
    {
        if (!Effects.TryGetValue(location, out var effect))
        {
            if (Loading.Contains(location))
            {
                return;
            }

            effect = Load(location, p => p.LoadSoundEffectSync(location));
            Effects[location] = effect;
        }

        effect?.Play();
    }

    private static void Loaded(SoundEffectHandle handle)
    {
        Loading.Remove(handle.Location);
        if (handle.Effect is null)
        {
            EngineLog.Warning($"SampleGame: sound {handle.Location} cannot be played: {handle.Error}");
        }

        Effects[handle.Location] = handle.Effect;
    }

    /// <summary>Starts the music loop, once.</summary>
    public static void StartMusic()
    {
        if (musicTried)
        {
            return;
        }

        musicTried = true;
        if (AssetSystem.DefaultPackage is { } package)
        {
            package.LoadMusicAsync(MusicLocation).Completed += OnMusicLoaded;
        }
    }

    private static void OnMusicLoaded(AssetOperation operation)
    {
        var handle = (MusicHandle)operation;
        if (handle.Music is not { } loaded)
        {
            EngineLog.Warning($"SampleGame: sound {handle.Location} cannot be played: {handle.Error}");
            return;
        }

        music = loaded;
        music.IsLooping = true;
        music.Play();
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
