/*
 * Publishes a small package for a given version text, then takes the launcher's way from
 * VERSION.txt to a package address and checks that both end at the same directory. The body passes
 * through VersionRules.Compare, whose directory result goes into ResMgr.Version, from which
 * GetHostServerURL forms the address. No server is contacted; just the texts and the files on disk
 * are compared.
 */
using System.Text;
using ContentBuilder;

namespace AOT.Tests.Version;

/// <summary>
/// The content builder publishes a version under a directory and writes "VERSION.txt"; the
/// launcher reads that body and forms the package address from it. For every version the builder
/// accepts, and for a body that a person edited afterwards, the two must name the same directory.
/// </summary>
public sealed class ContentVersionAddressTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "aot-version-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Host and version are static, so Dispose restores them for later tests.
    /// </summary>
    private readonly string savedHost = ResMgr.FTPHost;
    private readonly string savedVersion = ResMgr.Version;

    public void Dispose()
    {
        ResMgr.FTPHost = savedHost;
        ResMgr.Version = savedVersion;
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Theory]
    [InlineData("1.0.0.0", "")]
    [InlineData("1.0.0.01", "")]
    [InlineData("01.000.0.7", "")]
    [InlineData("999999999.999999999.999999999.999999999", "")]
    [InlineData(" 1.0.0.2 ", "")]
    [InlineData("1.0.0.3\n", "")]
    [InlineData("1.0.0.4\r\n", "")]
    [InlineData("1.0.0.05", "\n")]
    [InlineData("1.0.0.6", "  \r\n")]
    public void BuilderAndLauncherNameTheSameContentDirectory(string builderVersion, string editedSuffix)
    {
        var source = Path.Combine(root, "source");
        Directory.CreateDirectory(Path.Combine(source, "Assets", "Text"));
        File.WriteAllText(Path.Combine(source, "Assets", "Text", "a.txt"), "a");
        var publish = Path.Combine(root, "publish");
        var build = PackageBuilder.Build(new BuildOptions
        {
            SourceFolder = source,
            OutputFolder = publish,
            ContentVersion = builderVersion,
            SigningKeyPem = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "development-signing-key.pem")),
        });
        var versionFile = Path.Combine(publish, "VERSION.txt");
        File.AppendAllText(versionFile, editedSuffix);
        var body = Encoding.UTF8.GetString(File.ReadAllBytes(versionFile));

        var verdict = VersionRules.Compare("1.0.0.0", body, out _, out var directory);
        ResMgr.FTPHost = "http://127.0.0.1:1/content/";
        ResMgr.Version = directory!;
        var address = ResMgr.GetHostServerURL();

        Assert.NotEqual(VersionVerdict.DataError, verdict);
        // Relative to the publish root and with forward slashes, so it can be compared with a URL
        // on Windows too.
        var published = Path.GetRelativePath(publish, build.PackageFolder).Replace('\\', '/');
        // Doubled slashes are collapsed first; this also shortens the scheme's slashes, which does
        // not matter as just the end is compared.
        Assert.EndsWith("/" + published, address.Replace("//", "/", StringComparison.Ordinal));
        // Proves that the directory both sides name really holds the package.
        Assert.True(File.Exists(Path.Combine(publish, published, "DefaultPackage.version")));
    }
}
