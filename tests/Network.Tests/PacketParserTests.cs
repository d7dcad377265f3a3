/*
 * Feeds hand-built bytes into a CircularBuffer and checks what PacketParser cuts out of it. Parse
 * returns true once a whole packet has been taken and leaves it in MemoryStream, positioned at the
 * body; it returns false while bytes are missing, and a later call resumes where it stopped. Outer
 * framing is a 2-byte size, a 2-byte opcode and the body; inner framing is a 4-byte size, an
 * 8-byte id, the opcode and the body. The size counts what follows it, not itself.
 */
namespace Net.Tests;

public class PacketParserTests
{
    [Fact]
    public void SizeFieldSplitAcrossReceivesWaitsThenCompletes()
    {
        var (buffer, parser) = Make(ServiceType.Outer);

        // The size 6 is sent as the bytes 06 00. With only the first there, the parser must leave
        // it in the buffer, hence the length of 1.
        buffer.Write([6], 0, 1);
        Assert.False(parser.Parse());
        Assert.Equal(1, buffer.Length);

        // The 0 completes the size; the six bytes after it are the 2-byte opcode and a 4-byte
        // body. Position 2 is therefore the start of the body.
        buffer.Write([0, 0x4B, 0x4A, 1, 2, 3, 4], 0, 7);
        Assert.True(parser.Parse());

        var packet = parser.MemoryStream!;
        Assert.Equal(new byte[] { 0x4B, 0x4A, 1, 2, 3, 4 }, packet.ToArray());
        Assert.Equal(2, packet.Position);
        Assert.Equal(6, packet.Capacity);
    }

    [Fact]
    public void PacketStreamIsReusedForSmallPacketsAndLetGoAfterALargeOne()
    {
        var (buffer, parser) = Make(ServiceType.Outer);
        // With its 2-byte opcode this packet is 3 bytes over ReusedStreamCapacity, so its stream
        // must not be kept for the next packet.
        var large = new byte[PacketParser.ReusedStreamCapacity + 1];
        var bytes = Wire.Concat(Wire.Frame(10, [1, 2, 3]), Wire.Frame(11, [4]), Wire.Frame(12, large), Wire.Frame(13, [5]));
        buffer.Write(bytes, 0, bytes.Length);

        Assert.True(parser.Parse());
        var first = parser.MemoryStream!;
        Assert.True(parser.Parse());
        Assert.Same(first, parser.MemoryStream);
        // The second packet is shorter than the first in the same stream, so leftover bytes would
        // show here if the length were not reset.
        Assert.Equal(new byte[] { 11, 0, 4 }, parser.MemoryStream!.ToArray());
        Assert.Equal(2, parser.MemoryStream.Position);
        Assert.True(parser.Parse());
        var big = parser.MemoryStream!;
        Assert.Equal(large.Length + 2, big.Length);
        Assert.True(parser.Parse());
        Assert.NotSame(big, parser.MemoryStream);
        Assert.Equal(new byte[] { 13, 0, 5 }, parser.MemoryStream!.ToArray());
    }

    [Fact]
    public void SeveralPacketsInOneReceiveComeOutOneByOne()
    {
        var (buffer, parser) = Make(ServiceType.Outer);
        var bytes = Wire.Concat(Wire.Frame(10, [1]), Wire.Frame(11, []), Wire.Frame(12, [2, 3]));
        // The frames take 5, 4 and 6 bytes. Writing 14 of the 15 leaves the third one byte short,
        // so the third Parse returns false until that byte comes.
        buffer.Write(bytes, 0, bytes.Length - 1);

        Assert.True(parser.Parse());
        Assert.Equal(10, parser.MemoryStream!.GetBuffer()[0]);
        Assert.True(parser.Parse());
        Assert.Equal(11, parser.MemoryStream!.GetBuffer()[0]);
        // An empty body leaves just the 2-byte opcode, so the body position equals the length.
        Assert.Equal(parser.MemoryStream.Length, parser.MemoryStream.Position);
        Assert.False(parser.Parse());

        buffer.Write(bytes, bytes.Length - 1, 1);
        Assert.True(parser.Parse());
        Assert.Equal(new byte[] { 12, 0, 2, 3 }, parser.MemoryStream!.ToArray());
    }

