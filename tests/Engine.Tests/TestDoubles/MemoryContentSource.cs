using Engine.Graphics;

namespace Engine.Tests;

/// <summary>Content files held in memory, served the way the package manager serves them (in the background); counts reads.</summary>
internal sealed class MemoryContentSource : IContentSource, IDisposable
{
    private readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);

    public MemoryContentSource() => Textures.ContentSource = this;

    public int Reads { get; private set; }

    public void Add(string name, byte[] bytes) => files[name] = bytes;

    public bool Has(string name) => files.ContainsKey(name);

    public Task<byte[]> ReadAsync(string name)
    {
        Reads++;
        var bytes = files[name];
        return Task.Run(() => (byte[])bytes.Clone());
    }

    public void Dispose()
    {
        if (Textures.ContentSource == this)
        {
            Textures.ContentSource = null;
        }
    }
}
