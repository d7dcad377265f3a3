using System.Diagnostics;
using System.Reflection;

namespace LoadTest.Spreading;

/// <summary>
/// Runs one load over several processes of this program, so that the client side is not one frame
/// loop driving every session: each child gets its share of the sessions, says when they are ready,
/// and all are told to go at once; their figures come back through files and are added up.
/// </summary>
public static class ProcessSpread
{
    /// <summary>The option a child is given to write its figures to, and that makes it wait for the start.</summary>
    public const string FiguresOption = "--spread-figures";

    /// <summary>
    /// Splits <paramref name="sessions"/> over <paramref name="processes"/> children, each started with
    /// <paramref name="childArgs"/> (the command and its options, without the session count), and returns
    /// their added-up figures.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">Fewer sessions than processes, or fewer than 2 or more than 64 processes.</exception>
    /// <exception cref="InvalidOperationException">A child ended without its figures, or was not ready in time.</exception>
    public static SpreadReport Run(IReadOnlyList<string> childArgs, int sessions, int processes, TimeSpan readyTimeout, TimeSpan runTimeout)
    {
        ArgumentNullException.ThrowIfNull(childArgs);
        ArgumentOutOfRangeException.ThrowIfLessThan(processes, 2);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(processes, 64);
        ArgumentOutOfRangeException.ThrowIfLessThan(sessions, processes);
        var folder = Directory.CreateTempSubdirectory("loadtest-spread-").FullName;
        var children = new List<Child>();
        try
        {
            for (var i = 0; i < processes; i++)
            {
                var share = (sessions / processes) + (i < sessions % processes ? 1 : 0);
                children.Add(Child.Start(childArgs, share, Path.Combine(folder, $"child{i}.json")));
            }

            var deadline = Stopwatch.StartNew();
            foreach (var child in children)
            {
                if (!child.Ready.Wait(Remaining(readyTimeout, deadline)))
                {
                    throw new InvalidOperationException($"A child process was not ready within {readyTimeout.TotalSeconds:0} s.{child.OutputTail()}");
                }

                if (!child.SaidReady)
                {
                    child.Process.WaitForExit();
                    throw new InvalidOperationException($"A child process ended ({child.Process.ExitCode}) before it was ready.{child.OutputTail()}");
                }
            }

            foreach (var child in children)
            {
                child.Go();
            }

            deadline.Restart();
            var figures = new List<ChildFigures>();
            foreach (var child in children)
            {
                if (!child.Process.WaitForExit(Remaining(runTimeout, deadline)))
                {
                    throw new InvalidOperationException($"A child process did not end within {runTimeout.TotalSeconds:0} s.{child.OutputTail()}");
                }

                child.Process.WaitForExit();
                if (!File.Exists(child.FiguresPath))
                {
                    throw new InvalidOperationException($"A child process ended ({child.Process.ExitCode}) without its figures.{child.OutputTail()}");
                }

                figures.Add(ChildFigures.Read(child.FiguresPath));
            }

            return new SpreadReport(figures);
        }
        finally
        {
            foreach (var child in children)
            {
                child.Dispose();
            }

            Directory.Delete(folder, recursive: true);
        }
    }

    private static TimeSpan Remaining(TimeSpan limit, Stopwatch watch) =>
        limit > watch.Elapsed ? limit - watch.Elapsed : TimeSpan.Zero;

    private sealed class Child : IDisposable
    {
        private readonly Queue<string> tail = new();

        private Child(Process process, string figuresPath)
        {
            Process = process;
            FiguresPath = figuresPath;
        }

        public Process Process { get; }

        public string FiguresPath { get; }

        /// <summary>Set when the child says it is ready, or when it ends.</summary>
        public ManualResetEventSlim Ready { get; } = new();

        public bool SaidReady { get; private set; }

        public static Child Start(IReadOnlyList<string> args, int sessions, string figuresPath)
        {
            var start = new ProcessStartInfo(Environment.ProcessPath!)
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // Under `dotnet run` or `dotnet X.dll` this process is the host, which needs the program's file first.
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
            {
                start.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
            }

            foreach (var arg in args)
            {
                start.ArgumentList.Add(arg);
            }

            start.ArgumentList.Add("--sessions");
            start.ArgumentList.Add(sessions.ToString(System.Globalization.CultureInfo.InvariantCulture));
            start.ArgumentList.Add(FiguresOption);
            start.ArgumentList.Add(figuresPath);
            var child = new Child(new Process { StartInfo = start, EnableRaisingEvents = true }, figuresPath);
            // A child that fails before it is ready (a bad option, servers not there) ends the wait at once.
            child.Process.Exited += (_, _) => child.Ended();
            child.Process.Start();
            child.Process.OutputDataReceived += (_, e) => child.Seen(e.Data);
            child.Process.ErrorDataReceived += (_, e) => child.Seen(e.Data);
            child.Process.BeginOutputReadLine();
            child.Process.BeginErrorReadLine();
            return child;
        }

        public void Go()
        {
            Process.StandardInput.WriteLine(StartSignal.Go);
            Process.StandardInput.Flush();
        }

        /// <summary>The child's last lines of output, for a failure's message.</summary>
        public string OutputTail()
        {
            lock (tail)
            {
                return tail.Count == 0 ? "" : " Its last output:\n" + string.Join("\n", tail);
            }
        }

        public void Dispose()
        {
            if (!Process.HasExited)
            {
                Process.Kill(entireProcessTree: true);
                Process.WaitForExit();
            }

            Process.Dispose();
            Ready.Dispose();
        }

        private void Ended()
        {
            try
            {
                Ready.Set();
            }
            catch (ObjectDisposedException)
            {
                // The run was over and this child disposed before its end was reported.
            }
        }

        private void Seen(string? line)
        {
            if (line is null)
            {
                return;
            }

            if (line == StartSignal.Ready)
            {
                SaidReady = true;
                Ready.Set();
                return;
            }

            lock (tail)
            {
                tail.Enqueue(line);
                if (tail.Count > 20)
                {
                    tail.Dequeue();
                }
            }
        }
    }
}
