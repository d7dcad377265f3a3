/*
 * Pins the three rules the launcher applies to four-part versions: parsing, aligning a stored
 * version with the installed package, and comparing it with the server's body. The first three
 * numbers identify the package and the fourth the resources, so a difference in the first three
 * decides between a forced and an ordinary update.
 */
namespace AOT.Tests.Version;

public class VersionRulesTests
{
    [Theory]
    [InlineData("1.0.0.0", true, 1, 0, 0, 0)]
    [InlineData("12.3.-4.+7", true, 12, 3, -4, 7)]
    [InlineData(" 1 . 2 .3. 4\n", true, 1, 2, 3, 4)]
    [InlineData("1.0.0", false, 9, 9, 9, 9)]
    [InlineData("1.0.0.0.0", false, 9, 9, 9, 9)]
    [InlineData("1..0.0", false, 1, 0, 9, 9)]
    [InlineData("1.x.3.4", false, 1, 0, 9, 9)]
    [InlineData("1,000.0.0.0", false, 0, 9, 9, 9)]
    [InlineData("99999999999.0.0.0", false, 0, 9, 9, 9)]
    [InlineData("", false, 9, 9, 9, 9)]
    [InlineData(null, false, 9, 9, 9, 9)]
    public void ParsingWritesTheNumbersUpToTheFirstFailingPiece(string? text, bool ok, int e1, int e2, int e3, int e4)
    {
        // The 9s are markers: one that survives shows that its number was not written.
        int v1 = 9, v2 = 9, v3 = 9, v4 = 9;

        var parsed = VersionRules.TryParse(text, ref v1, ref v2, ref v3, ref v4);

        Assert.Equal(ok, parsed);
        if (text is not null && text.Split('.').Length == 4)
        {
            // Pieces are written from left to right, and the failing one is written as 0.
            // "1.x.3.4" gives 1, 0 and then two untouched 9s.
            Assert.Equal((e1, e2, e3, e4), (v1, v2, v3, v4));
        }
        else
        {
            // Null or a wrong number of pieces is refused before a number is written.
            Assert.Equal((9, 9, 9, 9), (v1, v2, v3, v4));
        }
    }

    [Theory]
    [InlineData("", "1.0.0.0")]
    [InlineData("garbage", "1.0.0.0")]
    [InlineData("1.0.1.5", "1.0.0.0")]
    [InlineData("2.0.0.7", "1.0.0.0")]
    [InlineData("1.0.0.7", null)]
    [InlineData("1.0.0.0", null)]
    public void AligningResetsAStoredVersionFromAnotherPackageAndKeepsTheResourceVersionOfThisOne(string stored, string? expected)
    {
        Assert.Equal(expected, VersionRules.Align(stored, 1, 0, 0, 0));
    }

    [Theory]
    [InlineData("1.0.0.7", "1.0.0.3", VersionVerdict.Update, "1.0.0.3", "1.0.0.3")]
    [InlineData("1.0.0.3", "1.0.0.9", VersionVerdict.Update, "1.0.0.9", "1.0.0.9")]
    [InlineData("1.0.0.0", "1.0.0.4\n", VersionVerdict.Update, "1.0.0.4", "1.0.0.4")]
    [InlineData("1.0.0.0", "1.0.0.01", VersionVerdict.Update, "1.0.0.1", "1.0.0.01")]
    [InlineData("1.0.0.0", "1.0.1.0", VersionVerdict.ForceUpdate, "1.0.1.0", "1.0.1.0")]
    [InlineData("1.0.0.0", "1.1.0.0", VersionVerdict.ForceUpdate, "1.1.0.0", "1.1.0.0")]
    [InlineData("1.0.0.0", " 2.0.0.0\r\n", VersionVerdict.ForceUpdate, "2.0.0.0", "2.0.0.0")]
    [InlineData("2.0.0.0", "1.0.0.0", VersionVerdict.ForceUpdate, "1.0.0.0", "1.0.0.0")]
    [InlineData("1.0.0.0", "<html>404</html>", VersionVerdict.DataError, null, null)]
    [InlineData("0.0.0.0", "", VersionVerdict.DataError, null, null)]
    [InlineData("0.0.0.0", "0.0", VersionVerdict.DataError, null, null)]
    [InlineData("1.0.0.0", "1. 0.0.0", VersionVerdict.DataError, null, null)]
    internal void ComparingLooksAtTheFirstThreeNumbersOnly(string stored, string server, VersionVerdict verdict, string? newStored, string? directory)
    {
        Assert.Equal(verdict, VersionRules.Compare(stored, server, out var written, out var contentDirectory));
        Assert.Equal(newStored, written);
        Assert.Equal(directory, contentDirectory);
    }
}
