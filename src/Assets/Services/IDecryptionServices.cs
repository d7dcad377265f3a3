namespace Assets;

/// <summary>
/// Reads content files that are not stored plain. The manager asks it for the data offset of a file
/// stored with an offset, and for a decoding stream of a XOR-scrambled file.
/// </summary>
public interface IDecryptionServices
{
    /// <summary>Where the data of an offset-stored file starts, in bytes.</summary>
    ulong LoadFromFileOffset(DecryptFileInfo fileInfo);

    /// <summary>The decoded bytes of a file loaded from memory (the manager does not use this form).</summary>
    byte[] LoadFromMemory(DecryptFileInfo fileInfo);

    /// <summary>A stream that yields a scrambled file's decoded bytes; the manager disposes it.</summary>
    Stream LoadFromStream(DecryptFileInfo fileInfo);

    /// <summary>The size of the buffer through which the manager reads such a stream.</summary>
    uint GetManagedReadBufferSize();
}
