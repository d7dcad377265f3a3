/*
 * Turns one line of text into an action on the host's gate or account server and returns the reply
 * as a string. Execute splits the line into words, picks the command from the first one in any
 * letter case, and checks the rest through TryReason and TryNumber before it kicks or disconnects
 * anyone. No state is kept here between calls.
 */
using System.Globalization;

namespace GameServers.Hosting;

/// <summary>The operator's commands of a running host. A command used wrongly answers with its own usage line.</summary>
internal static class ServerCommands
{
    public const string KickUsage = "usage: kick <accountId> [reason] (accountId and reason are whole numbers)";
    public const string KickAllUsage = "usage: kickall [reason] (reason is a whole number)";
    public const string PlayersUsage = "usage: players";
    public const string DisconnectUsage = "usage: disconnect <reason> (reason is a whole number)";
    public const string Help = "commands: kick <accountId> [reason] | kickall [reason] | disconnect <reason> | players | help";

    public static string Execute(GameServerHost host, string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        // Repeated spaces yield no empty words, so a blank line gives zero words and is answered
        // with the help text.
        var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (words.Length == 0)
        {
            return Help;
        }

        var arguments = words.AsSpan(1);
        switch (words[0].ToLowerInvariant())
        {
            case "kick":
                // The length test must come first, since arguments[0] would throw on an empty
                // span. For "kick 7" the slice arguments[1..] is empty and the default reason
                // applies; "kick 7 x" returns the usage line and kicks nobody.
                if (arguments.Length is not (1 or 2) || !TryNumber(arguments[0], out long accountId) || !TryReason(arguments[1..], out var reason))
                {
                    return KickUsage;
                }

                return host.Gate.Kick(accountId, reason) ? $"kicked {accountId} (reason {reason})" : $"account {accountId} is not at the gate";
            case "kickall":
                return arguments.Length <= 1 && TryReason(arguments, out var all)
                    ? $"kicked {host.Gate.KickAll(all)} player(s) (reason {all})"
                    : KickAllUsage;
            case "disconnect":
                // The reason is required here, unlike for the kicks, so TryNumber is called
                // directly and no default applies.
                return arguments.Length == 1 && TryNumber(arguments[0], out int why)
                    ? $"disconnected {host.Account.DisconnectAll(why)} account server connection(s) (reason {why})"
                    : DisconnectUsage;
            case "players":
                if (arguments.Length != 0)
                {
                    return PlayersUsage;
                }

                return host.Gate.OnlineAccounts.Count == 0 ? "no players at the gate" : "at the gate: " + string.Join(", ", host.Gate.OnlineAccounts);
            case "help":
                return Help;
            default:
                return $"unknown command \"{Cut(words[0])}\"; {Help}";
        }
    }

    /// <summary>
    /// Reads only the first argument, so callers must reject extra ones themselves.
    /// </summary>
    private static bool TryReason(ReadOnlySpan<string> arguments, out int reason)
    {
        reason = ServerErrorCode.ERR_KickedByServer;
        return arguments.Length == 0 || TryNumber(arguments[0], out reason);
    }

    /// <summary>
    /// Accepts digits with an optional leading sign: "-5" parses, while "1,000", "1.5" and values
    /// out of range return false.
    /// </summary>
    private static bool TryNumber(string text, out long value) => long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    private static bool TryNumber(string text, out int value) => int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// A 50-character word comes back as 41 characters, which keeps the reply short.
    /// </summary>
    private static string Cut(string word) => word.Length > 40 ? word[..40] + "…" : word;
}
