/*
 * Parses two line-based text files into message and table definitions, stopping with a
 * FormatException at the first broken rule. Load runs ReadMessages and then ReadTables, which
 * share one scheme: an unindented header line opens a type, indented lines add its fields, and a
 * local Close function checks and stores what has been gathered. Close runs at each new header and
 * once more after the last line. Rules within one type are checked there, while rules that link
 * message types wait for CheckMessages, so a type may refer to one declared further down.
 */
using System.Globalization;
using ProtoGen.Model;

namespace ProtoGen.Reading;

/// <summary>
/// Reads the two catalogue files (messages.txt, tables.txt) and checks that they describe a consistent
/// protocol: unique opcodes, names and field numbers, known field types, and request/response pairs.
/// </summary>
internal static class CatalogueReader
{
    public const string MessagesFile = "messages.txt";
    public const string TablesFile = "tables.txt";

    /// <summary>
    /// Common fields are numbered from 90, which is why ReadMessages refuses declared fields from
    /// 90 upwards.
    /// </summary>
    private static readonly FieldDef[] RequestCommon = [new(90, "RpcId", "int32", false, "call number")];

    private static readonly FieldDef[] ResponseCommon =
    [
        new(90, "RpcId", "int32", false, "call number"),
        new(91, "Error", "int32", false, "result code, 0 for success"),
        new(92, "Message", "string", false, "the server's error text"),
    ];

    /// <summary>Reads and checks the catalogue in a directory.</summary>
    public static Catalogue Load(string directory)
    {
        var messages = ReadMessages(Path.Combine(directory, MessagesFile));
        var tables = ReadTables(Path.Combine(directory, TablesFile));
        return new Catalogue(messages, tables);
    }

    /// <summary>
    /// Returns the types sorted by opcode, whatever their order in the file. Each is paired with
    /// its header's line number until the end, so that faults found after parsing still point to a
    /// line.
    /// </summary>
    public static IReadOnlyList<MessageDef> ReadMessages(string path)
    {
        var types = new List<(MessageDef Def, int Line)>();
        string? name = null;
        ushort opcode = 0;
        var kind = MessageKind.Record;
        string? response = null;
        var fields = new List<FieldDef>();
        var line = 0;
        var startLine = 0;

        // Stores the type held in the captured locals, then clears name and fields for the next
        // one. A null name means no type is open, as at the first header, and nothing happens.
        void Close()
        {
            if (name is null)
            {
                return;
            }

            // The common fields join before CheckFields runs, so a request that declares its own
            // RpcId fails as a duplicate name. The other kinds get none and may use that name.
            fields.AddRange(kind switch
            {
                MessageKind.Request => RequestCommon,
                MessageKind.Response => ResponseCommon,
                _ => [],
            });
            CheckFields(path, startLine, name, fields);
            // Sorting lets fields stand in any order in the file and puts the common ones last.
            types.Add((new MessageDef(opcode, name, kind, response, fields.OrderBy(f => f.Number).ToArray()), startLine));
            name = null;
            fields = [];
        }

        foreach (var raw in File.ReadLines(path))
        {
            line++;
            if (IsBlankOrComment(raw))
            {
                continue;
            }

            if (!char.IsWhiteSpace(raw[0]))
            {
                // This must come before the header is parsed: TryParse writes straight into
                // opcode, and kind and response are overwritten below, while Close still needs the
                // previous type's values.
                Close();
                var parts = raw.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                // NumberStyles.None admits digits only and ushort caps the value at 65535, so "-5"
                // and "70000" both fail.
                if (parts.Length is < 3 or > 4 || !ushort.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out opcode))
                {
                    throw Error(path, line, "expected '<opcode> <Name> <kind> [<response type>]'");
                }

                name = parts[1];
                kind = ParseKind(path, line, parts[2]);
                response = parts.Length == 4 ? parts[3] : null;
                // The two conditions must agree: a request with three words fails, and so does a
                // push with four.
                if ((kind == MessageKind.Request) != (response is not null))
                {
                    throw Error(path, line, "a request, and only a request, names its response type");
                }

                startLine = line;
                continue;
            }

            if (name is null)
            {
                throw Error(path, line, "a field line before the first type line");
            }

            var field = ParseField(path, line, raw);
            if (field.Number >= 90)
            {
                throw Error(path, line, "fields 90 to 92 are implied by the kind; payload fields stay below 90");
            }

            fields.Add(field);
        }

