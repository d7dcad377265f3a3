/*
 * Finds the version by one of two routes. Outside host mode Begin answers at once from the
 * package's active version and starts no background work. In host mode it starts a download whose
 * bytes are parsed on the background thread, and Advance checks the outcome and publishes the
 * version.
 */
using Assets.Content;
using Assets.Download;
using Assets.Manifest;

namespace Assets;

/// <summary>Asks for the package's current version: from the server's package version file in host mode, the local version otherwise.</summary>
public sealed class RequestVersionOperation : AssetOperation
{
    private readonly AssetPackage package;
    private readonly bool appendTimestamp;
    private readonly TimeSpan timeout;
    private Task<PackageVersionFile>? work;

    internal RequestVersionOperation(AssetPackage package, bool appendTimestamp, TimeSpan timeout)
    {
        this.package = package;
        this.appendTimestamp = appendTimestamp;
        this.timeout = timeout;
    }

    /// <summary>The version once succeeded; "" before.</summary>
    public string PackageVersion { get; private set; } = "";

    internal override void Begin()
    {
        if (!package.IsInitialized)
        {
            Fail($"Package {package.PackageName} is not initialised.");
            return;
        }

        // PackageVersion is set before Succeed, because Succeed runs the completion callbacks at
        // once and they may read it.
        if (package.Mode != PlayMode.Host)
        {
            if (package.ActiveVersion is { } local)
            {
                PackageVersion = local;
                Succeed();
            }
            else
            {
                Fail($"Package {package.PackageName} has no local version.");
            }

            return;
        }

        var remote = package.Remote!;
        var name = package.PackageName;
        var fileName = ContentLayout.PackageVersionFileName(name);
        // A download error or a malformed file faults this task, and Advance turns the fault into
        // a failed operation.
        work = Task.Run(async () =>
        {
            var bytes = await ContentHttp.GetSmallAsync(remote, fileName, ContentHttp.MaxVersionFileBytes, timeout, appendTimestamp).ConfigureAwait(false);
            return PackageVersionFile.Parse(bytes, fileName);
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
            Fail($"The version of package {package.PackageName} could not be read", work.Exception);
            return;
        }

        // Parse checks only that the names are well formed, so a valid file for another package is
        // caught here, and PackageVersion stays "".
        if (work.Result.PackageName != package.PackageName)
        {
            Fail($"The server's version file names package {work.Result.PackageName}, not {package.PackageName}.");
            return;
        }

        PackageVersion = work.Result.PackageVersion;
        Succeed();
    }
}
