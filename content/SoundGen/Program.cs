/*
 * Renders each sound in Sounds.All, encodes it and compares the bytes with the file on disk, so
 * that only missing or differing files are written or, with --check, reported.
 */
using SoundGen;

// Writes content/Assets/Audio/*.wav; with --check, only tells (exit code 1) whether any is out of date.
var check = args is ["--check"];
// Four levels up from a build output folder such as content/SoundGen/bin/Debug/net is content.
var folder = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../Assets/Audio"));
if (args is ["--out", var outFolder])
{
    folder = Path.GetFullPath(outFolder);
}

Directory.CreateDirectory(folder);
var stale = 0;
foreach (var (name, make) in Sounds.All)
{
    var bytes = WaveFile.Encode(make());
    var path = Path.Combine(folder, name);
    if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
    {
        continue;
    }

    stale++;
    if (!check)
    {
        File.WriteAllBytes(path, bytes);
        Console.WriteLine($"{path}: {bytes.Length} bytes");
    }
    else
    {
        Console.Error.WriteLine($"{path} is out of date: run dotnet run --project content/SoundGen");
    }
}

return check && stale > 0 ? 1 : 0;
