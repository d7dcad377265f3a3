using System.Net.Sockets;

namespace Net;

/// <summary>The error code of a failed TLS stream read or write.</summary>
internal static class TlsStreamError
{
    /// <summary>A socket failure keeps its socket error number; anything else wrong with the TLS records is a stream error.</summary>
    public static int Code(Exception e) => e switch
    {
        IOException { InnerException: SocketException socket } => (int)socket.SocketErrorCode,
        _ => ErrorCore.ERR_TlsStreamError,
    };
}
