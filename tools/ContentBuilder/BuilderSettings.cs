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
    public static BuildOptions Load(string[] args)
    {
        var config = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables("CONTENTBUILDER_")
            .AddCommandLine(args)
            .Build();

        var keys = ContentKeys.FromSettings(name => config[name]);
        return new BuildOptions
        {
            SourceFolder = Required(config, "Source"),
            OutputFolder = Required(config, "Output"),
            ContentVersion = Required(config, "Version"),
            Platform = config["Platform"] ?? "PC",
            PackageName = config["Package"] ?? "DefaultPackage",
            PackageVersion = config["PackageVersion"],
            HotUpdateAssemblies = List(config["HotUpdate"]),
            AotMetadataAssemblies = List(config["Aot"]),
            AssemblyKey = keys.AssemblyKey,
            AssemblyIv = keys.AssemblyIv,
            BundleKey = keys.BundleKey,
            SigningKeyPem = config["SigningKey"] ?? File.ReadAllText(Path.Combine(AppContext.BaseDirectory,
                config["SigningKeyFile"] ?? "development-signing-key.pem")),
            XorPrefixes = List(config["Xor"]),
            OffsetPrefixes = List(config["Offset"]),
            BuiltinContentFolder = config["BuiltinContent"],
            BuiltinResourcesFolder = config["BuiltinResources"],
        };
    }

    private static string Required(IConfiguration config, string key) =>
        config[key] ?? throw new ArgumentException($"Setting {key} is missing: pass --{key} <value>.");

    private static List<string> List(string? value) =>
        value is null ? [] : [.. value.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)];

}
