/*
 * Checks the path from a JSON scene document to live objects. SceneAsset.Parse validates the text
 * and reports a bad document, Instantiate builds a fresh tree from the first top-level object, and
 * Scenes.Load builds the top-level objects and replaces the current scene. The documents name the
 * components Holder and Marker, whose fields show what was set and when. Other tests cover
 * component types from an assembly loaded late and assets read by path from a folder. The engine
 * is started anew for each test, while BuiltinResources.Root is static and is put back by the test
 * that changes it.
 */
using System.Runtime.Loader;

namespace Engine.Tests;

public sealed class SceneAssetTests : IDisposable
{
    /// <summary>
    /// Mixes the accepted spellings: vectors as arrays or as x/y objects, and component types with
    /// or without their namespace. Reference paths start at the top-level object's name. Root
    /// refers to Bar, which is described further down, so references can't be resolved while
    /// reading in order.
    /// </summary>
    private const string Document = """
        {
          // Comments and trailing commas are allowed.
          "objects": [
            {
              "name": "Root",
              "position": [10, 20],
              "scale": { "x": 2, "y": 3 },
              "components": [
                {
                  "type": "Engine.Tests.Holder",
                  "fields": {
                    "Number": 42, "Big": 9007199254740993, "Ratio": 0.25, "Precise": 1.5,
                    "Text": "正在启动游戏", "Flag": true, "PlayMode": "Host",
                    "Offset": [1, -2], "Tint": "#FF8000", "Numbers": [1, 2, 3], "Words": ["a", "b"],
                    "Nested": { "Label": "inner", "Count": 7 },
                    "hidden": 5, "Property": 9,
                    "Target": { "$ref": "Root/Panel/Bar" },
                    "Mark": { "$ref": "Root/Panel/Bar" },
                    "Targets": [ { "$ref": "Root/Panel" }, { "$ref": "Root" } ],
                  }
                }
              ],
              "children": [
                { "name": "Panel", "active": false, "children": [
                  { "name": "Bar", "components": [ { "type": "Marker", "fields": { "Label": "bar" } } ] }
                ] }
              ]
            },
            { "name": "Second" }
          ]
        }
        """;

    private readonly EngineRuntime engine = TestEngine.Start();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void InstantiateSetsEveryKindOfValueAndResolvesReferencesBeforeCreationHooks()
    {
        var asset = SceneAsset.Parse(Document, "test/Document");
        var root = asset.Instantiate();

        Assert.Equal("Root", root.Name);
        Assert.Equal(new Vector2(10, 20), root.LocalPosition);
        Assert.Equal(new Vector2(2, 3), root.LocalScale);
        var panel = root.Find("Panel")!;
        Assert.False(panel.ActiveSelf);
        // Find takes a path relative to the object it is called on, so "Root" is left out here,
        // and it passes through the inactive Panel.
        var bar = root.Find("Panel/Bar")!;

        var holder = root.GetComponent<Holder>()!;
        Assert.Equal(42, holder.Number);
        // This is 2^53 + 1, which a double can't hold; a number read by way of double would arrive
        // as 9007199254740992.
        Assert.Equal(9007199254740993L, holder.Big);
        Assert.Equal(0.25f, holder.Ratio);
        Assert.Equal(1.5, holder.Precise);
        Assert.Equal("正在启动游戏", holder.Text);
        Assert.True(holder.Flag);
        Assert.Equal(Mode.Host, holder.PlayMode);
        Assert.Equal(new Vector2(1, -2), holder.Offset);
        // The six hex digits are the pairs FF, 80 and 00, that is 255, 128 and 0.
        Assert.Equal(new UI.Color(255, 128, 0), holder.Tint);
        Assert.Equal([1, 2, 3], holder.Numbers);
        Assert.Equal(["a", "b"], holder.Words);
        Assert.Equal(("inner", 7), (holder.Nested!.Label, holder.Nested.Count));
        // The private field starts at -1, so 5 can only have come from the document's "hidden"
        // key.
        Assert.Equal(5, holder.Hidden);
        Assert.Equal(9, holder.Property);
        Assert.Same(bar, holder.Target);
        // The same path as for Target, but the field's type is a component, so the reference gives
        // the Marker on that object.
        Assert.Same(bar.GetComponent<Marker>(), holder.Mark);
        Assert.Equal([panel, root], holder.Targets);
        // Holder copies Mark's label in Awake. "bar" shows that the reference was resolved, and
        // the Marker's own field filled, before that hook ran.
        Assert.Equal("bar", holder.SeenInAwake);
        // Instantiate makes the first top-level object only; the document's second one is left
        // out.
        Assert.Null(World.FindRoot("Second"));
    }

