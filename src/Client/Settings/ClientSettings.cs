using System.Globalization;
using Assets.Content;
using Assets.Security;

namespace Client.Settings;

/// <summary>
/// The launcher's settings, read from the configuration stack: appsettings.json beside the
/// executable, environment variables prefixed GAMECLIENT_, then the command line (--Key=value).
/// An empty value counts as unset. With no content root or one on this machine every key is
/// optional and falls back to the development values shared with the content builder; any other
/// content root needs its own keys.
/// </summary>
internal sealed record ClientSettings
{
    public const string EnvironmentPrefix = "GAMECLIENT_";

    /// <summary>The sample game's name, the window title when GameName is not set.</summary>
    public const string DefaultGameName = LauncherDefaults.GameName;

    /// <summary>
    /// The content root URL, ending in "/" (<c>ResMgr.FTPHost</c>); null when none is configured,
    /// in which case the client runs against its embedded local servers.
    /// </summary>
    public required string? ContentRoot { get; init; }

    /// <summary>The one-byte key of scrambled content files (<c>BundleStream.KEY</c>).</summary>
    public required byte BundleKey { get; init; }

    public required byte[] AssemblyKey { get; init; }

    public required byte[] AssemblyIv { get; init; }

    /// <summary>The privacy-policy page, an http or https address.</summary>
    public required string PrivacyPolicyUrl { get; init; }

    /// <summary>True when the privacy-policy page was set; otherwise the local servers' page is used when they run.</summary>
    public bool PrivacyPolicyConfigured { get; init; }

    /// <summary>PEM of the public key that checks the content manifest's signature.</summary>
    public required string ManifestPublicKey { get; init; }

    /// <summary>The game's name, shown as the window title.</summary>
    public required string GameName { get; init; }

    /// <summary>
    /// Reads the settings; throws <see cref="FormatException"/> naming a malformed setting and
    /// <see cref="MissingSettingException"/> naming a key that the content root needs.
    /// </summary>
    /// <param name="requireContentRoot">True in a player build, which has no local servers to fall back on.</param>
    public static ClientSettings Load(string[] args, string? baseDirectory = null, bool requireContentRoot = false)
    {
        var settings = SettingSources.Read(baseDirectory ?? AppContext.BaseDirectory, EnvironmentPrefix, args);
        return From(settings, requireContentRoot);
    }

    public static ClientSettings From(IReadOnlyDictionary<string, string> settings, bool requireContentRoot = false)
    {
        string? Setting(string name) => settings.TryGetValue(name, out var value) && value.Length > 0 ? value : null;
        var contentRoot = Setting("ContentRoot") is { } root ? ContentRootUrl(root) : null;
        if (contentRoot is not null)
        {
            ProductionKeyCheck.Require(contentRoot, Setting);
        }
        else if (requireContentRoot)
        {
            throw new MissingSettingException("Setting ContentRoot is not configured: set it in appsettings.json beside the client, "
                + $"in the environment variable {EnvironmentPrefix}ContentRoot or as --ContentRoot=URL.");
        }

        var keys = ContentKeys.FromSettings(Setting);
        return new()
        {
            ContentRoot = contentRoot,
            BundleKey = keys.BundleKey,
            AssemblyKey = keys.AssemblyKey,
            AssemblyIv = keys.AssemblyIv,
            PrivacyPolicyUrl = HttpUrl(Setting("PrivacyPolicyUrl") ?? LauncherDefaults.PrivacyPolicyUrl, "PrivacyPolicyUrl"),
            PrivacyPolicyConfigured = Setting("PrivacyPolicyUrl") is not null,
            ManifestPublicKey = PublicKey(Setting),
            GameName = Setting("GameName") ?? DefaultGameName,
        };
    }

    /// <summary>Hands the settings to the launcher.</summary>
    public void Apply()
    {
        if (ContentRoot is not null)
        {
            ResMgr.FTPHost = ContentRoot;
        }

        BundleStream.KEY = BundleKey;
        FsmLoadHotUpdateDll.key = AssemblyKey;
        FsmLoadHotUpdateDll.iv = AssemblyIv;
        UIPrivacyCtrl.PrivacyPolicyUrl = PrivacyPolicyUrl;
        UIPrivacyCtrl.GameName = GameName;
        ResMgr.ManifestPublicKey = ManifestPublicKey;
    }

    /// <summary>
    /// The content root with a closing "/". Every address the launcher fetches is under it, so the
    /// content address rule is checked here, before anything is sent.
    /// </summary>
    internal static string ContentRootUrl(string value)
    {
        var url = HttpUrl(value, "ContentRoot");
        if (ContentAddressRule.Check(url) is { } refused)
        {
            throw new FormatException("Setting ContentRoot " + refused);
        }

        return url.EndsWith('/') ? url : url + "/";
    }

    private static string HttpUrl(string value, string setting)
    {
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
        {
            throw new FormatException($"Setting {setting} \"{OutsideText.ForLog(value)}\" is not an http or https address without query or fragment.");
        }

        return value;
    }

    private static string PublicKey(Func<string, string?> setting)
    {
        if (setting("ManifestPublicKey") is { } pem)
        {
            return ContentKeys.ParseManifestPublicKey(pem, "ManifestPublicKey");
        }

        if (setting("ManifestPublicKeyFile") is { } file)
        {
            var path = Path.IsPathRooted(file) ? file : Path.Combine(AppContext.BaseDirectory, file);
            return ContentKeys.ParseManifestPublicKey(File.ReadAllText(path), $"ManifestPublicKeyFile ({path})");
        }

        return DevelopmentKeys.ManifestPublicKeyPem;
    }

}
