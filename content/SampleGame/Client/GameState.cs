namespace SampleGame;

/// <summary>Which screen the game is on.</summary>
internal enum GameState
{
    /// <summary>Logging in through the server chain (or about to).</summary>
    LoggingIn,

    /// <summary>In the lobby with the player's data.</summary>
    Lobby,

    /// <summary>Playing the mini-game of a started level.</summary>
    Playing,

    /// <summary>Showing the result and rewards of the last level.</summary>
    Result,

    /// <summary>Not connected: a failed login, a kick or a lost connection; the way back is a new login.</summary>
    Offline,
}
