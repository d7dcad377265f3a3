using System.Collections.Concurrent;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using System.Text.Unicode;

namespace Net;

/// <summary>
/// The JSON text form of messages for logs. Members whose name contains "Password", "Token", "Key"
/// or "sign" (any case) are written as "***" so that logs never carry secrets; the wire encoding
/// is not affected.
/// </summary>
public static class MessageText
{
    /// <summary>The text that replaces a secret member's value.</summary>
    public const string Mask = "***";

    private static readonly string[] SecretParts = ["password", "token", "key", "sign"];
    private static readonly ConcurrentDictionary<Type, JsonConverter> MaskConverters = new();

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReferenceHandler = ReferenceHandler.IgnoreCycles,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { MaskSecrets } },
    };

    /// <summary>Whether a member of this name holds a secret.</summary>
    public static bool IsSecret(string memberName)
    {
        foreach (var part in SecretParts)
        {
            if (memberName.Contains(part, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The JSON form of any object (messages and the records nested in them).</summary>
    public static string ToJson(object value)
    {
        try
        {
            return JsonSerializer.Serialize(value, value.GetType(), Options);
        }
        catch (NotSupportedException e)
        {
            // A member the JSON writer cannot show must not break the log line that shows the message.
            return $"{value.GetType().Name} (no JSON form: {e.Message})";
        }
    }

    private static void MaskSecrets(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        foreach (var property in info.Properties)
        {
            if (IsSecret(property.Name))
            {
                property.CustomConverter = MaskConverters.GetOrAdd(property.PropertyType,
                    static t => (JsonConverter)Activator.CreateInstance(typeof(MaskConverter<>).MakeGenericType(t))!);
            }
        }
    }

    private sealed class MaskConverter<T> : JsonConverter<T>
    {
        public override bool HandleNull => false;

        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            throw new NotSupportedException("The log form of a message is not read back.");

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
            writer.WriteStringValue(Mask);
    }
}
