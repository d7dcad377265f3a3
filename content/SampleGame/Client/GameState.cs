namespace SampleGame;

/// <summary>Which screen the game is on.</summary>
internal enum GameState
{
    /// <summary>Logging in through the server chain (or about to).</summary>
    LoggingIn,

    /// <summary>On the login screen, waiting for the player: 「继续」 with the remembered account, or a typed one.</summary>
    Login,

    /// <summary>In the lobby with the player's data.</summary>
    Lobby,

    /// <summary>Playing the mini-game of a started level.</summary>
    Playing,

    /// <summary>Showing the result and rewards of the last level.</summary>
    Result,

    /// <summary>Not connected after a kick, a lost connection or a fault of the game; the way back is the login screen.</summary>
    Offline,
}
