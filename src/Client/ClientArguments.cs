using System.Globalization;

namespace Client;

/// <summary>The executable's command-line switches.</summary>
internal sealed record ClientArguments(bool Headless, int? Frames, string? Screenshot)
{
    public static bool TryParse(string[] args, out ClientArguments parsed, out string problem)
    {
        var headless = false;
        int? frames = null;
        string? screenshot = null;
        problem = "";
        parsed = new ClientArguments(false, null, null);
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--headless":
                    headless = true;
                    break;
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n):
                    frames = n;
                    i++;
                    break;
                case "--screenshot" when i + 1 < args.Length:
                    screenshot = args[++i];
                    break;
                default:
                    // Settings given as --Key=value are read by the configuration stack, not here.
                    if (args[i].StartsWith("--", StringComparison.Ordinal) && args[i].Contains('='))
                    {
                        break;
                    }

                    problem = $"Unknown or incomplete argument \"{args[i]}\".";
                    return false;
            }
        }

        parsed = new ClientArguments(headless, frames, screenshot);
        return true;
    }
}
