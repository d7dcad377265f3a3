namespace Engine;

/// <summary>
/// The built-in fonts, read on a pool thread that starts before the window opens: reading their
/// character maps then costs the window's first frame nothing.
/// </summary>
internal static class BuiltinFontFiles
{
    private static readonly object Gate = new();
    private static (string Folder, Task<List<LoadedFont>> Reading)? pending;

    /// <summary>Starts reading the fonts of <paramref name="folder"/>, unless that is under way.</summary>
    public static void Start(string folder)
    {
        lock (Gate)
        {
            if (pending is { } under && under.Folder == folder)
            {
                return;
            }

            pending = (folder, Task.Run(() => Read(folder)));
        }
    }

    /// <summary>The fonts of <paramref name="folder"/>, from the reading started for it or read now; each reading is handed out once.</summary>
    public static List<LoadedFont> Take(string folder)
    {
        Task<List<LoadedFont>>? reading = null;
        lock (Gate)
        {
            if (pending is { } under && under.Folder == folder)
            {
                reading = under.Reading;
                pending = null;
            }
        }

        return reading is null ? Read(folder) : reading.GetAwaiter().GetResult();
    }

    /// <summary>Every font file of the folder, in name order; files that are no fonts are left out.</summary>
    public static List<LoadedFont> Read(string folder)
    {
        var fonts = new List<LoadedFont>();
        if (!Directory.Exists(folder))
        {
            return fonts;
        }

        var files = Directory.GetFiles(folder);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            if (MachineFontIndex.IsFontFile(file) && LoadedFont.TryRead(file, onDisk: true) is { } font)
            {
                fonts.Add(font);
            }
        }

        return fonts;
    }
}
