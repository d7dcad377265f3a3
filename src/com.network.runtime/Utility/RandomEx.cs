using System.Buffers.Binary;

namespace Net;

/// <summary>The raw random draws over any generator.</summary>
public static class RandomEx
{
    public static ulong RandUInt64(this Random random)
    {
        Span<byte> bytes = stackalloc byte[8];
        random.NextBytes(bytes);
        return BinaryPrimitives.ReadUInt64LittleEndian(bytes);
    }

    public static long RandInt64(this Random random)
    {
        Span<byte> bytes = stackalloc byte[8];
        random.NextBytes(bytes);
        return BinaryPrimitives.ReadInt64LittleEndian(bytes);
    }

    /// <summary>Uniform in 0 to 2,147,483,646.</summary>
    public static int RandInt32(this Random random) => random.Next();

    /// <summary>Uniform in 0 to 2,147,483,646.</summary>
    public static uint RandUInt32(this Random random) => (uint)random.Next();
}
