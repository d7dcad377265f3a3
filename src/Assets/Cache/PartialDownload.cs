using System.Text.Json;
using Assets.Security;

namespace Assets.Cache;

/// <summary>
/// A large package file partly downloaded: "temp/{name}.partial" holds the bytes received so far and
/// "temp/{name}.partial.json" what is known about them (the file's size and SHA-256 from the manifest,
/// and the server's validator, so that a resumed range is taken only from the same file). Both stay
/// when a download is cut, so the next attempt or the next start asks only for the rest.
/// </summary>
internal sealed class PartialDownload
{
    private const string Suffix = ".partial";
    private const string InfoSuffix = ".partial.json";

    public PartialDownload(string tempFolder, string name, long size, string sha256)
    {
        Path = SafeNames.PathInside(tempFolder, name + Suffix);
        InfoPath = SafeNames.PathInside(tempFolder, name + InfoSuffix);
        Name = name;
        Size = size;
        Sha256 = sha256;
    }

    public string Path { get; }

    public string InfoPath { get; }

    public string Name { get; }

    public long Size { get; }

    public string Sha256 { get; }

    /// <summary>
    /// How many bytes can be resumed from and the server's validator they were received under; 0
    /// (and nothing kept) when the partial file is missing, is not of this file, or is no shorter than it.
    /// </summary>
    public (long Length, string? Validator) Resumable()
    {
        try
        {
            if (!File.Exists(Path) || !File.Exists(InfoPath))
            {
                Delete();
                return (0, null);
            }

            var info = JsonSerializer.Deserialize<Info>(File.ReadAllBytes(InfoPath));
            var length = new FileInfo(Path).Length;
            if (info is null || info.Name != Name || info.Size != Size || info.Sha256 != Sha256 || length >= Size)
            {
                Delete();
                return (0, null);
            }

            return (length, info.Validator);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Delete();
            return (0, null);
        }
    }

    /// <summary>Notes what the bytes about to be received belong to (written before the first byte).</summary>
    public void SaveInfo(string? validator) =>
        AtomicFile.Write(InfoPath, JsonSerializer.SerializeToUtf8Bytes(new Info(Name, Size, Sha256, validator)));

    public void Delete()
    {
        TryDelete(Path);
        TryDelete(InfoPath);
    }

    /// <summary>True for the names of a partial download's two files whose file name is <paramref name="name"/>.</summary>
    public static bool IsPartialOf(string fileName, out string name)
    {
        name = fileName.EndsWith(InfoSuffix, StringComparison.Ordinal) ? fileName[..^InfoSuffix.Length]
            : fileName.EndsWith(Suffix, StringComparison.Ordinal) ? fileName[..^Suffix.Length]
            : "";
        return PackageCache.IsContentName(name);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next initialisation's clean-up of the temporary folder.
        }
    }

    private sealed record Info(string Name, long Size, string Sha256, string? Validator);
}
