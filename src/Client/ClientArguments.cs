using System.Globalization;

namespace Client;

/// <summary>
/// The executable's command-line switches. Settings are given as --Key=value and read by the
/// configuration stack, not here.
/// </summary>
internal sealed record ClientArguments
{
    public bool Headless { get; init; }

    /// <summary>Stop after this many frames.</summary>
    public int? Frames { get; init; }

    /// <summary>With a window: write the last frame to this PNG before stopping.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Echo the launcher's states to the console.</summary>
    public bool TraceStatus { get; init; }

    /// <summary>Quit this many frames after the launcher has handed over to the game.</summary>
    public int? ExitAfterHandOver { get; init; }

    /// <summary>Screenshots by launcher moment (consent, downloading, fullbar, handover), each taken once.</summary>
    public Dictionary<string, string> MomentShots { get; init; } = [];

    public static bool TryParse(string[] args, out ClientArguments parsed, out string problem)
    {
        problem = "";
        parsed = new ClientArguments();
        var result = new ClientArguments();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--headless":
                    result = result with { Headless = true };
                    break;
                case "--trace-status":
                    result = result with { TraceStatus = true };
                    break;
                case "--frames" when TryCount(args, i, out var n):
                    result = result with { Frames = n };
                    i++;
                    break;
                case "--exit-after-handover" when TryCount(args, i, out var n):
                    result = result with { ExitAfterHandOver = n };
                    i++;
                    break;
                case "--screenshot" when i + 1 < args.Length:
                    result = result with { Screenshot = args[++i] };
                    break;
                case "--screenshot-at" when i + 2 < args.Length && Array.IndexOf(Diagnostics.LauncherMoments.All, args[i + 1]) >= 0:
                    result.MomentShots[args[i + 1]] = args[i + 2];
                    i += 2;
                    break;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal) && args[i].Contains('='))
                    {
                        break;
                    }

                    problem = $"Unknown or incomplete argument \"{args[i]}\".";
                    return false;
            }
        }

        parsed = result;
        return true;
    }

    private static bool TryCount(string[] args, int i, out int n)
    {
        n = 0;
        return i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out n);
    }
}
