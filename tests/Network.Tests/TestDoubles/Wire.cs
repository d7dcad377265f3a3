/*
 * Builds frames and message bodies byte by byte and takes bodies apart again. Body appends tag and
 * value pairs in call order to one list, and ToArray copies it out for Frame to wrap. In the other
 * direction Fields walks a body from start to end, and VarintField and StringField read the first
 * value of a field from its result. Only wire types 0 and 2 are handled.
 */
using System.Buffers.Binary;
using System.Text;

namespace Net.Tests;

/// <summary>
/// Framing and Protocol Buffers fields written and read by hand, independent of the library, so
/// that a fault shared by the library's sender and receiver cannot hide.
/// </summary>
public static class Wire
{
    /// <summary>An outer packet: 2-byte size, 2-byte opcode, body.</summary>
    public static byte[] Frame(ushort opcode, byte[] body)
    {
        var packet = new byte[4 + body.Length];
        // The size counts the opcode and body but not itself: a 3-byte body gives size 5 in a
        // 7-byte packet. The body may hold at most 65533 bytes for this to fit a ushort.
        BinaryPrimitives.WriteUInt16LittleEndian(packet, (ushort)(2 + body.Length));
        BinaryPrimitives.WriteUInt16LittleEndian(packet.AsSpan(2), opcode);
        body.CopyTo(packet, 4);
        return packet;
    }

    public static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>A Protocol Buffers body built field by field.</summary>
    public sealed class Body
    {
        private readonly List<byte> bytes = [];

        public Body Varint(int field, long value)
        {
            // The low three bits are wire type 0, so field 90 gives tag 720, written as D0 05.
            WriteVarint((ulong)(field << 3));
            // A negative value becomes a ulong near 2^64 and takes ten bytes, as Protocol Buffers
            // encodes a negative int32 or int64.
            WriteVarint((ulong)value);
            return this;
        }

        public Body String(int field, string value) => Bytes(field, Encoding.UTF8.GetBytes(value));

        public Body Bytes(int field, byte[] value)
        {
            // Wire type 2 announces a length before the bytes; field 1 gives tag 0A.
            WriteVarint((ulong)(field << 3 | 2));
            WriteVarint((ulong)value.Length);
            bytes.AddRange(value);
            return this;
        }

        public byte[] ToArray() => [.. bytes];

        private void WriteVarint(ulong value)
        {
            // Low seven bits go first, with the top bit set while more follow: 300 becomes AC 02.
            while (value >= 0x80)
            {
                bytes.Add((byte)(value | 0x80));
                value >>= 7;
            }

            bytes.Add((byte)value);
        }
    }

    /// <summary>The fields of a body: field number → values (varints as long, length-delimited as bytes).</summary>
    public static Dictionary<int, List<object>> Fields(ReadOnlySpan<byte> body)
    {
        var fields = new Dictionary<int, List<object>>();
        var i = 0;
        while (i < body.Length)
        {
            var tag = ReadVarint(body, ref i);
            var field = (int)(tag >> 3);
            object value = (tag & 7) switch
            {
                0 => (long)ReadVarint(body, ref i),
                2 => ReadBytes(body, ref i),
                var w => throw new FormatException($"wire type {w} not expected in a test body"),
            };
            // A repeated field number adds to the same list, so values keep their order in the
            // body.
            if (!fields.TryGetValue(field, out var list))
            {
                fields[field] = list = [];
            }

            list.Add(value);
        }

        return fields;
    }

    /// <summary>
    /// An absent field reads as 0, since a sender may leave out a scalar at its default.
    /// </summary>
    public static long VarintField(Dictionary<int, List<object>> fields, int field) =>
        fields.TryGetValue(field, out var list) ? (long)list[0] : 0;

    public static string? StringField(Dictionary<int, List<object>> fields, int field) =>
        fields.TryGetValue(field, out var list) ? Encoding.UTF8.GetString((byte[])list[0]) : null;

    private static byte[] ReadBytes(ReadOnlySpan<byte> body, ref int i)
    {
        var length = (int)ReadVarint(body, ref i);
        var value = body.Slice(i, length).ToArray();
        i += length;
        return value;
    }

    private static ulong ReadVarint(ReadOnlySpan<byte> body, ref int i)
    {
        ulong value = 0;
        // Ends at the first byte below 0x80; AC 02 gives 44 + (2 << 7) = 300. A body cut off
        // inside a varint throws when the index passes the end of the span.
        for (var shift = 0; ; shift += 7)
        {
            var b = body[i++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return value;
            }
        }
    }
}
