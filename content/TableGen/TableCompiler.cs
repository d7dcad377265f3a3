using System.Reflection;
using System.Text.Json;
using GameConfig;

namespace TableGen;

/// <summary>
/// Compiles table sources into table files. A source is "&lt;Table&gt;.json": a JSON array of rows whose
/// keys are the row type's field names (for example <c>[{ "id": 1001, "name": "橘子" }]</c>). Its table
/// file "&lt;Table&gt;.bytes" holds the encoded <c>Excel_&lt;Table&gt;</c> container with the rows in source order.
/// </summary>
public static class TableCompiler
{
    public const string SourceExtension = ".json";
    public const string TableExtension = ".bytes";

    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
    };

    private static readonly MethodInfo EncodeMethod = typeof(ConfigTables).GetMethod(nameof(ConfigTables.Encode))!;

    /// <summary>Encodes one table from its source text.</summary>
    /// <exception cref="InvalidDataException">The table is unknown, or the source is not a list of its rows with unique ids.</exception>
    public static byte[] Compile(string tableName, string sourceJson)
    {
        var container = typeof(IGetData<>).Assembly.GetType("GameConfig.Excel_" + tableName)
            ?? throw new InvalidDataException($"Table source \"{tableName}\": there is no table GameConfig.Excel_{tableName}.");
        var dataProperty = container.GetProperty("Data")!;
        object? rows;
        try
        {
            rows = JsonSerializer.Deserialize(sourceJson, dataProperty.PropertyType, Options);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Table source \"{tableName}\": {e.Message}", e);
        }

        if (rows is not System.Collections.IList list)
        {
            throw new InvalidDataException($"Table source \"{tableName}\" is not a JSON array of rows.");
        }

        var ids = new HashSet<int>();
        var idProperty = dataProperty.PropertyType.GetGenericArguments()[0].GetProperty("id")!;
        foreach (var row in list)
        {
            if (row is null)
            {
                throw new InvalidDataException($"Table source \"{tableName}\" holds a null row.");
            }

            var id = (int)idProperty.GetValue(row)!;
            if (!ids.Add(id))
            {
                throw new InvalidDataException($"Table source \"{tableName}\" has two rows with id {id}.");
            }
        }

        var table = Activator.CreateInstance(container)!;
        dataProperty.SetValue(table, rows);
        return (byte[])EncodeMethod.MakeGenericMethod(container).Invoke(null, [table])!;
    }

    /// <summary>Every table of a source folder with its encoded bytes, by table file name, in name order.</summary>
    public static SortedDictionary<string, byte[]> CompileFolder(string sourceFolder)
    {
        var tables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var source in Directory.GetFiles(sourceFolder, "*" + SourceExtension))
        {
            var name = Path.GetFileNameWithoutExtension(source);
            tables[name + TableExtension] = Compile(name, File.ReadAllText(source));
        }

        return tables;
    }

    /// <summary>Writes the table files of a source folder into the output folder; returns the files written.</summary>
    public static IReadOnlyList<string> Write(string sourceFolder, string outputFolder)
    {
        Directory.CreateDirectory(outputFolder);
        var written = new List<string>();
        foreach (var (file, bytes) in CompileFolder(sourceFolder))
        {
            var path = Path.Combine(outputFolder, file);
            if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            {
                File.WriteAllBytes(path, bytes);
                written.Add(path);
            }
        }

        return written;
    }

    /// <summary>The table files of the output folder that are missing or differ from their sources.</summary>
    public static IReadOnlyList<string> Stale(string sourceFolder, string outputFolder)
    {
        var stale = new List<string>();
        foreach (var (file, bytes) in CompileFolder(sourceFolder))
        {
            var path = Path.Combine(outputFolder, file);
            if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            {
                stale.Add(file);
            }
        }

        return stale;
    }
}
