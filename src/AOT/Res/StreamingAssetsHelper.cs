using System.Text.Json;
using Engine;

/// <summary>Answers whether a content file ships inside the app, from the built-in manifest read once.</summary>
internal static class StreamingAssetsHelper
{
    private static readonly HashSet<string> _cacheData = new(StringComparer.Ordinal);
    private static bool _isInit;

    /// <summary>Reads the built-in manifest once; without one no file is built in.</summary>
    public static void Init()
    {
        if (_isInit)
        {
            return;
        }

        _isInit = true;
        if (!BuiltinResources.TryLoadText(BuildinFileManifest.ResourceName, out var text))
        {
            return;
        }

        BuildinFileManifest? manifest = null;
        try
        {
            SerializerMgr.Instance.Deserialize(text, ref manifest);
        }
        catch (JsonException e)
        {
            Log.Error($"The built-in resource {BuildinFileManifest.ResourceName} is not valid JSON: {e.Message}");
        }

        foreach (var name in manifest?.BuildinFiles ?? [])
        {
            _cacheData.Add(name);
        }
    }

    /// <summary>Whether <paramref name="fileName"/> is listed in the built-in manifest; the package name is not used.</summary>
    public static bool FileExists(string packageName, string fileName)
    {
        Init();
        return _cacheData.Contains(fileName);
    }

    internal static void ResetForTests()
    {
        _isInit = false;
        _cacheData.Clear();
    }
}
