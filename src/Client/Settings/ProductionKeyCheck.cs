using Assets.Security;

namespace Client.Settings;

/// <summary>
/// A content root on another machine is trusted only with keys configured for it: the development
/// keys' private halves are in the repository, so anyone could sign content that they accept.
/// </summary>
internal static class ProductionKeyCheck
{
    /// <summary>The settings that must be set, each with the one that may stand in for it.</summary>
    private static readonly (string Name, string? Alternative)[] Required =
    [
        ("ManifestPublicKey", "ManifestPublicKeyFile"),
        ("BundleKey", null),
        ("AssemblyKey", null),
        ("AssemblyIv", null),
    ];

    /// <summary>Throws <see cref="MissingSettingException"/> naming the first key setting that a non-local content root lacks.</summary>
    public static void Require(string contentRoot, Func<string, string?> setting)
    {
        if (Uri.TryCreate(contentRoot, UriKind.Absolute, out var uri) && ContentAddressRule.IsLoopbackHost(uri))
        {
            return;
        }

        foreach (var (name, alternative) in Required)
        {
            if (setting(name) is null && (alternative is null || setting(alternative) is null))
            {
                var names = alternative is null ? name : $"{name} (or {alternative})";
                throw new MissingSettingException(
                    $"Setting {names} is required for the content root {contentRoot}: the development keys are trusted only for a content root on this machine.");
            }
        }
    }
}
