using System.Collections.Concurrent;
using System.Globalization;
using Engine;

/// <summary>
/// The launcher's file log. Any thread may log: the caller formats one line and queues it, and one
/// background thread writes each line to the file as soon as it takes it. Every message is also
/// echoed to the engine's log at its severity. A logging call never fails its caller.
/// </summary>
public static partial class Log
{
    /// <summary>Date and time format of the log file's name.</summary>
    public static readonly string LogNameTimeFormat = "yy-MM-dd-HH-mm-ss";

    /// <summary>Date and time format of each log line.</summary>
    public static readonly string LogContentTimeFormat = "yyyy/MM/dd HH:mm:ss";

    private static readonly ManualResetEventSlim writeEvent = new(false);
    private static readonly ConcurrentQueue<LogData> logDataQueue = new();
    private static readonly object logFileLock = new();
    private static readonly object writerThreadLock = new();
    private static string logFileDir = "";
    private static Thread? logWriteFileThread;
    private static CancellationTokenSource? writerStop;
    private static IOUtils.FileStream? logFileStream;
    private static StreamWriter? logStreamWriter;
    private static long queuedLines;
    private static long handledLines;

    /// <summary>Severity of a message; the names appear in the log lines.</summary>
    internal enum LogType
    {
        /// <summary>Not echoed.</summary>
        None = 0,

        /// <summary>An ordinary line.</summary>
        Normal = 1,

        /// <summary>A warning.</summary>
        Warning = 2,

        /// <summary>An error.</summary>
        Error = 3,
    }

    /// <summary>The log directory: "Log" under the persistent data directory.</summary>
    public static string LogFileDir
    {
        get
        {
            if (logFileDir.Length == 0)
            {
                logFileDir = ResPathUtils.GetPersisdentDataPath() + "Log";
            }

            return logFileDir;
        }
    }

    /// <summary>Path of the open log file, or null when the log has no file.</summary>
    internal static string? CurrentFilePath { get; private set; }

    /// <summary>Log files kept in the directory, the one just opened included; older ones are removed at start.</summary>
    public const int KeptLogFiles = 10;

    /// <summary>
    /// Starts the log: makes the directory, discards queued lines, opens a new file named after the
    /// current time, removes all but the newest <see cref="KeptLogFiles"/> files and starts the writer
    /// thread. A second start closes the previous file first.
    /// </summary>
    public static void Start()
    {
        IOUtils.CreateDirectory(LogFileDir);
        while (logDataQueue.TryDequeue(out _))
        {
            Interlocked.Increment(ref handledLines);
        }

        CloseLogFile();
        OpenLogFile();
        RemoveOldLogFiles();
        lock (writerThreadLock)
        {
            if (logWriteFileThread is { IsAlive: true })
            {
                return;
            }

            writerStop = new CancellationTokenSource();
            var token = writerStop.Token;
            logWriteFileThread = new Thread(() => LogProcessThreadFun(token))
            {
                IsBackground = true,
                Name = "Launcher file log",
            };
            logWriteFileThread.Start();
        }
    }

    /// <summary>Logs an ordinary line.</summary>
    public static void Normal(string str) => Write(LogType.Normal, str);

    /// <summary>Logs a warning.</summary>
    public static void Warning(string str) => Write(LogType.Warning, str);

    /// <summary>Logs an error.</summary>
    public static void Error(string str) => Write(LogType.Error, str);

    /// <summary>Formats the message, then logs an ordinary line.</summary>
    public static void NormalFormat(string format, params object?[] args) => Write(LogType.Normal, Format(format, args));

    /// <summary>Formats the message, then logs a warning.</summary>
    public static void WarningFormat(string format, params object?[] args) => Write(LogType.Warning, Format(format, args));

    /// <summary>Formats the message, then logs an error.</summary>
    public static void ErrorFormat(string format, params object?[] args) => Write(LogType.Error, Format(format, args));

    /// <summary>The first <paramref name="length"/> characters of <paramref name="input"/>; null stays null.</summary>
    public static string? MaxLength(string? input, int length) =>
        input is null ? null : input.Length <= length ? input : input[..length];

    /// <summary>Most log files opened within one second (by this process and others); more open none.</summary>
    internal const int MaxFilesPerSecond = 99;

