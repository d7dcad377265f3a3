using System.Diagnostics;

namespace LoadTest.Measuring;

/// <summary>Memory and handle counts of this process at one moment, taken after a full collection.</summary>
public readonly record struct ProcessSnapshot(long ManagedBytes, long WorkingSetBytes, int Handles, int Threads)
{
    public static ProcessSnapshot Take()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var managed = GC.GetTotalMemory(forceFullCollection: true);
        using var process = Process.GetCurrentProcess();
        return new ProcessSnapshot(managed, process.WorkingSet64, CountHandles(process), process.Threads.Count);
    }

    public override string ToString() =>
        $"managed {ManagedBytes / 1024.0 / 1024.0:0.00} MB, working set {WorkingSetBytes / 1024.0 / 1024.0:0.0} MB, handles {Handles}, threads {Threads}";

    // On Linux the open file descriptors (sockets included) are the handles.
    private static int CountHandles(Process process) =>
        OperatingSystem.IsLinux() && Directory.Exists("/proc/self/fd")
            ? Directory.GetFileSystemEntries("/proc/self/fd").Length
            : process.HandleCount;
}
