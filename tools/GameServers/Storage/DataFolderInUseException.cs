namespace GameServers;

/// <summary>The data folder is held by another server process (or another host in this process); a server-only process exits with code 2.</summary>
public sealed class DataFolderInUseException : IOException
{
    internal DataFolderInUseException(string folder, int? holder, Exception inner)
        : base($"The data folder {folder} is in use by {(holder is { } pid ? $"process {pid}" : "another process")}; one server process per data folder.", inner)
    {
        Folder = folder;
        HolderProcessId = holder;
    }

    /// <summary>The folder, in full.</summary>
    public string Folder { get; }

    /// <summary>The process that holds it, when it could be read.</summary>
    public int? HolderProcessId { get; }
}
