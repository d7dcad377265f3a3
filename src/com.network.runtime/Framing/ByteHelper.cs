/*
 * Stores integers at a given offset of an existing array, low byte first, and turns byte arrays
 * into hex or decoded text. Multi-byte writes go through Slice, which checks the range before
 * anything is stored, so a failed write leaves the array unchanged. PacketWriter uses these
 * writers for size fields and the actor id.
 */
using System.Buffers.Binary;
using System.Text;

namespace Net;

/// <summary>Little-endian writers into existing arrays, and byte-to-text helpers.</summary>
internal static class ByteHelper
{
    public static void WriteTo(this byte[] bytes, int offset, byte num) => bytes[offset] = num;

    public static void WriteTo(this byte[] bytes, int offset, short num) => BinaryPrimitives.WriteInt16LittleEndian(Slice(bytes, offset, 2), num);

    /// <summary>
    /// The argument's static type picks the width: PacketWriter casts its int size to ushort to get
    /// two bytes here, 0x1234 becoming 34 12.
    /// </summary>
    public static void WriteTo(this byte[] bytes, int offset, ushort num) => BinaryPrimitives.WriteUInt16LittleEndian(Slice(bytes, offset, 2), num);

    public static void WriteTo(this byte[] bytes, int offset, int num) => BinaryPrimitives.WriteInt32LittleEndian(Slice(bytes, offset, 4), num);

    public static void WriteTo(this byte[] bytes, int offset, uint num) => BinaryPrimitives.WriteUInt32LittleEndian(Slice(bytes, offset, 4), num);

    public static void WriteTo(this byte[] bytes, int offset, long num) => BinaryPrimitives.WriteInt64LittleEndian(Slice(bytes, offset, 8), num);

    public static string ToHex(this byte b) => b.ToString("X2");

    public static string ToHex(this byte[] bytes) => ToHex(bytes, 0, bytes.Length);

    public static string ToHex(this byte[] bytes, string format)
    {
        var text = new StringBuilder();
        foreach (var b in bytes)
        {
            // The format applies per byte without separators, so "X" turns 5 into "5" where "X2"
            // gives "05".
            text.Append(b.ToString(format));
        }

        return text.ToString();
    }

    public static string ToHex(this byte[] bytes, int offset, int count)
    {
        var text = new StringBuilder(count * 2);
        for (var i = offset; i < offset + count; i++)
        {
            text.Append(bytes[i].ToString("X2"));
        }

        return text.ToString();
    }

    public static string ToStr(this byte[] bytes) => Encoding.Default.GetString(bytes);

    public static string ToStr(this byte[] bytes, int index, int count) => Encoding.Default.GetString(bytes, index, count);

    public static string Utf8ToStr(this byte[] bytes) => Encoding.UTF8.GetString(bytes);

    public static string Utf8ToStr(this byte[] bytes, int index, int count) => Encoding.UTF8.GetString(bytes, index, count);

    private static Span<byte> Slice(byte[] bytes, int offset, int width)
    {
        // The unsigned cast turns a negative offset into a huge value, so one comparison rejects
        // both ends. Length 10, offset 8, width 4 leaves 2 bytes and throws.
        if ((uint)offset > (uint)bytes.Length || bytes.Length - offset < width)
        {
            throw new IndexOutOfRangeException(
                $"Writing {width} bytes at offset {offset} runs past the end of an array of {bytes.Length} bytes.");
        }

        return bytes.AsSpan(offset, width);
    }
}
