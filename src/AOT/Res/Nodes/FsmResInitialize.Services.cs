using Assets;

internal partial class FsmResInitialize
{
    /// <summary>Reads content files stored by offset or scrambled.</summary>
    internal class GameDecryptionServices : IDecryptionServices
    {
        /// <summary>A content file loaded by offset starts its data 32 bytes in.</summary>
        public ulong LoadFromFileOffset(DecryptFileInfo fileInfo) => 32;

        /// <summary>Content files are never prepared for loading from memory.</summary>
        public byte[] LoadFromMemory(DecryptFileInfo fileInfo) =>
            throw new NotImplementedException($"Content file {fileInfo.BundleName} cannot be loaded from memory; it is prepared for loading by offset or by stream.");

        /// <summary>A descrambling stream over the file, opened for reading and letting others read too.</summary>
        public Stream LoadFromStream(DecryptFileInfo fileInfo) =>
            new BundleStream(fileInfo.FileLoadPath, FileMode.Open, FileAccess.Read, FileShare.Read);

        /// <summary>The manager reads such a stream through a buffer of 1024 bytes.</summary>
        public uint GetManagedReadBufferSize() => 1024;
    }

    /// <summary>Remote addresses of package files: the host URL, "/", and the file name.</summary>
    internal class RemoteServices : IRemoteServices
    {
        private readonly string _defaultHostServer;
        private readonly string _fallbackHostServer;

        /// <summary>Uses <paramref name="defaultHostServer"/> first and <paramref name="fallbackHostServer"/> after a failure.</summary>
        public RemoteServices(string defaultHostServer, string fallbackHostServer)
        {
            _defaultHostServer = defaultHostServer;
            _fallbackHostServer = fallbackHostServer;
        }

        /// <inheritdoc />
        public string GetRemoteMainURL(string fileName) => _defaultHostServer + "/" + fileName;

        /// <inheritdoc />
        public string GetRemoteFallbackURL(string fileName) => _fallbackHostServer + "/" + fileName;
    }

    /// <summary>Tells the manager which content files ship inside the app.</summary>
    internal class GameQueryServices : IBuiltinQueryServices
    {
        /// <inheritdoc />
        public bool QueryStreamingAssets(string packageName, string fileName) => StreamingAssetsHelper.FileExists(packageName, fileName);
    }
}
