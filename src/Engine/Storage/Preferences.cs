/*
 * Holds typed values in a static table and mirrors that table to a JSON file. Public calls take
 * one lock, make sure the table matches the file at the current path, then read or change it. A
 * change rewrites the whole file before the call returns. If that write fails with an I/O or
 * access error, the error is logged and the new value stays in memory only.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Stored preferences: int, float and string values by key, kept in one JSON file in
/// <see cref="AppPaths.PersistentDataPath"/>. Every change is written at once, atomically (a
/// temporary file renamed over the old one), so a crash never leaves a half-written file. A
/// corrupted file is reported as a warning and read as empty preferences.
/// </summary>
public static class Preferences
{
    /// <summary>The file name inside the persistent data folder.</summary>
    public const string FileName = "preferences.json";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Entry> Entries = new(StringComparer.Ordinal);
    /// <summary>
    /// The path that Entries currently mirrors, or null to force a read. Guarded by Gate, like
    /// Entries.
    /// </summary>
    private static string? loadedFrom;

    /// <summary>The file the preferences live in.</summary>
    public static string FilePath => Path.Combine(AppPaths.PersistentDataPath, FileName);

    public static int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, Kind.Int, out var e) ? (int)e.Number : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, Kind.Float, out var e) ? (float)e.Number : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        TryGet(key, Kind.String, out var e) ? e.Text! : defaultValue;

    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, null));

    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, value, null));

    public static void SetString(string key, string value)
    {
        // Rejected here so that a String entry always has text, which GetString relies on.
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(Kind.String, 0, value));
    }

    /// <summary>
    /// True for a key of whatever kind, so a getter of another kind can still return its default.
    /// </summary>
    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            return Entries.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            // Removing an absent key leaves the file untouched.
            if (Entries.Remove(key))
            {
                Write();
            }
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            EnsureLoaded();
            Entries.Clear();
            // Leaves a file holding an empty object rather than deleting it.
            Write();
        }
    }

    /// <summary>Writes the preferences to disk (changes are already written as they are made).</summary>
    public static void Save()
    {
        lock (Gate)
        {
            EnsureLoaded();
            Write();
        }
    }

    /// <summary>Forgets the values in memory and reads the file again (as a restarted app would).</summary>
    public static void Reload()
    {
        lock (Gate)
        {
            // Null never equals a path, so EnsureLoaded reads again; values that failed to reach
            // the disk are lost.
            loadedFrom = null;
            EnsureLoaded();
        }
    }

    private static bool TryGet(string key, Kind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            // The kind must match too, as nothing is converted: after SetInt("volume", 3),
            // GetFloat("volume", 1f) returns 1.
            return Entries.TryGetValue(key, out entry) && entry.Kind == kind;
        }
    }

    private static void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            Entries[key] = entry;
            Write();
        }
    }

    /// <summary>
    /// Call with Gate held. Comparing paths on each access means that moving the persistent data
    /// folder drops the old values and reads the new file on the next call.
    /// </summary>
    private static void EnsureLoaded()
    {
        var path = FilePath;
        if (loadedFrom == path)
        {
            return;
        }

        Entries.Clear();
        // Set before reading, so a missing or unreadable file is tried once, not on every access.
        loadedFrom = path;
        if (!File.Exists(path))
        {
            return;
        }

        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                ?? throw new JsonException("the top level is not an object");
            foreach (var (key, node) in root)
            {
                Entries[key] = Read(node) ?? throw new JsonException($"entry \"{key}\" is not an int, float or string entry");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            // One bad entry discards those already read as well. The file itself stays as it is
            // until the next write replaces it.
            Entries.Clear();
            EngineLog.Warning($"Stored preferences in {path} are unreadable and were reset: {e.Message}");
        }
    }

    /// <summary>
    /// Each value is an object with a single property naming its kind, such as {"int": 3}. Another
    /// shape or kind gives null, which the caller turns into an error.
    /// </summary>
    private static Entry? Read(JsonNode? node)
    {
        if (node is not JsonObject { Count: 1 } entry)
        {
            return null;
        }

        var (kind, value) = entry.First();
        return kind switch
        {
            "int" => new Entry(Kind.Int, value!.GetValue<int>(), null),
            "float" => new Entry(Kind.Float, value!.GetValue<float>(), null),
            "string" => new Entry(Kind.String, 0, value!.GetValue<string>()),
            _ => null,
        };
    }

    /// <summary>
    /// Call with Gate held and after EnsureLoaded, which sets the target path.
    /// </summary>
    private static void Write()
    {
        var root = new JsonObject();
        foreach (var (key, entry) in Entries)
        {
            root[key] = entry.Kind switch
            {
                Kind.Int => new JsonObject { ["int"] = (int)entry.Number },
                Kind.Float => new JsonObject { ["float"] = (float)entry.Number },
                _ => new JsonObject { ["string"] = entry.Text },
            };
        }

        var path = loadedFrom!;
        // Sits beside the target so the move is a rename within one folder; the process id keeps
        // two running processes from sharing a temporary file.
        var temp = path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                root.WriteTo(writer);
                writer.Flush();
                // The bytes must reach the disk before the rename, or a power cut could leave the
                // new name on incomplete content.
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            EngineLog.Error($"Stored preferences could not be written to {path}: {e.Message}");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The temporary file is left behind; the next write replaces it.
        }
    }

    private enum Kind
    {
        Int,
        Float,
        String,
    }

    /// <summary>
    /// A double holds every int and float exactly, so the casts back lose nothing. Text is null for
    /// numbers.
    /// </summary>
    private readonly record struct Entry(Kind Kind, double Number, string? Text);
}
