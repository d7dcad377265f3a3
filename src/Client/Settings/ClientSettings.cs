using System.Globalization;
using Assets.Content;
using Assets.Security;
using Microsoft.Extensions.Configuration;

namespace Client.Settings;

/// <summary>
/// The launcher's settings, read from the configuration stack: appsettings.json beside the
/// executable, environment variables prefixed GAMECLIENT_, then the command line (--Key=value).
/// Every key is optional; the defaults are the development values shared with the content builder.
/// </summary>
internal sealed record ClientSettings
{
    public const string EnvironmentPrefix = "GAMECLIENT_";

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

    /// <summary>Reads the settings; throws <see cref="FormatException"/> naming the setting at fault.</summary>
    public static ClientSettings Load(string[] args, string? baseDirectory = null)
    {
        var config = new ConfigurationBuilder()
            .SetBasePath(baseDirectory ?? AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddCommandLine(OnlySettings(args))
            .Build();
        return From(config);
    }

    public static ClientSettings From(IConfiguration config)
    {
        var keys = ContentKeys.FromSettings(name => config[name]);
        return new()
        {
            ContentRoot = config["ContentRoot"] is { Length: > 0 } root ? ContentRootUrl(root) : null,
            BundleKey = keys.BundleKey,
            AssemblyKey = keys.AssemblyKey,
            AssemblyIv = keys.AssemblyIv,
            PrivacyPolicyUrl = HttpUrl(config["PrivacyPolicyUrl"] ?? LauncherDefaults.PrivacyPolicyUrl, "PrivacyPolicyUrl"),
            PrivacyPolicyConfigured = config["PrivacyPolicyUrl"] is not null,
            ManifestPublicKey = PublicKey(config),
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
        ResMgr.ManifestPublicKey = ManifestPublicKey;
    }

    private static string[] OnlySettings(string[] args) => Array.FindAll(args, a => a.StartsWith("--", StringComparison.Ordinal) && a.Contains('='));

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

    private static string PublicKey(IConfiguration config)
    {
        if (config["ManifestPublicKey"] is { } pem)
        {
            return pem;
        }

        if (config["ManifestPublicKeyFile"] is { } file)
        {
            return File.ReadAllText(Path.IsPathRooted(file) ? file : Path.Combine(AppContext.BaseDirectory, file));
        }

        return DevelopmentKeys.ManifestPublicKeyPem;
    }

}
