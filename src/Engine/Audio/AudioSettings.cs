namespace Engine.Audio;

/// <summary>
/// The two volume buses, music and sound effects, each from 0 (off) to 1 (full), kept in the
/// stored preferences (<see cref="MusicVolumeKey"/>, <see cref="EffectsVolumeKey"/>) so they hold
/// across starts. A change is heard at once and written at the end of the frame, so a slider
/// dragged over many frames writes the file once a frame at most. Main thread only.
/// </summary>
public static class AudioSettings
{
    /// <summary>The preference that holds the music volume.</summary>
    public const string MusicVolumeKey = "Audio.MusicVolume";

    /// <summary>The preference that holds the sound effects volume.</summary>
    public const string EffectsVolumeKey = "Audio.EffectsVolume";

    private static float? music;
    private static float? effects;
    private static bool changed;

    /// <summary>The music bus volume, 0 to 1 (values outside are clamped).</summary>
    public static float MusicVolume
    {
        get => music ??= Read(MusicVolumeKey);
        set => Change(ref music, value);
    }

    /// <summary>The sound effects bus volume, 0 to 1 (values outside are clamped).</summary>
    public static float EffectsVolume
    {
        get => effects ??= Read(EffectsVolumeKey);
        set => Change(ref effects, value);
    }

    /// <summary>True when the machine has no audio device: sounds and music play silently.</summary>
    public static bool IsSilent => AudioDevice.IsSilent;

    /// <summary>Writes changed volumes to the preferences (a frame step).</summary>
    internal static void SaveIfChanged()
    {
        if (!changed)
        {
            return;
        }

        changed = false;
        Preferences.SetFloat(MusicVolumeKey, MusicVolume);
        Preferences.SetFloat(EffectsVolumeKey, EffectsVolume);
    }

    /// <summary>Forgets the volumes in memory, to read them from the preferences again.</summary>
    internal static void Reload()
    {
        music = null;
        effects = null;
        changed = false;
    }

    private static void Change(ref float? bus, float value)
    {
        var next = float.IsNaN(value) ? 1 : Math.Clamp(value, 0, 1);
        if (bus == next)
        {
            return;
        }

        bus = next;
        changed = true;
    }

    private static float Read(string key)
    {
        var value = Preferences.GetFloat(key, 1);
        return float.IsNaN(value) ? 1 : Math.Clamp(value, 0, 1);
    }
}
