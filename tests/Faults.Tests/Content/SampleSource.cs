using Faults.Tests.Harness;
using TestSupport;

namespace Faults.Tests.Content;

/// <summary>The repository's sample content files, copied into a content source folder for the builder.</summary>
internal static class SampleSource
{
    public static void CopyAssetsTo(string source)
    {
        var assets = Path.Combine(ClientFiles.SampleContentFolder, "Assets");
        foreach (var file in Directory.GetFiles(assets, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(source, "Assets", Path.GetRelativePath(assets, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
