using System.Text;

namespace Engine;

public enum LogLevel { Info = 0, Warning = 1, Error = 2 }

/// <summary>
/// The engine log of the calling thread's world (see <see cref="LogSink"/>): three levels, written to stderr and to
/// "log.txt" in the data folder. Messages are kept verbatim (their text is behaviour); tests read them back with
/// <see cref="Capture"/>. A line logged on a thread without a world goes to stderr only.
/// </summary>
public static class Log
{
    public readonly record struct Entry(LogLevel Level, string Message);

    /// <summary>The calling thread's world's log, for work that will log from another thread (null: no world).</summary>
    public static LogSink? Sink => EngineWorld.CurrentOrNull?.Log;

    private static LogSink S => EngineWorld.Current.Log;

    public static int InfoCount => S.InfoCount;
    public static int WarningCount => S.WarningCount;
    public static int ErrorCount => S.ErrorCount;

    /// <summary>When false, nothing is written to stderr (the file and captures still receive lines).</summary>
    public static bool WriteToStderr
    {
        get => S.WriteToStderr;
        set => S.WriteToStderr = value;
    }

    /// <summary>Lowest level written to stderr.</summary>
    public static LogLevel StderrLevel
    {
        get => S.StderrLevel;
        set => S.StderrLevel = value;
    }

    /// <summary>Opens the world's log file "log.txt" in <paramref name="folder"/> anew (see <see cref="LogSink.OpenFile"/>).</summary>
    public static void OpenFile(string folder) => S.OpenFile(folder);

    /// <summary>Test hook: the log file is this stream.</summary>
    internal static void OpenStream(Stream stream) => S.OpenStream(stream);

    /// <summary>True while lines reach the log file.</summary>
    public static bool FileOpen => EngineWorld.CurrentOrNull?.Log.FileOpen ?? false;

    /// <summary>Closes the log file; never throws, and the log is closed afterwards whatever happened.</summary>
    public static void CloseFile() => EngineWorld.CurrentOrNull?.Log.CloseFile();

    /// <summary>Starts collecting every line into a list (replacing an earlier capture) and returns it.</summary>
    public static List<Entry> Capture() => S.Capture();

    public static void StopCapture() => EngineWorld.CurrentOrNull?.Log.StopCapture();

    public static void ResetCounts() => S.ResetCounts();

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var world = EngineWorld.CurrentOrNull;
        if (world != null) world.Log.Write(level, message);
        else LogSink.Stderr(LogSink.Prefix(level) + message);
    }
}

/// <summary>
/// One world's log: three levels, written to stderr and to "log.txt" in the data folder. Every member may be called
/// from any thread (work off the world's thread keeps the sink it was made with).
/// </summary>
public sealed class LogSink
{
    private readonly object _gate = new();
    private StreamWriter? _file;
    private List<Log.Entry>? _capture;

    public int InfoCount { get; private set; }
    public int WarningCount { get; private set; }
    public int ErrorCount { get; private set; }

    /// <summary>When false, nothing is written to stderr (the file and captures still receive lines).</summary>
    public bool WriteToStderr { get; set; } = true;

    /// <summary>Lowest level written to stderr.</summary>
    public LogLevel StderrLevel { get; set; } = LogLevel.Info;

    /// <summary>
    /// Opens the log file "log.txt" in <paramref name="folder"/> anew. Whatever stood at that name (an old log, a
    /// symbolic link, a FIFO) is removed first and the file is created exclusively, so no link is followed.
    /// </summary>
    public void OpenFile(string folder)
    {
        lock (_gate)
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
    internal void OpenStream(Stream stream)
    {
        lock (_gate)
        {
            CloseFile();
            try { Attach(stream); }
            catch (IOException e) { Stderr("Log -> cannot open the log stream: " + e.Message); }
        }
    }

    private void Attach(Stream stream)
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
    public bool FileOpen
    {
        get { lock (_gate) return _file != null; }
    }

    /// <summary>Closes the log file; never throws, and the log is closed afterwards whatever happened.</summary>
    public void CloseFile()
    {
        lock (_gate)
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
    public List<Log.Entry> Capture()
    {
        lock (_gate)
        {
            _capture = new List<Log.Entry>();
            return _capture;
        }
    }

    public void StopCapture()
    {
        lock (_gate) _capture = null;
    }

    public void ResetCounts()
    {
        lock (_gate) InfoCount = WarningCount = ErrorCount = 0;
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            switch (level)
            {
                case LogLevel.Info: InfoCount++; break;
                case LogLevel.Warning: WarningCount++; break;
                default: ErrorCount++; break;
            }
            _capture?.Add(new Log.Entry(level, message));
            string prefix = Prefix(level);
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

    internal static string Prefix(LogLevel level) => level switch { LogLevel.Info => "[info] ", LogLevel.Warning => "[warn] ", _ => "[error] " };

    internal static void Stderr(string line)
    {
        try { Console.Error.WriteLine(line); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }
}