        // No header follows the last type, so without this call it would be lost.
        Close();
        CheckMessages(path, types);
        return types.Select(t => t.Def).OrderBy(m => m.Opcode).ToArray();
    }

    /// <summary>
    /// Keeps the tables in file order. Unlike messages, a table needs no later pass, because its
    /// fields cannot refer to other types.
    /// </summary>
    public static IReadOnlyList<TableDef> ReadTables(string path)
    {
        var tables = new List<TableDef>();
        string? name = null;
        var keyed = false;
        var fields = new List<FieldDef>();
        var line = 0;
        var startLine = 0;

        void Close()
        {
            if (name is null)
            {
                return;
            }

            CheckFields(path, startLine, name, fields);
            // List order counts here, not just the set of numbers: 1, 3 fails at the second field,
            // and so does 2, 1. A repeated number has already been reported by CheckFields.
            for (var i = 0; i < fields.Count; i++)
            {
                if (fields[i].Number != i + 1)
                {
                    throw Error(path, startLine, $"{name}: fields must be numbered 1 to N without gaps, in order");
                }
            }

            // The count is tested first, so a table without fields gets this error instead of an
            // index failure.
            if (fields.Count == 0 || fields[0] is not { Name: "id", Type: "int32" })
            {
                throw Error(path, startLine, $"{name}: field 1 must be 'id int32'");
            }

            if (tables.Any(t => t.Name == name))
            {
                throw Error(path, startLine, $"table {name} appears twice");
            }

            tables.Add(new TableDef(name, keyed, fields.ToArray()));
            name = null;
            fields = [];
        }

        foreach (var raw in File.ReadLines(path))
        {
            line++;
            if (IsBlankOrComment(raw))
            {
                continue;
            }

            if (!char.IsWhiteSpace(raw[0]))
            {
                // Close reads the previous table's name, keyed and startLine, so it runs before
                // they are replaced.
                Close();
                var parts = raw.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts is not ["table", _, "keyed" or "list"])
                {
                    throw Error(path, line, "expected 'table <RowType> keyed|list'");
                }

                name = parts[1];
                keyed = parts[2] == "keyed";
                startLine = line;
                continue;
            }

            if (name is null)
            {
                throw Error(path, line, "a field line before the first table line");
            }

            var field = ParseField(path, line, raw);
            // Narrower than for messages: bool, int64, records and lists are refused.
            if (field.Repeated || field.Type is not ("int32" or "string"))
            {
                throw Error(path, line, "table fields are int32 or string");
            }

            fields.Add(field);
        }

        Close();
        return tables;
    }

    /// <summary>
    /// A '#' marks a comment only as the first visible character of a line; later it is ordinary
    /// text. Callers depend on empty lines being filtered out here before they read raw[0].
    /// </summary>
    private static bool IsBlankOrComment(string raw) => raw.Trim().Length == 0 || raw.TrimStart().StartsWith('#');

    private static MessageKind ParseKind(string path, int line, string text) => text switch
    {
        "request" => MessageKind.Request,
        "response" => MessageKind.Response,
        "push" => MessageKind.Push,
        "actor-push" => MessageKind.ActorPush,
        "one-way" => MessageKind.OneWay,
        "record" => MessageKind.Record,
        _ => throw Error(path, line, $"unknown kind '{text}'"),
    };

    /// <summary>
    /// Checks the shape of the line only; whether the type exists is left to the callers' later
    /// checks. Words are split on spaces alone, so a line indented with a tab fails at the number.
    /// </summary>
    private static FieldDef ParseField(string path, int line, string raw)
    {
        // The first colon with a space on both sides starts the meaning: "5 Count int32 : how
        // many" gives three words and the meaning "how many". Without one, the meaning is empty.
        var colon = raw.IndexOf(" : ", StringComparison.Ordinal);
        var meaning = colon < 0 ? "" : raw[(colon + 3)..].Trim();
        var parts = (colon < 0 ? raw : raw[..colon]).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // "3 Items repeated ItemInfo" has four words and is a list; any other four-word line is
        // refused below.
        var repeated = parts.Length == 4 && parts[2] == "repeated";
        if (parts.Length != (repeated ? 4 : 3)
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var number)
            || number < 1)
        {
            throw Error(path, line, "expected '<number> <name> [repeated] <type> [: <meaning>]'");
        }

        return new FieldDef(number, parts[1], parts[^1], repeated, meaning);
    }

    /// <summary>
    /// Names are compared by exact case. A member named like its type is refused because C# does
    /// not allow it in a class.
    /// </summary>
    private static void CheckFields(string path, int line, string owner, List<FieldDef> fields)
    {
        var numbers = new HashSet<int>();
        var names = new HashSet<string>();
        foreach (var field in fields)
        {
            if (!numbers.Add(field.Number))
            {
                throw Error(path, line, $"{owner}: field number {field.Number} is used twice");
            }

            if (!names.Add(field.Name))
            {
                throw Error(path, line, $"{owner}: field name {field.Name} is used twice");
            }

            if (field.Name == owner)
            {
                throw Error(path, line, $"{owner}: a member cannot bear its type's name");
            }
        }
    }

    /// <summary>
    /// Indexes all types by name and opcode first, so that the second loop can resolve references
    /// in either direction.
    /// </summary>
    private static void CheckMessages(string path, List<(MessageDef Def, int Line)> types)
    {
        var byName = new Dictionary<string, MessageDef>();
        var byOpcode = new Dictionary<ushort, MessageDef>();
        foreach (var (def, line) in types)
        {
            if (!byName.TryAdd(def.Name, def))
            {
                throw Error(path, line, $"type {def.Name} appears twice");
            }

            if (!byOpcode.TryAdd(def.Opcode, def))
            {
                throw Error(path, line, $"opcode {def.Opcode} of {def.Name} is already {byOpcode[def.Opcode].Name}'s");
            }
        }

        var answered = new HashSet<string>();
        foreach (var (def, line) in types)
        {
            foreach (var field in def.Fields)
            {
                // Only types of kind record can be nested; naming a request or a push as a field
                // type fails here.
                if (field.IsRecord && (!byName.TryGetValue(field.Type, out var nested) || nested.Kind != MessageKind.Record))
                {
                    throw Error(path, line, $"{def.Name}.{field.Name}: '{field.Type}' is not a scalar type nor a record of the catalogue");
                }

                if (field.Repeated && field.Type is "string" or "int64")
                {
                    throw Error(path, line, $"{def.Name}.{field.Name}: lists hold int32, bool or records");
                }
            }

            if (def.ResponseType is null)
            {
                continue;
            }

            if (!byName.TryGetValue(def.ResponseType, out var response) || response.Kind != MessageKind.Response)
            {
                throw Error(path, line, $"{def.Name}: its response {def.ResponseType} is not a response of the catalogue");
            }

            // The sum is an int and does not wrap: a request at 100 needs its response at 101, and
            // one at 65535 can have none.
            if (response.Opcode != def.Opcode + 1)
            {
                throw Error(path, line, $"{def.Name}: its response must have opcode {def.Opcode + 1}");
            }

            if (!answered.Add(response.Name))
            {
                throw Error(path, line, $"{response.Name} answers more than one request");
            }
        }

        // With no match, FirstOrDefault returns a default tuple whose Def is null, which the next
        // test relies on.
        var unanswered = types.FirstOrDefault(t => t.Def.Kind == MessageKind.Response && !answered.Contains(t.Def.Name));
        if (unanswered.Def is not null)
        {
            throw Error(path, unanswered.Line, $"response {unanswered.Def.Name} answers no request");
        }
    }

    /// <summary>
    /// Builds the exception for the caller to throw, with a message such as "messages.txt(12):
    /// unknown kind 'x'".
    /// </summary>
    private static FormatException Error(string path, int line, string text) =>
        new($"{Path.GetFileName(path)}({line}): {text}");
}
