/*
 * Takes a package from uninitialised to usable in two stages. Begin validates the parameters and
 * starts Load on a background thread, which gathers manifests, verified file names, warnings and
 * any error in a Result without writing to the package. Advance then takes the Result, logs its
 * warnings and copies it to the package only when it holds no error, so a failed attempt leaves
 * the package's earlier state in place. The package's InitializationRunning flag is up between the
 * two stages and keeps a second attempt from overlapping the first.
 */
using Assets.Cache;
using Assets.Security;
using Engine;

namespace Assets;

/// <summary>
/// Initialises a package: in offline and host mode it checks the cache (dropping files that fail
/// their hash) and finds the local manifests (<see cref="LocalContent"/>). Host mode goes on with the
/// one saved as local (else the built-in one); offline mode plays the newest one whose files are all
/// present and fails when there is none. In simulation mode it reads the simulated manifest.
/// </summary>
public sealed class InitializePackageOperation : AssetOperation
{
    private readonly AssetPackage package;
    private readonly PackageParameters parameters;
    /// <summary>
    /// Null until Begin has started Load, and still null if Begin failed.
    /// </summary>
    private Task<Result>? work;

    internal InitializePackageOperation(AssetPackage package, PackageParameters parameters)
    {
        this.package = package;
        this.parameters = parameters;
    }

    internal override void Begin()
    {
        // The flag belongs to the operation already under way, so this one fails without lowering
        // it.
        if (package.InitializationRunning)
        {
            Fail($"Package {package.PackageName} is already being initialised.");
            return;
        }

        // Checked before the flag goes up, so a refusal has nothing to undo.
        var refusal = Check();
        if (refusal is not null)
        {
            Fail(refusal);
            return;
        }

        package.InitializationRunning = true;
        var name = package.PackageName;
        // Only the reference is copied: Load reads the same parameters object, which must not
        // change while it runs.
        var p = parameters;
        work = Task.Run(() => Load(name, p));
    }

    internal override Task? BackgroundWork => work;

    internal override void Advance()
    {
        if (work is not { IsCompleted: true })
        {
            return;
        }

        package.InitializationRunning = false;
        // The running flag is already down, so after any failure below a new operation can try
        // again. Exceptions thrown in Load arrive here; problems it foresaw come through
        // Result.Error.
        if (work.IsFaulted)
        {
            Fail($"Package {package.PackageName} could not be initialised", work.Exception);
            return;
        }

        var result = work.Result;
        // Logged before the error is looked at, so the warnings appear even when initialisation
        // fails.
        foreach (var warning in result.Warnings)
        {
            AssetSystem.Logger.Warning(warning);
        }

        // Load may have filled other fields before setting the error; they are dropped with the
        // Result.
        if (result.Error is not null)
        {
            Fail(result.Error);
            return;
        }

        package.Parameters = parameters;
        package.Cache = result.Cache;
        package.Manifest = result.Manifest;
        package.Complete = result.Complete;
        package.Pending = result.Pending;
        package.Simulation = result.Simulation;
        package.BuiltinFolder = result.BuiltinFolder;
        package.Verified = result.Verified;
        package.IsInitialized = true;
        AssetSystem.Logger.Log($"Package {package.PackageName} initialised in {parameters.Mode} mode, version {package.ActiveVersion ?? "(none yet)"}, {result.Verified.Count} cached files.");
        Succeed();
    }

    /// <summary>
    /// Returns the reason for refusal, or null when loading may start.
    /// </summary>
    private string? Check()
    {
        switch (parameters)
        {
            case EditorSimulationParameters simulation:
                if (!BuildFlags.IsDevelopmentHost)
                {
                    return "Editor simulation mode runs on development hosts only.";
                }

                return string.IsNullOrEmpty(simulation.SimulatedManifestPath) ? "No simulated manifest path given." : null;
            case OfflineParameters or HostParameters:
                // Load uses the key without a null check and relies on this test.
                if (string.IsNullOrWhiteSpace(parameters.ManifestPublicKey))
                {
                    return $"Package {package.PackageName}: no manifest public key is configured, so no content can be trusted.";
                }

                // Only host parameters can match the pattern, so offline mode passes without a
                // remote service.
                return parameters is HostParameters { RemoteServices: null } ? "Host mode needs a remote address service." : null;
            default:
                return $"Unknown package parameters {parameters.GetType().Name}.";
        }
    }

