/// <summary>File utilities shared by the file log and the game code; they log their errors and carry on.</summary>
public static class IOUtils
{
    /// <summary>Makes the directory if it does not exist; returns true in every case (a failure is logged).</summary>
    public static bool CreateDirectory(string path)
    {
        try
        {
            if (!Directory.Exists(path))
            {
                Directory.CreateDirectory(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.ErrorFormat("[IOUtils:CreateDirectory] exception:{0}", e.ToString());
        }

        return true;
    }

    /// <summary>Whether the file exists.</summary>
    public static bool ExistsFile(string path) => File.Exists(path);

    /// <summary>Deletes the file if it exists; a failure is logged.</summary>
    public static void DeleteFile(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error(e.ToString());
        }
    }

    /// <summary>A plain file stream; the constructors pass their arguments on and add nothing.</summary>
    public class FileStream : System.IO.FileStream
    {
        /// <summary>Opens <paramref name="path"/> with <paramref name="mode"/>.</summary>
        public FileStream(string path, FileMode mode)
            : base(path, mode)
        {
        }

        /// <summary>Opens <paramref name="path"/> with <paramref name="mode"/> and <paramref name="access"/>.</summary>
        public FileStream(string path, FileMode mode, FileAccess access)
            : base(path, mode, access)
        {
        }

        /// <summary>Opens <paramref name="path"/> with <paramref name="mode"/>, <paramref name="access"/> and <paramref name="share"/>.</summary>
        public FileStream(string path, FileMode mode, FileAccess access, FileShare share)
            : base(path, mode, access, share)
        {
        }
    }
}
