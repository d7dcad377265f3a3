using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Net;

namespace GameServers.Tests.Harness;

/// <summary>
/// A plain socket bound to a loopback address of its own (127.0.0.2, 127.0.0.3, ...), as an attacker or
/// another player on another address would connect: frames are written and cut by hand, and a
/// background thread reads, so the test thread keeps running frames while it waits.
/// </summary>
public sealed class RawClient : IDisposable
{
    private readonly Socket socket;
    private readonly Thread reader;
    private readonly ConcurrentQueue<(ushort Opcode, byte[] Body)> frames = new();
    private int rpcId;

    public RawClient(IPEndPoint server, string from)
    {
        socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
        socket.Connect(server);
        reader = new Thread(ReadLoop) { IsBackground = true, Name = "RawClient" };
        reader.Start();
    }

    /// <summary>True once the server closed the connection.</summary>
    public volatile bool Closed;

    public void SendBytes(byte[] bytes) => socket.Send(bytes);

    /// <summary>Sends a request and runs frames until its answer arrives.</summary>
    public T Call<T>(ServerWorld world, IRequest request)
        where T : class, IResponse
    {
        request.RpcId = ++rpcId;
        SendBytes(Frame(request));
        (ushort Opcode, byte[] Body) frame = default;
        world.RunUntil(() => frames.TryDequeue(out frame), "the answer to " + request.GetType().Name);
        Assert.True(OpcodeManager.TryGetType(frame.Opcode, out var type));
        return Assert.IsType<T>(MessageSerializeHelper.DeserializeFrom(frame.Opcode, type!, new MemoryStream(frame.Body!)));
    }

    /// <summary>An outer frame of a message: 2-byte size, 2-byte opcode, body.</summary>
    public static byte[] Frame(object message)
    {
        var (_, stream) = MessageSerializeHelper.MessageToStream(message);
        var packet = stream.ToArray().AsSpan(Packet.OpcodeIndex);
        var framed = new byte[2 + packet.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(framed, (ushort)packet.Length);
        packet.CopyTo(framed.AsSpan(2));
        return framed;
    }

    public void Dispose()
    {
        socket.Close();
        reader.Join(TimeSpan.FromSeconds(5));
    }

    private void ReadLoop()
    {
        var pending = new List<byte>();
        var chunk = new byte[65536];
        try
        {
            int n;
            while ((n = socket.Receive(chunk)) > 0)
            {
                pending.AddRange(chunk.AsSpan(0, n).ToArray());
                while (pending.Count >= 2 && pending.Count >= 2 + (pending[0] | pending[1] << 8))
                {
                    var size = pending[0] | pending[1] << 8;
                    var packet = pending.GetRange(2, size).ToArray();
                    pending.RemoveRange(0, 2 + size);
                    frames.Enqueue((BinaryPrimitives.ReadUInt16LittleEndian(packet), packet[2..]));
                }
            }
        }
        catch (SocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }

        Closed = true;
    }
}
