/*
 * Pins single documents that must be refused while parsing, without instantiating anything, and
 * one near miss that must still be read. Both tests run their parse through engine.Run, which
 * rethrows a failed assertion to the test.
 */
using Engine;
using Faults.Tests.Harness;

namespace Faults.Tests.Fuzz;

/// <summary>Documents the scene fuzzer found escaping the reader with other errors than <see cref="SceneDocumentException"/>.</summary>
[Collection(EngineCollection.Name)]
public sealed class SceneDocumentRegressionTests(EngineFixture engine)
{
    [Theory]
    [InlineData("vector item that is not a number", """{ "objects": [ { "name": "A", "position": [null, 1] } ] }""")]
    [InlineData("vector item that is an object", """{ "objects": [ { "name": "A", "scale": [{}, 1] } ] }""")]
    [InlineData("vector member out of range", """{ "objects": [ { "name": "A", "position": { "x": 1e999, "y": 1 } } ] }""")]
    [InlineData("colour channel that is not a number", """{ "objects": [ { "name": "A", "components": [ { "type": "Engine.UI.UIText", "fields": { "Color": [255, true, 0] } } ] } ] }""")]
    [InlineData("empty component type name", """{ "objects": [ { "name": "A", "components": [ { "type": "" } ] } ] }""")]
    [InlineData("lone surrogate escape in a value", """{ "objects": [ { "name": "\ud800" } ] }""")]
    [InlineData("lone surrogate escape in a key", """{ "objects": [ { "name": "A", "\udc00": 1 } ] }""")]
    [InlineData("surrogate pair in the wrong order", """{ "objects": [ { "name": "\udc00\ud800" } ] }""")]
    public void BadValueFailsWithASceneDocumentError(string bug, string document)
    {
        engine.Run(_ =>
        {
            var error = Assert.Throws<SceneDocumentException>(() => SceneAsset.Parse(document, "regression.json"));
            Assert.Equal("regression.json", error.DocumentName);
            // The label only tells the cases apart in test results; this check uses the parameter
            // and tests nothing in the reader.
            Assert.False(string.IsNullOrEmpty(bug));
        });
    }

    [Fact]
    public void EscapedSurrogatePairStillReads()
    {
        engine.Run(_ =>
        {
            var asset = SceneAsset.Parse("""{ "objects": [ { "name": "\ud83d\ude00 \\ud800" } ] }""", "pair.json");
            Assert.Equal("\ud83d\ude00 \\ud800", asset.RootNames[0]);
        });
    }
}
