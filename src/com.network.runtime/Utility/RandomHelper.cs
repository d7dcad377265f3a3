/*
 * Wraps one generator in ready-made draws: raw numbers, ranges, element picks, shuffling, distinct
 * sets and weighted choice. All draws advance the same private generator, so each call changes
 * what later calls return, and the seed cannot be set from outside. The weighted overloads sum the
 * weights, draw a number from 1 to that total and walk the running sum until it reaches the draw;
 * the int versions share the walk in Pick, while the long version carries its own.
 */
namespace Net;

/// <summary>Random functions over one shared generator, seeded differently on every run.</summary>
public static class RandomHelper
{
    private static readonly Random random = new(Guid.NewGuid().GetHashCode());

    public static ulong RandUInt64() => random.RandUInt64();

    public static long RandInt64() => random.RandInt64();

    public static int RandInt32() => random.RandInt32();

    public static uint RandUInt32() => random.RandUInt32();

    /// <summary>Uniform in [lower, upper).</summary>
    public static int RandomNumber(int lower, int upper) => random.Next(lower, upper);

    /// <summary>Uniform in [minValue, maxValue).</summary>
    public static long NextLong(long minValue, long maxValue)
    {
        // Equal bounds pass this check and return minValue, since the span multiplied below is
        // then 0.
        if (minValue > maxValue)
        {
            throw new ArgumentOutOfRangeException(nameof(minValue), "minValue is great than maxValue");
        }

        // NextDouble stays below 1 and the cast drops the fraction, so for bounds 10 and 20 a draw
        // of 0.57 gives 10 + 5 = 15.
        return minValue + (long)(random.NextDouble() * (maxValue - minValue));
    }

    public static bool RandomBool() => random.Next(2) == 0;

    /// <summary>
    /// An empty array makes the range [0, 0), which yields index 0, so the element access throws.
    /// </summary>
    public static T RandomArray<T>(T[] array) => array[RandomNumber(0, array.Length)];

    public static T RandomArray<T>(List<T> list) => list[RandomNumber(0, list.Count)];

    /// <summary>Uniform in [array[0], array[1]).</summary>
    public static int RandomArray_Len2(int[] array) => RandomNumber(array[0], array[1]);

    /// <summary>Shuffles in place.</summary>
    public static void BreakRank<T>(List<T>? list)
    {
        if (list is null || list.Count < 2)
        {
            return;
        }

        for (var i = 0; i < list.Count; i++)
        {
            var j = random.Next(0, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary><paramref name="sum"/> distinct values from [min, max), in the order drawn; needs max − min ≥ sum.</summary>
    public static int[] GetRandoms(int sum, int min, int max)
    {
        var values = new int[sum];
        var kept = new HashSet<int>();
        var count = 0;
        // A repeated value leaves count unchanged and is drawn again. The loop ends only once sum
        // different values are found, so a range with fewer values would never finish.
        while (count < sum)
        {
            var value = random.Next(min, max);
            if (kept.Add(value))
            {
                values[count++] = value;
            }
        }

        return values;
    }

    /// <summary>A run of <paramref name="randCount"/> consecutive elements from a random start, wrapping.</summary>
    public static bool GetRandListByCount<T>(List<T>? sourceList, List<T>? destList, int randCount)
    {
        if (sourceList is null || destList is null || randCount < 0)
        {
            return false;
        }

        destList.Clear();
        // Asking for the whole list or more copies it in source order, with no random start and no
        // repeated elements.
        if (randCount >= sourceList.Count)
        {
            destList.AddRange(sourceList);
            return true;
        }

        if (randCount == 0)
        {
            return true;
        }

        var start = random.Next(0, sourceList.Count - 1);
        for (var i = 0; i < randCount; i++)
        {
            // The modulo wraps past the end: with 5 elements, start 3 and randCount 4, the indexes
            // are 3, 4, 0, 1.
            destList.Add(sourceList[(start + i) % sourceList.Count]);
        }

        return true;
    }

    /// <summary>
    /// Moves in steps of one millionth, from 0 to 0.999999; 1 is never returned.
    /// </summary>
    public static float RandFloat01() => RandomNumber(0, 1000000) / 1000000f;

    /// <summary>Uniform in [1, n].</summary>
    public static int Rand(int n) => random.Next(1, n + 1);

    /// <summary>An index chosen by weight, or -1.</summary>
    public static int RandomByWeight(int[] weights)
    {
        var total = 0;
        foreach (var w in weights)
        {
            total += w;
        }

        // Weights 2, 3, 5 total 10: draws 1-2 give index 0, 3-5 give 1 and 6-10 give 2. A total of
        // 0 draws 1, which no running sum reaches, so the result is -1.
        return Pick(weights, Rand(total));
    }

    public static int RandomByWeight(List<int> weights)
    {
        if (weights.Count == 0)
        {
            return -1;
        }

        // A lone entry wins whatever its weight, even 0, and uses no draw.
        if (weights.Count == 1)
        {
            return 0;
        }

        var total = 0;
        foreach (var w in weights)
        {
            total += w;
        }

        return Pick(weights, Rand(total));
    }

    public static int RandomByWeight(List<int> weights, int weightRandomMinVal)
    {
        if (weights.Count == 0)
        {
            return -1;
        }

        if (weights.Count == 1)
        {
            return 0;
        }

        var total = 0;
        foreach (var w in weights)
        {
            total += w;
        }

        // The minimum widens the draw beyond the weights, leaving room for no choice: weights 2
        // and 3 with a minimum of 10 return -1 for draws 6-10.
        return Pick(weights, Rand(Math.Max(total, weightRandomMinVal)));
    }

    public static int RandomByWeight(List<long> weights)
    {
        if (weights.Count == 0)
        {
            return -1;
        }

        if (weights.Count == 1)
        {
            return 0;
        }

        long total = 0;
        foreach (var w in weights)
        {
            total += w;
        }

        var n = NextLong(1, total + 1);
        long sum = 0;
        for (var i = 0; i < weights.Count; i++)
        {
            sum += weights[i];
            if (n <= sum)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// Expects n from 1 upwards, so a leading weight of 0 cannot match; -1 means n exceeded the sum
    /// of the weights.
    /// </summary>
    private static int Pick(IReadOnlyList<int> weights, int n)
    {
        var sum = 0;
        for (var i = 0; i < weights.Count; i++)
        {
            sum += weights[i];
            if (n <= sum)
            {
                return i;
            }
        }

        return -1;
    }
}
