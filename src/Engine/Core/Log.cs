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

    /// <summary>Opens (truncating) the log file in <paramref name="folder"/>.</summary>
    public static void OpenFile(string folder)
    {
        lock (Gate)
        {
            CloseFile();
            try
            {
                Directory.CreateDirectory(folder);
                _file = new StreamWriter(Path.Combine(folder, "log.txt"), false, new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"Log -> cannot open log file in {folder}: {e.Message}");
                _file = null;
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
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
            if (WriteToStderr && level >= StderrLevel) Console.Error.WriteLine(prefix + message);
            _file?.WriteLine(prefix + message);
        }
    }
}
