/*
 * Builds a new account's player in two steps: Create captures the options and the time, and the
 * delegate it returns makes a fresh record once the account id is known.
 */
using GameServers.Storage;

namespace GameServers.Gate;

/// <summary>Makes the player of a new account from the starting settings.</summary>
internal static class StartingPlayer
{
    public static Func<long, PlayerRecord> Create(GameServerOptions options, long now) => accountId =>
    {
        var start = options.StartingPlayer;
        // Cats[0] needs a non-empty list, which GameServerOptions.Validate enforces.
        var player = new PlayerRecord
        {
            Name = start.NamePrefix + accountId,
            HeadIconId = start.HeadIconId,
            HeadFrameId = start.HeadFrameId,
            Coin = start.Coin,
            Diamond = start.Diamond,
            Stamina = options.Rules.MaxStamina,
            StaminaRecoverFrom = now,
            SelectedCat = start.Cats[0],
        };
        foreach (var cat in start.Cats)
        {
            var skin = StartingPlayerOptions.DefaultSkin(cat);
            // The default skin is also put in Skins, so the current skin is in the cat's own list
            // from the start.
            player.Cats.Add(new CatRecord { Id = cat, GainTime = now, Level = 1, Skin = skin, Skins = [skin] });
        }

        foreach (var (id, amount) in start.Props)
        {
            player.Props.Add(new PropRecord { Id = id, Num = amount });
        }

        return player;
    };
}
