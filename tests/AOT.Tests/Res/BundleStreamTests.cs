/*
 * Writes files whose bytes are XORed with BundleStream.KEY and checks that BundleStream returns
 * the plain bytes, whichever read method is used. XOR with the same value undoes itself, so
 * Scramble needs only one pass to produce what the stream must reverse.
 */
using AOT.Tests.Support;

namespace AOT.Tests.Res;

public sealed class BundleStreamTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    [Theory]
    [InlineData(1, 0)]
    [InlineData(7, 3)]
    [InlineData(1024, 0)]
    [InlineData(4096, 17)]
    public void ReadingInChunksRestoresTheBytesAndLeavesTheRestOfTheBufferAlone(int chunk, int offset)
    {
        var plain = new byte[5000];
        new Random(3).NextBytes(plain);
        var path = Scramble(plain);
        var restored = new List<byte>();
        var buffer = new byte[chunk + offset + 5];

        using (var stream = new BundleStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            int read;
            do
            {
                // Refilled before each read, so that any byte touched outside the requested range
                // shows up.
                Array.Fill(buffer, (byte)0xEE);
                read = stream.Read(buffer, offset, chunk);
                restored.AddRange(buffer.AsSpan(offset, read).ToArray());
                Assert.All(buffer.AsSpan(0, offset).ToArray(), b => Assert.Equal(0xEE, b));
                // With chunk 7 and offset 3, the last data read returns 2 bytes (5000 = 714 * 7 +
                // 2), so everything from index 5 on must still be 0xEE. The closing read of 0
                // bytes is checked too.
                Assert.All(buffer.AsSpan(offset + read).ToArray(), b => Assert.Equal(0xEE, b));
            }
            while (read > 0);
        }

        Assert.Equal(plain, restored.ToArray());
    }

    [Fact]
    public async Task EveryReadFormRestoresTheSameBytes()
    {
        var plain = new byte[3000];
        new Random(5).NextBytes(plain);
        var path = Scramble(plain);
        using (var whole = new BundleStream(path, FileMode.Open))
        {
            var viaAsyncCopy = new MemoryStream();
            await whole.CopyToAsync(viaAsyncCopy);
            Assert.Equal(plain, viaAsyncCopy.ToArray());
        }

        using var copy = new MemoryStream();
        using (var stream = new BundleStream(path, FileMode.Open))
        {
            // The read forms take turns on one stream, each going on where the last stopped. When
            // every read is filled they take 1 + 100 + 200 + 50 bytes, leaving 2649 for CopyTo. A
            // form that restored its bytes twice, or not at all, would break the comparison.
            copy.WriteByte((byte)stream.ReadByte());
            var span = new byte[100];
            var n = stream.Read(span.AsSpan());
            copy.Write(span, 0, n);
            var memory = new byte[200];
            n = await stream.ReadAsync(memory.AsMemory());
            copy.Write(memory, 0, n);
            n = await stream.ReadAsync(memory, 0, 50);
            copy.Write(memory, 0, n);
            var part = new MemoryStream();
            stream.CopyTo(part, 300);
            copy.Write(part.ToArray());
        }

        Assert.Equal(plain, copy.ToArray());
    }

    private string Scramble(byte[] plain)
    {
        var path = dir.File("scrambled");
        // Works on a copy, because the caller still compares against the plain bytes.
        var stored = (byte[])plain.Clone();
        for (var i = 0; i < stored.Length; i++)
        {
            stored[i] ^= BundleStream.KEY;
        }

        File.WriteAllBytes(path, stored);
        return path;
    }
}