    [Fact]
    public void EachInstanceIsANewTreeWithItsOwnReferencesAndLists()
    {
        var asset = SceneAsset.Parse(Document, "test/Document");
        var parent = new GameObject("Parent");

        var first = asset.Instantiate(parent);
        var second = asset.Instantiate(parent);

        Assert.Same(parent, first.Parent);
        Assert.Equal([first, second], parent.Children);
        var a = first.GetComponent<Holder>()!;
        var b = second.GetComponent<Holder>()!;
        // The path has to lead into the instance's own tree. Resolving it through the world would
        // find the first "Root" for both.
        Assert.Same(first.Find("Panel/Bar"), a.Target);
        Assert.Same(second.Find("Panel/Bar"), b.Target);
        // If instances shared a list or a nested object, changing one would change the other.
        Assert.NotSame(a.Numbers, b.Numbers);
        Assert.NotSame(a.Nested, b.Nested);
    }

    [Fact]
    public void LoadingASceneReplacesTheObjectsThatDoNotSurvive()
    {
        var old = new GameObject("Old");
        var kept = new GameObject("Kept");
        kept.MarkSurvivesSceneChange();

        var roots = Scenes.Load(SceneAsset.Parse(Document, "test/Scene"));

        Assert.False(old.IsAlive);
        Assert.True(kept.IsAlive);
        Assert.Equal(["Root", "Second"], roots.Select(r => r.Name));
        // Kept was there before the load and stays ahead of the new roots, which follow in
        // document order. Old is gone from the list.
        Assert.Equal(["Kept", "Root", "Second"], World.Roots.Select(r => r.Name));
        Assert.Equal("test/Scene", Scenes.ActiveSceneName);
    }

    /// <summary>
    /// The second value is a part of the error's Item, saying where the fault lies, and the third a
    /// part of its Problem, saying what it is. The rows go from malformed text through unknown or
    /// unsuitable component types, fields and values to references and object keys. "Lable" is
    /// misspelt on purpose.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "A" ] }""", "line 1", "malformed JSON")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "NoSuchComponent" } ] } ] }""", "object \"A\", component NoSuchComponent", "unknown component type")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "System.String" } ] } ] }""", "component System.String", "not a concrete component type")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Marker", "fields": { "Lable": "x" } } ] } ] }""", "object \"A\", component Marker, field Lable", "no settable field")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "fields": { "Number": "x" } } ] } ] }""", "field Number", "expected number")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "fields": { "Number": 1.5 } } ] } ] }""", "field Number", "not a valid Int32")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "fields": { "PlayMode": "Online" } } ] } ] }""", "field PlayMode", "not a value of Mode")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "fields": { "Target": { "$ref": "A/Missing" } } } ] } ] }""", "field Target", "reference \"A/Missing\" names no object")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "fields": { "Mark": { "$ref": "A" } } } ] } ] }""", "field Mark", "has no component of type Marker")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "fields": { "Target": "A" } } ] } ] }""", "field Target", "set by a reference")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "fields": { "Numbers": [1, "two"] } } ] } ] }""", "field Numbers[1]", "expected number")]
    [InlineData("""{ "objects": [ { "name": "A", "colour": "red" } ] }""", "object \"A\"", "unknown key \"colour\"")]
    [InlineData("""{ "objects": [ { "components": [] } ] }""", "top-level object", "needs a non-empty \"name\"")]
    [InlineData("""[]""", "document", "expected object")]
    public void ABadDocumentFailsAloneNamingTheDocumentAndTheItem(string json, string item, string problem)
    {
        var before = World.Roots.Count;

        // Parse alone must throw, even for a reference that names no object, so a bad document is
        // caught before anything is built.
        var error = Assert.Throws<SceneDocumentException>(() => SceneAsset.Parse(json, "ui/Broken"));

        Assert.Equal("ui/Broken", error.DocumentName);
        Assert.Contains(item, error.Item);
        Assert.Contains(problem, error.Problem);
        Assert.Contains("\"ui/Broken\"", error.Message);
        // No half-made object may be left among the roots, and the engine must still be able to
        // run a frame.
        Assert.Equal(before, World.Roots.Count);
        engine.Frame();
    }

