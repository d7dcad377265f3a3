using Engine;

namespace GameCodeSurface.Examples;

// <doc:launcher>
/// <summary>What the launcher leaves to the game: its code, its paths, JSON files, the file log.</summary>
public static class LauncherServices
{
    public sealed class SaveSlot
    {
        public string Name = "";
        public int Level;
    }

    /// <summary>The names under which the launcher loaded the game's code assemblies.</summary>
    public static IEnumerable<string> LoadedCode() => HotUpdateMgr.Instance.HotUpdateAssemblies.Keys;

    /// <summary>Writes the slot under the persistent data directory and reads it back.</summary>
    public static SaveSlot? SaveAndReload(SaveSlot slot)
    {
        var folder = ResPathUtils.GetPersisdentDataPath() + "Saves";
        IOUtils.CreateDirectory(folder);
        var path = folder + "/slot1.json";
        SerializerUtils.SaveToJson(slot, path);
        Log.NormalFormat("saved slot {0} to {1}", slot.Name, path);

        SaveSlot? read = new();
        return IOUtils.ExistsFile(path) && SerializerMgr.Instance.Deserialize(File.ReadAllText(path), ref read) ? read : null;
    }

    /// <summary>The launcher's pooled event messages are not needed once the game runs.</summary>
    public static void ReleaseLauncherPool() => AOTObjectPool.Clear();

    /// <summary>True when the installed client is older than the content needs (a new package must be installed).</summary>
    public static bool NeedsNewClient() => AOTGameRoot.Instance is { needForceUpdate: true };
}
// </doc:launcher>
