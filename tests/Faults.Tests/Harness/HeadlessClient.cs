using TestSupport;

namespace Faults.Tests.Harness;

/// <summary>The client started as the fault tests start it: headless, printing each status, on the content root given.</summary>
internal static class HeadlessClient
{
    public static ClientProcess Start(string persistentFolder, string contentRoot, params string[] extra) =>
        Start(persistentFolder, contentRoot, new Dictionary<string, string>(), extra);

    public static ClientProcess Start(string persistentFolder, string contentRoot, IReadOnlyDictionary<string, string> environment, params string[] extra) =>
        ClientProcess.Start(persistentFolder, ["--trace-status", $"--ContentRoot={contentRoot}", .. extra], environment: environment);

    /// <summary>Runs a start to its end (hand-over plus a few frames, or the frame limit given).</summary>
    public static ClientProcess Run(string persistentFolder, string contentRoot, params string[] extra)
    {
        var client = Start(persistentFolder, contentRoot, extra);
        try
        {
            client.WaitForExit();
            return client;
        }
        catch
        {
            client.Dispose();
            throw;
        }
    }
}
