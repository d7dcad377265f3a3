/*
 * Checks that preferences are kept in a file under the persistent data path and read back from it.
 * The path and the store are static, so each test points the path at its own temporary folder and
 * puts the old one back afterwards. Preferences.Reload plays the part of a restart: what it gives
 * back has come from the file.
 */
using System.Diagnostics;

namespace Engine.Tests;

public sealed class PreferencesTests : IDisposable
{
    private readonly TempFolder folder = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the path from before the
    /// redirection.
    /// </summary>
    private readonly string previous = AppPaths.PersistentDataPath;

    public PreferencesTests() => AppPaths.PersistentDataPath = folder.Path;

    public void Dispose()
    {
        AppPaths.PersistentDataPath = previous;
        // Comes after the path is restored, so the store drops this test's values and reads from
        // the usual folder again.
        Preferences.Reload();
        folder.Dispose();
    }

    [Fact]
    public void ValuesSurviveARestart()
    {
        Preferences.SetInt("PrivacyCheck", 1);
        Preferences.SetFloat("Volume", 0.75f);
        Preferences.SetString("PlayerPrefsName_Version", "1.0.2.3");
        Preferences.SetString("Greeting", "你好");
        Preferences.SetInt("Gone", 5);
        Preferences.DeleteKey("Gone");

        Preferences.Reload();

        Assert.Equal(1, Preferences.GetInt("PrivacyCheck"));
        Assert.Equal(0.75f, Preferences.GetFloat("Volume"));
        Assert.Equal("1.0.2.3", Preferences.GetString("PlayerPrefsName_Version"));
        Assert.Equal("你好", Preferences.GetString("Greeting"));
        Assert.False(Preferences.HasKey("Gone"));
        Assert.Equal(7, Preferences.GetInt("Gone", 7));
        Assert.Equal("", Preferences.GetString("Missing"));
        Assert.Equal(0, Preferences.GetInt("Volume"));
        // The preferences file has to be the only one left in the folder, with no temporary file
        // beside it.
        Assert.Equal([Preferences.FileName], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void ValuesWrittenByAnotherProcessAreReadBack()
    {
        var file = Path.Combine(folder.Path, Preferences.FileName);
        // The entry is written behind the store's back; the later SetString must keep it when it
        // writes the file again.
        File.WriteAllText(file, """{ "PrivacyCheck": { "int": 0 } }""");
        Preferences.Reload();
        Preferences.SetString("PlayerPrefsName_Version", "2.0.0.0");

        // A separate process sees what this one wrote.
        var start = new ProcessStartInfo("cat") { RedirectStandardOutput = true };
        start.ArgumentList.Add(file);
        using var cat = Process.Start(start)!;
        // Reading to the end before waiting keeps the child from blocking on a full pipe.
        var text = cat.StandardOutput.ReadToEnd();
        Assert.True(cat.WaitForExit(10_000));

        Assert.Contains("\"PrivacyCheck\"", text);
        Assert.Contains("2.0.0.0", text);
    }

    /// <summary>
    /// In order: text that isn't JSON, a root that isn't an object, a value of the wrong type, and
    /// an entry that isn't an object.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{ "PrivacyCheck": { "int": "one" } }""")]
    [InlineData("""{ "PrivacyCheck": 1 }""")]
    public void ACorruptedFileGivesAWarningAndEmptyPreferences(string content)
    {
        File.WriteAllText(Path.Combine(folder.Path, Preferences.FileName), content);
        using var log = new LogCapture();

        Preferences.Reload();

        Assert.False(Preferences.HasKey("PrivacyCheck"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(Preferences.FileName));
        // A bad file must not block later writes: the new value replaces it and survives a reload.
        Preferences.SetInt("PrivacyCheck", 1);
        Preferences.Reload();
        Assert.Equal(1, Preferences.GetInt("PrivacyCheck"));
    }
}
