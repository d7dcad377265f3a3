using Assets.Content;

/// <summary>
/// Development defaults of the launcher's settings, shared with the content builder so that a fresh
/// clone works against local content. Real deployments set their own values. Where the development
/// keys are not shipped (a player build), the key defaults are empty and trust nothing until the
/// settings give the real keys.
/// </summary>
public static class LauncherDefaults
{
    /// <summary>The local content server's root, in the content root's address form.</summary>
    public const string ContentRoot = "http://127.0.0.1:8080/client_api/v1/buckets/00000000-0000-4000-8000-000000000001/release_by_badge/CurRelease/content/";

    /// <summary>The sample game's name: the window title and the loading screen's title when GameName is not set.</summary>
    public const string GameName = "猫岛钓鱼";

    /// <summary>The privacy-policy page of the local content server.</summary>
    public const string PrivacyPolicyUrl = "http://127.0.0.1:8080/games/privacy.html";

    /// <summary>The content builder's development key of scrambled files.</summary>
    internal static byte BundleKey => DevelopmentKeys.IsAvailable ? DevelopmentKeys.BundleKey : (byte)0;

    /// <summary>The public half of the content builder's development signing key.</summary>
    internal static string ManifestPublicKey => DevelopmentKeys.IsAvailable ? DevelopmentKeys.ManifestPublicKeyPem : "";

    /// <summary>The content builder's development key of code assemblies.</summary>
    internal static byte[] AssemblyKey => DevelopmentKeys.IsAvailable ? DevelopmentKeys.AssemblyKey : [];

    /// <summary>The content builder's development initialisation vector of code assemblies.</summary>
    internal static byte[] AssemblyIv => DevelopmentKeys.IsAvailable ? DevelopmentKeys.AssemblyIv : [];
}
