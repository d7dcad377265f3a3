/*
 * Turns JSON text into a tree of object, component and value plans from which SceneAsset later
 * builds objects. Read parses the text, ReadTop starts a recursive walk over objects, components
 * and fields, and ReadValue converts each value to the type of the member it is meant for.
 * References can point forward, so ReadReference only queues them and ResolveReferences fills them
 * in once byPath holds the whole tree. One reader serves one document, because byPath and
 * references gather state during the walk. The first fault found in the document ends the read
 * with a SceneDocumentException that names the item.
 */
using System.Reflection;
using System.Text.Json;
using Engine.UI;

namespace Engine;

/// <summary>
/// Reads a scene document into plans, checking everything that can be checked before any object
/// exists: the JSON, component types, member names, value types and reference targets.
/// </summary>
/// <remarks>
/// Document form:
/// <code>
/// { "objects": [ { "name": "Root", "active": true, "position": [0, 0], "scale": [1, 1],
///                  "components": [ { "type": "Engine.UI.UIImage", "fields": { "FillAmount": 0.5,
///                                    "target": { "$ref": "Root/Child" } } } ],
///                  "children": [ ... ] } ] }
/// </code>
/// A reference names an object by its path from the document's top; a field whose type is a
/// component gets that object's first component of the field's type (or of the type named by an
/// optional "component" key).
/// </remarks>
internal sealed class SceneDocumentReader
{
    /// <summary>
    /// Comments and trailing commas, which strict JSON forbids, are accepted. MaxDepth stays at its
    /// default of 64 levels, so deeper nesting fails in the parse, which also bounds the recursion
    /// of ReadObject and ReadValue.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly string document;
    private readonly Dictionary<string, ObjectPlan> byPath = new(StringComparer.Ordinal);
    private readonly List<PendingReference> references = [];

    private SceneDocumentReader(string document) => this.document = document;

    public static List<ObjectPlan> Read(string json, string documentName)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(documentName);
        var reader = new SceneDocumentReader(documentName);
        JsonDocument parsed;
        try
        {
            parsed = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            throw new SceneDocumentException(documentName, $"line {(e.LineNumber ?? 0) + 1}", $"malformed JSON: {e.Message}", e);
        }

