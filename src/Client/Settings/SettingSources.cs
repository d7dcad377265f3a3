using System.Collections;
using System.Text.Json;

namespace Client.Settings;

/// <summary>
/// The client's flat settings from their three sources, later ones winning: appsettings.json beside
/// the executable (comments allowed; nested objects give "Outer:Inner" names), environment variables
/// with the prefix ("__" for ":"), then --Key=value on the command line. Names ignore case.
/// Read directly rather than through a configuration library: it is on the way to the first frame.
/// </summary>
internal static class SettingSources
{
    private const long MaxFileBytes = 1 << 20;

    private static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Reads the sources; throws <see cref="InvalidDataException"/> when the settings file is not JSON.</summary>
    public static Dictionary<string, string> Read(string baseDirectory, string environmentPrefix, string[] args)
    {
        var settings = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var file = Path.Combine(baseDirectory, "appsettings.json");
        if (File.Exists(file))
        {
            AddJson(settings, file);
        }

        foreach (DictionaryEntry variable in Environment.GetEnvironmentVariables())
        {
            if (variable.Key is string name && name.StartsWith(environmentPrefix, StringComparison.OrdinalIgnoreCase) && variable.Value is string value)
            {
                settings[name[environmentPrefix.Length..].Replace("__", ":", StringComparison.Ordinal)] = value;
            }
        }

        foreach (var argument in args)
        {
            var equals = argument.IndexOf('=', StringComparison.Ordinal);
            if (argument.StartsWith("--", StringComparison.Ordinal) && equals > 2)
            {
                settings[argument[2..equals]] = argument[(equals + 1)..];
            }
        }

        return settings;
    }

    private static void AddJson(Dictionary<string, string> settings, string file)
    {
        if (new FileInfo(file).Length > MaxFileBytes)
        {
            throw new InvalidDataException($"{file} is larger than {MaxFileBytes} bytes.");
        }

        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(file), JsonOptions);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"{file} does not hold a JSON object.");
            }

            Flatten(settings, document.RootElement, "");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{file} is not valid JSON: {e.Message}", e);
        }
    }

    private static void Flatten(Dictionary<string, string> settings, JsonElement element, string prefix)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    Flatten(settings, property.Value, prefix + property.Name + ":");
                }

                break;
            case JsonValueKind.Array:
                var i = 0;
                foreach (var item in element.EnumerateArray())
                {
                    Flatten(settings, item, prefix + i++ + ":");
                }

                break;
            case JsonValueKind.String:
                settings[prefix[..^1]] = element.GetString()!;
                break;
            case JsonValueKind.Null:
                break;
            default:
                settings[prefix[..^1]] = element.GetRawText();
                break;
        }
    }
}
