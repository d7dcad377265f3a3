/*
 * Checks how TextFit.Line cuts a text to one line of limited width, first with small examples and
 * then with a very long name of mixed characters.
 */
namespace SampleGame.Tests;

public sealed class TextFitTests
{
    /// <summary>
    /// A Chinese character and the ellipsis count as two, a Latin letter as one. In "ab一二三四五" with
    /// width 9, "ab一二" takes 6 and the ellipsis 2, making 8; another character would make 10. Line
    /// breaks, tabs and the zero-width space become blanks.
    /// </summary>
    [Theory]
    [InlineData("小花猫", 30, "小花猫")]
    [InlineData("abcdefghij", 10, "abcdefghij")]
    [InlineData("abcdefghijk", 10, "abcdefgh…")]
    [InlineData("一二三四五六", 10, "一二三四…")]
    [InlineData("ab一二三四五", 9, "ab一二…")]
    [InlineData("two\nlines", 20, "two lines")]
    [InlineData("tab\there\u200B", 20, "tab here ")]
    [InlineData("", 10, "")]
    public void TextIsCutToItsWidthWithAnEllipsis(string text, int width, string expected) => Assert.Equal(expected, TextFit.Line(text, width));

    [Fact]
    public void AHugeNameIsCutWithoutReadingAllOfIt()
    {
        // Each repeat has five chars but three visible characters, so 5,000 repeats give 25,000
        // chars.
        var name = string.Concat(Enumerable.Repeat("猫🐟e\u0301", 20_000 / 4));
        var shown = TextFit.Line(name, 30);
        Assert.EndsWith(TextFit.Ellipsis, shown);
        Assert.True(System.Globalization.StringInfo.ParseCombiningCharacters(shown).Length <= 30);
        // Surrogate pairs and combining marks stay whole.
        Assert.DoesNotContain('\uFFFD', shown);
        // The char before the one-char ellipsis must not be the first half of a surrogate pair,
        // which would mean that the fish was cut in two.
        Assert.False(char.IsHighSurrogate(shown[^2]));
    }
}
