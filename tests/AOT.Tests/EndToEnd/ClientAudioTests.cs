using AOT.Tests.Support;
using TestSupport;

namespace AOT.Tests.EndToEnd;

/// <summary>The client in its window (under a virtual display) on a machine that may have no audio device, as CI has none.</summary>
public sealed class ClientAudioTests : IDisposable
{
    private const string SilentLine = "No audio device: sound effects and music are silent.";
    private readonly TempDir dir = new();
    private readonly PublishedContent content = PublishedContent.Build();

    public void Dispose()
    {
        content.Dispose();
        dir.Dispose();
    }

    [Fact]
    public void WithoutAnAudioDeviceTheClientRunsSilentAndSaysSoInOneLine()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "The window needs a display: run the tests under xvfb-run -a.");
        var player = dir.File("audio");
        Directory.CreateDirectory(player);

        var run = ClientProcess.Run(player, ["--frames", "90", $"--ContentRoot={content.ContentRoot}"], headless: false);

        Assert.True(run.ExitCode == 0, run.Output);
        var said = run.Lines.Count(l => l.Contains(SilentLine, StringComparison.Ordinal));
        Assert.True(said == (HasNoAudioDevice() ? 1 : 0), $"the line came {said} times:\n{run.Output}");
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal) || l.Contains("AUDIO:", StringComparison.Ordinal));
    }

    /// <summary>A Linux machine with no sound card and no sound server to reach, as CI and containers are.</summary>
    private static bool HasNoAudioDevice()
    {
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return OperatingSystem.IsLinux()
            && !Directory.Exists("/dev/snd")
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))
            && (string.IsNullOrEmpty(runtime) || !File.Exists(Path.Combine(runtime, "pulse", "native")));
    }
}
