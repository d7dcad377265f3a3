/*
 * Echoes length-prefixed frames for the one connection it accepts, on a background thread that the
 * constructor starts. Run collects bytes in a buffer, answers each whole frame in it and keeps the
 * rest for the next read. Dispose ends the thread by closing the sockets under it.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Bench.Calls;

/// <summary>
/// A plain-socket server on its own thread: sends every framed request back as it came, with the
/// response opcode in place of the request's (the request and response share their field numbers).
/// </summary>
internal sealed class PayloadEchoServer : IDisposable
{
    /// <summary>
    /// Both opcodes must stay equal to the Message numbers on C2B_Blob and B2C_Blob.
    /// </summary>
    public const ushort RequestOpcode = 19111;
    public const ushort ResponseOpcode = 19112;

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Thread thread;
    private Socket? connection;

    public PayloadEchoServer()
    {
        // Listening starts before the thread does, so EndPoint already holds the port the system
        // picked for port 0.
        listener.Start();
        thread = new Thread(Run) { IsBackground = true, Name = "PayloadEchoServer" };
        thread.Start();
    }

    public IPEndPoint EndPoint => (IPEndPoint)listener.LocalEndpoint;

    public void Dispose()
    {
        // Stop ends a pending accept and Close a pending receive; Run swallows the resulting
        // exceptions.
        listener.Stop();
        connection?.Close();
        thread.Join(TimeSpan.FromSeconds(5));
    }

    private void Run()
    {
        try
        {
            connection = listener.AcceptSocket();
            connection.NoDelay = true;
            // Far above the largest frame of 2 + 65,535 bytes, so a partial frame always leaves
            // room to receive more.
            var buffer = new byte[1 << 20];
            var filled = 0;
            while (true)
            {
                var n = connection.Receive(buffer, filled, buffer.Length - filled, SocketFlags.None);
                if (n == 0)
                {
                    return;
                }

                filled += n;
                var offset = 0;
                while (filled - offset >= 2)
                {
                    var size = BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(offset));
                    if (filled - offset < 2 + size)
                    {
                        break;
                    }

                    if (BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(offset + 2)) == RequestOpcode)
                    {
                        BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(offset + 2), ResponseOpcode);
                    }

                    connection.Send(buffer, offset, 2 + size, SocketFlags.None);
                    offset += 2 + size;
                }

                // With 30 bytes read and frames of 20, the first is answered and the other 10 move
                // to the front, where the next receive appends.
                Buffer.BlockCopy(buffer, offset, buffer, 0, filled - offset);
                filled -= offset;
            }
        }
        catch (SocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
    }
}
