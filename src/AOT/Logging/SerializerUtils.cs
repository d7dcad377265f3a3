using System.Text.Json;

/// <summary>JSON save and load helpers; loaded texts are cached by path for the rest of the process.</summary>
public static class SerializerUtils
{
    private static readonly Dictionary<string, string> textDic = [];

    /// <summary>Reads the text of a raw file of the downloaded content, synchronously; null when it cannot.</summary>
    internal static Func<string, string?> RawTextLoader { get; set; } = ContentFiles.LoadRawText;

    /// <summary>Writes <paramref name="obj"/> as JSON to <paramref name="path"/>, replacing the file; nothing is written when it cannot be serialised.</summary>
    public static void SaveToJson<T>(T obj, string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.ErrorFormat("[Utils.SaveToJson] path is empty");
            return;
        }

        if (SerializerMgr.Instance.Serialize(obj, out var json) && json.Length > 0)
        {
            File.WriteAllText(path, json);
        }
    }

    /// <summary>
    /// Reads an object from a JSON text of the downloaded content at <paramref name="path"/>; never
    /// raises: a failure gives the value as far as it was filled (the default if nothing was).
    /// </summary>
    public static T? LoadFromJson<T>(string? path)
        where T : new()
    {
        if (string.IsNullOrEmpty(path) || path == "None")
        {
            Log.ErrorFormat("[Utils.LoadFromJson] path is empty");
            return default;
        }

        T? value = default;
        try
        {
            if (!textDic.TryGetValue(path, out var text))
            {
                text = RawTextLoader(path);
                if (text is null)
                {
                    return default;
                }

                textDic.Add(path, text);
            }

            if (text.Length == 0)
            {
                return default;
            }

            value = new T();
            SerializerMgr.Instance.Deserialize(text, ref value);
            return value;
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
        {
            Log.Error(e.Message);
            return value;
        }
    }

    internal static void ClearCache() => textDic.Clear();
}
