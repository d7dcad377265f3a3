namespace Engine;

/// <summary>
/// A set of characters held as sorted, disjoint ranges: a font's coverage costs a few bytes per run
/// of characters instead of a table entry per character.
/// </summary>
internal sealed class CodepointRanges
{
    public static readonly CodepointRanges Empty = new([], []);

    private readonly int[] firsts;
    private readonly int[] lasts;

    private CodepointRanges(int[] firsts, int[] lasts)
    {
        this.firsts = firsts;
        this.lasts = lasts;
    }

    /// <summary>How many characters the set holds.</summary>
    public int Count { get; private init; }

    /// <summary>How many ranges the set is made of.</summary>
    public int RangeCount => firsts.Length;

    public bool Contains(int codepoint)
    {
        int low = 0, high = firsts.Length - 1;
        while (low <= high)
        {
            var middle = (low + high) >>> 1;
            if (codepoint < firsts[middle])
            {
                high = middle - 1;
            }
            else if (codepoint > lasts[middle])
            {
                low = middle + 1;
            }
            else
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Builds the set from characters in any order, repeats allowed.</summary>
    public static CodepointRanges From(List<int> codepoints)
    {
        if (codepoints.Count == 0)
        {
            return Empty;
        }

        codepoints.Sort();
        var firsts = new List<int>();
        var lasts = new List<int>();
        var count = 0;
        int first = codepoints[0], last = first;
        for (var i = 1; i <= codepoints.Count; i++)
        {
            if (i < codepoints.Count && codepoints[i] <= last + 1)
            {
                last = Math.Max(last, codepoints[i]);
                continue;
            }

            firsts.Add(first);
            lasts.Add(last);
            count += last - first + 1;
            if (i < codepoints.Count)
            {
                first = last = codepoints[i];
            }
        }

        return new CodepointRanges([.. firsts], [.. lasts]) { Count = count };
    }
}
