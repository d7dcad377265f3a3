using System.IO.MemoryMappedFiles;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>A font's bytes at a fixed address while raylib's rasteriser reads them: a file mapped read-only, or bytes in memory, pinned.</summary>
internal sealed unsafe class FontBytes : IDisposable
{
    private readonly MemoryMappedFile? file;
    private readonly MemoryMappedViewAccessor? view;
    private GCHandle pinned;
    private bool disposed;

    private FontBytes(byte* pointer, int length, MemoryMappedFile? file, MemoryMappedViewAccessor? view, GCHandle pinned)
    {
        Pointer = pointer;
        Length = length;
        this.file = file;
        this.view = view;
        this.pinned = pinned;
    }

    public byte* Pointer { get; }

    public int Length { get; }

    /// <summary>Bytes already read, pinned where they are.</summary>
    public static FontBytes Hold(byte[] data)
    {
        var handle = GCHandle.Alloc(data, GCHandleType.Pinned);
        return new FontBytes((byte*)handle.AddrOfPinnedObject(), data.Length, null, null, handle);
    }

    /// <summary>Maps a file read-only.</summary>
    /// <exception cref="IOException">The file cannot be read, is empty or is larger than 2 GB.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static FontBytes Map(string path)
    {
        var length = new FileInfo(path).Length;
        if (length is 0 or > int.MaxValue)
        {
            throw new IOException($"{path} holds {length} bytes, which cannot be a font.");
        }

        var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        MemoryMappedViewAccessor? view = null;
        try
        {
            view = file.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
            byte* start = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref start);
            return new FontBytes(start + view.PointerOffset, (int)length, file, view, default);
        }
        catch
        {
            view?.Dispose();
            file.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (view is not null)
        {
            view.SafeMemoryMappedViewHandle.ReleasePointer();
            view.Dispose();
            file!.Dispose();
        }

        if (pinned.IsAllocated)
        {
            pinned.Free();
        }
    }
}
