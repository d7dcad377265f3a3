/*
 * Tests decoding, play state and bus volumes of the audio classes, with and without a window.
 * Preferences and AudioSettings are static and live under AppPaths.PersistentDataPath, so each
 * test moves that path to a temporary folder and reloads both, and Dispose puts the old path back
 * and reloads again.
 */
using Engine.Audio;

namespace Engine.Tests;

public sealed class AudioTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly string previous = AppPaths.PersistentDataPath;

    public AudioTests()
    {
        // The path must change before the reloads, or they would read the preferences of the
        // previous folder.
        AppPaths.PersistentDataPath = folder.Path;
        Preferences.Reload();
        AudioSettings.Reload();
    }

    public void Dispose()
    {
        AppPaths.PersistentDataPath = previous;
        Preferences.Reload();
        AudioSettings.Reload();
        folder.Dispose();
    }

    [Fact]
    public void AnEffectIsDecodedFromItsBytesWithoutAnAudioDevice()
    {
        using var effect = SoundEffect.FromBytes(TestSounds.Tone(0.5), "click.wav");

        Assert.InRange(effect.Duration.TotalSeconds, 0.49, 0.51);
        // Without a device Play must neither throw nor leave the effect marked as playing.
        effect.Play();
        Assert.False(effect.IsPlaying);
    }

    [Theory]
    [InlineData("text", new byte[] { (byte)'h', (byte)'e', (byte)'l', (byte)'l', (byte)'o' })]
    [InlineData("a WAV header without data", new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 4, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    [InlineData("nothing", new byte[0])]
    public void BytesThatAreNoSoundAreRefusedNamingTheFile(string because, byte[] data)
    {
        var effect = Assert.Throws<InvalidDataException>(() => SoundEffect.FromBytes(data, "bad.wav"));
        Assert.True(effect.Message.Contains("bad.wav", StringComparison.Ordinal), because);
        // The 5-byte text and the empty array are tried as music too. The bare WAV header is
        // exactly 12 bytes long and is checked as an effect only.
        if (data.Length < 12)
        {
            var music = Assert.Throws<InvalidDataException>(() => Music.FromBytes(data, "bad.ogg"));
            Assert.Contains("bad.ogg", music.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void MusicAskedToPlayBeforeThereIsADeviceSaysItPlays()
    {
        using var music = Music.FromBytes(TestSounds.Tone(1), "theme.wav");

        // Unlike an effect, music keeps the wish to play: the flag follows Play, Pause and Stop
        // even though nothing can be heard.
        music.Play();
        Assert.True(music.IsPlaying);
        music.Pause();
        Assert.False(music.IsPlaying);
        music.Resume();
        music.Stop();
        Assert.False(music.IsPlaying);
    }

    [Fact]
    public void BusVolumesAreClampedAndKeptInThePreferencesAtTheEndOfTheFrame()
    {
        using (var engine = TestEngine.Start())
        {
            AudioSettings.MusicVolume = 0.25f;
            AudioSettings.EffectsVolume = 7;
            // Setting a volume does not write the preference at once; the key is still missing
            // until the frame has run.
            Assert.False(Preferences.HasKey(AudioSettings.MusicVolumeKey));
            engine.Frame();
        }

        // Dropping the values in memory makes the checks below see what was stored: 0.25
        // unchanged, and 7 clamped to 1.
        Preferences.Reload();
        AudioSettings.Reload();

        Assert.Equal(0.25f, AudioSettings.MusicVolume);
        Assert.Equal(1f, AudioSettings.EffectsVolume);
        Assert.Equal(0.25f, Preferences.GetFloat(AudioSettings.MusicVolumeKey));
    }

    [Fact]
    public void InTheWindowSoundAndMusicPlayOnOrSilentlyAndTheFramesGoOn()
    {
        using var engine = TestEngine.StartWindow();
        using var effect = SoundEffect.FromBytes(TestSounds.Tone(0.2), "click.wav");
        using var music = Music.FromBytes(TestSounds.Tone(2), "theme.wav");
        music.Play();

        // The device is not ready right after start-up, so frames run until it has either opened
        // or been found missing. Both outcomes are valid, and the checks below branch on them.
        Assert.True(engine.RunUntil(() => AudioSettings.IsSilent || AudioDevice.IsReady, TimeSpan.FromSeconds(30)), "the audio device was neither opened nor found missing");
        effect.Play();
        engine.RunFrames(30);

        Assert.True(music.IsPlaying);
        if (AudioSettings.IsSilent)
        {
            Assert.False(effect.IsPlaying);
            // In silence the music still counts as playing, but its position stays at zero.
            Assert.Equal(TimeSpan.Zero, music.Position);
        }
        else
        {
            Assert.True(music.Position > TimeSpan.Zero, "the music did not advance on a machine with audio");
        }
    }
}
