using System.Runtime.InteropServices;
using System.Text;

namespace Client.Startup;

/// <summary>
/// The console of the client's process. The Windows player build is a windowed program (no console
/// window opens beside the game); <c>--console</c> gives a developer one: the console of the
/// command prompt it was started from, else a new one. Its output is UTF-8 on every system, so
/// Chinese text is not printed as "????".
/// </summary>
internal static partial class DeveloperConsole
{
    public const string Switch = "--console";

    private const uint AttachParentProcess = 0xFFFFFFFF;
    private const int StdOutputHandle = -11;

    /// <summary>Before anything else touches the console: the console by the switch, then UTF-8 output.</summary>
    public static void Prepare(string[] args)
    {
        if (OperatingSystem.IsWindows() && Array.IndexOf(args, Switch) >= 0 && !HasStandardOutput())
        {
            // Output redirected to a file or pipe stays there; only a program without one gets a console.
            _ = AttachConsole(AttachParentProcess) || AllocConsole();
        }

        var utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
        try
        {
            Console.OutputEncoding = utf8;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Windows without a console (started from Explorer, or redirected) has no code page to set.
        }

        if (OperatingSystem.IsWindows())
        {
            // Output redirected to a file or pipe is UTF-8 too, whatever the console's code page.
            if (Console.IsOutputRedirected)
            {
                Console.SetOut(new StreamWriter(Console.OpenStandardOutput(), utf8) { AutoFlush = true });
            }

            if (Console.IsErrorRedirected)
            {
                Console.SetError(new StreamWriter(Console.OpenStandardError(), utf8) { AutoFlush = true });
            }
        }
    }

    private static bool HasStandardOutput()
    {
        var handle = GetStdHandle(StdOutputHandle);
        return handle != 0 && handle != -1;
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint processId);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AllocConsole();

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int handle);
}
