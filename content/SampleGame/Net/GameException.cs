namespace SampleGame;

/// <summary>
/// A conversation with a server that did not succeed: refused by the server (its result code and
/// text), failed on the server, timed out, cut off (a network error code), ended by the server, or
/// answered with something unexpected.
/// </summary>
internal sealed class GameException(GameFailure failure, int code, string message, string? serverMessage = null, Exception? cause = null)
    : Exception(message, cause)
{
    public GameFailure Failure { get; } = failure;

    /// <summary>The server's result code, the network's error code, or the server's disconnect reason.</summary>
    public int Code { get; } = code;

    /// <summary>The text the server sent with its refusal, or null when it sent none.</summary>
    public string? ServerMessage { get; } = string.IsNullOrWhiteSpace(serverMessage) ? null : serverMessage;
}
