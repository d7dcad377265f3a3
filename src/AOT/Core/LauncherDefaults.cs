using Assets.Content;

/// <summary>
/// Development defaults of the launcher's settings, shared with the content builder so that a fresh
/// clone works against local content. Real deployments set their own values.
/// </summary>
public static class LauncherDefaults
{
    /// <summary>The local content server's root, in the content root's address form.</summary>
    public const string ContentRoot = "http://127.0.0.1:8080/client_api/v1/buckets/00000000-0000-4000-8000-000000000001/release_by_badge/CurRelease/content/";

    /// <summary>The privacy-policy page of the local content server.</summary>
    public const string PrivacyPolicyUrl = "http://127.0.0.1:8080/games/privacy.html";

    /// <summary>The content builder's development key of scrambled files.</summary>
    public const byte BundleKey = ContentKeys.DevelopmentBundleKey;

    /// <summary>The public half of the content builder's development signing key.</summary>
    public const string ManifestPublicKey = ContentKeys.DevelopmentManifestPublicKeyPem;

    /// <summary>The content builder's development key of code assemblies.</summary>
    public static byte[] AssemblyKey => ContentKeys.ParseKey16(ContentKeys.DevelopmentAssemblyKeyHex, "AssemblyKey");

    /// <summary>The content builder's development initialisation vector of code assemblies.</summary>
    public static byte[] AssemblyIv => ContentKeys.ParseKey16(ContentKeys.DevelopmentAssemblyIvHex, "AssemblyIv");
}
