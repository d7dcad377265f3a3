namespace Engine;

/// <summary>
/// Which of the machine's font files has which characters. Built once, on a background thread, by
/// reading only each file's table directory and character map; it keeps a few bytes per run of
/// characters per file, never the fonts themselves. Until it is ready, lookups wait (return false)
/// rather than block the frame.
/// </summary>
internal sealed class MachineFontIndex
{
    /// <summary>Most font files looked at; a machine with more has the rest ignored.</summary>
    public const int MaxFiles = 4096;

    /// <summary>Largest font file the index offers; larger ones are skipped.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    private static readonly string[] FontExtensions = [".ttf", ".otf", ".ttc"];

    private readonly Func<IReadOnlyList<string>> listFiles;
    private Task<List<Entry>>? building;

    /// <param name="listFiles">Lists the candidate font files, in the order they are preferred.</param>
    public MachineFontIndex(Func<IReadOnlyList<string>> listFiles) => this.listFiles = listFiles;

    public bool IsReady => building is { IsCompleted: true };

    /// <summary>True once <see cref="Start"/> has been called: the machine's fonts are being or have been read.</summary>
    public bool IsStarted => building is not null;

    /// <summary>Starts building the index in the background; later calls do nothing.</summary>
    public void Start() => building ??= Task.Run(Build).ContinueWith(
        static task =>
        {
            if (task.Exception is { } fault)
            {
                // With no index every missing character draws as a replacement mark; the fault is not hidden.
                EngineLog.Error(fault);
                return [];
            }

            return task.Result;
        },
        TaskScheduler.Default);

    /// <summary>The first indexed file, in preference order, that has the character; false while the index is not ready or when none has it.</summary>
    public bool TryFind(int codepoint, out string file)
    {
        file = "";
        if (building is not { IsCompletedSuccessfully: true } done)
        {
            return false;
        }

        foreach (var entry in done.Result)
        {
            if (entry.Coverage.Contains(codepoint))
            {
                file = entry.File;
                return true;
            }
        }

        return false;
    }

    /// <summary>The font files under the usual font folders of this system, sorted by path.</summary>
    public static IReadOnlyList<string> SystemFontFiles()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string[] folders = OperatingSystem.IsWindows()
            ? [Environment.GetFolderPath(Environment.SpecialFolder.Fonts)]
            : OperatingSystem.IsMacOS()
                ? ["/System/Library/Fonts", "/Library/Fonts", Path.Combine(home, "Library/Fonts")]
                : ["/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(home, ".local/share/fonts"), Path.Combine(home, ".fonts")];
        var found = new List<string>();
        foreach (var folder in folders)
        {
            if (!Directory.Exists(folder))
            {
                continue;
            }

            try
            {
                foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
                {
                    if (IsFontFile(file))
                    {
                        found.Add(file);
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"The font folder {folder} cannot be listed: {e.Message}");
            }
        }

        found.Sort(StringComparer.Ordinal);
        return found;
    }

    public static bool IsFontFile(string file)
    {
        foreach (var extension in FontExtensions)
        {
            if (file.EndsWith(extension, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    private List<Entry> Build()
    {
        var entries = new List<Entry>();
        var files = listFiles();
        for (var i = 0; i < files.Count && i < MaxFiles; i++)
        {
            var file = files[i];
            try
            {
                if (new FileInfo(file).Length > MaxFileBytes)
                {
                    continue;
                }

                var coverage = FontFile.ReadCoverage(file);
                if (coverage.Count > 0)
                {
                    entries.Add(new Entry(file, coverage));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"The font {file} cannot be read: {e.Message}");
            }
        }

        return entries;
    }

    private sealed record Entry(string File, CodepointRanges Coverage);
}
