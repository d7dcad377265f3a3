using System.Globalization;

namespace GameServers.Hosting;

/// <summary>The operator's commands of a running host.</summary>
internal static class ServerCommands
{
    public const string Help = "commands: kick <accountId> [reason] | kickall [reason] | players | help";

    public static string Execute(GameServerHost host, string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (words.Length == 0)
        {
            return Help;
        }

        switch (words[0].ToLowerInvariant())
        {
            case "kick" when words.Length is 2 or 3 && long.TryParse(words[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var accountId):
                if (!TryReason(words, 2, out var reason))
                {
                    return "kick: the reason is a whole number";
                }

                return host.Gate.Kick(accountId, reason) ? $"kicked {accountId} (reason {reason})" : $"account {accountId} is not at the gate";
            case "kickall" when words.Length is 1 or 2:
                return TryReason(words, 1, out var all) ? $"kicked {host.Gate.KickAll(all)} player(s) (reason {all})" : "kickall: the reason is a whole number";
            case "players" when words.Length == 1:
                return host.Gate.OnlineAccounts.Count == 0 ? "no players at the gate" : "at the gate: " + string.Join(", ", host.Gate.OnlineAccounts);
            default:
                return Help;
        }
    }

    private static bool TryReason(string[] words, int index, out int reason)
    {
        reason = ServerErrorCode.ERR_KickedByServer;
        return words.Length <= index || int.TryParse(words[index], NumberStyles.Integer, CultureInfo.InvariantCulture, out reason);
    }
}
