namespace Assets.Manifest;

/// <summary>How a package file is stored on the server, in the cache and in the built-in folder.</summary>
internal enum FileStorage
{
    /// <summary>The file's bytes are the content.</summary>
    Plain = 0,

    /// <summary>The content starts at the offset the decryption service reports (32 bytes in).</summary>
    Offset = 1,

    /// <summary>Every byte is XORed with the content key; read through the decryption service's stream.</summary>
    Xor = 2,
}