        // The plans must hold no JsonElement, because the parsed document is disposed on return;
        // values are therefore converted to plain objects during the walk.
        using (parsed)
        {
            // The JSON reader accepts such an escape but cannot turn it into a string later.
            if (UnpairedSurrogateEscape(json) is var at and >= 0)
            {
                throw new SceneDocumentException(documentName, $"line {LineOf(json, at)}", "a string holds an unpaired UTF-16 surrogate escape");
            }

            var roots = reader.ReadTop(parsed.RootElement);
            reader.ResolveReferences();
            return roots;
        }
    }

    /// <summary>
    /// A document without "objects" gives an empty list and is no error here. Its "name" is checked
    /// to be a string and then dropped; errors use the name passed to Read.
    /// </summary>
    private List<ObjectPlan> ReadTop(JsonElement top)
    {
        const string item = "document";
        Expect(top, JsonValueKind.Object, item);
        var roots = new List<ObjectPlan>();
        foreach (var property in top.EnumerateObject())
        {
            switch (property.Name)
            {
                case "name":
                    Expect(property.Value, JsonValueKind.String, "document name");
                    break;
                case "objects":
                    Expect(property.Value, JsonValueKind.Array, "objects");
                    foreach (var node in property.Value.EnumerateArray())
                    {
                        roots.Add(ReadObject(node, null));
                    }

                    break;
                default:
                    throw Fail(item, $"unknown key \"{property.Name}\" (expected \"objects\" or \"name\")");
            }
        }

        return roots;
    }

    /// <summary>
    /// Reads one object and, by recursion, its subtree. parentPath is null at the top; a child Bar
    /// under Root gets the path Root/Bar, which serves both error texts and reference lookups.
    /// </summary>
    private ObjectPlan ReadObject(JsonElement node, string? parentPath)
    {
        var where = parentPath is null ? "top-level object" : $"child of \"{parentPath}\"";
        Expect(node, JsonValueKind.Object, where);
        if (!node.TryGetProperty("name", out var nameElement) || nameElement.ValueKind != JsonValueKind.String
            || string.IsNullOrEmpty(nameElement.GetString()))
        {
            throw Fail(where, "an object needs a non-empty \"name\"");
        }

        var name = nameElement.GetString()!;
        if (name.Contains('/'))
        {
            throw Fail(where, $"object name \"{name}\" must not contain '/'");
        }

        var path = parentPath is null ? name : parentPath + "/" + name;
        var plan = new ObjectPlan(name, path);
        // Siblings may share a name. TryAdd keeps the first plan for a path, so a reference to
        // Root/Item with two such children reaches the one read first, while both still become
        // objects.
        byPath.TryAdd(path, plan);
        var item = $"object \"{path}\"";
        // Keys are taken in document order, so a repeated position keeps its last value, while a
        // repeated components or children array adds to the list.
        foreach (var property in node.EnumerateObject())
        {
            switch (property.Name)
            {
                case "name":
                    break;
                case "active":
                    plan.Active = ReadBool(property.Value, item + ", active");
                    break;
                case "position":
                    plan.Position = ReadVector(property.Value, item + ", position");
                    break;
                case "scale":
                    plan.Scale = ReadVector(property.Value, item + ", scale");
                    break;
                case "components":
                    Expect(property.Value, JsonValueKind.Array, item + ", components");
                    foreach (var component in property.Value.EnumerateArray())
                    {
                        plan.Components.Add(ReadComponent(component, item));
                    }

                    break;
                case "children":
                    Expect(property.Value, JsonValueKind.Array, item + ", children");
                    foreach (var child in property.Value.EnumerateArray())
                    {
                        plan.Children.Add(ReadObject(child, path));
                    }

                    break;
                default:
                    throw Fail(item, $"unknown key \"{property.Name}\"");
            }
        }

        return plan;
    }

    private ComponentPlan ReadComponent(JsonElement node, string objectItem)
    {
        var where = objectItem + ", component";
        Expect(node, JsonValueKind.Object, where);
        if (!node.TryGetProperty("type", out var typeElement) || typeElement.ValueKind != JsonValueKind.String)
        {
            throw Fail(where, "a component needs a \"type\"");
        }

        var typeName = typeElement.GetString()!;
        var item = $"{objectItem}, component {typeName}";
        var type = TypeScan.FindType(typeName) ?? throw Fail(item, $"unknown component type \"{typeName}\"");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
        {
            throw Fail(item, $"{type.FullName} is not a concrete component type");
        }

        // A non-public constructor is enough, because SceneAsset creates components with nonPublic
        // set to true.
        if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
        {
            throw Fail(item, $"{type.FullName} has no parameterless constructor");
        }

        var plan = new ComponentPlan(type);
        foreach (var property in node.EnumerateObject())
        {
            switch (property.Name)
            {
                case "type":
                    break;
                case "fields":
                    Expect(property.Value, JsonValueKind.Object, item + ", fields");
                    ReadMembers(property.Value, type, item, plan.Members, stopAt: typeof(Component));
                    break;
                default:
                    throw Fail(item, $"unknown key \"{property.Name}\" (expected \"type\" or \"fields\")");
            }
        }

        return plan;
    }

    /// <summary>
    /// Pairs each JSON key with a member of the type and reads its value as that member's type. The
    /// plans keep document order, and SceneAsset applies a component's members in that order, so of
    /// a key given twice the last one stands.
    /// </summary>
    private void ReadMembers(JsonElement fields, Type type, string item, List<MemberPlan> into, Type? stopAt)
    {
        foreach (var property in fields.EnumerateObject())
        {
            var memberItem = $"{item}, field {property.Name}";
            var member = FindMember(type, property.Name, stopAt)
                ?? throw Fail(memberItem, $"{type.Name} has no settable field or property \"{property.Name}\"");
            var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            into.Add(new MemberPlan(member, ReadValue(property.Value, memberType, memberItem), memberItem));
        }
    }

    /// <summary>
    /// Searches from the type itself up to stopAt, and at each level tries a field before a
    /// property. A member of a derived class therefore hides one of the same name in its base.
    /// </summary>
    private static MemberInfo? FindMember(Type type, string name, Type? stopAt)
    {
        // DeclaredOnly goes with the walk over base types: reflection on a derived type does not
        // return private fields of its bases, so each class has to be asked itself.
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != stopAt && t != typeof(object); t = t.BaseType)
        {
            if (t.GetField(name, Declared) is { IsInitOnly: false, IsLiteral: false } field)
            {
                return field;
            }

            // A private setter is enough; indexers are left out because they need an argument that
            // a document key cannot give.
            if (t.GetProperty(name, Declared) is { SetMethod: not null } property && property.GetIndexParameters().Length == 0)
            {
                return property;
            }
        }

        // The only member of the component base a document may set.
        return stopAt == typeof(Component) && name == nameof(Component.Enabled)
            ? typeof(Component).GetProperty(nameof(Component.Enabled))
            : null;
    }

    /// <summary>
    /// Converts one JSON value to a plan for the given type, trying the cases in order and calling
    /// itself for list items and, through ReadMembers, for record members. The item text grows with
    /// the depth, as in field Points[2], so an error names the exact place.
    /// </summary>
    private ValuePlan ReadValue(JsonElement value, Type type, string item)
    {
        // Comes first, because a reference is itself a JSON object and could otherwise be read as
        // a record.
        if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("$ref", out _))
        {
            return ReadReference(value, type, item);
        }

        var underlying = Nullable.GetUnderlyingType(type);
        if (value.ValueKind == JsonValueKind.Null)
        {
            // Null fits reference types and nullable values. A field of a component type can thus
            // be set to null, although any other value that is not a reference is refused for it
            // further down.
            if (!type.IsValueType || underlying is not null)
            {
                return new ConstantValue(null);
            }

            throw Fail(item, $"null is not a {type.Name}");
        }

        type = underlying ?? type;
        if (type == typeof(string))
        {
            Expect(value, JsonValueKind.String, item);
            return new ConstantValue(value.GetString());
        }

        if (type == typeof(bool))
        {
            return new ConstantValue(ReadBool(value, item));
        }

        if (type.IsEnum)
        {
            return new ConstantValue(ReadEnum(value, type, item));
        }

        if (type.IsPrimitive || type == typeof(decimal))
        {
            return new ConstantValue(ReadNumber(value, type, item));
        }

        if (type == typeof(Vector2))
        {
            return new ConstantValue(ReadVector(value, item));
        }

        if (type == typeof(Color))
        {
            return new ConstantValue(ReadColor(value, item));
        }

        if (type == typeof(GameObject) || typeof(Component).IsAssignableFrom(type))
        {
            throw Fail(item, $"a {type.Name} is set by a reference: {{ \"$ref\": \"path/of/object\" }}");
        }

        if (CollectionItemType(type, out var collectionType) is { } itemType)
        {
            Expect(value, JsonValueKind.Array, item);
            var items = new List<ValuePlan>();
            var index = 0;
            foreach (var element in value.EnumerateArray())
            {
                items.Add(ReadValue(element, itemType, $"{item}[{index++}]"));
            }

            return new ListValue(collectionType, itemType, items);
        }

        // What is left is read as a record by its member names. A class needs a public
        // parameterless constructor, while a struct can be made without one; stopAt is null, so
        // inherited members can be set too.
        if (value.ValueKind == JsonValueKind.Object && !type.IsAbstract && !type.IsInterface
            && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null))
        {
            var members = new List<MemberPlan>();
            ReadMembers(value, type, item, members, stopAt: null);
            return new RecordValue(type, members);
        }

        throw Fail(item, $"cannot set a {type.Name} from a document value of kind {value.ValueKind}");
    }

    /// <summary>
    /// Checks the form of a reference and returns a ReferenceValue that has no target yet. The same
    /// instance goes into the plan and into the queue, so filling it in later also completes the
    /// plan.
    /// </summary>
    private ReferenceValue ReadReference(JsonElement value, Type type, string item)
    {
        string? path = null;
        string? componentName = null;
        foreach (var property in value.EnumerateObject())
        {
            switch (property.Name)
            {
                case "$ref":
                    Expect(property.Value, JsonValueKind.String, item + ", $ref");
                    path = property.Value.GetString();
                    break;
                case "component":
                    Expect(property.Value, JsonValueKind.String, item + ", component");
                    componentName = property.Value.GetString();
                    break;
                default:
                    throw Fail(item, $"unknown key \"{property.Name}\" in a reference (expected \"$ref\" or \"component\")");
            }
        }

        if (type != typeof(GameObject) && !typeof(Component).IsAssignableFrom(type) && !type.IsInterface)
        {
            throw Fail(item, $"a reference cannot set a {type.Name}");
        }

        var reference = new ReferenceValue();
        references.Add(new PendingReference(reference, path ?? "", type, componentName, item));
        return reference;
    }

    /// <summary>
    /// A GameObject field needs only the target object. Any other field takes a component of the
    /// target, searched by the field's type or by the narrower type that "component" names: with a
    /// field of type Component and "component" naming UIImage, components listed before the first
    /// UIImage are passed over.
    /// </summary>
    private void ResolveReferences()
    {
        foreach (var pending in references)
        {
            if (!byPath.TryGetValue(pending.Path, out var target))
            {
                throw Fail(pending.Item, $"reference \"{pending.Path}\" names no object of this document");
            }

            pending.Value.Target = target;
            if (pending.FieldType == typeof(GameObject))
            {
                if (pending.ComponentName is not null)
                {
                    throw Fail(pending.Item, "a reference to an object takes no \"component\"");
                }

                continue;
            }

            var wanted = pending.FieldType;
            if (pending.ComponentName is not null)
            {
                var named = TypeScan.FindType(pending.ComponentName)
                    ?? throw Fail(pending.Item, $"unknown component type \"{pending.ComponentName}\"");
                if (!pending.FieldType.IsAssignableFrom(named))
                {
                    throw Fail(pending.Item, $"{named.Name} cannot be stored in a field of type {pending.FieldType.Name}");
                }

                wanted = named;
            }

            pending.Value.Component = target.Components.Find(c => wanted.IsAssignableFrom(c.Type))
                ?? throw Fail(pending.Item, $"object \"{pending.Path}\" has no component of type {wanted.Name}");
        }
    }

    /// <summary>
    /// Returns the item type, or null when the type is no supported collection, and gives the type
    /// to create in collectionType. int[] gives int and int[]; an IReadOnlyList of int gives int
    /// and a List of int, as an interface cannot be created; int[,] gives null.
    /// </summary>
    private static Type? CollectionItemType(Type type, out Type collectionType)
    {
        collectionType = type;
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            return type.GetElementType();
        }

        if (!type.IsGenericType)
        {
            return null;
        }

        var definition = type.GetGenericTypeDefinition();
        var item = type.GetGenericArguments()[0];
        if (definition == typeof(List<>))
        {
            return item;
        }

        if (definition == typeof(IList<>) || definition == typeof(IReadOnlyList<>) || definition == typeof(ICollection<>)
            || definition == typeof(IReadOnlyCollection<>) || definition == typeof(IEnumerable<>))
        {
            collectionType = typeof(List<>).MakeGenericType(item);
            return item;
        }

        return null;
    }

    /// <summary>
    /// The number is boxed as exactly the member's type, and one that does not fit gives null and
    /// then an error: for a byte, 300 and 1.5 both fail. Float and double need the finite check
    /// because a number out of range, such as 1e40 for a float, can come back as infinity.
    /// </summary>
    private object ReadNumber(JsonElement value, Type type, string item)
    {
        Expect(value, JsonValueKind.Number, item);
        object? number = Type.GetTypeCode(type) switch
        {
            TypeCode.Int32 => value.TryGetInt32(out var v) ? v : null,
            TypeCode.Int64 => value.TryGetInt64(out var v) ? v : null,
            TypeCode.Int16 => value.TryGetInt16(out var v) ? v : null,
            TypeCode.SByte => value.TryGetSByte(out var v) ? v : null,
            TypeCode.Byte => value.TryGetByte(out var v) ? v : null,
            TypeCode.UInt16 => value.TryGetUInt16(out var v) ? v : null,
            TypeCode.UInt32 => value.TryGetUInt32(out var v) ? v : null,
            TypeCode.UInt64 => value.TryGetUInt64(out var v) ? v : null,
            TypeCode.Single => value.TryGetSingle(out var v) && float.IsFinite(v) ? v : null,
            TypeCode.Double => value.TryGetDouble(out var v) && double.IsFinite(v) ? v : null,
            TypeCode.Decimal => value.TryGetDecimal(out var v) ? v : null,
            _ => throw Fail(item, $"cannot set a {type.Name} from a document"),
        };
        return number ?? throw Fail(item, $"{value.GetRawText()} is not a valid {type.Name}");
    }

    private object ReadEnum(JsonElement value, Type type, string item)
    {
        // A whole number is taken even if no member has that value, which lets combined flags
        // through.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var number))
        {
            return Enum.ToObject(type, number);
        }

        // Names must match in case. Enum.TryParse also reads numbers given as text, so "3" and
        // "-3" are refused by their first character. TryParse has to stay in front: it fails on an
        // empty string, so index 0 is read only when there is a character.
        if (value.ValueKind == JsonValueKind.String && Enum.TryParse(type, value.GetString(), ignoreCase: false, out var parsed)
            && !char.IsAsciiDigit(value.GetString()![0]) && value.GetString()![0] != '-')
        {
            return parsed!;
        }

        throw Fail(item, $"{value.GetRawText()} is not a value of {type.Name} (one of: {string.Join(", ", Enum.GetNames(type))})");
    }

    /// <summary>
    /// JSON true and false are two separate kinds, so Expect, which tests for one, cannot be used.
    /// </summary>
    private bool ReadBool(JsonElement value, string item) => value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Fail(item, $"expected true or false, found {value.GetRawText()}"),
    };

    /// <summary>
    /// Accepts [1, 2] or an object with x and y, where other keys are ignored. An array of another
    /// length, or a number out of float range, is an error.
    /// </summary>
    private Vector2 ReadVector(JsonElement value, string item)
    {
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == 2
            && TryGetFinite(value[0], out var x) && TryGetFinite(value[1], out var y))
        {
            return new Vector2(x, y);
        }

        if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("x", out var px) && value.TryGetProperty("y", out var py)
            && TryGetFinite(px, out var ox) && TryGetFinite(py, out var oy))
        {
            return new Vector2(ox, oy);
        }

        throw Fail(item, $"expected a vector [x, y], found {value.GetRawText()}");
    }

    private Color ReadColor(JsonElement value, string item)
    {
        if (value.ValueKind == JsonValueKind.String && Color.TryParse(value.GetString(), out var parsed))
        {
            return parsed;
        }

        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() is 3 or 4)
        {
            // Alpha starts at 255, so [10, 20, 30] gives (10, 20, 30, 255); a fourth item
            // overwrites it.
            Span<byte> channels = [0, 0, 0, 255];
            var i = 0;
            var valid = true;
            foreach (var channel in value.EnumerateArray())
            {
                // The kind is tested first because TryGetByte throws on anything but a number. A
                // value such as 256 or 0.5 clears valid for good, and the length check above keeps
                // i within the span.
                valid &= channel.ValueKind == JsonValueKind.Number && channel.TryGetByte(out channels[i]);
                i++;
            }

            if (valid)
            {
                return new Color(channels[0], channels[1], channels[2], channels[3]);
            }
        }

        throw Fail(item, $"expected a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)] with 0..255, found {value.GetRawText()}");
    }

    /// <summary>
    /// The kind test must precede TryGetSingle, which throws for other kinds; number is set
    /// beforehand because the chain may end before TryGetSingle assigns it.
    /// </summary>
    private static bool TryGetFinite(JsonElement value, out float number)
    {
        number = 0;
        return value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out number) && float.IsFinite(number);
    }

    /// <summary>Index of the first \u escape of a lone UTF-16 surrogate in the JSON text, or -1.</summary>
    private static int UnpairedSurrogateEscape(string json)
    {
        // Position of a high surrogate escape that still waits for its low half, or -1. The low
        // half must follow at once, so anything else in between makes the waiting one unpaired.
        var pendingHigh = -1;
        for (var i = 0; i < json.Length; i++)
        {
            if (json[i] != '\\' || i + 1 >= json.Length)
            {
                if (pendingHigh >= 0)
                {
                    return pendingHigh;
                }

                continue;
            }

            if (json[i + 1] != 'u' || i + 6 > json.Length
                || !ushort.TryParse(json.AsSpan(i + 2, 4), System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out var unit))
            {
                if (pendingHigh >= 0)
                {
                    return pendingHigh;
                }

                i++;
                continue;
            }

            var c = (char)unit;
            if (char.IsHighSurrogate(c))
            {
                if (pendingHigh >= 0)
                {
                    return pendingHigh;
                }

                pendingHigh = i;
            }
            else if (char.IsLowSurrogate(c))
            {
                if (pendingHigh < 0)
                {
                    return i;
                }

                pendingHigh = -1;
            }
            else if (pendingHigh >= 0)
            {
                return pendingHigh;
            }

            // An escape is 6 characters long: 5 are skipped here and the loop adds 1.
            i += 5;
        }

        return pendingHigh;
    }

    private static int LineOf(string json, int index)
    {
        var line = 1;
        for (var i = 0; i < index; i++)
        {
            if (json[i] == '\n')
            {
                line++;
            }
        }

        return line;
    }

    private void Expect(JsonElement value, JsonValueKind kind, string item)
    {
        if (value.ValueKind != kind)
        {
            throw Fail(item, $"expected {kind.ToString().ToLowerInvariant()}, found {value.ValueKind.ToString().ToLowerInvariant()}");
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write throw or ?? throw
    /// and the compiler knows the path ends there.
    /// </summary>
    private SceneDocumentException Fail(string item, string problem) => new(document, item, problem);

    private sealed record PendingReference(ReferenceValue Value, string Path, Type FieldType, string? ComponentName, string Item);
}
