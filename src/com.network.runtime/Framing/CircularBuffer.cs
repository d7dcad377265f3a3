using System.Buffers;
using Engine;

namespace Net;

/// <summary>
/// A first-in-first-out byte stream made of 8,192-byte chunks, used as a channel's receive and send
/// buffer. A chunk is taken from the shared array pool when a write first needs it and goes back when
/// it has been read out, so an idle channel holds none and a channel in steady state allocates nothing.
/// </summary>
internal sealed class CircularBuffer : Stream
{
    /// <summary>Size of every chunk.</summary>
    public readonly int ChunkSize = 8192;

    private readonly Queue<byte[]> bufferQueue = new();
    private byte[] lastBuffer = null!;
    private long position;

    /// <summary>Write offset in the last chunk, 0 to <see cref="ChunkSize"/> inclusive; <see cref="ChunkSize"/> while no chunk is in use, so the first write takes one.</summary>
    public int LastIndex { get; set; } = 8192;

    /// <summary>Read offset in the first chunk.</summary>
    public int FirstIndex { get; set; }

    public override long Length
    {
        get
        {
            if (bufferQueue.Count == 0)
            {
                return 0;
            }

            var length = (long)(bufferQueue.Count - 1) * ChunkSize + LastIndex - FirstIndex;
            if (length < 0)
            {
                EngineLog.Error($"CircularBuffer count < 0: {bufferQueue.Count}, {LastIndex}, {FirstIndex}");
            }

            return length;
        }
    }

    /// <summary>The first chunk in use.</summary>
    /// <exception cref="InvalidOperationException">No chunk is in use (everything written was read and the last chunk was full).</exception>
    public byte[] First => bufferQueue.Count > 0 ? bufferQueue.Peek() : throw NoChunk(nameof(First));

    /// <summary>The chunk being written.</summary>
    /// <exception cref="InvalidOperationException">No chunk is in use (everything written was read and the last chunk was full).</exception>
    public byte[] Last => bufferQueue.Count > 0 ? lastBuffer : throw NoChunk(nameof(Last));

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Position
    {
        get => position;
        set => position = value;
    }

    /// <summary>Appends a chunk from the shared pool; does not change <see cref="LastIndex"/>.</summary>
    public void AddLast()
    {
        var chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
        bufferQueue.Enqueue(chunk);
        lastBuffer = chunk;
    }

    /// <summary>
    /// Appends <paramref name="chunk"/> (from the shared pool, <see cref="ChunkSize"/> long), whose first
    /// <paramref name="filled"/> bytes a receive has written, after a last chunk that is full.
    /// </summary>
    /// <exception cref="InvalidOperationException">The last chunk is not full: the bytes would not follow on.</exception>
    public void AddFilled(byte[] chunk, int filled)
    {
        if (LastIndex != ChunkSize)
        {
            throw new InvalidOperationException($"CircularBuffer.AddFilled: the last chunk has {ChunkSize - LastIndex} bytes of room left.");
        }

        bufferQueue.Enqueue(chunk);
        lastBuffer = chunk;
        LastIndex = filled;
    }

    /// <summary>Gives the first chunk back to the shared pool; does not change <see cref="FirstIndex"/>. Its bytes must be read out and no receive or send may still use it.</summary>
    public void RemoveFirst() => ArrayPool<byte>.Shared.Return(bufferQueue.Dequeue());

    /// <summary>
    /// Opens a chunk when the last one is full (or none is in use), so that <see cref="Last"/> has room
    /// from <see cref="LastIndex"/>; what a receive that writes into the chunk directly calls first.
    /// </summary>
    public void EnsureRoom() => OpenChunkWhenFull();

    /// <summary>
    /// When everything written has been read, gives the chunk still in use back to the pool, as if
    /// it had been filled and read out; the next write takes a chunk again. Call only when no
    /// receive or send still uses the chunk.
    /// </summary>
    public void ReleaseWhenEmpty()
    {
        if (bufferQueue.Count == 1 && FirstIndex == LastIndex)
        {
            RemoveFirst();
            FirstIndex = 0;
            LastIndex = ChunkSize;
        }
    }

