namespace GameServers.Storage;

/// <summary>Opens the player store the settings name (<see cref="GameServerOptions.DatabaseProvider"/>, <see cref="GameServerOptions.Database"/>).</summary>
internal static class PlayerStores
{
    public const string Sqlite = "Sqlite";

    /// <exception cref="InvalidDataException">The store, or a players.json to import, cannot be read.</exception>
    /// <exception cref="ArgumentException">The provider is not one this build has.</exception>
    public static IPlayerStore Open(GameServerOptions options)
    {
        CheckProvider(options.DatabaseProvider);
        return SqlitePlayerStore.Open(options.DataFolder, string.IsNullOrWhiteSpace(options.Database) ? null : options.Database);
    }

    /// <exception cref="ArgumentException">The provider is not one this build has.</exception>
    public static void CheckProvider(string provider)
    {
        if (!string.Equals(provider, Sqlite, StringComparison.OrdinalIgnoreCase))
        {
            throw new ArgumentException(
                $"GameServerOptions.DatabaseProvider \"{provider}\" is not built in; this build has \"{Sqlite}\" (tools/GameServers/README.md tells how to add another).");
        }
    }
}
