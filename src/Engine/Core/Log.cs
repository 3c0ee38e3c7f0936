using System.Text;

namespace Engine;

public enum LogLevel { Info = 0, Warning = 1, Error = 2 }

/// <summary>
/// The engine log: three levels, written to stderr and to "log.txt" in the data folder.
/// Messages are kept verbatim (their text is behaviour); tests read them back with <see cref="Capture"/>.
/// </summary>
public static class Log
{
    public readonly record struct Entry(LogLevel Level, string Message);

    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static List<Entry>? _capture;

    public static int InfoCount { get; private set; }
    public static int WarningCount { get; private set; }
    public static int ErrorCount { get; private set; }

    /// <summary>When false, nothing is written to stderr (the file and captures still receive lines).</summary>
    public static bool WriteToStderr { get; set; } = true;

    /// <summary>Lowest level written to stderr.</summary>
    public static LogLevel StderrLevel { get; set; } = LogLevel.Info;

    /// <summary>
    /// Opens the log file "log.txt" in <paramref name="folder"/> anew. Whatever stood at that name (an old log, a
    /// symbolic link, a FIFO) is removed first and the file is created exclusively, so no link is followed.
    /// </summary>
    public static void OpenFile(string folder)
    {
        lock (Gate)
        {
            CloseFile();
            try
            {
                Directory.CreateDirectory(folder);
                var path = Path.Combine(folder, "log.txt");
                Stream stream;
                try { stream = SafeFiles.CreateExclusive(path); }
                catch (UnauthorizedAccessException) when (FileKinds.Of(path, followLinks: false) == FileKind.Regular)
                {
                    // A read-only folder holding a writable log (no link): the log is emptied in place.
                    stream = new FileStream(path, FileMode.Truncate, FileAccess.Write, FileShare.Read);
                }
                Attach(stream);
            }
            catch (Exception e)
            {
                Stderr($"Log -> cannot open log file in {folder}: {e.Message}");
                _file = null;
            }
        }
    }

    /// <summary>Test hook: the log file is this stream.</summary>
    internal static void OpenStream(Stream stream)
    {
        lock (Gate)
        {
            CloseFile();
            try { Attach(stream); }
            catch (IOException e) { Stderr("Log -> cannot open the log stream: " + e.Message); }
        }
    }

    private static void Attach(Stream stream)
    {
        var writer = new StreamWriter(stream, new UTF8Encoding(false));
        try { writer.AutoFlush = true; }
        catch
        {
            try { stream.Dispose(); } catch (Exception) { }
            throw;
        }
        _file = writer;
    }

    /// <summary>True while lines reach the log file.</summary>
    public static bool FileOpen
    {
        get { lock (Gate) return _file != null; }
    }

    /// <summary>Closes the log file; never throws, and the log is closed afterwards whatever happened.</summary>
    public static void CloseFile()
    {
        lock (Gate)
        {
            var file = _file;
            _file = null;
            if (file == null) return;
            try { file.Dispose(); }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException)
            {
                Stderr("Log -> cannot close log.txt: " + e.Message);
                try { file.BaseStream.Dispose(); } catch (Exception) { }
            }
        }
    }

    /// <summary>Starts collecting every line into a list (replacing an earlier capture) and returns it.</summary>
    public static List<Entry> Capture()
    {
        lock (Gate)
        {
            _capture = new List<Entry>();
            return _capture;
        }
    }

    public static void StopCapture()
    {
        lock (Gate) _capture = null;
    }

    public static void ResetCounts()
    {
        InfoCount = WarningCount = ErrorCount = 0;
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        lock (Gate)
        {
            switch (level)
            {
                case LogLevel.Info: InfoCount++; break;
                case LogLevel.Warning: WarningCount++; break;
                default: ErrorCount++; break;
            }
            _capture?.Add(new Entry(level, message));
            string prefix = level switch { LogLevel.Info => "[info] ", LogLevel.Warning => "[warn] ", _ => "[error] " };
            if (WriteToStderr && level >= StderrLevel) Stderr(prefix + message);
            if (_file == null) return;
            try
            {
                _file.WriteLine(prefix + message);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException)
            {
                // A full disk or a vanished file: the log goes on without its file, and says so once.
                var file = _file;
                _file = null;
                try { file.BaseStream.Dispose(); } catch (Exception) { }
                Stderr("[error] Log -> cannot write log.txt, the log goes on without it: " + e.Message);
            }
        }
    }

    private static void Stderr(string line)
    {
        try { Console.Error.WriteLine(line); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }
}
