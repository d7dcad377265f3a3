using Assets.Cache;
using Assets.Manifest;
using Assets.Security;

namespace Assets;

/// <summary>
/// A content package: initialised in a play mode, brought to a manifest version, its missing files
/// downloaded into the cache, its files loaded by location. Use from the main thread.
/// </summary>
public sealed partial class AssetPackage
{
    internal AssetPackage(string name)
    {
        SafeNames.RequireFileName(name, "package name");
        PackageName = name;
    }

    public string PackageName { get; }

    /// <summary>True once an initialisation has succeeded.</summary>
    public bool IsInitialized { get; internal set; }

    /// <summary>The play mode of the last initialisation, or null before one.</summary>
    public PlayMode? Mode => Parameters?.Mode;

    /// <summary>The version of the manifest in use, or null when there is none yet.</summary>
    public string? ActiveVersion => Simulation is not null ? SimulatedManifest.Version : Manifest?.PackageVersion;

    internal PackageParameters? Parameters { get; set; }

    internal PackageCache? Cache { get; set; }

    internal PackageManifest? Manifest { get; set; }

    /// <summary>The newest manifest whose files were all present: what the cache clean-up keeps while the one in use is incomplete.</summary>
    internal PackageManifest? Complete { get; set; }

    /// <summary>In offline mode, the newer manifest saved as local whose download is unfinished: its files are kept for the next online start.</summary>
    internal PackageManifest? Pending { get; set; }

    internal SimulatedManifest? Simulation { get; set; }

    internal string? BuiltinFolder { get; set; }

    /// <summary>Names of cached files whose bytes were checked.</summary>
    internal HashSet<string> Verified { get; set; } = new(StringComparer.Ordinal);

    internal bool InitializationRunning { get; set; }

    internal IDecryptionServices? Decryption => Parameters switch
    {
        HostParameters h => h.DecryptionServices,
        OfflineParameters o => o.DecryptionServices,
        _ => null,
    };

    internal IRemoteServices? Remote => (Parameters as HostParameters)?.RemoteServices;

    /// <summary>Starts initialising the package in the mode of <paramref name="parameters"/>.</summary>
    public InitializePackageOperation InitializeAsync(PackageParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        var operation = new InitializePackageOperation(this, parameters);
        OperationScheduler.Schedule(operation);
        return operation;
    }

    /// <summary>Asks the server which package version is current (in offline and simulation mode: the local one).</summary>
    public RequestVersionOperation RequestPackageVersionAsync(bool appendTimestamp = true, int timeoutSeconds = 60)
    {
        var operation = new RequestVersionOperation(this, appendTimestamp, Seconds(timeoutSeconds));
        OperationScheduler.Schedule(operation);
        return operation;
    }

    /// <summary>Makes the manifest of <paramref name="packageVersion"/> the one in use, fetching and checking it when needed.</summary>
    public UpdateManifestOperation UpdatePackageManifestAsync(string packageVersion, bool saveAsLocalVersion = true, int timeoutSeconds = 60)
    {
        var operation = new UpdateManifestOperation(this, packageVersion, saveAsLocalVersion, Seconds(timeoutSeconds));
        OperationScheduler.Schedule(operation);
        return operation;
    }

    /// <summary>
    /// A downloader for every file of the manifest in use that is neither validly cached nor built in
    /// (none in offline and simulation mode). Call <see cref="PackageDownloader.BeginDownload"/> to start it.
    /// </summary>
    public PackageDownloader CreateResourceDownloader(int downloadingMaxNumber, int failedTryAgain, int timeoutSeconds)
    {
        if (downloadingMaxNumber < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(downloadingMaxNumber), downloadingMaxNumber, "At least one file at a time.");
        }

        ArgumentOutOfRangeException.ThrowIfNegative(failedTryAgain);
        RequireInitialized();
        if (Mode != PlayMode.EditorSimulation && Manifest is null)
        {
            throw new InvalidOperationException($"Package {PackageName} has no manifest in use; update the manifest before creating a downloader.");
        }

        var missing = new List<ManifestFile>();
        if (Mode == PlayMode.Host)
        {
            foreach (var file in Manifest!.Files)
            {
                if (!Verified.Contains(file.Name) && !IsBuiltin(file.Name))
                {
                    missing.Add(file);
                }
            }

            if (missing.Count == 0)
            {
                RecordCompleteIfSo();
            }
        }

