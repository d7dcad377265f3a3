using Assets.Cache;
using Assets.Manifest;

namespace Assets;

/// <summary>
/// What a package finds on disk at initialisation: the manifest saved as local (which an update in
/// progress may have saved before its files were all cached) and the newest manifest whose files are
/// all cached or built in, checked file by file. A start without the server plays the complete one,
/// so an interrupted update never leaves the player without content.
/// </summary>
internal sealed class LocalContent
{
    /// <summary>The manifest saved as local, else the built-in one; null when there is neither.</summary>
    public PackageManifest? Saved { get; private init; }

    /// <summary>The newest local manifest whose every file is present; null when none is.</summary>
    public PackageManifest? Complete { get; private init; }

    /// <summary>
    /// Reads the cache's manifests in the order saved as local, recorded as complete, the other stored
    /// ones (most recently stored first), built in; the first whose files are all present is the complete
    /// one, and it is recorded as such.
    /// </summary>
    public static LocalContent Find(PackageCache cache, string builtinFolder, string publicKey, Func<string, bool> present, List<string> warnings)
    {
        var builtin = new Lazy<PackageManifest?>(() => LocalManifests.FromBuiltin(builtinFolder, cache.PackageName, publicKey, warnings));
        var saved = LocalManifests.FromCache(cache, publicKey, warnings) ?? builtin.Value;
        string? recorded = null;
        try
        {
            recorded = cache.ReadCompleteVersion();
        }
        catch (InvalidDataException e)
        {
            warnings.Add(e.Message);
        }

        var tried = new HashSet<string>(StringComparer.Ordinal);
        PackageManifest? complete = null;
        foreach (var candidate in Candidates(cache, saved, recorded, builtin, publicKey, warnings))
        {
            if (candidate is null || !tried.Add(candidate.PackageVersion))
            {
                continue;
            }

            if (IsComplete(candidate, present))
            {
                complete = candidate;
                break;
            }
        }

        if (complete is not null && complete.PackageVersion != recorded)
        {
            try
            {
                cache.SaveCompleteVersion(complete.PackageVersion);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The files were checked just now; the record only saves the next start a few checks.
                warnings.Add($"Could not record version {complete.PackageVersion} of package {cache.PackageName} as complete: {e.Message}");
            }
        }

        return new LocalContent { Saved = saved, Complete = complete };
    }

    /// <summary>True when every file of the manifest is present.</summary>
    public static bool IsComplete(PackageManifest manifest, Func<string, bool> present)
    {
        foreach (var file in manifest.Files)
        {
            if (!present(file.Name))
            {
                return false;
            }
        }

        return true;
    }

    private static IEnumerable<PackageManifest?> Candidates(PackageCache cache, PackageManifest? saved, string? recorded,
        Lazy<PackageManifest?> builtin, string publicKey, List<string> warnings)
    {
        yield return saved;
        if (recorded is not null && recorded != saved?.PackageVersion)
        {
            yield return LocalManifests.CachedVersion(cache, recorded, publicKey, warnings);
        }

        foreach (var version in cache.StoredManifestVersions())
        {
            if (version != saved?.PackageVersion && version != recorded)
            {
                yield return LocalManifests.CachedVersion(cache, version, publicKey, warnings);
            }
        }

        yield return builtin.Value;
    }
}
