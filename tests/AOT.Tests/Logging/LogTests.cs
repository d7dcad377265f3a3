/*
 * Runs the static Log against a temporary directory and reads back the files it writes. Lines
 * reach the file asynchronously, so tests wait with FileWait.Until for an expected text, or with
 * WaitUntilHandled when nothing should appear. A LogCapture shows what is echoed to the engine's
 * log at the same time. Log is shared by the whole process: the constructor sets its directory
 * before each test, and Dispose resets it afterwards.
 */
using System.Text.RegularExpressions;
using AOT.Tests.Support;
using Engine;

namespace AOT.Tests.Logging;

public sealed class LogTests : IDisposable
{
    private readonly TempDir dir = new();

    public LogTests() => global::Log.SetLogFileDir(dir.File("Log"));

    public void Dispose()
    {
        // Reset comes before the directory is deleted, because the log may still have a file open
        // in it.
        global::Log.Reset();
        dir.Dispose();
    }

    [Fact]
    public void FileIsNamedAfterTheStartTimeUnderTheLogDirectory()
    {
        global::Log.Start();

        var name = Path.GetFileName(global::Log.CurrentFilePath);

        // The pattern ends right after the six two-digit groups, so the first file of a directory
        // carries no number suffix.
        Assert.Matches(@"^Log_Editor__Version__log_\d\d-\d\d-\d\d-\d\d-\d\d-\d\d\.log$", name);
        Assert.Equal(dir.File("Log"), Path.GetDirectoryName(global::Log.CurrentFilePath));
    }

    [Fact]
    public void LinesCarryTimeSeverityAndTextAndAreEchoedAtTheirSeverity()
    {
        using var echo = new LogCapture();
        global::Log.Start();

        global::Log.Normal("plain 正常");
        global::Log.WarningFormat("warn {0}", 2);
        global::Log.ErrorFormat("fail {0}:{1}", "x", 3);

        // Waits for the last line including its line break, so that the split below does not see a
        // half-written line.
        var text = FileWait.Until(global::Log.CurrentFilePath!, t => t.Contains("fail x:3\n"));
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        Assert.Matches(@"^\[\d{4}/\d\d/\d\d \d\d:\d\d:\d\d\]\[Normal\] plain 正常$", lines[0]);
        Assert.Matches(@"^\[[^\]]+\]\[Warning\] warn 2$", lines[1]);
        Assert.Matches(@"^\[[^\]]+\]\[Error\] fail x:3$", lines[2]);
        Assert.Contains((LogLevel.Info, "plain 正常"), echo.Lines);
        Assert.Contains((LogLevel.Warning, "warn 2"), echo.Lines);
        Assert.Contains((LogLevel.Error, "fail x:3"), echo.Lines);
    }

    [Fact]
    public void TakenEngineLinesAreWrittenOnceAtTheirSeverityAndTheLogsOwnLinesAreNotDoubled()
    {
        global::Log.TakeEngineLines();
        // The second call is deliberate: taking the lines twice must not write each engine line
        // twice.
        global::Log.TakeEngineLines();
        try
        {
            global::Log.Start();
            EngineLog.Info("session create, id: 7");
            EngineLog.Error("SampleGame: the login failed: 200002");
            global::Log.Warning("launcher line");

            var text = FileWait.Until(global::Log.CurrentFilePath!, t => t.Contains("launcher line\n"));
            var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // The log echoes its own messages to the engine's log, which is being taken here, so
            // "launcher line" could come back a second time. Exactly three lines rule that out.
            Assert.Equal(3, lines.Length);
            Assert.EndsWith("][Normal] session create, id: 7", lines[0]);
            Assert.EndsWith("][Error] SampleGame: the login failed: 200002", lines[1]);
            Assert.EndsWith("][Warning] launcher line", lines[2]);
        }
        finally
        {
            // The hook is static and would otherwise carry over into later tests.
            global::Log.LeaveEngineLines();
        }
    }

    [Fact]
    public void MessageLoggedBeforeTheStartIsEchoedButNotWritten()
    {
        using var echo = new LogCapture();
        global::Log.Reset();
        global::Log.Normal("too early");

        global::Log.Start();
        global::Log.Normal("after start");

        // Waiting for the later line gives the missing early one its meaning: the writer has
        // already got past it.
        var text = FileWait.Until(global::Log.CurrentFilePath!, t => t.Contains("after start"));
        Assert.DoesNotContain("too early", text);
        Assert.True(echo.Contains("too early"));
    }

    [Fact]
    public void EveryLineReachesTheFileWithoutWaitingForTheNextOne()
    {
        global::Log.Start();
        var path = global::Log.CurrentFilePath!;

        // Each round waits for its own line before the next is logged, so a line held back until
        // another arrives would time out after 3 seconds.
        for (var i = 0; i < 150; i++)
        {
            var line = "line " + i + "\n";
            global::Log.Normal("line " + i);
            Assert.Contains(line, FileWait.Until(path, t => t.Contains(line), seconds: 3));
            // A pause in every third round varies the gap between messages, so the writer meets
            // both quick and delayed ones.
            if (i % 3 == 0)
            {
                Thread.Sleep(11);
            }
        }
    }

    [Fact]
    public void LinesFromManyThreadsAllArrive()
    {
        global::Log.Start();
        var path = global::Log.CurrentFilePath!;

        Parallel.For(0, 8, t =>
        {
            for (var i = 0; i < 50; i++)
            {
                global::Log.Normal($"t{t} n{i}");
            }
        });

        // 8 threads times 50 lines make 400. The pattern runs to the line break, so lines cut or
        // mixed together are not counted.
        var text = FileWait.Until(path, t => Regex.Matches(t, @"\] t\d n\d+\n").Count == 400);
        Assert.Equal(400, Regex.Matches(text, @"\] t\d n\d+\n").Count);
    }

