/*
 * Checks JSON round trips through SerializerMgr and file writing through
 * SerializerUtils.SaveToJson. Deserialize has three outcomes here: malformed text raises,
 * well-formed JSON of the wrong shape returns false and logs a line, and fitting JSON returns true
 * and fills the ref argument.
 */
using System.Text.Json;
using AOT.Tests.Support;
using Engine;

namespace AOT.Tests.Logging;

public class SerializerMgrTests
{
    [Fact]
    public void SerializeWritesIndentedJsonThatDeserializeReadsBack()
    {
        var record = new Sample { name = "启动", count = 3, tags = ["a", "b"] };

        Assert.True(SerializerMgr.Instance.Serialize(record, out var json));
        Sample? back = null;
        Assert.True(SerializerMgr.Instance.Deserialize(json, ref back));

        Assert.Contains("\n", json);
        Assert.Equal("启动", back!.name);
        Assert.Equal(3, back.count);
        Assert.Equal(["a", "b"], back.tags);
    }

    [Theory]
    [InlineData("")]
    [InlineData("[\"a\",")]
    [InlineData("not json")]
    public void TextThatIsNotJsonRaises(string text)
    {
        List<string>? list = [];

        // ThrowsAny also accepts subclasses; System.Text.Json raises one of its own for malformed
        // text.
        Assert.ThrowsAny<JsonException>(() => SerializerMgr.Instance.Deserialize(text, ref list));
    }

    /// <summary>
    /// All three texts parse as JSON but are no list of strings; the literal null has its own error
    /// line.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1}", "[SerializerMgr.Deserialize] !result.Succeeded||instance==null")]
    [InlineData("[1,2]", "[SerializerMgr.Deserialize] !result.Succeeded||instance==null")]
    [InlineData("null", "[SerializerMgr.Deserialize] data==null")]
    public void JsonOfAnotherShapeFailsWithTheReadersErrorLine(string text, string line)
    {
        using var log = new LogCapture();
        List<string>? list = [];

        Assert.False(SerializerMgr.Instance.Deserialize(text, ref list));

        Assert.Contains(line, log.Texts(LogLevel.Error));
        // After a failure the caller's list is still there and still empty.
        Assert.Empty(list!);
    }

    [Fact]
    public void SaveToJsonOfAnObjectTheSerializerCannotHandleLeavesTheFileUnchanged()
    {
        using var dir = new TempDir();
        var path = dir.File("data.json");
        File.WriteAllText(path, "keep");
        var cyclic = new Node();
        // A node that points to itself has no finite JSON form, so serializing fails; that must
        // happen before the file is opened for writing.
        cyclic.next = cyclic;

        SerializerUtils.SaveToJson(cyclic, path);

        Assert.Equal("keep", File.ReadAllText(path));
    }

    [Fact]
    public void SaveToJsonWritesTheWholeFile()
    {
        using var dir = new TempDir();
        var path = dir.File("data.json");
        // The old content is longer than the new JSON, so leftover characters would make the read
        // below fail.
        File.WriteAllText(path, new string('x', 500));

        SerializerUtils.SaveToJson(new Sample { name = "n" }, path);

        Sample? back = null;
        Assert.True(SerializerMgr.Instance.Deserialize(File.ReadAllText(path), ref back));
        Assert.Equal("n", back!.name);
    }

    /// <summary>
    /// Uses public fields, which System.Text.Json skips by default, so the round trip also shows
    /// that the serializer includes them.
    /// </summary>
    public sealed class Sample
    {
        public string name = "";
        public int count;
        public List<string> tags = [];
    }

    public sealed class Node
    {
        public Node? next;
    }
}
