using System.Globalization;
using Assets.Content;
using Microsoft.Extensions.Configuration;

namespace ContentBuilder;

/// <summary>
/// Reads build options from the configuration stack: appsettings.json beside the tool, environment
/// variables prefixed CONTENTBUILDER_, then the command line (--Source, --Output, --Version, ...).
/// The signing key comes from SigningKeyFile (default: the development key beside the tool) or SigningKey (PEM).
/// </summary>
public static class BuilderSettings
{
    /// <param name="args">The command line.</param>
    /// <param name="progress">Receives the lines of a game project's build, when one is built.</param>
    public static BuildOptions Load(string[] args, Action<string>? progress = null)
    {
        var config = Read(args, keysFolder: null);
        var keysFolder = config["Keys"] is { Length: > 0 } k ? Path.GetFullPath(k) : null;
        if (keysFolder is not null)
        {
            // The keys folder that "keys --out" wrote: its content keys and signing key, unless given one by one.
            config = Read(args, keysFolder);
        }

        var keys = ContentKeys.FromSettings(name => config[name]);
        // Before the game's build, which can take minutes: a missing setting is said at once.
        var source = Required(config, "Source");
        var output = Required(config, "Output");
        var version = Required(config, "Version");
        var hotUpdate = List(config["HotUpdate"]);
        var aot = List(config["Aot"]);
        if (config["GameProject"] is { Length: > 0 } project)
        {
            var built = GameProjectBuild.Build(project, config["Configuration"] ?? "Release", progress ?? (_ => { }));
            hotUpdate = [built.GameAssembly, .. hotUpdate];
            aot = aot.Count > 0 ? aot : built.AotAssemblies;
        }

        if (hotUpdate.Count == 0 && !Flag(config, "NoGameCode"))
        {
            throw new ArgumentException("The content has no game code: pass --GameProject <your game's .csproj> "
                + "(built here), or --HotUpdate <Game.dll>; content without code needs --NoGameCode true.");
        }

        return new BuildOptions
        {
            SourceFolder = source,
            OutputFolder = output,
            ContentVersion = version,
            Platform = config["Platform"] ?? "PC",
            PackageName = config["Package"] ?? "DefaultPackage",
            PackageVersion = config["PackageVersion"],
            HotUpdateAssemblies = hotUpdate,
            AotMetadataAssemblies = aot,
            AssemblyKey = keys.AssemblyKey,
            AssemblyIv = keys.AssemblyIv,
            BundleKey = keys.BundleKey,
            SigningKeyPem = config["SigningKey"] ?? File.ReadAllText(Path.Combine(AppContext.BaseDirectory,
                config["SigningKeyFile"] ?? "development-signing-key.pem")),
            XorPrefixes = List(config["Xor"]),
            OffsetPrefixes = List(config["Offset"]),
            BuiltinContentFolder = config["BuiltinContent"],
            BuiltinResourcesFolder = config["BuiltinResources"],
            ArtStagingFolder = config["ArtStaging"],
        };
    }

    private static IConfiguration Read(string[] args, string? keysFolder)
    {
        var builder = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true);
        if (keysFolder is not null)
        {
            var contentKeys = Path.Combine(keysFolder, Keys.KeysCommand.ContentKeysFile);
            if (!File.Exists(contentKeys))
            {
                throw new FileNotFoundException($"Keys folder {keysFolder} has no {Keys.KeysCommand.ContentKeysFile}: make it with ContentBuilder keys --out {keysFolder}.", contentKeys);
            }

            builder.AddJsonFile(contentKeys, optional: false).AddInMemoryCollection(
                [new KeyValuePair<string, string?>("SigningKeyFile", Path.Combine(keysFolder, Keys.KeysCommand.SigningKeyFile))]);
        }

        return builder.AddEnvironmentVariables("CONTENTBUILDER_").AddCommandLine(args).Build();
    }

    private static string Required(IConfiguration config, string key) =>
        config[key] ?? throw new ArgumentException($"Setting {key} is missing: pass --{key} <value>.");

    private static bool Flag(IConfiguration config, string key) => config[key] switch
    {
        null or "" or "false" or "False" => false,
        "true" or "True" => true,
        var other => throw new ArgumentException($"Setting {key} is \"{other}\"; it is true or false."),
    };

    private static List<string> List(string? value) =>
        value is null ? [] : [.. value.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)];

}
