/*
 * Checks that ByteSize.Progress chooses one decimal unit by the total and shows both counts in it:
 * 300 of 1,000 bytes reads "0.3 / 1.0 kB".
 */
namespace AOT.Tests.Res;

public sealed class ByteSizeTests
{
    [Theory]
    [InlineData(52_125, 254_896, "0.05 / 0.25 MB")]
    [InlineData(0, 0, "0 / 0 B")]
    [InlineData(300, 999, "300 / 999 B")]
    [InlineData(300, 1_000, "0.3 / 1.0 kB")]
    [InlineData(9_999, 9_999, "10.0 / 10.0 kB")]
    [InlineData(1_500_000, 52_000_000, "1.50 / 52.00 MB")]
    [InlineData(3_000_000_000, 12_000_000_000, "3.00 / 12.00 GB")]
    public void BothCountsAreInTheUnitTheTotalNeeds(long current, long total, string shown)
    {
        Assert.Equal(shown, ByteSize.Progress(current, total));
    }
}
