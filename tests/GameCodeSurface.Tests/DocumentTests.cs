/*
 * Keeps docs/game-code.md and the example sources identical by comparing text. Regions collects
 * the names of the opening markers in the example files, and the theory compares each region with
 * the document's block of that name. The fact covers the other direction, that the document has no
 * C# block without a marker. Line endings are normalised before texts are compared, so a checkout
 * with CRLF gives the same result.
 */
using System.Text.RegularExpressions;

namespace GameCodeSurface.Tests;

/// <summary>
/// Every code block of docs/game-code.md is the text of a marked region of the game-code project,
/// which the build compiles and <see cref="ExampleTests"/> runs; so the document cannot show code
/// that does not compile, or drift from it.
/// </summary>
public partial class DocumentTests
{
    private static readonly string Document = File.ReadAllText(Repository.Path("docs/game-code.md"));

    private static readonly string[] ExampleFiles =
        Directory.GetFiles(Repository.Path("tests/GameCodeSurface/Examples"), "*.cs", SearchOption.AllDirectories);

    public static TheoryData<string> Regions()
    {
        var names = new TheoryData<string>();
        foreach (var file in ExampleFiles)
        {
            foreach (Match start in RegionStart().Matches(File.ReadAllText(file)))
            {
                names.Add(start.Groups[1].Value);
            }
        }

        return names;
    }

    [Theory]
    [MemberData(nameof(Regions))]
    public void DocumentShowsTheRegionAsItIsCompiled(string region)
    {
        // The lazy group stops at the first closing fence and keeps the newline before it.
        // RegionText also ends with the newline before its closing marker, so the two can be equal
        // to the character.
        var block = new Regex($"<!-- example: {Regex.Escape(region)} -->\\s*```csharp\\n(.*?)```", RegexOptions.Singleline).Match(Document.ReplaceLineEndings("\n"));
        Assert.True(block.Success, $"docs/game-code.md has no code block marked <!-- example: {region} -->");

        Assert.Equal(RegionText(region), block.Groups[1].Value);
    }

    [Fact]
    public void EveryCodeBlockOfTheDocumentIsAMarkedRegion()
    {
        var text = Document.ReplaceLineEndings("\n");
        var blocks = Regex.Matches(text, "```csharp\\n").Count;
        // Each match here contains one opening fence, so marked can't exceed blocks, and equal
        // counts mean that no block lacks its marker.
        var marked = Regex.Matches(text, "<!-- example: [a-z-]+ -->\\s*```csharp\\n").Count;

        Assert.True(blocks > 0, "docs/game-code.md shows no code");
        Assert.Equal(blocks, marked);
    }

    private static string RegionText(string region)
    {
        var pattern = new Regex($"^// <doc:{Regex.Escape(region)}>\\n(.*?)^// </doc:{Regex.Escape(region)}>$", RegexOptions.Singleline | RegexOptions.Multiline);
        var found = ExampleFiles
            .Select(file => pattern.Match(File.ReadAllText(file).ReplaceLineEndings("\n")))
            .Where(m => m.Success)
            .ToList();
        // A name found in two files would leave it open which text the document has to show, so
        // exactly one is accepted.
        Assert.True(found.Count == 1, $"the region {region} is marked {found.Count} times in the examples");
        return found[0].Groups[1].Value;
    }

    [GeneratedRegex("^// <doc:([a-z-]+)>$", RegexOptions.Multiline)]
    private static partial Regex RegionStart();
}
