/*
 * Polls a file on disk until its text meets a condition or the time runs out, for output still
 * being written.
 */
using System.Diagnostics;

namespace AOT.Tests.Support;

internal static class FileWait
{
    /// <summary>Waits until the file's text satisfies the condition; returns the last text read.</summary>
    public static string Until(string path, Func<string, bool> condition, double seconds = 5)
    {
        var watch = Stopwatch.StartNew();
        var text = "";
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (File.Exists(path))
            {
                // The share flags let a writer keep its handle open, or delete the file, during
                // the read.
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                text = new StreamReader(stream).ReadToEnd();
                if (condition(text))
                {
                    return text;
                }
            }

            Thread.Sleep(5);
        }

        // On timeout this text has not met the condition.
        return text;
    }
}
