/*
 * Compiles table sources into table files through TableCompiler or, with --check, compiles them in
 * memory and lists the outputs that are missing or differ. The exit code is 0 on success, 1 for
 * stale files or a caught failure, and 2 for wrong arguments or no content folder.
 */
using TableGen;

// Usage: TableGen [--check] [<source folder> <output folder>]
// Defaults: content/Tables -> content/Assets/Config, found from the current folder upwards.
var check = args.Contains("--check");
var paths = args.Where(a => a != "--check").ToArray();
string source, output;
if (paths.Length == 2)
{
    (source, output) = (paths[0], paths[1]);
}
else if (paths.Length == 0 && FindContentFolder() is { } content)
{
    (source, output) = (Path.Combine(content, "Tables"), Path.Combine(content, "Assets", "Config"));
}
else
{
    Console.Error.WriteLine("usage: TableGen [--check] [<source folder> <output folder>]");
    return 2;
}

try
{
    if (check)
    {
        var stale = TableCompiler.Stale(source, output);
        foreach (var file in stale)
        {
            Console.Error.WriteLine($"{file} is out of date with its source; run TableGen.");
        }

        return stale.Count == 0 ? 0 : 1;
    }

    // Write returns only the files it changed, so a run with everything current prints nothing.
    foreach (var file in TableCompiler.Write(source, output))
    {
        Console.WriteLine("wrote " + file);
    }

    return 0;
}
catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("TableGen: " + e.Message);
    return 1;
}

static string? FindContentFolder()
{
    // Each level tries a content child, then the folder itself, so starting in content/Tables also
    // works: its parent matches by name.
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
    {
        var candidate = Path.Combine(dir.FullName, "content");
        if (Directory.Exists(Path.Combine(candidate, "Tables")))
        {
            return candidate;
        }

        if (dir.Name == "content" && Directory.Exists(Path.Combine(dir.FullName, "Tables")))
        {
            return dir.FullName;
        }
    }

    return null;
}
