/*
 * Sends one request at a time over a blocking socket and waits for its answer. Frame turns a
 * message into a two-byte length followed by opcode and body, and Call writes such a frame and
 * reads frames back until one has the expected type. The opcode table must be initialised first,
 * and a client serves one caller at a time because the header buffer and request counter are
 * shared between calls.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Net;

namespace Bench.Abuse;

/// <summary>A blocking plain-socket client of the game servers from a chosen loopback address: frames written and read by hand.</summary>
internal sealed class WireClient : IDisposable
{
    private readonly Socket socket;
    private readonly byte[] header = new byte[2];
    private int rpcId;

    public WireClient(IPEndPoint server, string from)
    {
        // A server silent for 30 seconds makes Receive throw a SocketException instead of blocking
        // forever.
        socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, ReceiveTimeout = 30_000 };
        socket.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
        socket.Connect(server);
    }

    public static byte[] Frame(object message)
    {
        var (_, stream) = MessageSerializeHelper.MessageToStream(message);
        // Skips the bytes before the opcode. The length excludes its own two bytes, so a 2-byte
        // packet gives a 4-byte frame, and the packet must fit in 65,535 bytes.
        var packet = stream.ToArray().AsSpan(Packet.OpcodeIndex);
        var framed = new byte[2 + packet.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(framed, (ushort)packet.Length);
        packet.CopyTo(framed.AsSpan(2));
        return framed;
    }

    public T Call<T>(IRequest request)
        where T : class, IResponse
    {
        request.RpcId = ++rpcId;
        socket.Send(Frame(request));
        while (true)
        {
            ReadExactly(header);
            var body = new byte[BinaryPrimitives.ReadUInt16LittleEndian(header)];
            ReadExactly(body);
            var opcode = BinaryPrimitives.ReadUInt16LittleEndian(body);
            OpcodeManager.TryGetType(opcode, out var type);
            // Frames of another type are read and dropped, so messages the server pushes in
            // between do not end the wait.
            if (MessageSerializeHelper.DeserializeFrom(opcode, type!, new MemoryStream(body, 2, body.Length - 2)) is T answer)
            {
                return answer;
            }
        }
    }

    public void Dispose() => socket.Close();

    private void ReadExactly(byte[] buffer)
    {
        var read = 0;
        while (read < buffer.Length)
        {
            // TCP may deliver part of a frame, so reading goes on until the buffer is full; 0
            // means the other side has closed.
            var n = socket.Receive(buffer, read, buffer.Length - read, SocketFlags.None);
            if (n == 0)
            {
                throw new IOException("The server closed the connection.");
            }

            read += n;
        }
    }
}
