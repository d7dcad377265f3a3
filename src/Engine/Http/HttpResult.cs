namespace Engine;

/// <summary>How an <see cref="HttpRequest"/> ended, or that it has not yet.</summary>
public enum HttpResult
{
    InProgress = 0,
    Success = 1,

    /// <summary>No answer from the server: refused, unreachable, name not found, TLS failure, time-out.</summary>
    ConnectionError = 2,

    /// <summary>The server answered with an error status (4xx, 5xx); the body is still available.</summary>
    ProtocolError = 3,

    /// <summary>The answer began but its body could not be read whole (cut short, malformed, too large).</summary>
    DataProcessingError = 4,
}
