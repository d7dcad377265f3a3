using ProtoGen.Generation;

// Derives the protocol's C# types, OuterOpcode, the push handlers, the table schemas and the published
// .proto files from the catalogue in tools/ProtoGen/Catalogue.
//   dotnet run --project tools/ProtoGen            writes the derived files
//   dotnet run --project tools/ProtoGen -- --check exits 1 when they have drifted from the catalogue
var check = args.Contains("--check");
var rootIndex = Array.IndexOf(args, "--root");
var root = rootIndex >= 0 && rootIndex + 1 < args.Length ? Path.GetFullPath(args[rootIndex + 1]) : FindRoot(Directory.GetCurrentDirectory());

var files = Generator.Generate(Generator.LoadCatalogue(root));
if (check)
{
    var drift = Generator.FindDrift(root, files);
    foreach (var line in drift)
    {
        Console.WriteLine(line);
    }

    Console.WriteLine(drift.Count == 0 ? $"{files.Count} derived files are in step with the catalogue." : $"{drift.Count} derived files have drifted.");
    return drift.Count == 0 ? 0 : 1;
}

var touched = Generator.Write(root, files);
foreach (var line in touched)
{
    Console.WriteLine(line);
}

Console.WriteLine($"{files.Count} derived files, {touched.Count} changed.");
return 0;

static string FindRoot(string start)
{
    for (var directory = new DirectoryInfo(start); directory is not null; directory = directory.Parent)
    {
        if (File.Exists(Path.Combine(directory.FullName, "GameClient.slnx")))
        {
            return directory.FullName;
        }
    }

    throw new DirectoryNotFoundException($"No GameClient.slnx above {start}; pass --root <repository root>.");
}
