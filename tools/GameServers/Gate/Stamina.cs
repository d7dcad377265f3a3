using GameServers.Storage;

namespace GameServers.Gate;

/// <summary>Stamina comes back one point per interval while below the maximum.</summary>
internal static class Stamina
{
    /// <summary>Adds the points recovered up to <paramref name="now"/>; true when anything changed.</summary>
    public static bool Recover(PlayerRecord player, GameRules rules, long now)
    {
        if (player.Stamina >= rules.MaxStamina)
        {
            return false;
        }

        var interval = (long)rules.StaminaRecoverInterval.TotalMilliseconds;
        var elapsed = now - player.StaminaRecoverFrom;
        if (elapsed < interval)
        {
            return false;
        }

        var points = elapsed / interval;
        player.Stamina = (int)Math.Min(rules.MaxStamina, player.Stamina + points);
        player.StaminaRecoverFrom = player.Stamina >= rules.MaxStamina ? now : player.StaminaRecoverFrom + (points * interval);
        return true;
    }

    /// <summary>Spends <paramref name="cost"/> after recovery; false (nothing spent) when there is not enough.</summary>
    public static bool TrySpend(PlayerRecord player, GameRules rules, int cost, long now)
    {
        Recover(player, rules, now);
        if (player.Stamina < cost)
        {
            return false;
        }

        if (player.Stamina >= rules.MaxStamina)
        {
            // Recovery starts counting when the bar leaves full.
            player.StaminaRecoverFrom = now;
        }

        player.Stamina -= cost;
        return true;
    }
}
