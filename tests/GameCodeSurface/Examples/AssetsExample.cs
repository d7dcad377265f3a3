/*
 * Loads a raw table file in a routine that yields on the load handle, so frames go on while it is
 * read. Exactly one outcome is meant for the caller to poll: Cats after decoding, or Error when
 * the package, the location or the bytes are missing. DocumentTests compares the marked region
 * with docs/game-code.md, so any edit inside it, even a comment, has to be made there too.
 */
using Assets;
using Engine;
using GameConfig;

namespace GameCodeSurface.Examples;

// <doc:assets>
/// <summary>Reads the cat table from the downloaded content without stopping the frame.</summary>
public sealed class CatTableLoader : Component
{
    public const string Location = "Assets/Config/Cat";

    public IReadOnlyDictionary<int, Cat>? Cats { get; private set; }

    public string? Error { get; private set; }

    protected override void Start() => StartRoutine(Load());

    private System.Collections.IEnumerator Load()
    {
        var package = AssetSystem.DefaultPackage;
        if (package is null || !package.HasLocation(Location))
        {
            Error = "no table at " + Location;
            yield break;
        }

        var handle = package.LoadRawFileAsync(Location);
        yield return handle;
        if (handle.Bytes is not { } bytes)
        {
            Error = handle.Error;
            yield break;
        }

        Cats = ConfigTables.Decode<Excel_Cat>(bytes).GetData();
    }
}
// </doc:assets>
