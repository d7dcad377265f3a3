using System.Globalization;

namespace GameServers.Storage;

/// <summary>
/// Holds a data folder for one process: "servers.lock" in it, opened exclusively for the holder's
/// life (the system drops the lock when the process ends, however it ends), and beside it the
/// holder's process id in "servers.lock.pid", for the next one to name. Two processes on one
/// folder would overwrite each other's saves.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "servers.lock";
    private readonly FileStream file;

    private DataFolderLock(FileStream file) => this.file = file;

    /// <exception cref="DataFolderInUseException">Another process (or another host in this one) holds the folder.</exception>
    public static DataFolderLock Take(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e)
        {
            throw new DataFolderInUseException(Path.GetFullPath(folder), HolderOf(path), e);
        }

        File.WriteAllText(path + ".pid", Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        return new DataFolderLock(file);
    }

    public void Dispose() => file.Dispose();

    private static int? HolderOf(string path)
    {
        try
        {
            return int.TryParse(File.ReadAllText(path + ".pid"), NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ? pid : null;
        }
        catch (IOException)
        {
            return null;
        }
    }
}
