/*
 * Joins the guide's shell blocks into one script and runs it with bash from the repository root,
 * while environment variables point its game and player data into a temporary folder. Running them
 * as one script lets variables and background servers of one block serve the next. The result is
 * read from the exit code, from how often the output reports a player in the lobby, and from the
 * log of the second run.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using SampleGame.Tests.Harness;

namespace SampleGame.Tests;

/// <summary>
/// Follows docs/making-a-game.md as a developer would: its "sh" blocks, read out of the guide and run
/// in order in one bash (keys, a copied content folder with a new picture and a changed line of code,
/// the servers, version 1, a player build that reaches the lobby, version 2 with the picture redrawn,
/// and the player's next start fetching that one file). Only the consent a player would click is
/// stored beforehand.
/// </summary>
public sealed partial class MakingAGameGuideTests : IDisposable
{
    /// <summary>
    /// Covers the whole script, including its builds and both player runs.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(15);
    private readonly string folder = Directory.CreateTempSubdirectory("making-a-game-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Collects the text between the fences in document order and adds a newline after each block,
    /// so the last command of one cannot run into the first of the next. A guide without such
    /// blocks gives an empty string.
    /// </summary>
    public static string GuideScript(string guide)
    {
        var script = new StringBuilder();
        foreach (Match block in ShellBlock().Matches(guide))
        {
            script.Append(block.Groups[1].Value).Append('\n');
        }

        return script.ToString();
    }

    [Fact]
    public void TheGuidesCommandsPublishAGameAndAnUpdateThatFetchesOnlyTheChangedPicture()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "The guide runs a player build in a window: run the tests under xvfb-run -a.");
        var script = GuideScript(File.ReadAllText(Path.Combine(Repository.Root, "docs", "making-a-game.md")));
        // An empty script would exit with 0, so this makes sure first that the guide's commands
        // were really found.
        Assert.Contains("--GameProject", script, StringComparison.Ordinal);
        var scriptFile = Path.Combine(folder, "guide.sh");
        File.WriteAllText(scriptFile, script);
        var player = Directory.CreateDirectory(Path.Combine(folder, "player-data")).FullName;
        File.WriteAllText(Path.Combine(player, "preferences.json"), """{ "PrivacyCheck": { "int": 1 } }""");

        var start = new ProcessStartInfo("bash") { WorkingDirectory = Repository.Root, RedirectStandardOutput = true, RedirectStandardError = true };
        // These options end the script at a failing command, an unset variable or a failure inside
        // a pipe, so that a broken step in the middle reaches the exit code.
        foreach (var argument in new[] { "-euo", "pipefail", scriptFile })
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["REPO"] = Repository.Root;
        start.Environment["GAME"] = Path.Combine(folder, "mygame");
        start.Environment["GAME_PERSISTENT_DIR"] = player;
        // The child inherits the environment of the test run, and a value set there must not steer
        // the guide's commands.
        start.Environment.Remove("GameClientRoot");
        var output = new StringBuilder();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Append(output, e.Data);
        process.ErrorDataReceived += (_, e) => Append(output, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var ended = process.WaitForExit(Limit);
        // The script starts servers, so the whole process tree has to go, not just bash.
        if (!ended)
        {
            process.Kill(entireProcessTree: true);
        }

        // Waits until the output has been read to its end, so the failure messages below hold all
        // of it.
        process.WaitForExit();
        var text = Text(output);
        Assert.True(ended, "The guide's commands did not end within " + Limit + ":\n" + text);
        Assert.True(process.ExitCode == 0, $"The guide's commands failed (exit code {process.ExitCode}):\n{text}");

        // Splitting gives one piece more than there are matches: two lobby lines make three
        // pieces.
        var runs = text.Split("is in the lobby as player").Length - 1;
        Assert.True(runs >= 2, "The player did not reach the lobby twice:\n" + text);
        var second = File.ReadAllText(Path.Combine(folder, "mygame", "run2.log"));
        // One file fetched out of one. The trailing space keeps "1/10" from matching.
        Assert.Contains("文件数量:1/1 ", second, StringComparison.Ordinal);
    }

    /// <summary>
    /// Called from the readers of both streams, hence the lock. The null that ends a stream is
    /// dropped.
    /// </summary>
    private static void Append(StringBuilder output, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (output)
        {
            output.AppendLine(line);
        }
    }

    private static string Text(StringBuilder output)
    {
        lock (output)
        {
            return output.ToString();
        }
    }

    /// <summary>
    /// Multiline ties the fences to line starts and ends, Singleline lets the body span lines, and
    /// the lazy match stops at the first closing fence. The opening fence must be followed directly
    /// by a line feed.
    /// </summary>
    [GeneratedRegex(@"^```sh\n(.*?)^```$", RegexOptions.Multiline | RegexOptions.Singleline)]
    private static partial Regex ShellBlock();
}
