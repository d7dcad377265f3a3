using Assets.Cache;
using Assets.Content;
using Assets.Manifest;
using Assets.Security;

namespace Assets;

/// <summary>Loads signed manifests from the cache and from the built-in folder, checking each before use.</summary>
internal static class LocalManifests
{
    /// <summary>Checks a manifest's signature and contents against the package and version it must be.</summary>
    /// <exception cref="ManifestSignatureException">The signature is refused or cannot be checked here.</exception>
    /// <exception cref="InvalidDataException">The manifest is malformed or of another package or version.</exception>
    public static PackageManifest Check(byte[] manifest, byte[] signature, string publicKey, string packageName, string version, string source)
    {
        string? refused;
        try
        {
            refused = ManifestSignature.Verify(manifest, signature, publicKey);
        }
        catch (System.Security.Cryptography.CryptographicException e)
        {
            throw new ManifestSignatureException(ManifestSignatureFailure.CannotCheck,
                $"The signature of manifest {source} of package {packageName} cannot be checked on this system: {e.Message}", e);
        }

        if (refused is not null)
        {
            throw new ManifestSignatureException(ManifestSignatureFailure.NotTrusted, $"Manifest {source} of package {packageName} is refused: {refused}.");
        }

        var parsed = PackageManifest.Parse(manifest, source);
        if (parsed.PackageName != packageName || parsed.PackageVersion != version)
        {
            throw new InvalidDataException(
                $"Manifest {source} is for package {parsed.PackageName} version {parsed.PackageVersion}, not {packageName} version {version}.");
        }

        return parsed;
    }

    /// <summary>The manifest of the version saved as local, or null (with the reason in <paramref name="warnings"/>) when there is none usable.</summary>
    public static PackageManifest? FromCache(PackageCache cache, string publicKey, List<string> warnings)
    {
        string? version;
        try
        {
            version = cache.ReadLocalVersion();
        }
        catch (InvalidDataException e)
        {
            warnings.Add(e.Message);
            return null;
        }

        return version is null ? null : CachedVersion(cache, version, publicKey, warnings);
    }

    public static PackageManifest? CachedVersion(PackageCache cache, string version, string publicKey, List<string> warnings)
    {
        var stored = cache.ReadManifest(version);
        if (stored is null)
        {
            return null;
        }

        try
        {
            return Check(stored.Value.Manifest, stored.Value.Signature, publicKey, cache.PackageName, version,
                ContentLayout.ManifestFileName(cache.PackageName, version) + " (cache)");
        }
        catch (Exception e) when (e is InvalidDataException or ManifestSignatureException)
        {
            warnings.Add(e.Message);
            return null;
        }
    }

    /// <summary>The manifest shipped in the built-in folder, or null when none is shipped.</summary>
    public static PackageManifest? FromBuiltin(string folder, string packageName, string publicKey, List<string> warnings)
    {
        var versionPath = SafeNames.PathInside(folder, ContentLayout.PackageVersionFileName(packageName));
        if (!File.Exists(versionPath))
        {
            return null;
        }

        try
        {
            var version = PackageVersionFile.Parse(File.ReadAllBytes(versionPath), versionPath).PackageVersion;
            var manifestPath = SafeNames.PathInside(folder, ContentLayout.ManifestFileName(packageName, version));
            var signaturePath = SafeNames.PathInside(folder, ContentLayout.SignatureFileName(packageName, version));
            if (!File.Exists(manifestPath) || !File.Exists(signaturePath))
            {
                warnings.Add($"Built-in content of package {packageName} names version {version} but lacks its manifest or signature.");
                return null;
            }

            return Check(File.ReadAllBytes(manifestPath), File.ReadAllBytes(signaturePath), publicKey, packageName, version,
                ContentLayout.ManifestFileName(packageName, version) + " (built in)");
        }
        catch (Exception e) when (e is InvalidDataException or ManifestSignatureException)
        {
            warnings.Add(e.Message);
            return null;
        }
    }
}
