/*
 * Turns a loaded catalogue into a list of relative paths with their full texts, then either
 * compares that list with the disk or brings the disk into line with it. The result of
 * LoadCatalogue feeds Generate, whose list goes to FindDrift, which only reads, or to Write, which
 * changes files. Both rely on StaleFiles, so what one reports as stale is what the other deletes.
 * A file of any type placed by hand in one of the GeneratedDirectories is therefore removed by the
 * next Write.
 */
using ProtoGen.Emit;
using ProtoGen.Model;
using ProtoGen.Reading;

namespace ProtoGen.Generation;

/// <summary>Derives every generated file from the catalogue, and compares or writes them.</summary>
internal static class Generator
{
    public const string CatalogueDirectory = "tools/ProtoGen/Catalogue";
    public const string MessagesSource = CatalogueReader.MessagesFile;
    public const string TablesSource = CatalogueReader.TablesFile;

    private const string MessagesDirectory = "src/com.network.generated/Messages";
    private const string HandlersDirectory = "src/com.network.generated/Handlers";
    private const string RowsDirectory = "src/AOT/GameConfig/Rows";
    private const string ContainersDirectory = "src/AOT/GameConfig/Containers";

    /// <summary>Folders that hold generated files only: any other file in them is stale.</summary>
    public static readonly string[] GeneratedDirectories = [MessagesDirectory, HandlersDirectory, RowsDirectory, ContainersDirectory];

    public static Catalogue LoadCatalogue(string root) => CatalogueReader.Load(Path.Combine(root, CatalogueDirectory));

    /// <summary>
    /// Paths are relative to the root and use forward slashes, the form StaleFiles compares
    /// against. The first three files lie outside GeneratedDirectories, so they can be reported
    /// missing or different but never stale.
    /// </summary>
    public static IReadOnlyList<GeneratedFile> Generate(Catalogue catalogue)
    {
        var files = new List<GeneratedFile>
        {
            new("src/com.network.generated/OuterOpcode.cs", OuterOpcodeEmitter.Emit(catalogue.Messages)),
            new("proto/OuterMessage.proto", ProtoEmitter.EmitMessages(catalogue.Messages)),
            new("proto/GameConfig.proto", ProtoEmitter.EmitTables(catalogue.Tables)),
        };
        foreach (var message in catalogue.Messages)
        {
            files.Add(new($"{MessagesDirectory}/{message.Name}.cs", MessageEmitter.Emit(message)));
            // When a type changes from push to request, its handler drops out of this list, and
            // the old handler file then counts as stale.
            if (message.HasHandler)
            {
                files.Add(new($"{HandlersDirectory}/{message.Name}Handler.cs", HandlerEmitter.Emit(message)));
            }
        }

        // A table named Item yields Rows/Item.cs and Containers/Excel_Item.cs.
        foreach (var table in catalogue.Tables)
        {
            files.Add(new($"{RowsDirectory}/{table.Name}.cs", TableEmitter.EmitRow(table)));
            files.Add(new($"{ContainersDirectory}/{table.ContainerName}.cs", TableEmitter.EmitContainer(table)));
        }

        return files;
    }

    /// <summary>Every way the files on disk differ from the derived ones; empty when they are in step.</summary>
    public static IReadOnlyList<string> FindDrift(string root, IReadOnlyList<GeneratedFile> files)
    {
        var drift = new List<string>();
        foreach (var file in files)
        {
            var path = Path.Combine(root, file.Path);
            // The text must match exactly, so a change of line endings alone counts as drift.
            if (!File.Exists(path))
            {
                drift.Add($"missing: {file.Path}");
            }
            else if (File.ReadAllText(path) != file.Text)
            {
                drift.Add($"differs: {file.Path}");
            }
        }

        foreach (var stale in StaleFiles(root, files))
        {
            drift.Add($"stale: {stale}");
        }

        return drift;
    }

    /// <summary>Writes the derived files that changed and deletes stale ones; returns what it touched.</summary>
    public static IReadOnlyList<string> Write(string root, IReadOnlyList<GeneratedFile> files)
    {
        var touched = new List<string>();
        foreach (var file in files)
        {
            var path = Path.Combine(root, file.Path);
            // Unchanged files are skipped and keep their timestamps; a second run with the same
            // list touches nothing.
            if (File.Exists(path) && File.ReadAllText(path) == file.Text)
            {
                continue;
            }

            // WriteAllText does not create folders, so the folder must exist first.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, file.Text);
            touched.Add("wrote " + file.Path);
        }

        foreach (var stale in StaleFiles(root, files))
        {
            File.Delete(Path.Combine(root, stale));
            touched.Add("deleted " + stale);
        }

        return touched;
    }

    /// <summary>
    /// Runs lazily, as the caller loops, and yields paths relative to the root. The comparison is
    /// ordinal, so letter case counts.
    /// </summary>
    private static IEnumerable<string> StaleFiles(string root, IReadOnlyList<GeneratedFile> files)
    {
        var expected = files.Select(f => f.Path).ToHashSet(StringComparer.Ordinal);
        foreach (var directory in GeneratedDirectories)
        {
            var full = Path.Combine(root, directory);
            if (!Directory.Exists(full))
            {
                continue;
            }

            // Order reads the whole listing before the first path comes out, so Write can delete
            // files inside its loop without disturbing the enumeration.
            foreach (var path in Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                // On Windows the relative path has backslashes; without the replacement no file
                // there would match the expected set.
                var relative = Path.GetRelativePath(root, path).Replace('\\', '/');
                if (!expected.Contains(relative))
                {
                    yield return relative;
                }
            }
        }
    }
}