    [Fact]
    public void StartsInTheSameSecondEachKeepTheirOwnFileAndTheNamesSortInStartOrder()
    {
        var paths = new List<string>();
        // Repeats until the three starts share one second, because only then do their names
        // compete. Starts follow one another in time, so comparing the first stamp with the last
        // is enough.
        do
        {
            paths.Clear();
            for (var i = 0; i < 3; i++)
            {
                global::Log.Start();
                paths.Add(global::Log.CurrentFilePath!);
                global::Log.Normal("from start " + i);
                FileWait.Until(paths[i], t => t.Contains("from start " + i));
            }
        }
        while (Stamp(paths[0]) != Stamp(paths[2]));

        Assert.Equal(3, paths.Distinct().Count());
        // Ordinal order puts "." before "_", so the plain name sorts ahead of the one ending in
        // "_02.log".
        Assert.Equal(paths, paths.Order(StringComparer.Ordinal));
        Assert.EndsWith("_02.log", paths[1]);
        for (var i = 0; i < 3; i++)
        {
            var text = File.ReadAllText(paths[i]);
            Assert.Contains("from start " + i, text);
            // One line per file shows that a later start neither appended to an earlier file nor
            // emptied it.
            Assert.Single(text.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
    }

    [Fact]
    public void AFileAnotherProcessOpenedInThisSecondIsKept()
    {
        global::Log.Start();
        var mine = global::Log.CurrentFilePath!;
        // The log has to let go of its file before the test can put another one in its place under
        // the same name.
        global::Log.CloseLogFile();
        File.Delete(mine);
        File.WriteAllText(mine, "another process's lines\n");

        global::Log.OpenLogFile();

        Assert.Equal("another process's lines\n", File.ReadAllText(mine));
        Assert.NotEqual(mine, global::Log.CurrentFilePath);
    }

    /// <summary>
    /// Cuts the time stamp out of a file name without any number suffix:
    /// "Log_Editor__Version__log_20-01-01-00-00-03.log" gives "20-01-01-00-00-03".
    /// </summary>
    private static string Stamp(string path) => Regex.Match(Path.GetFileName(path), @"\d\d(-\d\d){5}").Value;

    [Fact]
    public void ClosedLogDropsLinesAndDoesNotFailTheCaller()
    {
        global::Log.Start();
        var path = global::Log.CurrentFilePath!;
        global::Log.CloseLogFile();

        global::Log.Error("dropped");
        // The file gives no sign to wait for when a line is dropped; without this wait, its
        // absence could just mean that the writer had not reached it yet.
        Assert.True(global::Log.WaitUntilHandled(TimeSpan.FromSeconds(10)), "the writer did not take the line");

        Assert.DoesNotContain("dropped", File.ReadAllText(path));
    }

    [Fact]
    public void StartKeepsOnlyTheNewestLogFiles()
    {
        var folder = dir.File("Log");
        Directory.CreateDirectory(folder);
        // The old files are dated from a day ago, one minute apart, so that age follows their
        // number and the file from Start is the newest.
        var written = DateTime.UtcNow.AddDays(-1);
        for (var i = 0; i < 14; i++)
        {
            var old = Path.Combine(folder, $"Log_Editor__Version__log_20-01-01-00-00-{i:D2}.log");
            File.WriteAllText(old, "old " + i);
            File.SetLastWriteTimeUtc(old, written.AddMinutes(i));
        }

        File.WriteAllText(Path.Combine(folder, "notes.txt"), "not a log file");

        global::Log.Start();

        var left = Directory.GetFiles(folder, "Log_*.log").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(global::Log.KeptLogFiles, left.Length);
        Assert.Contains(Path.GetFileName(global::Log.CurrentFilePath), left);
        // Of 14 old files, numbers 05 to 13 remain. These nine and the new file make the ten that
        // KeptLogFiles allows, so 00 to 04 were deleted.
        Assert.Equal(Enumerable.Range(5, 9).Select(i => $"Log_Editor__Version__log_20-01-01-00-00-{i:D2}.log"), left.Where(n => n!.StartsWith("Log_Editor__Version__log_20-", StringComparison.Ordinal)));
        // Pruning must leave files outside the log naming pattern alone.
        Assert.True(File.Exists(Path.Combine(folder, "notes.txt")));
    }

    [Fact]
    public void ControlCharactersInAMessageAreEscapedSoItStaysOneLine()
    {
        using var echo = new LogCapture();
        global::Log.Start();

        // Written raw, the line break would make the rest of this message look like a separate
        // Error entry.
        global::Log.Warning("Version:1.0\n[Error] forged\u001b[2J");
        global::Log.Normal("after");

        var text = FileWait.Until(global::Log.CurrentFilePath!, t => t.Contains("after"));
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        // The doubled backslashes stand for literal text: the file holds a backslash and "n", not
        // a line break.
        Assert.EndsWith("[Warning] Version:1.0\\n[Error] forged\\u001b[2J", lines[0]);
        Assert.True(echo.Contains("Version:1.0\\n[Error] forged\\u001b[2J"));
    }

    /// <summary>
    /// Covers text shorter than the limit, text cut from 12 to 10 characters, empty text, and null,
    /// which comes back as null.
    /// </summary>
    [Theory]
    [InlineData("log", 10, "log")]
    [InlineData("abcdefghijkl", 10, "abcdefghij")]
    [InlineData("", 3, "")]
    [InlineData(null, 10, null)]
    public void MaxLengthKeepsTheFirstCharacters(string? input, int length, string? expected)
    {
        Assert.Equal(expected, global::Log.MaxLength(input, length));
    }
}
