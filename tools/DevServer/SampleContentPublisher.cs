/*
 * Builds the sample game's package by passing fixed arguments through BuilderSettings and
 * PackageBuilder, as the command-line builder does with its own. The source locations come from
 * metadata stored in this assembly, so only the output folder is the caller's choice. Both game
 * assemblies must exist before the build starts.
 */
using System.Reflection;
using ContentBuilder;

namespace DevServer;

/// <summary>Publishes the repository's sample content (content/ plus the built game code) into a folder.</summary>
internal static class SampleContentPublisher
{
    public const string ContentVersion = "1.0.0.0";

    /// <summary>Builds the package; the same sources publish the same package version, so an unchanged game downloads nothing.</summary>
    public static BuildResult Publish(string outputFolder, Action<string>? progress = null)
    {
        var repository = Metadata("RepositoryRoot");
        var gameOutput = Metadata("SampleGameOutput");
        var game = Path.Combine(gameOutput, "SampleGame.dll");
        var aot = Path.Combine(gameOutput, "AOT.dll");
        foreach (var required in new[] { game, aot })
        {
            if (!File.Exists(required))
            {
                throw new FileNotFoundException($"The sample game is not built: {required} is missing. Build content/SampleGame first.", required);
            }
        }

        // Each option and its value form one array element, so a path containing spaces needs no
        // quoting.
        var settings = BuilderSettings.Load([
            "--Source=" + Path.Combine(repository, "content"),
            "--Output=" + outputFolder,
            "--Version=" + ContentVersion,
            "--HotUpdate=" + game,
            "--Aot=" + aot,
        ]);
        return PackageBuilder.Build(settings, progress);
    }

    /// <summary>
    /// The first attribute with this key and a non-null value wins; a null value counts as missing
    /// and ends in the exception.
    /// </summary>
    private static string Metadata(string key)
    {
        foreach (var attribute in typeof(SampleContentPublisher).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (attribute.Key == key && attribute.Value is { } value)
            {
                return value;
            }
        }

        throw new InvalidOperationException($"DevServer was built without the {key} metadata.");
    }
}
