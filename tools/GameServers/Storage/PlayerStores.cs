namespace GameServers.Storage;

/// <summary>Opens the player store the settings name (<see cref="GameServerOptions.DatabaseProvider"/>, <see cref="GameServerOptions.Database"/>).</summary>
internal static class PlayerStores
{
    public const string Sqlite = "Sqlite";

    /// <exception cref="InvalidDataException">The store, or a players.json to import, cannot be read.</exception>
    /// <exception cref="ArgumentException">The provider is not one this build has.</exception>
    public static IPlayerStore Open(GameServerOptions options) => options.DatabaseProvider switch
    {
        _ when string.Equals(options.DatabaseProvider, Sqlite, StringComparison.OrdinalIgnoreCase) =>
            SqlitePlayerStore.Open(options.DataFolder, string.IsNullOrWhiteSpace(options.Database) ? null : options.Database),
        _ => throw new ArgumentException(
            $"GameServerOptions.DatabaseProvider \"{options.DatabaseProvider}\" is not built in; this build has \"{Sqlite}\" (see tools/GameServers/README.md on adding another)."),
    };
}
