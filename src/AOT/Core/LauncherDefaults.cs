using Assets.Content;

/// <summary>
/// Development defaults of the launcher's settings, shared with the content builder so that a fresh
/// clone works against local content. Real deployments set their own values.
/// </summary>
internal static class LauncherDefaults
{
    /// <summary>The local content server's root, in the content root's address form.</summary>
    public const string ContentRoot = "http://127.0.0.1:8480/client_api/v1/buckets/00000000-0000-0000-0000-000000000000/release_by_badge/CurRelease/content/";

    /// <summary>The privacy-policy page of the local content server.</summary>
    public const string PrivacyPolicyUrl = "http://127.0.0.1:8480/games/privacy.html";

    public const byte BundleKey = ContentKeys.DevelopmentBundleKey;

    public const string ManifestPublicKey = ContentKeys.DevelopmentManifestPublicKeyPem;

    public static byte[] AssemblyKey => ContentKeys.ParseKey16(ContentKeys.DevelopmentAssemblyKeyHex, "AssemblyKey");

    public static byte[] AssemblyIv => ContentKeys.ParseKey16(ContentKeys.DevelopmentAssemblyIvHex, "AssemblyIv");
}
