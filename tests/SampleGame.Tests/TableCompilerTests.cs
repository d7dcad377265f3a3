/*
 * Checks the compiler that turns JSON tables into the binary files the game reads. One test
 * compares the committed files with their sources, one compiles rows and decodes them again with
 * the game's own reader, and one feeds it faulty sources that must be refused with a telling
 * message.
 */
using GameConfig;
using SampleGame.Tests.Harness;
using TableGen;

namespace SampleGame.Tests;

public sealed class TableCompilerTests
{
    [Fact]
    public void CommittedTableFilesMatchTheirSources()
    {
        // The result names the outdated files, which the failure message lists beside the command
        // that renews them.
        var stale = TableCompiler.Stale(Path.Combine(Repository.Content, "Tables"), Path.Combine(Repository.Content, "Assets", "Config"));
        Assert.True(stale.Count == 0, "Out of date (run `dotnet run --project content/TableGen`): " + string.Join(", ", stale));
    }

    [Fact]
    public void CompiledTableDecodesWithItsContainerInSourceOrder()
    {
        // The ids run 7, 2 so that sorting would show, and the second row leaves out its name to
        // test the default.
        var bytes = TableCompiler.Compile("Cat", """[{ "id": 7, "name": "小七", "grade": 3 }, { "id": 2, "desc": "无名" }]""");
        var table = ConfigTables.Decode<Excel_Cat>(bytes);
        Assert.Equal([7, 2], table.Data.Select(c => c.id));
        Assert.Equal("小七", table.Data[0].name);
        Assert.Equal(3, table.Data[0].grade);
        // A text missing from the source is decoded as empty, not as null.
        Assert.Equal("", table.Data[1].name);
    }

    /// <summary>
    /// The last value is a part of the message that points to the fault. A misspelt field such as
    /// "nmae" must be refused, not skipped, or its value would be lost unnoticed.
    /// </summary>
    [Theory]
    [InlineData("NoSuchTable", "[]", "no table")]
    [InlineData("Cat", """[{ "id": 1, "nmae": "typo" }]""", "nmae")]
    [InlineData("Cat", """[{ "id": 1 }, { "id": 1 }]""", "two rows with id 1")]
    [InlineData("Cat", """{ "id": 1 }""", "Cat")]
    [InlineData("Cat", """[{ "id": "one" }]""", "Cat")]
    public void MalformedSourcesAreRefusedNamingTheFault(string table, string json, string named)
    {
        var e = Assert.Throws<InvalidDataException>(() => TableCompiler.Compile(table, json));
        Assert.Contains(named, e.Message, StringComparison.Ordinal);
    }
}
