using System.Diagnostics;
using System.Runtime.InteropServices;

namespace TestSupport;

/// <summary>
/// An X server of this test process's own. The test projects run side by side on one virtual
/// display, and a window another project opens there takes the keyboard focus or lies under the
/// pointer that a test moves; a test that types or clicks through the X server's test extension then
/// loses its input. On a display of its own nothing else is there.
/// </summary>
public static partial class PrivateDisplay
{
    private static nint connection;

    /// <summary>The display the process now uses, or null when it keeps the one it was given.</summary>
    public static string? Name { get; private set; }

    /// <summary>
    /// Starts Xvfb on a free display and points this process (and the processes it starts) at it. Does
    /// nothing off Linux or without Xvfb on PATH, so a developer's own display still serves.
    /// </summary>
    public static void Start()
    {
        if (!OperatingSystem.IsLinux() || Name is not null || FindOnPath("Xvfb") is not { } xvfb)
        {
            return;
        }

        // -displayfd picks a free display and writes its number; -terminate ends the server when its last
        // client is gone, and this process holds a connection for its whole life, so the server ends
        // with the process even when the process is killed.
        var start = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-terminate" })
        {
            start.ArgumentList.Add(argument);
        }

        using var server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out var number))
        {
            server.Kill();
            throw new InvalidOperationException("Xvfb did not report its display within 20 s.");
        }

        var name = ":" + number;
        connection = XOpenDisplay(name);
        if (connection == 0)
        {
            server.Kill();
            throw new InvalidOperationException($"Xvfb started on {name} but refused a connection.");
        }

        // Native code (GLFW, Xlib) reads the C environment, child processes the managed one.
        if (setenv("DISPLAY", name, 1) != 0)
        {
            throw new InvalidOperationException("Could not set DISPLAY for the private X server.");
        }

        Environment.SetEnvironmentVariable("DISPLAY", name);
        Environment.SetEnvironmentVariable("XAUTHORITY", null);
        Name = name;
    }

    private static string? FindOnPath(string program)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(folder, program);
            if (File.Exists(path))
            {
                return path;
            }
        }

        return null;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int setenv(string name, string value, int overwrite);
}
