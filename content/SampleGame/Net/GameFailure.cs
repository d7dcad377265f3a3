namespace SampleGame;

/// <summary>How a conversation with a server ended without success; the player is told each one differently.</summary>
internal enum GameFailure
{
    /// <summary>The server answered and refused the request with one of its result codes.</summary>
    Refused,

    /// <summary>The server answered with a failure of its own (a code of the network's range, or -1).</summary>
    ServerError,

    /// <summary>No answer came within the time limit.</summary>
    TimedOut,

    /// <summary>The connection failed or broke before the answer came.</summary>
    ConnectionLost,

    /// <summary>The server ended the connection with a reason of its own (a disconnect or kick push).</summary>
    Disconnected,

    /// <summary>The answer was not of the expected kind or held something unusable.</summary>
    UnexpectedAnswer,
}