    /// <summary>
    /// Opens a new log file named after the current local time. A start in the same second as an
    /// earlier one (this process or another) keeps that file and takes the name with "_02", "_03"
    /// and so on, which sorts after it.
    /// </summary>
    public static void OpenLogFile()
    {
        var name = string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}_{3}", "Editor_", "Version_", MaxLength("log", 10),
            DateTime.Now.ToString(LogNameTimeFormat, CultureInfo.InvariantCulture));
        lock (logFileLock)
        {
            try
            {
                if (logFileStream is null)
                {
                    (logFileStream, CurrentFilePath) = CreateNewFile(name);
                }

                logStreamWriter ??= new StreamWriter(logFileStream);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Error(e.Message);
            }
        }
    }

    /// <summary>The first free name of this second, created in one step, so that two processes never share a file.</summary>
    private static (IOUtils.FileStream Stream, string Path) CreateNewFile(string name)
    {
        for (var n = 1; n <= MaxFilesPerSecond; n++)
        {
            var path = string.Format(CultureInfo.InvariantCulture, n == 1 ? "{0}/Log_{1}.log" : "{0}/Log_{1}_{2:D2}.log", LogFileDir, name, n);
            try
            {
                return (new IOUtils.FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete), path);
            }
            catch (IOException) when (File.Exists(path))
            {
                // Taken by an earlier start in this second.
            }
        }

        throw new IOException($"No log file was opened: {MaxFilesPerSecond} log files were already started at {name} in {LogFileDir}.");
    }

    /// <summary>Flushes and closes the log file; later lines are dropped until a file is opened again.</summary>
    public static void CloseLogFile()
    {
        lock (logFileLock)
        {
            try
            {
                logStreamWriter?.Flush();
                logStreamWriter?.Dispose();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // Closing is best effort: the file may already be gone.
            }

            try
            {
                logFileStream?.Dispose();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // As above.
            }

            logStreamWriter = null;
            logFileStream = null;
            CurrentFilePath = null;
        }
    }

    /// <summary>Stops the writer thread and closes the log file.</summary>
    public static void Reset()
    {
        Thread? thread;
        lock (writerThreadLock)
        {
            thread = logWriteFileThread;
            writerStop?.Cancel();
            logWriteFileThread = null;
            writerStop = null;
        }

        thread?.Join(TimeSpan.FromSeconds(2));
        CloseLogFile();
    }

    /// <summary>Test seam: waits until the writer has written or dropped every line queued before the call; false after <paramref name="timeout"/>.</summary>
    internal static bool WaitUntilHandled(TimeSpan timeout)
    {
        var queued = Interlocked.Read(ref queuedLines);
        return SpinWait.SpinUntil(() => Interlocked.Read(ref handledLines) >= queued, timeout);
    }

    /// <summary>Test seam: points the log at another directory.</summary>
    internal static void SetLogFileDir(string directory) => logFileDir = directory;

    private static string Format(string format, object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    private static void RemoveOldLogFiles()
    {
        try
        {
            var current = CurrentFilePath is null ? null : Path.GetFullPath(CurrentFilePath);
            var older = new DirectoryInfo(LogFileDir).GetFiles("Log_*.log")
                .Where(f => f.FullName != current)
                .OrderByDescending(f => f.LastWriteTimeUtc)
                .ThenByDescending(f => f.Name, StringComparer.Ordinal)
                .Skip(KeptLogFiles - (current is null ? 0 : 1));
            foreach (var file in older)
            {
                IOUtils.DeleteFile(file.FullName);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warning("Old log files could not be removed: " + e.Message);
        }
    }

    private static void Write(LogType type, string message)
    {
        // One message is one line, whatever text from outside it carries.
        message = Assets.Security.OutsideText.EscapeControls(message);
        echoing = true;
        try
        {
            switch (type)
            {
                case LogType.Normal:
                    EngineLog.Info(message);
                    break;
                case LogType.Warning:
                    EngineLog.Warning(message);
                    break;
                case LogType.Error:
                    EngineLog.Error(message);
                    break;
            }
        }
        finally
        {
            echoing = false;
        }

        Enqueue(type, message);
    }

    private static void Enqueue(LogType type, string message)
    {
        var line = string.Format(CultureInfo.InvariantCulture, "[{0}][{1}] {2}",
            DateTime.Now.ToString(LogContentTimeFormat, CultureInfo.InvariantCulture), TypeName(type), message);
        Interlocked.Increment(ref queuedLines);
        logDataQueue.Enqueue(new LogData(line, type));
        writeEvent.Set();
    }

    private static string TypeName(LogType type) => type switch
    {
        LogType.Normal => "Normal",
        LogType.Warning => "Warning",
        LogType.Error => "Error",
        _ => "None",
    };

    private static void LogProcessThreadFun(CancellationToken stop)
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                writeEvent.Wait(stop);
                do
                {
                    while (logDataQueue.TryDequeue(out var data))
                    {
                        WriteLine(data.message);
                        Interlocked.Increment(ref handledLines);
                    }

                    writeEvent.Reset();
                }
                while (!logDataQueue.IsEmpty); // a line queued just before the reset must not wait for the next one

                Thread.Sleep(10);
            }
        }
        catch (OperationCanceledException)
        {
            // Reset stops the writer.
        }
    }

    private static void WriteLine(string line)
    {
        lock (logFileLock)
        {
            if (logStreamWriter is null)
            {
                return;
            }

            try
            {
                logStreamWriter.Write(line);
                logStreamWriter.Write('\n');
                logStreamWriter.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // A write error loses this one line.
            }
        }
    }

    /// <summary>A queued line.</summary>
    /// <param name="message">The finished line without its line break.</param>
    /// <param name="type">Its severity.</param>
    internal readonly record struct LogData(string message, LogType type);
}
