namespace Assets;

/// <summary>Deletes the cached files and manifests that the manifest in use does not use.</summary>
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
        work = Task.Run(() =>
        {
            var used = new HashSet<string>(manifest.Files.Select(f => f.Name), StringComparer.Ordinal);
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

            cache.DeleteManifestsExcept(manifest.PackageVersion);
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
