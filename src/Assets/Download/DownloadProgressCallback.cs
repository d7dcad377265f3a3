namespace Assets;

/// <summary>Download progress, called on the main thread: file counts, then byte counts, each total then current.</summary>
public delegate void DownloadProgressCallback(int totalDownloadCount, int currentDownloadCount, long totalDownloadBytes, long currentDownloadBytes);

/// <summary>A file that could not be downloaded after all its tries, called on the main thread.</summary>
public delegate void DownloadErrorCallback(string fileName, string error);
