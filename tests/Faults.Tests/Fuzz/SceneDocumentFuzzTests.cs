/*
 * Feeds the scene reader a long run of damaged documents and sorts each outcome into parsed,
 * refused or failed. The whole loop is one piece of work given to engine.Run, so parsing,
 * instantiating and destroying happen on the engine's main thread. A document is either a seed
 * altered by JsonMutator, which is given HostileStrings, or noise from RandomText. The counters
 * and the failure list are captured from outside the lambda and judged once Run has returned,
 * while the count of world roots is compared inside it.
 */
using Engine;
using Faults.Tests.Harness;

namespace Faults.Tests.Fuzz;

/// <summary>
/// Random and mutated scene-asset documents: parsing and instantiating them may only ever fail
/// with <see cref="SceneDocumentException"/>; the engine keeps running and nothing is left behind.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SceneDocumentFuzzTests(EngineFixture engine)
{
    private const int Iterations = 10000;
    /// <summary>
    /// Checked only between documents, so a slow machine tries fewer of them instead of failing. It
    /// cannot interrupt a document that hangs; the fixture's own 120-second wait ends that case, so
    /// keep this bound well below it.
    /// </summary>
    private static readonly TimeSpan TimeBound = TimeSpan.FromSeconds(15);

    private static readonly string[] HostileStrings =
    [
        "", " ", "/", "//", "a/b", "Root", "Root/Child", "Root/Missing", "..", "Engine.GameObject", "Engine.Component",
        "Engine.UI.UIGraphic", "Engine.UI.UIText", "Engine.UI.UIImage", "Engine.UI.UIRect", "UIText", "System.String",
        "System.Object", "System.Collections.Generic.List`1", "System.Collections.Generic.List`1[[System.Int32]]",
        "List`1[", "Engine.UI.UIText, Engine", "Faults.Tests.Fuzz.FuzzProbe", "FuzzProbe", "FuzzProbe+ProbeRecord",
        "Faults.Tests.Fuzz.FuzzProbe+ProbeRecord", "Count", "Numbers", "Records", "Nested", "Target", "Text", "Any",
        "Enabled", "GameObject", "IsAlive", "#FF0000", "#GG0000", "#ff00ff80", "MiddleCenter", "1", "-1", "\0", "\ud800",
        "猫", "Count\0", "System.Int32&", "System.Int32*", "a[]", "a]", "[", "Engine.UI.Color",
    ];

    /// <summary>
    /// The seeds write like values in unlike ways: vectors as arrays or objects, colours as hex or
    /// channel lists, UIRect with and without its namespace. The probe seed refers to a child that
    /// comes later in the text, and its 9007199254740993 is 2^53 + 1, which would turn into
    /// 9007199254740992 if read through a double.
    /// </summary>
    private static readonly string[] Seeds =
    [
        """
        { "name": "Panel", "objects": [ { "name": "Root", "active": true, "position": [1, 2], "scale": { "x": 1, "y": 1 },
          "components": [ { "type": "Engine.UI.UIRect", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "OffsetMin": [10, 10] } },
                          { "type": "Engine.UI.UIPanel", "fields": { "Visible": true } } ],
          "children": [
            { "name": "Bar", "components": [ { "type": "Engine.UI.UIRect" },
              { "type": "Engine.UI.UIImage", "fields": { "Color": "#20A0FFFF", "FillAmount": 0.5, "Texture": "UI/bar.png" } } ] },
            { "name": "Label", "components": [ { "type": "UIRect" },
              { "type": "Engine.UI.UIText", "fields": { "Text": "正在下载资源", "FontSize": 30, "Alignment": "MiddleLeft", "Color": [255, 255, 255] } } ] },
            { "name": "Button", "components": [ { "type": "Engine.UI.UIRect" }, { "type": "Engine.UI.UIButton", "fields": { "Interactable": false } } ] }
          ] } ] }
        """,
        """
        { "objects": [ { "name": "Probe", "components": [ { "type": "Faults.Tests.Fuzz.FuzzProbe", "fields": {
            "Count": 3, "Big": 9007199254740993, "Small": 200, "Ratio": 0.25, "Precise": 1e300, "Money": 12.5, "Flag": true,
            "Label": "名字", "Alignment": "MiddleCenter", "Where": [3, 4], "Tint": "#112233", "Maybe": null,
            "Numbers": [1, 2, 3], "Words": ["a", "b"], "Records": [ { "Id": 1, "Name": "x", "Next": { "Id": 2 } } ],
            "Nested": { "Id": 5 }, "Target": { "$ref": "Probe/Child" }, "Text": { "$ref": "Probe/Child" },
            "Any": { "$ref": "Probe/Child", "component": "Engine.UI.UIText" }, "Enabled": false } } ],
          "children": [ { "name": "Child", "components": [ { "type": "Engine.UI.UIRect" }, { "type": "Engine.UI.UIText" } ] } ] },
          { "name": "Second", "active": false } ] }
        """,
        """{ "objects": [] }""",
    ];

    [Fact]
    public void MutatedDocumentsOnlyEverFailWithASceneDocumentError()
    {
        var failures = new List<string>();
        var parsed = 0;
        var refused = 0;
        var iterations = 0;
        engine.Run(_ =>
        {
            var rootsBefore = World.Roots.Count;
            var mutator = new JsonMutator(seed: 20250611, HostileStrings);
            var watch = System.Diagnostics.Stopwatch.StartNew();
            for (; iterations < Iterations && watch.Elapsed < TimeBound; iterations++)
            {
                var seed = Seeds[iterations % Seeds.Length];
                // Next(20) gives 0 to 19, so on average one document in twenty is noise, about 500
                // in a full run. The noise draws on the mutator's generator, which puts it under
                // the same fixed seed.
                var document = mutator.Random.Next(20) == 0 ? RandomText(mutator.Random) : mutator.Mutate(seed);
                try
                {
                    var asset = SceneAsset.Parse(document, "fuzz.json");
                    // Inside the try as well, so a SceneDocumentException raised while
                    // instantiating also counts as a refusal.
                    foreach (var made in asset.InstantiateAll())
                    {
                        made.Destroy();
                    }

                    parsed++;
                }
                catch (SceneDocumentException)
                {
                    refused++;
                }
                catch (Exception e)
                {
                    // Only the first five are kept, to hold the message to a readable length; one
                    // is enough to fail the test.
                    if (failures.Count < 5)
                    {
                        failures.Add($"{e.GetType().Name}: {e.Message}\n  document: {document}");
                    }
                }
            }

            // Catches roots left by an instantiation that threw halfway, since those never reach
            // the Destroy call above.
            Assert.Equal(rootsBefore, World.Roots.Count);
        });

        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // The corpus reaches both outcomes, so the fuzzer gets past the first checks.
        Assert.True(parsed > 50 && refused > 50, $"parsed {parsed}, refused {refused} of {iterations}");
    }

    /// <summary>
    /// Gives 0 to 63 characters, the empty string included. Codes stay below 0x3000, so no
    /// surrogates arise here; the lone one in HostileStrings covers that case.
    /// </summary>
    private static string RandomText(Random random)
    {
        var chars = new char[random.Next(0, 64)];
        for (var i = 0; i < chars.Length; i++)
        {
            chars[i] = (char)random.Next(0, 0x3000);
        }

        return new string(chars);
    }
}