    [Fact]
    public void PacketSpanningChunksIsReassembledWhole()
    {
        var (buffer, parser) = Make(ServiceType.Outer);
        var body = Enumerable.Range(0, 20000).Select(i => (byte)i).ToArray();
        var frame = Wire.Frame(19002, body);
        // Writing and discarding 8190 bytes moves the buffer's positions forward, so the
        // 20004-byte frame does not begin at the start of a chunk.
        buffer.Write(new byte[8190], 0, 8190);
        buffer.Read(new MemoryStream(), 8190);

        buffer.Write(frame, 0, frame.Length);

        Assert.True(parser.Parse());
        Assert.Equal(frame[2..], parser.MemoryStream!.ToArray());
        Assert.Equal(0, buffer.Length);
    }

    /// <summary>
    /// Both framings need at least 2, the size of an opcode. Outer sizes reach the ushort limit of
    /// 65535, while inner ones stop at 1048560.
    /// </summary>
    [Theory]
    [InlineData("Outer", 0, false)]
    [InlineData("Outer", 1, false)]
    [InlineData("Outer", 2, true)]
    [InlineData("Outer", 65535, true)]
    [InlineData("Inner", 1048560, true)]
    [InlineData("Inner", 1048561, false)]
    [InlineData("Inner", -5, false)]
    [InlineData("Inner", 0, false)]
    [InlineData("Inner", 1, false)]
    [InlineData("Inner", 2, true)]
    public void SizeFieldOutsideTheFramingsRangeRaises(string framing, int size, bool accepted)
    {
        var type = Enum.Parse<ServiceType>(framing);
        var (buffer, parser) = Make(type);
        var field = type == ServiceType.Outer ? BitConverter.GetBytes((ushort)size) : BitConverter.GetBytes(size);
        buffer.Write(field, 0, field.Length);

        if (accepted)
        {
            // A size in range is consumed at once, which empties the buffer, but no body follows,
            // so there is no packet yet.
            Assert.False(parser.Parse());
            Assert.Equal(0, buffer.Length);
            return;
        }

        var error = Assert.Throws<InvalidOperationException>(() => parser.Parse());
        Assert.Equal($"recv packet size error, 可能是外网探测端口: {size}", error.Message);
    }

    [Fact]
    public void InnerPacketIsHandedOnPositionedAtItsBody()
    {
        var (buffer, parser) = Make(ServiceType.Inner);
        // The size 12 covers the id (8), the opcode (2) and the body (2). The opcode sits at 4 + 8
        // = 12 and the body at 14. The parsed stream starts after the size field, which puts its
        // body at 10.
        var packet = new byte[4 + 12];
        BitConverter.GetBytes(12).CopyTo(packet, 0);
        BitConverter.GetBytes(77L).CopyTo(packet, 4);
        BitConverter.GetBytes((ushort)19003).CopyTo(packet, 12);
        packet[14] = 8;
        packet[15] = 1;
        buffer.Write(packet, 0, packet.Length);

        Assert.True(parser.Parse());

        Assert.Equal(10, parser.MemoryStream!.Position);
        Assert.Equal(77L, BitConverter.ToInt64(parser.MemoryStream.GetBuffer(), 0));
    }

    private static (CircularBuffer Buffer, PacketParser Parser) Make(ServiceType type)
    {
        // The test and the parser share this buffer: what a test writes to it is what the next
        // Parse sees.
        var buffer = new CircularBuffer();
        return (buffer, new PacketParser(buffer, new TService(type)));
    }
}
