/*
 * Runs DevServer.dll as separate dotnet processes and judges them by their console text and exit
 * codes. Background readers collect each process's output in a locked StringBuilder, and a line
 * starting with LOCAL-STACK READY sets an event that the test thread waits on. One test then sends
 * a signal through libc and expects a clean exit; the other keeps a first stack running while
 * further stacks on the same data folder must give up with code 2. The helpers at the end make
 * sure the child does not inherit an ignored signal.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace SampleGame.Tests;

/// <summary>The local stack (DevServer --local-stack) as an operator runs it: started as its own process, stopped by a signal.</summary>
public sealed class LocalStackSignalTests
{
    private const int SigInt = 2;
    private const int SigTerm = 15;

    [Theory]
    [InlineData(SigTerm)]
    [InlineData(SigInt)]
    public void TheStackStopsCleanlyOnASignal(int signal)
    {
        // The signal goes out through libc's kill, so on other systems the test returns early and
        // counts as passed.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return;
        }

        // A new folder name per case keeps the SIGTERM and SIGINT runs from meeting each other's
        // data.
        var data = Path.Combine(Path.GetTempPath(), "localstack-signal-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // ArgumentList passes each entry as one argument, so a temp path with spaces needs no
        // quoting.
        foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "DevServer.dll"), "--local-stack", "--data", data })
        {
            start.ArgumentList.Add(argument);
        }

        using var process = StartWithSignalHandled(start, signal);
        var output = new System.Text.StringBuilder();
        using var ready = new ManualResetEventSlim();
        process.OutputDataReceived += (_, e) =>
        {
            lock (output)
            {
                // A null Data marks the end of the stream. It appends as nothing, leaving a bare
                // newline, and the null-conditional check below lets it pass.
                output.Append(e.Data).Append('\n');
            }

            if (e.Data?.StartsWith("LOCAL-STACK READY", StringComparison.Ordinal) == true)
            {
                ready.Set();
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            lock (output)
            {
                output.Append(e.Data).Append('\n');
            }
        };
        // Reading starts after the handlers are attached, so the ready line cannot slip by. Both
        // streams must be drained, because a child blocks once a redirected pipe is full.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            // The signal has to wait for the ready line: sent during startup, it could end the
            // process before the stack is able to handle it.
            Assert.True(ready.Wait(TimeSpan.FromSeconds(120)), "The stack did not get ready: " + Output());
            Assert.Equal(0, kill(process.Id, signal));
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "The stack ignored the signal: " + Output());
            // The timed wait can return before the last output events have been delivered. This
            // call without a limit also waits for the end of both streams, which the check for the
            // STOPPED line depends on.
            process.WaitForExit();
            // A process killed by a signal's default action reports 128 plus the signal number,
            // such as 143 for SIGTERM, so 0 shows that the stack ended by itself.
            Assert.Equal(0, process.ExitCode);
            Assert.Contains("LOCAL-STACK STOPPED", Output());
        }
        finally
        {
            // A failed assertion can leave the stack running, and it would then outlive the test
            // and keep using the folder deleted below.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }

            try
            {
                // Cleanup must not hide the test's result. A folder that was never created is
                // covered too, as DirectoryNotFoundException is an IOException.
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        string Output()
        {
            lock (output)
            {
                return output.ToString();
            }
        }
    }

    /// <summary>
    /// Three stacks share one data folder: the first takes the port given on the command line, the
    /// second must find the folder in use, and the third must refuse a port that is not a number.
    /// </summary>
    [Fact]
    public void TheStackReadsTheGameServersSettingsAndASecondStackOnItsDataFolderExitsWith2()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var data = Path.Combine(Path.GetTempPath(), "localstack-settings-" + Guid.NewGuid().ToString("N"));
        // Port 0 makes the system choose a free port. The listener is stopped once the number is
        // read, so that the stack can bind it.
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var first = Stack(data, $"--GameServers:AccountPort={port}");
        try
        {
            Assert.True(first.Ready.Wait(TimeSpan.FromSeconds(120)), "The stack did not get ready: " + first.Output());
            Assert.Contains($"account=127.0.0.1:{port} ", first.Output());

            var second = Stack(data);
            Assert.True(second.Process.WaitForExit(TimeSpan.FromSeconds(120)), "The second stack did not stop: " + second.Output());
            second.Process.WaitForExit();
            Assert.Equal(2, second.Process.ExitCode);
            // The message must name the holder of the folder, which is the first stack, still
            // running at this point.
            Assert.Contains($"in use by process {first.Process.Id}", second.Output());
            second.Process.Dispose();

            // The first stack still holds the folder and both refusals exit with 2, so only the
            // text checked below shows that the setting was the reason.
            var bad = Stack(data, "--GameServers:AccountPort=seventy");
            Assert.True(bad.Process.WaitForExit(TimeSpan.FromSeconds(120)), "The stack with a bad setting did not stop: " + bad.Output());
            bad.Process.WaitForExit();
            Assert.Equal(2, bad.Process.ExitCode);
            Assert.Contains("AccountPort", bad.Output());
            Assert.Contains("--GameServers:KEY=VALUE", bad.Output());
            bad.Process.Dispose();
        }
        finally
        {
            if (!first.Process.HasExited)
            {
                first.Process.Kill(entireProcessTree: true);
                // Kill does not wait for the end, and the folder should be deleted only after the
                // process has let go of its files.
                first.Process.WaitForExit();
            }

            first.Process.Dispose();
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Starts a stack and returns at once with the process, an event for its ready line and a
    /// function that copies the output so far. The caller waits, stops the process and disposes it.
    /// The event stays unset when the stack exits before getting ready.
    /// </summary>
    private static (Process Process, ManualResetEventSlim Ready, Func<string> Output) Stack(string data, params string[] settings)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "DevServer.dll"), "--local-stack", "--data", data }.Concat(settings))
        {
            start.ArgumentList.Add(argument);
        }

        var process = Process.Start(start)!;
        var output = new System.Text.StringBuilder();
        var ready = new ManualResetEventSlim();
        // Handles lines of both streams, whose events can come on different threads at the same
        // time, hence the lock around the shared builder.
        void Take(string? line)
        {
            lock (output)
            {
                output.Append(line).Append('\n');
            }

            if (line?.StartsWith("LOCAL-STACK READY", StringComparison.Ordinal) == true)
            {
                ready.Set();
            }
        }

        process.OutputDataReceived += (_, e) => Take(e.Data);
        process.ErrorDataReceived += (_, e) => Take(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return (process, ready, () =>
        {
            lock (output)
            {
                return output.ToString();
            }
        });
    }

    // A process started in the background by a shell without job control ignores SIGINT, and its
    // children inherit that: the stack then rightly ignores it too. Start the stack with the signal's
    // default disposition so the test sees how the stack handles it, whatever started the test run.
    private static Process StartWithSignalHandled(ProcessStartInfo start, int signal)
    {
        if (!IsIgnored(signal))
        {
            return Process.Start(start)!;
        }

        // An ignored signal stays ignored in a started program, so the default is set just for the
        // start. The disposition belongs to the whole test process, and the old one is put back
        // even when the start throws.
        var ignore = SetDisposition(signal, DefaultDisposition);
        try
        {
            return Process.Start(start)!;
        }
        finally
        {
            SetDisposition(signal, ignore);
        }
    }

    /// <summary>
    /// Reads the process's own mask of ignored signals from /proc. Elsewhere than on Linux it
    /// answers false, and the process is started without touching the disposition.
    /// </summary>
    private static bool IsIgnored(int signal)
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        // The mask is hexadecimal with signal n at bit n - 1: SIGINT (2) is 0x2 and SIGTERM (15)
        // is 0x4000. A missing line counts as not ignored.
        return line is not null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (signal - 1))) != 0;
    }

    /// <summary>
    /// The value of SIG_DFL in the C library's signal call.
    /// </summary>
    private const nint DefaultDisposition = 0;

    /// <summary>
    /// Returns 0 when the signal was sent and -1 on failure, which is why the test compares the
    /// result with 0.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    /// <summary>
    /// Returns the previous disposition, which the caller keeps in order to restore it.
    /// </summary>
    [DllImport("libc", EntryPoint = "signal")]
    private static extern nint SetDisposition(int signal, nint disposition);
}
