using System.Net;
using System.Net.Sockets;

namespace Net;

/// <summary>
/// A listening socket that owns its port: binding fails when another socket listens there. .NET's
/// <see cref="SocketOptionName.ReuseAddress"/> also sets SO_REUSEPORT on Unix, which would let a second
/// process bind the same port and take half the connections; only SO_REUSEADDR is set here (a restart
/// can bind over connections of the last run still in TIME_WAIT), and Windows gets exclusive use.
/// </summary>
internal static class ListenSocket
{
    private const int SolSocket = 1;
    private const int SoReuseAddr = 2;

    /// <exception cref="SocketException">The endpoint is taken or cannot be bound.</exception>
    public static Socket Open(IPEndPoint endpoint)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            if (OperatingSystem.IsLinux())
            {
                socket.SetRawSocketOption(SolSocket, SoReuseAddr, BitConverter.GetBytes(1));
            }
            else if (OperatingSystem.IsWindows())
            {
                socket.ExclusiveAddressUse = true;
            }

            socket.Bind(endpoint);
            socket.Listen(1000);
            return socket;
        }
        catch
        {
            socket.Close();
            throw;
        }
    }
}
