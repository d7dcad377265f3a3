using Assets.Manifest;

namespace Assets;

/// <summary>
/// Deletes the cached files and manifests that the manifest in use does not use, keeping those of the
/// last complete manifest (and, offline, of an unfinished newer one) until the one in use is complete.
/// </summary>
public sealed class ClearCacheOperation : AssetOperation
{
    private readonly AssetPackage package;
    private Task<List<string>>? work;

    internal ClearCacheOperation(AssetPackage package) => this.package = package;

    /// <summary>How many files were deleted.</summary>
    public int DeletedFileCount { get; private set; }

    internal override void Begin()
    {
        if (!package.IsInitialized)
        {
            Fail($"Package {package.PackageName} is not initialised.");
            return;
        }

        if (package.Simulation is not null)
        {
            Succeed();
            return;
        }

        if (package.Manifest is not { } manifest)
        {
            Fail($"Package {package.PackageName} has no manifest in use; nothing tells which cache files are used.");
            return;
        }

        var cache = package.Cache!;
        // While the manifest in use is incomplete, the last complete one is what a start without the
        // server plays, and an unfinished newer one (offline mode) is the next online start's head start.
        PackageManifest[] kept = [manifest, .. new[] { package.Complete, package.Pending }.OfType<PackageManifest>()];
        work = Task.Run(() =>
        {
            var used = new HashSet<string>(kept.SelectMany(m => m.Files).Select(f => f.Name), StringComparer.Ordinal);
            var deleted = new List<string>();
            if (Directory.Exists(cache.FilesFolder))
            {
                foreach (var path in Directory.GetFiles(cache.FilesFolder))
                {
                    var name = Path.GetFileName(path);
                    if (!used.Contains(name))
                    {
                        File.Delete(path);
                        deleted.Add(name);
                    }
                }
            }

            if (Directory.Exists(cache.TempFolder))
            {
                foreach (var path in Directory.GetFiles(cache.TempFolder))
                {
                    if (Cache.PartialDownload.IsPartialOf(Path.GetFileName(path), out var partOf) && !used.Contains(partOf))
                    {
                        File.Delete(path);
                    }
                }
            }

            cache.DeleteManifestsExcept([.. kept.Select(m => m.PackageVersion)]);
            return deleted;
        });
    }

    internal override Task? BackgroundWork => work;

    internal override void Advance()
    {
        if (work is not { IsCompleted: true })
        {
            return;
        }

        if (work.IsFaulted)
        {
            Fail($"The cache of package {package.PackageName} could not be cleared", work.Exception);
            return;
        }

        foreach (var name in work.Result)
        {
            package.Verified.Remove(name);
        }

        DeletedFileCount = work.Result.Count;
        Succeed();
    }
}