        return new PackageDownloader(this, missing, downloadingMaxNumber, failedTryAgain, Seconds(timeoutSeconds));
    }

    /// <summary>Deletes the cached files and manifests that the manifest in use no longer uses.</summary>
    public ClearCacheOperation ClearUnusedCacheFilesAsync()
    {
        var operation = new ClearCacheOperation(this);
        OperationScheduler.Schedule(operation);
        return operation;
    }

    /// <summary>Loads the file that serves <paramref name="location"/>; the handle ends with its text and bytes, or failed.</summary>
    public RawFileHandle LoadRawFileAsync(string location)
    {
        var handle = new RawFileHandle(this, location, synchronous: false);
        OperationScheduler.Schedule(handle);
        return handle;
    }

    /// <summary>Loads the file that serves <paramref name="location"/> now; the handle is already done.</summary>
    public RawFileHandle LoadRawFileSync(string location)
    {
        var handle = new RawFileHandle(this, location, synchronous: true);
        OperationScheduler.Schedule(handle);
        return handle;
    }

    /// <summary>True when a file of the manifest in use serves <paramref name="location"/>.</summary>
    public bool HasLocation(string location) =>
        Simulation?.Locations.ContainsKey(location) ?? Manifest?.FindByLocation(location) is not null;

    /// <summary>Finds where a location's file is read from; null with the reason when it cannot be read.</summary>
    internal ResolvedFile? Resolve(string location, out string error)
    {
        error = "";
        if (!IsInitialized)
        {
            error = $"Package {PackageName} is not initialised.";
            return null;
        }

        if (Simulation is { } simulation)
        {
            if (!simulation.Locations.TryGetValue(location, out var relative))
            {
                error = $"No file of package {PackageName} serves location \"{location}\".";
                return null;
            }

            return new ResolvedFile(location, relative, SafeNames.LocationInside(simulation.SourceFolder, relative), FileStorage.Plain, null, null, false);
        }

        var file = Manifest?.FindByLocation(location);
        if (file is null)
        {
            error = Manifest is null
                ? $"Package {PackageName} has no manifest in use."
                : $"No file of package {PackageName} version {Manifest.PackageVersion} serves location \"{location}\".";
            return null;
        }

        if (Verified.Contains(file.Name))
        {
            return new ResolvedFile(location, file.Name, Cache!.FilePath(file.Name), file.Storage, file.Size, file.Sha256, true);
        }

        if (IsBuiltin(file.Name))
        {
            return new ResolvedFile(location, file.Name, SafeNames.PathInside(BuiltinFolder!, file.Name), file.Storage, file.Size, file.Sha256, false);
        }

        error = $"File {file.Name} of location \"{location}\" is neither cached nor built in; download it first.";
        return null;
    }

    /// <summary>A cached file that failed its check is dropped, so that the next downloader fetches it again.</summary>
    internal void Invalidate(ResolvedFile file)
    {
        if (!file.FromCache)
        {
            return;
        }

        Verified.Remove(file.Name);
        try
        {
            File.Delete(file.Path);
        }
        catch (IOException e)
        {
            AssetSystem.Logger.Warning($"Could not delete the invalid cache file {file.Path}: {e.Message}");
        }
    }

    internal bool IsBuiltin(string name) => IsBuiltin(Parameters, BuiltinFolder, PackageName, name);

    internal static bool IsBuiltin(PackageParameters? parameters, string? builtinFolder, string packageName, string name)
    {
        if (builtinFolder is null)
        {
            return false;
        }

        if (parameters is HostParameters { BuiltinQueryServices: { } query })
        {
            return query.QueryStreamingAssets(packageName, name) && File.Exists(SafeNames.PathInside(builtinFolder, name));
        }

        return File.Exists(SafeNames.PathInside(builtinFolder, name));
    }

    /// <summary>True when every file of <paramref name="manifest"/> is validly cached or built in.</summary>
    internal bool IsComplete(PackageManifest manifest) => LocalContent.IsComplete(manifest, name => Verified.Contains(name) || IsBuiltin(name));

    /// <summary>
    /// Once every file of the manifest in use is present, it becomes the fallback and is recorded as the
    /// last complete version (written only when that changes).
    /// </summary>
    internal void RecordCompleteIfSo()
    {
        if (Manifest is not { } manifest || Cache is null || Complete?.PackageVersion == manifest.PackageVersion || !IsComplete(manifest))
        {
            return;
        }

        Complete = manifest;
        Pending = null;
        try
        {
            Cache.SaveCompleteVersion(manifest.PackageVersion);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next initialisation finds the complete version again by checking the files.
            AssetSystem.Logger.Warning($"Could not record version {manifest.PackageVersion} of package {PackageName} as complete: {e.Message}");
        }
    }

    internal void RequireInitialized()
    {
        if (!IsInitialized)
        {
            throw new InvalidOperationException($"Package {PackageName} is not initialised; wait for InitializeAsync to succeed first.");
        }
    }

    private static TimeSpan Seconds(int seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(seconds);
        return TimeSpan.FromSeconds(seconds);
    }
}