    /// <summary>Fills <paramref name="into"/> with the bytes waiting, a segment per chunk in order, up to <paramref name="most"/> segments.</summary>
    public void Segments(List<ArraySegment<byte>> into, int most)
    {
        into.Clear();
        var first = FirstIndex;
        var left = Length;
        foreach (var chunk in bufferQueue)
        {
            if (left == 0 || into.Count == most)
            {
                return;
            }

            var count = (int)Math.Min(ChunkSize - first, left);
            into.Add(new ArraySegment<byte>(chunk, first, count));
            left -= count;
            first = 0;
        }
    }

    /// <summary>Moves exactly <paramref name="count"/> bytes from the front of the buffer to the end of <paramref name="stream"/>.</summary>
    public void Read(Stream stream, int count)
    {
        if (count > Length)
        {
            throw new InvalidOperationException($"bufferList length < count, {Length} {count}");
        }

        var copied = 0;
        while (copied < count)
        {
            var rest = count - copied;
            var avail = ChunkSize - FirstIndex;
            if (avail > rest)
            {
                stream.Write(First, FirstIndex, rest);
                FirstIndex += rest;
                return;
            }

            stream.Write(First, FirstIndex, avail);
            copied += avail;
            FirstIndex = 0;
            RemoveFirst();
        }
    }

    /// <summary>Appends every byte of <paramref name="stream"/> from its position to its end.</summary>
    public void Write(Stream stream)
    {
        var count = (int)(stream.Length - stream.Position);
        var copied = 0;
        while (copied < count)
        {
            OpenChunkWhenFull();
            var rest = count - copied;
            var room = ChunkSize - LastIndex;
            if (room > rest)
            {
                stream.ReadExactly(lastBuffer, LastIndex, rest);
                LastIndex += rest;
                return;
            }

            stream.ReadExactly(lastBuffer, LastIndex, room);
            copied += room;
            LastIndex = ChunkSize;
        }
    }

    /// <summary>Moves up to <paramref name="count"/> bytes into an array and returns how many were moved.</summary>
    public override int Read(byte[] buffer, int offset, int count)
    {
        if (buffer.Length < offset + count)
        {
            throw new ArgumentException($"bufferList length < coutn, buffer length: {buffer.Length} {offset} {count}");
        }

        var length = Length;
        if (length < count)
        {
            count = (int)length;
        }

        var copied = 0;
        while (copied < count)
        {
            var rest = count - copied;
            var avail = ChunkSize - FirstIndex;
            if (avail > rest)
            {
                Array.Copy(First, FirstIndex, buffer, offset + copied, rest);
                FirstIndex += rest;
                return count;
            }

            Array.Copy(First, FirstIndex, buffer, offset + copied, avail);
            copied += avail;
            FirstIndex = 0;
            RemoveFirst();
        }

        return count;
    }

    /// <summary>Appends <paramref name="count"/> bytes of an array starting at <paramref name="offset"/>.</summary>
    public override void Write(byte[] buffer, int offset, int count)
    {
        var copied = 0;
        while (copied < count)
        {
            OpenChunkWhenFull();
            var rest = count - copied;
            var room = ChunkSize - LastIndex;
            if (room > rest)
            {
                Array.Copy(buffer, offset + copied, lastBuffer, LastIndex, rest);
                LastIndex += rest;
                return;
            }

            Array.Copy(buffer, offset + copied, lastBuffer, LastIndex, room);
            copied += room;
            LastIndex = ChunkSize;
        }
    }

    // The only place a write adds a chunk: when the last one is full, which is also the state after
    // every chunk has been read out.
    private void OpenChunkWhenFull()
    {
        if (LastIndex == ChunkSize)
        {
            AddLast();
            LastIndex = 0;
        }
    }

    private static InvalidOperationException NoChunk(string chunk) =>
        new($"CircularBuffer.{chunk}: no chunk is in use; the buffer is empty and its last chunk was full.");

    public override void Flush() => throw new NotImplementedException("CircularBuffer does not flush.");

    public override long Seek(long offset, SeekOrigin origin) => throw new NotImplementedException("CircularBuffer cannot seek.");

    public override void SetLength(long value) => throw new NotImplementedException("CircularBuffer cannot set its length.");
}
