/*
 * Pins edge cases of the endpoint, hex, list-text and random helpers through direct static calls.
 * The tests start no host and change no settings, so they do not depend on one another; random
 * results are checked where the input forces the answer or against a wide band.
 */
namespace Net.Tests;

public class HelperTests
{
    [Fact]
    public void EndpointTextsAreNumericAddressesOnly()
    {
        var endpoint = NetworkHelper.ToIPEndPoint("10.1.2.3:8080");

        Assert.Equal("10.1.2.3", endpoint.Address.ToString());
        Assert.Equal(8080, endpoint.Port);
        Assert.Throws<FormatException>(() => NetworkHelper.ToIPEndPoint("localhost:80"));
    }

    [Fact]
    public void HexAndListTexts()
    {
        Assert.Equal(new byte[] { 0x0A, 0xFF }, "0aFF".HexToBytes());
        Assert.StartsWith("The binary key cannot have an odd number of digits: abc", Assert.Throws<ArgumentOutOfRangeException>(() => "abc".HexToBytes()).Message);
        // A range that stops before the array's end keeps its trailing separator, while an end of
        // -1 runs to the last element and drops it.
        Assert.Equal(" [a, b, ]", new object[] { "a", "b", "c" }.ToStr(0, 2));
        Assert.Equal(" [a, b, c]", new object[] { "a", "b", "c" }.ToStr(0, -1));
        Assert.Equal("1,2,", new List<int> { 1, 2 }.ToStr());
        Assert.Equal("0AFF", new byte[] { 0x0A, 0xFF }.ToHex());
    }

    [Fact]
    public void RandomEdgesAndWeights()
    {
        Assert.Equal(1, RandomHelper.Rand(0));
        Assert.Equal(3, RandomHelper.RandomNumber(3, 3));
        Assert.Equal(1, RandomHelper.RandomByWeight(new List<int> { 0, 5 }));
        Assert.Equal(0, RandomHelper.RandomByWeight(new List<int> { 7 }));
        Assert.Equal(-1, RandomHelper.RandomByWeight(new List<int>()));
        // Weights 1 + 1 out of a total of 4 leave half the draws without a winner: about 1000 of
        // 2000, with a standard deviation near 22, so the band is very unlikely to fail by chance.
        var misses = Enumerable.Range(0, 2000).Count(_ => RandomHelper.RandomByWeight(new List<int> { 1, 1 }, 4) == -1);
        Assert.InRange(misses, 800, 1200);
        Assert.Throws<ArgumentOutOfRangeException>(() => RandomHelper.NextLong(2, 1));
        for (var i = 0; i < 200; i++)
        {
            var picked = new List<string>();
            RandomHelper.GetRandListByCount(["a", "b", "c"], picked, 2);
            Assert.Contains(string.Join("", picked), new[] { "ab", "bc" });
        }
    }
}
