using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

/// <summary>The launcher's JSON reader and writer (System.Text.Json; public fields included).</summary>
public class SerializerMgr : Singleton<SerializerMgr>
{
    private readonly JsonSerializerOptions serializer = new() { IncludeFields = true };
    private readonly JsonSerializerOptions printer = new() { WriteIndented = true };

    /// <summary>Turns <paramref name="instance"/> into indented JSON; false (with an engine error) when it cannot.</summary>
    public bool Serialize<T>(T instance, out string json)
    {
        json = "";
        if (instance is null)
        {
            EngineLog.Error("[SerializerMgr.Serialize] instance==null");
            return false;
        }

        JsonNode? data;
        try
        {
            data = JsonSerializer.SerializeToNode(instance, serializer);
        }
        catch (Exception e) when (e is NotSupportedException or JsonException or InvalidOperationException or ArgumentException)
        {
            data = null;
        }

        if (data is null)
        {
            EngineLog.Error("[SerializerMgr.Serialize] !result.Succeeded||data==null");
            return false;
        }

        json = data.ToJsonString(printer);
        return true;
    }

    /// <summary>
    /// Fills <paramref name="instance"/> from <paramref name="json"/>; false (with an engine error) when
    /// the text holds no value or a value of another shape.
    /// </summary>
    /// <exception cref="JsonException">The text is not valid JSON (an empty text included).</exception>
    public bool Deserialize<T>(string? json, ref T? instance)
    {
        var data = JsonNode.Parse(json ?? "");
        if (data is null)
        {
            EngineLog.Error("[SerializerMgr.Deserialize] data==null");
            return false;
        }

        T? filled;
        try
        {
            filled = data.Deserialize<T>(serializer);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException)
        {
            filled = default;
        }

        if (filled is null)
        {
            EngineLog.Error("[SerializerMgr.Deserialize] !result.Succeeded||instance==null");
            return false;
        }

        instance = filled;
        return true;
    }
}
