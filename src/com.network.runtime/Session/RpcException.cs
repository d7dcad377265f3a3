/*
 * Carries a failed call's code to whoever awaits it, both as a number and inside the message text.
 */
namespace Net;

/// <summary>A call failure carrying an error code.</summary>
public sealed class RpcException : Exception
{
    public RpcException(int error, string message)
        : base($"Error: {error} Message: {message}")
    {
        Error = error;
    }

    /// <summary>
    /// Keeps the cause as InnerException; its text is not merged into Message.
    /// </summary>
    public RpcException(int error, string message, Exception cause)
        : base($"Error: {error} Message: {message}", cause)
    {
        Error = error;
    }

    public int Error { get; }
}
