using System.Globalization;

namespace Client;

/// <summary>
/// The executable's command-line switches. Settings are given as --Key=value and read by the
/// configuration stack, not here.
/// </summary>
internal sealed record ClientArguments
{
    public bool Headless { get; init; }

    /// <summary>Consent to the privacy policy given on the command line (stored as the agree button stores it).</summary>
    public bool AcceptPrivacyPolicy { get; init; }

    /// <summary>Stop after this many frames.</summary>
    public int? Frames { get; init; }

    /// <summary>With a window: write the last frame to this PNG before stopping.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Echo the launcher's states to the console.</summary>
    public bool TraceStatus { get; init; }

    /// <summary>Print the frames' work and intervals once a second (see <see cref="Diagnostics.FrameTimes"/>).</summary>
    public bool FrameTimes { get; init; }

    /// <summary>Draw every frame, also those that would draw what the window already shows.</summary>
    public bool RedrawEveryFrame { get; init; }

    /// <summary>On Windows: a console for the client's lines (the player build has none); read before the console is used, see <see cref="Startup.DeveloperConsole"/>.</summary>
    public bool Console { get; init; }

    /// <summary>Quit this many frames after the launcher has handed over to the game.</summary>
    public int? ExitAfterHandOver { get; init; }

    /// <summary>Screenshots by launcher moment (consent, downloading, fullbar, handover), each taken once.</summary>
    public Dictionary<string, string> MomentShots { get; init; } = [];

    /// <summary>The usage line, every switch in it.</summary>
    public const string Usage = "usage: Client [--headless] [--console] [--accept-privacy-policy] [--frames N] [--screenshot FILE.png] [--trace-status] [--frame-times] [--redraw-every-frame] "
        + "[--exit-after-handover N] [--screenshot-at consent|downloading|fullbar|handover FILE.png] [--Key=value ...]";

    /// <summary>Reads the switches; on a fault <paramref name="problem"/> names the switch and the value at fault.</summary>
    public static bool TryParse(string[] args, out ClientArguments parsed, out string problem)
    {
        problem = "";
        parsed = new ClientArguments();
        var result = new ClientArguments();
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--headless":
                    result = result with { Headless = true };
                    break;
                case Startup.DeveloperConsole.Switch:
                    result = result with { Console = true };
                    break;
                case "--accept-privacy-policy":
                    result = result with { AcceptPrivacyPolicy = true };
                    break;
                case "--trace-status":
                    result = result with { TraceStatus = true };
                    break;
                case "--frame-times":
                    result = result with { FrameTimes = true };
                    break;
                case "--redraw-every-frame":
                    result = result with { RedrawEveryFrame = true };
                    break;
                case "--frames":
                    if (!TryCount(value, out var frames))
                    {
                        problem = NotACount("--frames", value);
                        return false;
                    }

                    result = result with { Frames = frames };
                    i++;
                    break;
                case "--exit-after-handover":
                    if (!TryCount(value, out var after))
                    {
                        problem = NotACount("--exit-after-handover", value);
                        return false;
                    }

                    result = result with { ExitAfterHandOver = after };
                    i++;
                    break;
                case "--screenshot":
                    if (value is null)
                    {
                        problem = "Switch --screenshot needs a file name.";
                        return false;
                    }

                    result = result with { Screenshot = value };
                    i++;
                    break;
                case "--screenshot-at":
                    if (value is null || Array.IndexOf(Diagnostics.LauncherMoments.All, value) < 0)
                    {
                        problem = $"Switch --screenshot-at needs a moment ({string.Join(", ", Diagnostics.LauncherMoments.All)}), not {Shown(value)}.";
                        return false;
                    }

                    if (i + 2 >= args.Length)
                    {
                        problem = $"Switch --screenshot-at {value} needs a file name.";
                        return false;
                    }

                    result.MomentShots[value] = args[i + 2];
                    i += 2;
                    break;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal) && args[i].Contains('='))
                    {
                        break;
                    }

                    problem = $"Unknown argument \"{args[i]}\".";
                    return false;
            }
        }

        parsed = result;
        return true;
    }

    private static string NotACount(string name, string? value) => $"Switch {name} needs a whole number of frames, not {Shown(value)}.";

    private static string Shown(string? value) => value is null ? "nothing" : $"\"{value}\"";

    private static bool TryCount(string? text, out int n)
    {
        n = 0;
        return text is not null && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out n);
    }
}
