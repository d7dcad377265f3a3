using Assets.Content;
using Assets.Download;
using Assets.Manifest;
using Assets.Security;

namespace Assets;

/// <summary>
/// Makes a version's manifest the one in use: the cached copy if it checks, else (host mode) the
/// server's, whose signature must verify under the configured public key before it is stored.
/// </summary>
public sealed class UpdateManifestOperation : AssetOperation
{
    private readonly AssetPackage package;
    private readonly string version;
    private readonly bool save;
    private readonly TimeSpan timeout;
    private readonly List<string> warnings = [];
    private Task<PackageManifest>? work;

    internal UpdateManifestOperation(AssetPackage package, string version, bool save, TimeSpan timeout)
    {
        this.package = package;
        this.version = version;
        this.save = save;
        this.timeout = timeout;
    }

    internal override void Begin()
    {
        if (!package.IsInitialized)
        {
            Fail($"Package {package.PackageName} is not initialised.");
            return;
        }

        if (!SafeNames.IsFileName(version))
        {
            Fail($"\"{version}\" is not a valid package version.");
            return;
        }

        if (package.Simulation is not null)
        {
            if (version == SimulatedManifest.Version)
            {
                Succeed();
            }
            else
            {
                Fail($"Editor simulation serves version {SimulatedManifest.Version} only, not {version}.");
            }

            return;
        }

        var cache = package.Cache!;
        var key = package.Parameters!.ManifestPublicKey!;
        var current = package.Manifest;
        var remote = package.Remote;
        var name = package.PackageName;
        var v = version;
        var limit = timeout;
        // Offline, an unfinished newer version saved as local stays saved: the next online start resumes it.
        var saveLocal = save && package.Pending is null;
        var notes = warnings;
        work = Task.Run(async () =>
        {
            var manifest = current?.PackageVersion == v ? current : LocalManifests.CachedVersion(cache, v, key, notes);
            if (manifest is null)
            {
                if (remote is null)
                {
                    throw new InvalidDataException($"Version {v} of package {name} is not available offline.");
                }

                var manifestName = ContentLayout.ManifestFileName(name, v);
                var bytes = await ContentHttp.GetSmallAsync(remote, manifestName, ContentHttp.MaxManifestBytes, limit, appendTimestamp: false).ConfigureAwait(false);
                var signature = await ContentHttp.GetSmallAsync(remote, ContentLayout.SignatureFileName(name, v), ContentHttp.MaxSignatureBytes, limit, appendTimestamp: false).ConfigureAwait(false);
                manifest = LocalManifests.Check(bytes, signature, key, name, v, manifestName);
                cache.SaveManifest(v, bytes, signature);
            }

            if (saveLocal)
            {
                cache.SaveLocalVersion(v);
            }

            return manifest;
        });
    }

    /// <summary>When the operation failed because the manifest's signature was not accepted, why; else <see cref="ManifestSignatureFailure.None"/>.</summary>
    public ManifestSignatureFailure SignatureFailure { get; private set; }

    internal override Task? BackgroundWork => work;

    internal override void Advance()
    {
        if (work is not { IsCompleted: true })
        {
            return;
        }

        foreach (var warning in warnings)
        {
            AssetSystem.Logger.Warning(warning);
        }

        if (work.IsFaulted)
        {
            if (work.Exception.InnerException is ManifestSignatureException refused)
            {
                SignatureFailure = refused.Failure;
                if (refused.InnerException is not null)
                {
                    // The system's own failure, for whoever reads the log; the player is told the content cannot be checked.
                    AssetSystem.Logger.Error(refused.ToString());
                }
            }

            Fail($"The manifest of package {package.PackageName} version {version} could not be updated", work.Exception);
            return;
        }

        package.Manifest = work.Result;
        Succeed();
    }
}