    private static Result Load(string packageName, PackageParameters parameters)
    {
        var result = new Result();
        if (parameters is EditorSimulationParameters simulation)
        {
            var manifest = SimulatedManifest.Load(simulation.SimulatedManifestPath);
            // The error does not end the method: the manifest is still stored in the Result, and
            // Advance discards it on seeing the error.
            if (manifest.PackageName != packageName)
            {
                result.Error = $"Simulated manifest {simulation.SimulatedManifestPath} is for package {manifest.PackageName}, not {packageName}.";
            }

            result.Simulation = manifest;
            return result;
        }

        var key = parameters.ManifestPublicKey!;
        var cache = new PackageCache(parameters.CacheRoot ?? AssetPaths.DefaultCacheRoot, packageName);
        result.Cache = cache;
        // These names serve twice: in the presence test below, and later as the package's own set
        // of verified files.
        result.Verified = cache.VerifyAll();
        var builtinRoot = parameters.BuiltinRoot ?? AssetPaths.DefaultBuiltinRoot;
        // The path is root, folder name, package name, with the folder name checked before it
        // joins the path.
        result.BuiltinFolder = Path.Combine(Path.GetFullPath(builtinRoot), SafeNames.RequireFileName(parameters.BuiltinFolderName, "built-in folder name"), packageName);
        var verified = result.Verified;
        var builtinFolder = result.BuiltinFolder;
        // A file counts as present when it is verified in the cache or is built in.
        var local = LocalContent.Find(cache, builtinFolder, key,
            name => verified.Contains(name) || AssetPackage.IsBuiltin(parameters, builtinFolder, packageName, name), result.Warnings);
        result.Complete = local.Complete;
        // Suppose saved version 5 lacks a file and version 4 is complete. Host mode takes 5 as
        // Manifest and 4 as Complete; offline mode takes 4 as both, with 5 as Pending and a
        // warning. Host mode with neither sets no error and leaves Manifest null.
        if (parameters.Mode == PlayMode.Host)
        {
            // The update goes on from where it stopped; the complete content stays the fallback.
            result.Manifest = local.Saved;
            return result;
        }

        result.Manifest = local.Complete;
        // The two messages tell a player with no manifest at all from one whose saved version is
        // missing files.
        if (local.Complete is null)
        {
            result.Error = local.Saved is null
                ? $"Package {packageName} has no local content: no valid cached or built-in manifest."
                : $"Package {packageName} has no complete local content: version {local.Saved.PackageVersion} lacks files that were never downloaded.";
        }
        else if (local.Saved is { } saved && saved.PackageVersion != local.Complete.PackageVersion)
        {
            result.Pending = saved;
            result.Warnings.Add($"Package {packageName}: version {saved.PackageVersion} is not fully downloaded; playing the last complete version {local.Complete.PackageVersion}.");
        }

        return result;
    }

    /// <summary>
    /// Written by the background task alone and read only after that task has completed, so it
    /// needs no lock.
    /// </summary>
    private sealed class Result
    {
        public string? Error { get; set; }

        public List<string> Warnings { get; } = [];

        public PackageCache? Cache { get; set; }

        public Manifest.PackageManifest? Manifest { get; set; }

        public Manifest.PackageManifest? Complete { get; set; }

        public Manifest.PackageManifest? Pending { get; set; }

        public SimulatedManifest? Simulation { get; set; }

        public string? BuiltinFolder { get; set; }

        /// <summary>
        /// Starts empty rather than null, so simulation mode, which verifies nothing, still reports
        /// 0 cached files.
        /// </summary>
        public HashSet<string> Verified { get; set; } = new(StringComparer.Ordinal);
    }
}
