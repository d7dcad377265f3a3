/*
 * Shares one counted entry per atlas name: Acquire begins loading on a name's first request and
 * adds a reference on each call, Release unloads at zero, and Clear makes entries handed out
 * earlier stale.
 */
namespace Engine.Graphics;

/// <summary>The engine's live atlases by name. Main thread only.</summary>
internal static class AtlasStore
{
    private static readonly Dictionary<string, AtlasEntry> Entries = new(StringComparer.Ordinal);
    private static int generation;

    public static int Count => Entries.Count;

    public static AtlasEntry Acquire(string name)
    {
        if (!Entries.TryGetValue(name, out var entry))
        {
            entry = new AtlasEntry(name, generation);
            entry.Begin();
            Entries.Add(name, entry);
        }

        entry.References++;
        return entry;
    }

    public static void Release(AtlasEntry entry)
    {
        if (!Owns(entry) || --entry.References > 0)
        {
            return;
        }

        Entries.Remove(entry.Name);
        entry.Released = true;
        entry.Unload();
    }

    public static bool Owns(AtlasEntry entry) => entry.Generation == generation && !entry.Released;

    public static void Clear()
    {
        Entries.Clear();
        // Entries of the old generation now fail Owns, so a late Release of one returns early.
        generation++;
    }
}
