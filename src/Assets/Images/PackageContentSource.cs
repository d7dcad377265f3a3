using Engine;
using Engine.Graphics;

namespace Assets;

/// <summary>
/// Serves the engine's images and atlases from a package's files by location: the file's bytes are
/// read and checked in the background, and a scrambled or offset file is undone as for raw files.
/// A cached file that fails its check is dropped on the main thread, so the next download fetches it again.
/// </summary>
internal sealed class PackageContentSource : IContentSource
{
    private static readonly SendOrPostCallback InvalidateCallback = static state =>
    {
        var (package, file) = ((AssetPackage, ResolvedFile))state!;
        package.Invalidate(file);
    };

    private readonly Func<AssetPackage?> package;

    public PackageContentSource(Func<AssetPackage?> package) => this.package = package;

    public bool Has(string name) => package() is { IsInitialized: true } p && p.HasLocation(name);

    public Task<byte[]> ReadAsync(string name)
    {
        var p = package() ?? throw new InvalidOperationException("there is no package to read it from");
        var file = p.Resolve(name, out var error) ?? throw new FileNotFoundException(error);
        var decryption = p.Decryption;
        var context = MainThreadContext.Instance;
        return Task.Run(() =>
        {
            try
            {
                return ContentFileReader.Read(file, decryption);
            }
            catch (InvalidDataException)
            {
                context?.Post(InvalidateCallback, (p, file));
                throw;
            }
        });
    }
}
