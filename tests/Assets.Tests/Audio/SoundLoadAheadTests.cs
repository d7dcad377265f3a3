using TestSupport;

namespace Assets.Tests.Audio;

/// <summary>Sound effects and music loaded ahead of their use: the file read in the background however small, the sound made on the main thread.</summary>
public sealed class SoundLoadAheadTests : IDisposable
{
    private readonly ContentWorkspace w = new();

    public void Dispose() => w.Dispose();

    [Theory]
    [InlineData("effect", "Assets/Audio/tap", true, "")]
    [InlineData("effect", "Assets/Audio/notes", false, "could not be made")]
    [InlineData("effect", "Assets/Audio/none", false, "Assets/Audio/none")]
    [InlineData("music", "Assets/Audio/tap", true, "")]
    [InlineData("music", "Assets/Audio/notes", false, "could not be made")]
    [InlineData("music", "Assets/Audio/none", false, "Assets/Audio/none")]
    public void ASoundLoadedAheadIsReadOffTheFrameAndFailsForANonSound(string kind, string location, bool succeeds, string error)
    {
        w.WriteSource("Assets/Audio/tap.wav", Tone(0.05));
        w.WriteSource("Assets/Audio/notes.wav", "not a sound at all");
        w.Build("1.0.0.1", o => o with { XorPrefixes = ["Assets/Audio/"] });
        var package = w.NewRun();
        ContentWorkspace.Succeeded(w.Run(w.PrepareHost(package, w.Host("1.0.0.1")).BeginDownload()));

        AssetOperation handle = kind == "effect" ? AssetSystem.LoadSoundEffectAsync(location) : AssetSystem.LoadMusicAsync(location);
        var doneAtOnce = handle.IsDone;
        w.Run(handle);

        Assert.Equal(succeeds ? OperationStatus.Succeeded : OperationStatus.Failed, handle.Status);
        Assert.Contains(error, handle.Error);
        IDisposable? sound = handle is SoundEffectHandle effect ? effect.Effect : ((MusicHandle)handle).Music;
        Assert.Equal(succeeds, sound is not null);
        // A file that is there is never read within the call, small as it is: the frame does not wait for it.
        Assert.Equal(package.HasLocation(location), !doneAtOnce);
        sound?.Dispose();
    }

    /// <summary>A sine tone as 16-bit mono PCM WAV.</summary>
    private static byte[] Tone(double seconds, int sampleRate = 22050)
    {
        var frames = (int)(seconds * sampleRate);
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        writer.Write("RIFF"u8);
        writer.Write(36 + (frames * 2));
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(sampleRate);
        writer.Write(sampleRate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(frames * 2);
        for (var i = 0; i < frames; i++)
        {
            writer.Write((short)(8000 * Math.Sin(2 * Math.PI * 440 * i / sampleRate)));
        }

        writer.Flush();
        return stream.ToArray();
    }
}
