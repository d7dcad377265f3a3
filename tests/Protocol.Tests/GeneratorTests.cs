/*
 * Checks the generator in two directions. Drift tests generate the files in memory and compare
 * them with a directory, either the repository itself, which is only read, or a temporary copy
 * that is damaged on purpose and then written again. The refusal tests write a small catalogue
 * into the temporary directory, read it back through CatalogueReader and look for the rule's
 * wording in the FormatException.
 */
using Net.Protocol.Tests.Support;
using ProtoGen.Generation;
using ProtoGen.Reading;

namespace Net.Protocol.Tests;

/// <summary>The derived files stay in step with the catalogue, and the catalogue reader refuses inconsistent catalogues.</summary>
public sealed class GeneratorTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case gets its own directory and
    /// Dispose removes it with its contents.
    /// </summary>
    private readonly string temp = Directory.CreateTempSubdirectory("protogen-").FullName;

    public void Dispose() => Directory.Delete(temp, true);

    [Fact]
    public void DerivedFilesInTheRepositoryAreInStepWithTheCatalogue()
    {
        var drift = Generator.FindDrift(Repository.Root, Generator.Generate(Codecs.Catalogue));

        Assert.True(drift.Count == 0, "Run `dotnet run --project tools/ProtoGen`: " + string.Join("; ", drift));
    }

    [Fact]
    public void EditedMissingAndStaleFilesAreReportedAndWriteRepairsThem()
    {
        var files = Generator.Generate(Codecs.Catalogue);
        // The first write gives a complete tree, so the three changes that follow are the only
        // drift: one altered, one missing and one extra file.
        Generator.Write(temp, files);
        File.AppendAllText(Path.Combine(temp, "proto/OuterMessage.proto"), "// edited\n");
        File.Delete(Path.Combine(temp, "src/AOT/GameConfig/Rows/Cat.cs"));
        File.WriteAllText(Path.Combine(temp, "src/com.network.generated/Messages/C2G_Removed.cs"), "");

        var drift = Generator.FindDrift(temp, files);
        // This must come after the drift has been taken. It has to restore the first two files and
        // also remove the extra one, or the final check would still report it as stale.
        Generator.Write(temp, files);

        Assert.Equal(
            ["differs: proto/OuterMessage.proto", "missing: src/AOT/GameConfig/Rows/Cat.cs", "stale: src/com.network.generated/Messages/C2G_Removed.cs"],
            drift.Order(StringComparer.Ordinal));
        Assert.Empty(Generator.FindDrift(temp, files));
    }

    /// <summary>
    /// An unindented line gives opcode, name, kind and, for a request, its response; indented lines
    /// give a field's number, name and type. Each text breaks one rule: in the first, the response
    /// to 10004 sits at 10006 and not 10005.
    /// </summary>
    [Theory]
    [InlineData("10004 C2X_A request X2C_A\n10006 X2C_A response\n", "must have opcode 10005")]
    [InlineData("10004 C2X_A request X2C_A\n10005 X2C_A response\n10005 X2C_B record\n", "opcode 10005 of X2C_B")]
    [InlineData("10004 C2X_A request X2C_A\n10005 X2C_A response\n10006 X2C_B response\n", "X2C_B answers no request")]
    [InlineData("10004 C2X_A request\n", "only a request, names its response")]
    [InlineData("10004 R record\n    1 a float\n", "'float' is not a scalar type nor a record")]
    [InlineData("10004 R record\n    1 a int32\n    1 b int32\n", "field number 1 is used twice")]
    [InlineData("10004 R record\n    90 RpcId int32\n", "implied by the kind")]
    [InlineData("10004 R record\n    1 a repeated string\n", "lists hold int32, bool or records")]
    [InlineData("10004 R parcel\n", "unknown kind 'parcel'")]
    public void InconsistentMessageCatalogueIsRefusedWithItsLine(string text, string expected)
    {
        var path = Path.Combine(temp, CatalogueReader.MessagesFile);
        File.WriteAllText(path, text);

        var error = Assert.Throws<FormatException>(() => CatalogueReader.ReadMessages(path));

        Assert.StartsWith("messages.txt(", error.Message);
        Assert.Contains(expected, error.Message);
    }

    /// <summary>
    /// The table rules are stricter than those for messages: the first text jumps from field 1 to
    /// 3, and the third uses bool, which a message list may hold but a table may not.
    /// </summary>
    [Theory]
    [InlineData("table T keyed\n    1 id int32\n    3 a int32\n", "numbered 1 to N without gaps")]
    [InlineData("table T keyed\n    1 key int32\n", "field 1 must be 'id int32'")]
    [InlineData("table T keyed\n    1 id int32\n    2 on bool\n", "int32 or string")]
    [InlineData("table T sorted\n    1 id int32\n", "keyed|list")]
    [InlineData("table T list\n    1 id int32\ntable T list\n    1 id int32\n", "table T appears twice")]
    public void InconsistentTableCatalogueIsRefusedWithItsLine(string text, string expected)
    {
        var path = Path.Combine(temp, CatalogueReader.TablesFile);
        File.WriteAllText(path, text);

        var error = Assert.Throws<FormatException>(() => CatalogueReader.ReadTables(path));

        Assert.Contains(expected, error.Message);
    }
}
