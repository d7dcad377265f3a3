using System.Collections.Concurrent;
using Assets.Content;
using Assets.Security;

namespace Assets.Cache;

/// <summary>
/// A package's cache under the persistent data directory: "files/" holds downloaded files named by
/// the SHA-256 of their bytes, "manifests/" the signed manifests, "temp/" downloads in progress, and
/// "version.json" the version saved as local, "complete.json" the last version whose files were all
/// cached (the content a start without the server falls back to; absent in caches older than it).
/// A file enters "files/" only after its size and hash were checked, by a move from "temp/".
/// </summary>
internal sealed class PackageCache
{
    public PackageCache(string root, string packageName)
    {
        SafeNames.RequireFileName(packageName, "package name");
        Folder = Path.Combine(Path.GetFullPath(root), packageName);
        FilesFolder = Path.Combine(Folder, "files");
        ManifestsFolder = Path.Combine(Folder, "manifests");
        TempFolder = Path.Combine(Folder, "temp");
        LocalVersionPath = Path.Combine(Folder, "version.json");
        CompleteVersionPath = Path.Combine(Folder, "complete.json");
        PackageName = packageName;
    }

    public string PackageName { get; }

    public string Folder { get; }

    public string FilesFolder { get; }

    public string ManifestsFolder { get; }

    public string TempFolder { get; }

    public string LocalVersionPath { get; }

    public string CompleteVersionPath { get; }

    public void EnsureFolders()
    {
        Directory.CreateDirectory(FilesFolder);
        Directory.CreateDirectory(ManifestsFolder);
        Directory.CreateDirectory(TempFolder);
    }

    public string FilePath(string name) => SafeNames.PathInside(FilesFolder, name);

    public string NewTempPath(string name) =>
        SafeNames.PathInside(TempFolder, name + "." + Guid.NewGuid().ToString("N") + ".part");

    /// <summary>The partly downloaded copy of a large file, kept across starts.</summary>
    public PartialDownload Partial(string name, long size, string sha256) => new(TempFolder, name, size, sha256);

    /// <summary>
    /// Checks every cached file against the hash its name states, deletes those that fail and any
    /// leftover downloads except partial downloads that can be resumed, and returns the names of the
    /// files that passed.
    /// </summary>
    public HashSet<string> VerifyAll()
    {
        EnsureFolders();
        foreach (var leftover in Directory.EnumerateFiles(TempFolder))
        {
            if (!PartialDownload.IsPartialOf(Path.GetFileName(leftover), out _))
            {
                File.Delete(leftover);
            }
        }

        var valid = new ConcurrentBag<string>();
        Parallel.ForEach(Directory.GetFiles(FilesFolder), path =>
        {
            var name = Path.GetFileName(path);
            if (IsContentName(name) && FileHasher.HashFile(path).Sha256 == name)
            {
                valid.Add(name);
            }
            else
            {
                File.Delete(path);
            }
        });
        return new HashSet<string>(valid, StringComparer.Ordinal);
    }

    /// <summary>True for a name that is a lower-case hexadecimal SHA-256.</summary>
    public static bool IsContentName(string name)
    {
        if (name.Length != 64)
        {
            return false;
        }

        foreach (var c in name)
        {
            if (!char.IsAsciiDigit(c) && !char.IsAsciiHexDigitLower(c))
            {
                return false;
            }
        }

        return true;
    }

    public string? ReadLocalVersion() => ReadVersionFile(LocalVersionPath);

    public void SaveLocalVersion(string version) => SaveVersionFile(LocalVersionPath, version);

    /// <summary>The last version whose files were all cached, or null when none is recorded.</summary>
    public string? ReadCompleteVersion() => ReadVersionFile(CompleteVersionPath);

    public void SaveCompleteVersion(string version) => SaveVersionFile(CompleteVersionPath, version);

    /// <summary>The versions whose manifest and signature are stored, the most recently stored first.</summary>
    public List<string> StoredManifestVersions()
    {
        var found = new List<(string Version, DateTime Stored)>();
        if (Directory.Exists(ManifestsFolder))
        {
            var prefix = PackageName + "_";
            const string Suffix = ".manifest";
            foreach (var path in Directory.GetFiles(ManifestsFolder, "*" + Suffix))
            {
                var name = Path.GetFileName(path);
                if (name.Length > prefix.Length + Suffix.Length && name.StartsWith(prefix, StringComparison.Ordinal))
                {
                    var version = name[prefix.Length..^Suffix.Length];
                    if (SafeNames.IsFileName(version) && File.Exists(path + ".sig"))
                    {
                        found.Add((version, File.GetLastWriteTimeUtc(path)));
                    }
                }
            }
        }

        found.Sort((a, b) => b.Stored.CompareTo(a.Stored));
        return found.ConvertAll(f => f.Version);
    }

    public (byte[] Manifest, byte[] Signature)? ReadManifest(string version)
    {
        var manifest = SafeNames.PathInside(ManifestsFolder, ContentLayout.ManifestFileName(PackageName, version));
        var signature = SafeNames.PathInside(ManifestsFolder, ContentLayout.SignatureFileName(PackageName, version));
        if (!File.Exists(manifest) || !File.Exists(signature))
        {
            return null;
        }

        return (File.ReadAllBytes(manifest), File.ReadAllBytes(signature));
    }

    /// <summary>Stores a checked manifest; the signature goes first so a manifest never sits without one.</summary>
    public void SaveManifest(string version, byte[] manifest, byte[] signature)
    {
        EnsureFolders();
        AtomicFile.Write(SafeNames.PathInside(ManifestsFolder, ContentLayout.SignatureFileName(PackageName, version)), signature);
        AtomicFile.Write(SafeNames.PathInside(ManifestsFolder, ContentLayout.ManifestFileName(PackageName, version)), manifest);
    }

    /// <summary>Deletes every stored manifest except those of the given versions.</summary>
    public int DeleteManifestsExcept(IReadOnlyCollection<string> versions)
    {
        if (!Directory.Exists(ManifestsFolder))
        {
            return 0;
        }

        var keep = new HashSet<string>(StringComparer.Ordinal);
        foreach (var version in versions)
        {
            keep.Add(ContentLayout.ManifestFileName(PackageName, version));
            keep.Add(ContentLayout.SignatureFileName(PackageName, version));
        }

        var deleted = 0;
        foreach (var path in Directory.GetFiles(ManifestsFolder))
        {
            var name = Path.GetFileName(path);
            if (!keep.Contains(name))
            {
                File.Delete(path);
                deleted++;
            }
        }

        return deleted;
    }

    private string? ReadVersionFile(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        var file = Manifest.PackageVersionFile.Parse(File.ReadAllBytes(path), path);
        return file.PackageName == PackageName ? file.PackageVersion : null;
    }

    private void SaveVersionFile(string path, string version)
    {
        EnsureFolders();
        AtomicFile.Write(path, new Manifest.PackageVersionFile(PackageName, version).ToBytes());
    }
}
