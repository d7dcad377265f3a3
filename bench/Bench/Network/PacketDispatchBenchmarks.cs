using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using Engine;
using Net;

namespace Bench.Network;

/// <summary>
/// One received packet handed on by the network component (<c>NetKcpComponent.OnRead</c>, what the
/// channel calls for every packet it cuts): through the library's own client dispatcher, beside the
/// same decoding done by a stream dispatcher of the game code's. The packet is a response of
/// <see cref="Payload"/> bytes that no call waits for, so both decode it and drop it.
/// </summary>
[MemoryDiagnoser]
public class PacketDispatchBenchmarks
{
    private NetworkBenchHost host = null!;
    private NetKcpComponent gameClient = null!;
    private MemoryStream packet = null!;
    private long librarySession;
    private long gameSession;

    [Params(16, 1024, 4096)]
    public int Payload { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new NetworkBenchHost();
        gameClient = new GameObject("GameNetwork").AddComponent<NetKcpComponent>();
        gameClient.Init(BenchGameDispatcher.DispatcherType);
        librarySession = host.Client.AddChildWithId(1, host.Client.Service!).Id;
        gameSession = gameClient.AddChildWithId(2, gameClient.Service!).Id;
        packet = PacketOf(new B2C_Blob { Data = new byte[Payload], RpcId = -1 });
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public void LibraryDispatcher()
    {
        packet.Position = Packet.OpcodeLength;
        host.Client.OnRead(librarySession, packet);
    }

    [Benchmark]
    public void GameCodeDispatcher()
    {
        packet.Position = Packet.OpcodeLength;
        gameClient.OnRead(gameSession, packet);
    }

    // The packet as the parser hands it on: opcode, then body, positioned at the body.
    private static MemoryStream PacketOf(object message)
    {
        var (opcode, body) = MessageSerializeHelper.MessageToStream(message);
        var stream = new MemoryStream();
        Span<byte> opcodeBytes = stackalloc byte[Packet.OpcodeLength];
        BinaryPrimitives.WriteUInt16LittleEndian(opcodeBytes, opcode);
        stream.Write(opcodeBytes);
        stream.Write(body.GetBuffer(), Packet.MessageIndex, (int)body.Length - Packet.MessageIndex);
        return stream;
    }
}

/// <summary>A stream dispatcher as game code writes one: the client's decoding, outside the library.</summary>
[SessionStreamDispatcher(DispatcherType)]
public sealed class BenchGameDispatcher : ISessionStreamDispatcher
{
    public const int DispatcherType = 41;

    public void Dispatch(Session session, MemoryStream stream)
    {
        var opcode = BinaryPrimitives.ReadUInt16LittleEndian(stream.GetBuffer().AsSpan(Packet.KcpOpcodeIndex));
        if (!OpcodeManager.TryGetType(opcode, out var type))
        {
            throw new InvalidOperationException($"opcode : {opcode} 未映射有效消息！");
        }

        var message = MessageSerializeHelper.DeserializeFrom(opcode, type!, stream);
        if (message is IResponse response)
        {
            session.OnRead(opcode, response);
            return;
        }

        MessageDispatcher.Handle(session, opcode, message);
    }
}
