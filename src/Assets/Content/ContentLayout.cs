namespace Assets.Content;

/// <summary>
/// Where published content lives: the version file at the content root, and under the root plus a
/// platform directory plus the content version, the package's version file, its signed manifest and
/// its files, all in one flat folder.
/// </summary>
internal static class ContentLayout
{
    /// <summary>The content version file at the content root.</summary>
    public const string VersionFileName = "VERSION.txt";

    /// <summary>Offset at which the data of a file stored with <see cref="Manifest.FileStorage.Offset"/> starts.</summary>
    public const int OffsetHeaderSize = 32;

    /// <summary>The platform directory on a given platform name ("Android", "IOS", anything else is "PC").</summary>
    public static string PlatformDirectory(string platform) => platform switch
    {
        "Android" => "/CDN/Android/",
        "IOS" => "/CDN/IOS/",
        _ => "/CDN/PC/",
    };

    /// <summary>The package's version file, e.g. "DefaultPackage.version".</summary>
    public static string PackageVersionFileName(string packageName) => packageName + ".version";

    /// <summary>The manifest of one package version, e.g. "DefaultPackage_3f9a.manifest".</summary>
    public static string ManifestFileName(string packageName, string packageVersion) =>
        packageName + "_" + packageVersion + ".manifest";

    /// <summary>The detached signature of a manifest: base64 text of the ECDSA P-256 signature.</summary>
    public static string SignatureFileName(string packageName, string packageVersion) =>
        ManifestFileName(packageName, packageVersion) + ".sig";
}
