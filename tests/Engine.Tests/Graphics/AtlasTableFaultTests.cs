using System.Text;
using Engine.Graphics;
using static Engine.Tests.TestImages;

namespace Engine.Tests.Graphics;

/// <summary>Atlas tables from content that are not what they claim: the handle ends failed, with one warning, never left loading.</summary>
public sealed class AtlasTableFaultTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);
    private readonly MemoryContentSource content = new();
    private readonly LogCapture log = new();
    private readonly EngineRuntime engine = TestEngine.Start();

    public void Dispose()
    {
        engine.Dispose();
        log.Dispose();
        content.Dispose();
    }

    // A pivot or border list shorter than it must be once threw past the table's reader, and the
    // atlas stayed loading for good: a routine waiting on it never resumed.
    [Theory]
    [InlineData("\"pivot\": []")]
    [InlineData("\"border\": [8, 8]")]
    [InlineData("\"x\": 2147483000")]
    public void AMalformedSpriteFailsTheAtlasInsteadOfLeavingItLoading(string field)
    {
        var sprite = "{ \"name\": \"a\", \"page\": 0, \"x\": 0, \"y\": 0, \"width\": 8, \"height\": 8, " + field + " }";
        sprite = field.StartsWith("\"x\"", StringComparison.Ordinal) ? sprite.Replace("\"x\": 0, ", "", StringComparison.Ordinal) : sprite;
        content.Add("Assets/Atlases/bad.json", Encoding.UTF8.GetBytes(
            "{ \"format\": 1, \"pages\": [\"Assets/Atlases/bad/page0\"], \"sprites\": [ " + sprite + " ] }"));

        content.Add("Assets/Atlases/bad/page0", Solid(16, 16, Red));
        var atlas = Atlases.Load("bad");

        Assert.True(engine.RunUntil(() => atlas.IsDone, Limit), "the atlas never finished loading");
        Assert.True(atlas.IsFailed);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("Atlas \"bad\"", StringComparison.Ordinal));
        atlas.Release();
    }
}
