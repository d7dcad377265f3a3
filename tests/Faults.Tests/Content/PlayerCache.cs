using System.Security.Cryptography;

namespace Faults.Tests.Content;

/// <summary>What a player's persistent folder holds of the package cache, read back from disk.</summary>
public static class PlayerCache
{
    /// <summary>The cached package files (named by the SHA-256 of their bytes).</summary>
    public static string[] Files(string persistentFolder) =>
        Directory.Exists(persistentFolder)
            ? [.. Directory.GetFiles(persistentFolder, "*", SearchOption.AllDirectories)
                .Where(f => Path.GetFileName(Path.GetDirectoryName(f)) == "files" && Path.GetFileName(f).Length == 64)]
            : [];

    /// <summary>Cached files whose bytes do not hash to their name.</summary>
    public static string[] BadFiles(string persistentFolder) =>
        [.. Files(persistentFolder).Where(f => Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(f))) != Path.GetFileName(f))];

    /// <summary>Files left in the download folder for files in progress.</summary>
    public static string[] TempFiles(string persistentFolder) =>
        Directory.Exists(persistentFolder)
            ? [.. Directory.GetDirectories(persistentFolder, "temp", SearchOption.AllDirectories).SelectMany(d => Directory.GetFiles(d))]
            : [];

    /// <summary>The newest file log of the launcher.</summary>
    public static string FileLog(string persistentFolder)
    {
        var folder = Path.Combine(persistentFolder, "Log");
        var newest = Directory.Exists(folder)
            ? new DirectoryInfo(folder).GetFiles("*.log").OrderByDescending(f => f.LastWriteTimeUtc).FirstOrDefault()
            : null;
        return newest is null ? "" : File.ReadAllText(newest.FullName);
    }

    /// <summary>The download count the launcher logged ("totalDownloadCount:N"), or -1.</summary>
    public static int DownloadCount(string fileLog)
    {
        const string Key = "totalDownloadCount:";
        var at = fileLog.LastIndexOf(Key, StringComparison.Ordinal);
        if (at < 0)
        {
            return -1;
        }

        var digits = new string([.. fileLog[(at + Key.Length)..].TakeWhile(char.IsAsciiDigit)]);
        return int.Parse(digits, System.Globalization.CultureInfo.InvariantCulture);
    }
}
