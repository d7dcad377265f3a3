/*
 * Accepts loopback connections on one background thread and serves each on a thread of its own.
 * Serve reads into a buffer, adds to a shared byte count and, when echoing, cuts the buffer into
 * frames, takes the call number with ReadRpcId and answers with WriteResponse. A frame is a
 * two-byte little-endian size, a two-byte opcode and a protobuf body, and the size covers the
 * opcode and body. The connections list, guarded by its own lock, lets Dispose close open sockets
 * and so end blocked reads.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;

namespace Bench.Network;

/// <summary>
/// A plain-socket server for the benchmarks (a thread per connection): answers every framed request
/// with a framed response carrying its call number, or only counts the bytes it receives; over TLS
/// when given a certificate.
/// </summary>
internal sealed class RawEchoServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so EndPoint gives the real one only after Start,
    /// which the constructor calls.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Thread thread;
    private readonly bool echo;
    private readonly X509Certificate2? certificate;
    /// <summary>
    /// When echoing, this must hold the largest frame whole, since an unfinished frame stays in the
    /// buffer until its last byte arrives.
    /// </summary>
    private readonly int bufferSize;
    private readonly List<Socket> connections = [];
    private long received;

    /// <param name="echo">Answer requests (true) or only count bytes.</param>
    /// <param name="certificate">When set, every connection speaks TLS with this certificate.</param>
    /// <param name="bufferSize">Receive buffer of each connection.</param>
    public RawEchoServer(bool echo, X509Certificate2? certificate = null, int bufferSize = 1 << 20)
    {
        this.echo = echo;
        this.certificate = certificate;
        this.bufferSize = bufferSize;
        listener.Start();
        thread = new Thread(Run) { IsBackground = true, Name = "RawEchoServer" };
        thread.Start();
    }

    public IPEndPoint EndPoint => (IPEndPoint)listener.LocalEndpoint;

    /// <summary>
    /// Sum over all connections since the start, updated by their threads, hence the interlocked
    /// access. Over TLS it counts decrypted bytes, as it adds what the stream's Read returns.
    /// </summary>
    public long Received => Interlocked.Read(ref received);

    public void Dispose()
    {
        // Stopping the listener makes the blocked AcceptSocket throw, which ends Run; the join
        // below waits for that thread only, for at most five seconds.
        listener.Stop();
        lock (connections)
        {
            foreach (var connection in connections)
            {
                connection.Close();
            }
        }

        thread.Join(TimeSpan.FromSeconds(5));
    }

    /// <summary>A framed response (opcode 19102) with field 1 = 1 and the given call number.</summary>
    public static int WriteResponse(Span<byte> frame, int rpcId)
    {
        // Starts after the size and opcode, which are filled in last, when the length is known.
        // For call number 300 the body is 08 01 D0 05 AC 02, so i ends at 10, the size field holds
        // 8 and 10 is returned.
        var i = 4;
        frame[i++] = 0x08;
        frame[i++] = 1;
        // The tag of field 90 as a varint: 90 << 3 is 720, whose low seven bits with the
        // continuation bit give 0xD0, and 720 >> 7 gives 0x05.
        frame[i++] = 0xD0;
        frame[i++] = 0x05;
        // Unsigned, so that a negative number shifts down to zero and takes five bytes; the
        // longest frame is therefore 13 bytes.
        var value = (uint)rpcId;
        while (value >= 0x80)
        {
            frame[i++] = (byte)(value | 0x80);
            value >>= 7;
        }

        frame[i++] = (byte)value;
        BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)(i - 2));
        BinaryPrimitives.WriteUInt16LittleEndian(frame[2..], 19102);
        return i;
    }

    /// <summary>The call number (field 90) of a request body, read by hand.</summary>
    public static int ReadRpcId(ReadOnlySpan<byte> body)
    {
        var i = 0;
        while (i < body.Length)
        {
            // Every field is taken as a tag and a varint value, so the body may hold only varint
            // fields before field 90. Without field 90 the result is 0.
            var tag = ReadVarint(body, ref i);
            var value = ReadVarint(body, ref i);
            if (tag >> 3 == 90)
            {
                return (int)value;
            }
        }

        return 0;
    }

    /// <summary>
    /// Gathers seven bits per byte, lowest first, until a byte below 0x80, and leaves i just past
    /// it: D0 05 gives 80 + (5 &lt;&lt; 7) = 720.
    /// </summary>
    private static ulong ReadVarint(ReadOnlySpan<byte> body, ref int i)
    {
        ulong value = 0;
        for (var shift = 0; ; shift += 7)
        {
            var b = body[i++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return value;
            }
        }
    }

    private void Run()
    {
        try
        {
            while (true)
            {
                var connection = listener.AcceptSocket();
                connection.NoDelay = true;
                lock (connections)
                {
                    connections.Add(connection);
                }

                new Thread(() => Serve(connection)) { IsBackground = true, Name = "RawEchoServer connection" }.Start();
            }
        }
        catch (SocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private void Serve(Socket connection)
    {
        Stream stream = new NetworkStream(connection, ownsSocket: true);
        try
        {
            if (certificate is not null)
            {
                var tls = new SslStream(stream);
                tls.AuthenticateAsServer(certificate);
                stream = tls;
            }

            var buffer = new byte[bufferSize];
            var reply = new byte[64];
            var filled = 0;
            while (true)
            {
                var n = stream.Read(buffer, filled, buffer.Length - filled);
                if (n == 0)
                {
                    return;
                }

                Interlocked.Add(ref received, n);
                if (!echo)
                {
                    // filled stays 0 here, so each read overwrites the last one.
                    continue;
                }

                filled += n;
                var offset = 0;
                // One read may bring several frames or part of one; the loop answers each complete
                // frame and stops at the first incomplete one.
                while (filled - offset >= 2)
                {
                    var size = BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(offset));
                    if (filled - offset < 2 + size)
                    {
                        break;
                    }

                    // The body starts after the four header bytes and is size - 2 long, because
                    // size includes the opcode.
                    var length = WriteResponse(reply, ReadRpcId(buffer.AsSpan(offset + 4, size - 2)));
                    stream.Write(reply, 0, length);
                    offset += 2 + size;
                }

                // Moves the unfinished frame to the front, so that the next read appends to it and
                // has the rest of the buffer free.
                Buffer.BlockCopy(buffer, offset, buffer, 0, filled - offset);
                filled -= offset;
            }
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException or System.Security.Authentication.AuthenticationException)
        {
        }
        finally
        {
            // Closes the socket too, since the network stream owns it and the TLS stream disposes
            // its inner stream.
            stream.Dispose();
            lock (connections)
            {
                connections.Remove(connection);
            }
        }
    }
}
