namespace SampleGame;

/// <summary>
/// A conversation with a server that did not succeed: refused by the server (its result code), cut
/// off (a network error code), timed out, or answered with something unexpected.
/// </summary>
internal sealed class GameException(int code, string message, Exception? cause = null) : Exception(message, cause)
{
    /// <summary>The server's result code, or the network's error code.</summary>
    public int Code { get; } = code;
}
