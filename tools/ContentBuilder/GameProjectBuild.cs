using System.Diagnostics;

namespace ContentBuilder;

/// <summary>
/// Builds a game project with the .NET SDK (dotnet build) and names what the package takes from
/// its output: the game assembly, encrypted as game code, and the launcher's assembly (AOT.dll)
/// beside it, whose image becomes supplementary metadata.
/// </summary>
public static class GameProjectBuild
{
    /// <summary>The launcher assembly the game code is compiled against.</summary>
    public const string AotAssemblyName = "AOT.dll";

    /// <summary>What one build made.</summary>
    public sealed record Output(string GameAssembly, List<string> AotAssemblies);

    /// <summary>Builds <paramref name="project"/> in <paramref name="configuration"/>; a failed build raises with its output.</summary>
    public static Output Build(string project, string configuration, Action<string> progress)
    {
        if (!File.Exists(project))
        {
            throw new FileNotFoundException($"Game project {project} does not exist.", project);
        }

        progress($"Building {project} ({configuration})");
        Run(["build", project, "-c", configuration, "-nologo", "-v:q"], "dotnet build " + project);
        var target = Run(["msbuild", project, "-nologo", "-p:Configuration=" + configuration, "-getProperty:TargetPath"], "reading the game assembly's path").Trim();
        if (!File.Exists(target))
        {
            throw new FileNotFoundException($"The build of {project} did not make {target}.", target);
        }

        var aot = Path.Combine(Path.GetDirectoryName(target)!, AotAssemblyName);
        return new Output(target, File.Exists(aot) ? [aot] : []);
    }

    private static string Run(string[] arguments, string what)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start) ?? throw new IOException("dotnet could not be started.");
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new IOException($"{what} failed (exit code {process.ExitCode}):\n{output}{error.Result}");
        }

        return output;
    }
}
