/*
 * Checks that a packet stream given to a custom dispatcher can be read during Dispatch and refuses
 * use afterwards. KeepingDispatcher, chosen by its number through client.Init, queues the stream
 * together with a copy and the decoded value taken while it was still usable. The test sends two
 * packets, waits for both in that queue, compares the copies with the sent bytes, and then tries
 * one stream operation per theory case on the kept streams.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;

namespace Net.Tests;

/// <summary>A stream dispatcher of the game code's keeps the packet streams it is handed, and what it read from them during the call.</summary>
[SessionStreamDispatcher(Type)]
public sealed class KeepingDispatcher : ISessionStreamDispatcher
{
    public const int Type = 42;

    /// <summary>
    /// Static, so the test can reach what the dispatcher queued without holding its instance. It
    /// outlives a theory case, which is why the test clears it before connecting.
    /// </summary>
    public static ConcurrentQueue<(MemoryStream Stream, byte[] Copy, int Value)> Kept { get; } = new();

    public void Dispatch(Session session, MemoryStream stream)
    {
        // Read from the underlying bytes at a fixed index, which leaves the stream's position
        // alone. ToArray does not move it either, so deserializing still starts where the channel
        // placed the stream.
        var opcode = BinaryPrimitives.ReadUInt16LittleEndian(stream.GetBuffer().AsSpan(Packet.KcpOpcodeIndex));
        var copy = stream.ToArray();
        OpcodeManager.TryGetType(opcode, out var type);
        var push = (T2C_Push)MessageSerializeHelper.DeserializeFrom(opcode, type!, stream);
        Kept.Enqueue((stream, copy, push.Value));
    }
}

public class PacketStreamLeaseTests
{
    /// <summary>
    /// These names must match the cases in Use. An unmatched name throws
    /// ArgumentOutOfRangeException, which fails the test because it expects
    /// ObjectDisposedException.
    /// </summary>
    public static TheoryData<string> UsesAfterTheCall => new()
    {
        "GetBuffer", "TryGetBuffer", "ToArray", "Read", "ReadByte", "Position", "Length", "Seek", "CopyTo",
    };

    [Theory]
    [MemberData(nameof(UsesAfterTheCall))]
    public void GameCodeDispatcherReadsEachPacketDuringItsCallAndAKeptStreamRefusesLaterUse(string use)
    {
        using var host = new NetTestHost();
        using var server = new RawServer();
        var client = host.AddClient();
        client.Init(KeepingDispatcher.Type);
        KeepingDispatcher.Kept.Clear();
        var (session, peer) = Peers.Connect(host, client, server);

        // Both packets in one write: the channel cuts the second into the same bytes as the first.
        var first = Wire.Frame(TestOpcode.T2C_Push, new Wire.Body().Varint(1, 7).ToArray());
        // As a varint 7 takes one byte and 300 takes two, so the packets differ in length as well
        // as content, and a mix-up between them shows in the copies.
        var second = Wire.Frame(TestOpcode.T2C_Push, new Wire.Body().Varint(1, 300).ToArray());
        peer.Send(Wire.Concat(first, second));
        host.RunUntil(() => KeepingDispatcher.Kept.Count == 2, "both pushes at the dispatcher");

        var kept = KeepingDispatcher.Kept.ToArray();
        Assert.Equal([7, 300], kept.Select(k => k.Value));
        // The slice drops the 2-byte size field, which the dispatcher's stream does not contain.
        Assert.Equal(first[2..], kept[0].Copy);
        Assert.Equal(second[2..], kept[1].Copy);
        Assert.False(session.IsDisposed);
        foreach (var (stream, _, _) in kept)
        {
            var refused = Assert.Throws<ObjectDisposedException>(() => Use(stream, use));
            Assert.Contains("lent for that call only", refused.Message, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Performs one operation on a stream. Results are thrown away, since the caller cares just
    /// about the exception.
    /// </summary>
    private static void Use(MemoryStream stream, string use)
    {
        switch (use)
        {
            case "GetBuffer": stream.GetBuffer(); break;
            case "TryGetBuffer": stream.TryGetBuffer(out _); break;
            case "ToArray": stream.ToArray(); break;
            case "Read": stream.ReadExactly(new byte[1]); break;
            case "ReadByte": stream.ReadByte(); break;
            case "Position": _ = stream.Position; break;
            case "Length": _ = stream.Length; break;
            case "Seek": stream.Seek(0, SeekOrigin.Begin); break;
            case "CopyTo": stream.CopyTo(Stream.Null); break;
            default: throw new ArgumentOutOfRangeException(nameof(use), use, "No such use.");
        }
    }
}
