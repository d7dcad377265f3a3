using System.Buffers.Binary;
using Engine;

namespace FontTool;

/// <summary>
/// Takes one font out of a TrueType collection (.ttc) into a stand-alone .ttf, which font
/// rasterisers that read a single font from the start of the file can load; or cuts a font down to
/// the characters in some ranges that another font lacks (see <see cref="Subset"/>).
/// Usage: FontTool extract &lt;collection.ttc&gt; &lt;index&gt; &lt;out.ttf&gt;
///        FontTool subset &lt;font.ttf&gt; &lt;ranges&gt; &lt;out.ttf&gt; [--except &lt;other.ttf&gt;]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["subset", var source, var rangeText, var target, .. var rest] && rest is [] or ["--except", _])
        {
            var other = rest is [_, var path] ? FontFile.Coverage(FontFile.SingleFont(File.ReadAllBytes(path))) : CodepointRanges.Empty;
            var subset = Subset.Make(File.ReadAllBytes(source), Subset.ParseRanges(rangeText), other.Contains);
            File.WriteAllBytes(target, subset);
            Console.WriteLine($"{target}: {subset.Length} bytes, {FontFile.Coverage(subset).Count} characters");
            return 0;
        }

        if (args is not ["extract", var input, var indexText, var output] || !int.TryParse(indexText, out var index))
        {
            Console.Error.WriteLine("usage: FontTool extract <collection.ttc> <index> <out.ttf>\n       FontTool subset <font.ttf> <hex ranges, e.g. 2600-27BF,1F300-1F6FF> <out.ttf> [--except <other.ttf>]");
            return 2;
        }

        var font = Extract(File.ReadAllBytes(input), index);
        File.WriteAllBytes(output, font);
        Console.WriteLine($"{output}: {font.Length} bytes");
        return 0;
    }

    public static byte[] Extract(byte[] collection, int index)
    {
        if (collection.Length < 12 || BinaryPrimitives.ReadUInt32BigEndian(collection) != 0x74746366)
        {
            throw new InvalidDataException("not a TrueType collection (no 'ttcf' header)");
        }

        var count = BinaryPrimitives.ReadInt32BigEndian(collection.AsSpan(8));
        if (index < 0 || index >= count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"the collection holds {count} fonts");
        }

        var start = (int)BinaryPrimitives.ReadUInt32BigEndian(collection.AsSpan(12 + (4 * index)));
        var tables = BinaryPrimitives.ReadUInt16BigEndian(collection.AsSpan(start + 4));
        var headerLength = 12 + (16 * tables);
        var size = headerLength;
        for (var t = 0; t < tables; t++)
        {
            size += Align((int)BinaryPrimitives.ReadUInt32BigEndian(collection.AsSpan(start + 12 + (16 * t) + 12)));
        }

        var result = new byte[size];
        collection.AsSpan(start, headerLength).CopyTo(result);
        var offset = headerLength;
        var headOffset = -1;
        for (var t = 0; t < tables; t++)
        {
            var record = start + 12 + (16 * t);
            var tag = BinaryPrimitives.ReadUInt32BigEndian(collection.AsSpan(record));
            var from = (int)BinaryPrimitives.ReadUInt32BigEndian(collection.AsSpan(record + 8));
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(collection.AsSpan(record + 12));
            collection.AsSpan(from, length).CopyTo(result.AsSpan(offset));
            BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(12 + (16 * t) + 8), (uint)offset);
            if (tag == 0x68656164)
            {
                headOffset = offset;
            }

            offset += Align(length);
        }

        if (headOffset >= 0)
        {
            // The whole-file checksum changes with the layout; fix the head table's adjustment.
            BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(headOffset + 8), 0);
            uint sum = 0;
            for (var i = 0; i + 4 <= result.Length; i += 4)
            {
                sum += BinaryPrimitives.ReadUInt32BigEndian(result.AsSpan(i));
            }

            BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(headOffset + 8), 0xB1B0AFBA - sum);
        }

        return result;
    }

    private static int Align(int length) => (length + 3) & ~3;
}
