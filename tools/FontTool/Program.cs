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

        var font = FontFile.FromCollection(File.ReadAllBytes(input), index);
        File.WriteAllBytes(output, font);
        Console.WriteLine($"{output}: {font.Length} bytes");
        return 0;
    }
}
