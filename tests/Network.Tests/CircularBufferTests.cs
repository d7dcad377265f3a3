namespace Net.Tests;

public class CircularBufferTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(8191)]
    [InlineData(8192)]
    [InlineData(8193)]
    [InlineData(20000)]
    public void BytesComeOutInOrderAcrossChunks(int count)
    {
        var buffer = new CircularBuffer();
        var data = Enumerable.Range(0, count).Select(i => (byte)(i * 7)).ToArray();

        buffer.Write(data, 0, 3 > count ? count : 3);
        buffer.Write(data, 3 > count ? count : 3, count - (3 > count ? count : 3));
        var copy = new MemoryStream();
        buffer.Read(copy, count);

        Assert.Equal(data, copy.ToArray());
        Assert.Equal(0, buffer.Length);
    }

    [Fact]
    public void WriteEndingOnChunkBoundaryAppendsNextChunkOnlyOnNextWrite()
    {
        var buffer = new CircularBuffer();

        buffer.Write(new byte[8192], 0, 8192);

        Assert.Equal(8192, buffer.LastIndex);
        Assert.Equal(8192, buffer.Length);
        buffer.Write([1], 0, 1);
        Assert.Equal(1, buffer.LastIndex);
        Assert.Equal(8193, buffer.Length);
    }

    [Fact]
    public void ExactlyFilledChunkReadCompletelyIsReleasedAndReused()
    {
        var buffer = new CircularBuffer();
        buffer.Write(new byte[8192], 0, 8192);
        var chunk = buffer.First;

        Assert.Equal(8192, buffer.Read(new byte[8192], 0, 8192));

        Assert.Equal(0, buffer.Length);
        Assert.Equal(0, buffer.FirstIndex);
        buffer.Write([42], 0, 1);
        Assert.Same(chunk, buffer.Last);
        Assert.Equal(42, buffer.First[0]);
        Assert.Equal(1, buffer.Length);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(8191)]
    [InlineData(8193)]
    public void BufferHoldsNoChunkUntilWrittenAndGivesItBackOnceReadOut(int count)
    {
        var buffer = new CircularBuffer();
        Assert.Throws<InvalidOperationException>(() => buffer.First);

        buffer.Write(new byte[count], 0, count);
        buffer.ReleaseWhenEmpty();
        Assert.Equal(count, buffer.Length);
        buffer.Read(new MemoryStream(), count);
        buffer.ReleaseWhenEmpty();

        Assert.Throws<InvalidOperationException>(() => buffer.First);
        Assert.Equal(0, buffer.Length);
        buffer.Write([5, 6, 7], 0, 3);
        var target = new byte[3];
        Assert.Equal(3, buffer.Read(target, 0, 3));
        Assert.Equal(new byte[] { 5, 6, 7 }, target);
    }

    [Fact]
    public void EnsureRoomOpensAChunkOnlyWhenTheLastIsFull()
    {
        var buffer = new CircularBuffer();

        buffer.EnsureRoom();
        var first = buffer.Last;
        Assert.Equal(0, buffer.LastIndex);
        buffer.LastIndex = 100;
        buffer.EnsureRoom();
        Assert.Same(first, buffer.Last);
        buffer.LastIndex = buffer.ChunkSize;
        buffer.EnsureRoom();

        Assert.NotSame(first, buffer.Last);
        Assert.Equal(0, buffer.LastIndex);
        Assert.Equal(8192, buffer.Length);
    }

    [Fact]
    public void LookingAtTheChunksOfAnEmptiedBufferAddsNoBytes()
    {
        var buffer = new CircularBuffer();
        buffer.Write(new byte[8192], 0, 8192);
        buffer.Read(new MemoryStream(), 8192);

        Assert.Throws<InvalidOperationException>(() => buffer.First);
        Assert.Throws<InvalidOperationException>(() => buffer.Last);

        Assert.Equal(0, buffer.Length);
        buffer.Write([7, 8], 0, 2);
        var target = new byte[8192];
        Assert.Equal(2, buffer.Read(target, 0, target.Length));
        Assert.Equal(new byte[] { 7, 8 }, target[..2]);
    }

    [Fact]
    public void ArrayReadOfMoreThanBufferedCopiesWhatThereIs()
    {
        var buffer = new CircularBuffer();
        buffer.Write([1, 2, 3], 0, 3);
        var target = new byte[10];

        Assert.Equal(3, buffer.Read(target, 2, 8));

        Assert.Equal(new byte[] { 0, 0, 1, 2, 3, 0, 0, 0, 0, 0 }, target);
    }

    [Fact]
    public void ReadsBeyondWhatIsAvailableRaiseWithoutMovingBytes()
    {
        var buffer = new CircularBuffer();
        buffer.Write([1, 2], 0, 2);

        var stream = Assert.Throws<InvalidOperationException>(() => buffer.Read(new MemoryStream(), 3));
        var array = Assert.Throws<ArgumentException>(() => buffer.Read(new byte[2], 1, 2));

        Assert.Equal("bufferList length < count, 2 3", stream.Message);
        Assert.StartsWith("bufferList length < coutn, buffer length: 2 1 2", array.Message);
        Assert.Equal(2, buffer.Length);
    }

    [Fact]
    public void StreamWriteAppendsFromThePositionAndSeekingIsNotSupported()
    {
        var buffer = new CircularBuffer();
        var source = new MemoryStream([9, 8, 7, 6]) { Position = 1 };

        buffer.Write(source);

        Assert.Equal(3, buffer.Length);
        Assert.Equal(4, source.Position);
        Assert.Throws<NotImplementedException>(() => buffer.Seek(0, SeekOrigin.Begin));
        Assert.Throws<NotImplementedException>(() => buffer.SetLength(0));
        Assert.Throws<NotImplementedException>(buffer.Flush);
    }
}
