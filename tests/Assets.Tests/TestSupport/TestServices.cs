using Assets.Content;

namespace Assets.Tests;

/// <summary>Remote addresses as the launcher gives them: host URL, "/", file name.</summary>
internal sealed class TestRemoteServices(string main, string? fallback = null) : IRemoteServices
{
    public string GetRemoteMainURL(string fileName) => main + "/" + fileName;

    public string GetRemoteFallbackURL(string fileName) => (fallback ?? main) + "/" + fileName;
}

/// <summary>Routes chosen files to another host (a faulty server), the rest to the main host.</summary>
internal sealed class SplitRemoteServices(string main, string other, Func<string, bool> toOther) : IRemoteServices
{
    public string GetRemoteMainURL(string fileName) => (toOther(fileName) ? other : main) + "/" + fileName;

    public string GetRemoteFallbackURL(string fileName) => GetRemoteMainURL(fileName);
}

/// <summary>The decryption service as the launcher builds it: offset 32, XOR stream with the content key, 1024-byte reads.</summary>
internal sealed class TestDecryptionServices(byte key = ContentKeys.DevelopmentBundleKey) : IDecryptionServices
{
    public int StreamsOpened { get; private set; }

    public ulong LoadFromFileOffset(DecryptFileInfo fileInfo) => 32;

    public byte[] LoadFromMemory(DecryptFileInfo fileInfo) => throw new NotImplementedException();

    public Stream LoadFromStream(DecryptFileInfo fileInfo)
    {
        StreamsOpened++;
        return new XorFileStream(fileInfo.FileLoadPath, key);
    }

    public uint GetManagedReadBufferSize() => 1024;

    private sealed class XorFileStream(string path, byte key) : FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read)
    {
        public override int Read(byte[] array, int offset, int count)
        {
            var read = base.Read(array, offset, count);
            XorScrambler.Apply(array.AsSpan(offset, read), key);
            return read;
        }
    }
}

/// <summary>Built-in lookup by a fixed set of names.</summary>
internal sealed class TestQueryServices(IEnumerable<string> names) : IBuiltinQueryServices
{
    private readonly HashSet<string> names = [.. names];

    public bool QueryStreamingAssets(string packageName, string fileName) => names.Contains(fileName);
}