    [Fact]
    public void AComponentTypeFromAnAssemblyLoadedLaterIsFound()
    {
        const string json = """{ "objects": [ { "name": "A", "components": [ { "type": "LateAssembly.LateComponent", "fields": { "Level": 3 } } ] } ] }""";
        var path = Path.Combine(AppContext.BaseDirectory, "late", "LateAssembly.dll");
        // An assembly loaded into the default context stays for the life of the process, so the
        // unknown-type half can run only while it isn't loaded yet.
        if (!AppDomain.CurrentDomain.GetAssemblies().Any(a => a.GetName().Name == "LateAssembly"))
        {
            Assert.Throws<SceneDocumentException>(() => SceneAsset.Parse(json, "late"));
            AssemblyLoadContext.Default.LoadFromAssemblyPath(path);
        }

        // The same text that failed before the load now parses, so a failed lookup of a type name
        // must not be remembered.
        var made = SceneAsset.Parse(json, "late").Instantiate();

        var component = Assert.Single(made.Components);
        Assert.Equal("LateAssembly.LateComponent", component.GetType().FullName);
        // The type is known here only by its name, so its field is read by reflection.
        Assert.Equal(3, component.GetType().GetField("Level")!.GetValue(component));
    }

    [Fact]
    public void BuiltinAssetsLoadByPathWithoutExtension()
    {
        using var folder = new TempFolder();
        folder.Write("UI/Panel.json", """{ "objects": [ { "name": "Panel", "components": [ { "type": "Marker", "fields": { "Label": "p" } } ] } ] }""");
        folder.Write("BuildinFileManifest.json", """{ "BuildinFiles": ["a"] }""");
        var previous = BuiltinResources.Root;
        BuiltinResources.Root = folder.Path;
        try
        {
            Assert.True(BuiltinResources.Exists("UI/Panel"));
            Assert.Equal("p", BuiltinResources.LoadAsset("UI/Panel").Instantiate().GetComponent<Marker>()!.Label);
            Assert.Contains("BuildinFiles", BuiltinResources.LoadText("BuildinFileManifest"));
            // LoadBytes is given the extension, unlike the calls above, and returns the file as it
            // is, starting with the opening brace.
            Assert.Equal((byte)'{', BuiltinResources.LoadBytes("UI/Panel.json")[0]);
            Assert.False(BuiltinResources.TryLoadText("Missing", out _));
            Assert.Throws<FileNotFoundException>(() => BuiltinResources.LoadText("Missing"));
            // A path that climbs out of the root, or an absolute one, is refused as an argument
            // instead of being reported as a missing file.
            Assert.Throws<ArgumentException>(() => BuiltinResources.LoadText("../outside"));
            Assert.Throws<ArgumentException>(() => BuiltinResources.LoadText("/etc/passwd"));
        }
        finally
        {
            // Runs before the temporary folder is disposed at the end of the method, so the static
            // root doesn't keep pointing at a deleted folder.
            BuiltinResources.Root = previous;
        }
    }
}
