using System.Collections.Concurrent;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using System.Text.Unicode;

namespace Net;

/// <summary>
/// The JSON text form of messages for logs. Members whose name says they hold a secret (see
/// <see cref="IsSecret"/>) are written as "***" so that logs never carry secrets; the wire
/// encoding is not affected.
/// </summary>
internal static class MessageText
{
    /// <summary>The text that replaces a secret member's value.</summary>
    public const string Mask = "***";

    // A name's last word that is one of these, or ends with one ("Realmkey"), names a secret.
    private static readonly string[] SecretSuffixes = ["password", "token", "key"];

    // A name's last word that is exactly one of these names a secret ("paySign", not "design").
    private static readonly string[] SecretWords = ["sign"];
    private static readonly ConcurrentDictionary<Type, JsonConverter> MaskConverters = new();

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReferenceHandler = ReferenceHandler.IgnoreCycles,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { MaskSecrets } },
    };

    /// <summary>
    /// Whether a member of this name holds a secret: its last word (in mixed case or between
    /// underscores, trailing digits and a plural s aside) is Password, Token or Key or ends with
    /// one of them, or is Sign; any case. "gmToken", "RealmTokenKey", "Realmkey", "Tokens" and
    /// "sign" are secrets; "isKeyProp", "TokenCount" and "isPass" are not.
    /// </summary>
    public static bool IsSecret(string memberName)
    {
        var last = LastWord(memberName);

        // A list of secrets is as secret as one ("Tokens").
        if (last.Length > 1 && last[^1] is 's' or 'S')
        {
            last = last[..^1];
        }

        foreach (var suffix in SecretSuffixes)
        {
            if (last.EndsWith(suffix, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        foreach (var word in SecretWords)
        {
            if (last.Equals(word, StringComparison.OrdinalIgnoreCase))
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

    // "isKeyProp" → "Prop", "gmToken" → "Token", "userID" → "ID", "GM_TOKEN" → "TOKEN", "Key2" → "Key".
    private static ReadOnlySpan<char> LastWord(string name)
    {
        var end = name.Length;
        while (end > 0 && !char.IsLetter(name[end - 1]))
        {
            end--;
        }

        var start = end;
        var sawLower = false;
        while (start > 0 && char.IsLetter(name[start - 1]))
        {
            var c = name[start - 1];
            if (char.IsLower(c))
            {
                // A lower-case letter before a run of capitals ends that run's word ("userID").
                if (!sawLower && start < end)
                {
                    break;
                }

                sawLower = true;
                start--;
                continue;
            }

            start--;
            if (sawLower)
            {
                // The capital that begins a mixed-case word ("Token").
                break;
            }
        }

        return name.AsSpan(start, end - start);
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
