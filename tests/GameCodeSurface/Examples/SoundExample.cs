using Assets;
using Engine.Audio;

namespace GameCodeSurface.Examples;

// <doc:sound>
/// <summary>The game's sounds from its content: a click effect, the lobby music, and the two volume sliders.</summary>
public sealed class LobbySounds : IDisposable
{
    public const string ClickLocation = "Assets/Audio/click";
    public const string MusicLocation = "Assets/Audio/lobby";

    private readonly SoundEffect click;
    private readonly Music music;

    public LobbySounds(AssetPackage package)
    {
        click = package.LoadSoundEffectSync(ClickLocation);
        music = package.LoadMusicSync(MusicLocation);
        music.IsLooping = true;
    }

    public bool MusicPlaying => music.IsPlaying;

    public void Enter() => music.Play();

    public void Click() => click.Play();

    public void Leave() => music.Stop();

    /// <summary>The settings panel's sliders: kept in the preferences, heard at once.</summary>
    public static void SetVolumes(float musicVolume, float effectsVolume)
    {
        AudioSettings.MusicVolume = musicVolume;
        AudioSettings.EffectsVolume = effectsVolume;
    }

    public void Dispose()
    {
        click.Dispose();
        music.Dispose();
    }
}
// </doc:sound>
