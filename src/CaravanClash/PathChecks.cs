using System.Text;
using Engine;

namespace CaravanClash;

/// <summary>
/// Checks of the folder and file options before the run starts, so that a path that cannot work stops the program
/// at once with a message (exit 2) instead of failing later: the data folder must be (or become) a folder, and
/// the report must be writable and must not point at a device or at one of the game's own files.
/// </summary>
public static class PathChecks
{
    /// <summary>Longest path and longest single name the file system takes (Linux: PATH_MAX and NAME_MAX, in bytes).</summary>
    public const int MaxPathBytes = 4095, MaxNameBytes = 255;

    /// <summary>The files the game keeps in its data folder; a report may not replace any of them.</summary>
    public static readonly string[] DataFiles = { SaveSystem.FileName, SaveSystem.BackupFileName, "log.txt", FileAnalyticsSink.FileName, "settings.json" };

    /// <summary>Runs every check of <paramref name="options"/>; false with the message of the first that fails.</summary>
    public static bool Check(Options options, out string error)
    {
        string option = options.DataDir != null ? "--data-dir" : "the data folder";
        var dataDir = options.DataDir ?? DataFolder.DefaultPath;
        if (!CheckDataDir(option, dataDir, out error)) return false;
        if (options.Report != null && !CheckReport(options.Report, dataDir, out error)) return false;
        return true;
    }

    /// <summary>The data folder exists as a folder, or can be created; not a file, not under a file, not a device, not too long.</summary>
    public static bool CheckDataDir(string option, string path, out string error)
    {
        if (!FullPath(option, path, out var full, out error)) return false;
        var kind = FileKinds.Of(full);
        if (kind == FileKind.Directory) return true;
        if (kind != FileKind.Missing)
        {
            error = $"{option} '{path}' is {Describe(kind)}, not a folder";
            return false;
        }
        for (var parent = Path.GetDirectoryName(full); !string.IsNullOrEmpty(parent); parent = Path.GetDirectoryName(parent))
        {
            var parentKind = FileKinds.Of(parent);
            if (parentKind == FileKind.Missing) continue;
            if (parentKind == FileKind.Directory) break;
            error = $"{option} '{path}' lies under '{parent}', which is {Describe(parentKind)}, not a folder";
            return false;
        }
        try
        {
            Directory.CreateDirectory(full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"{option} '{path}' cannot be created: {e.Message}";
            return false;
        }
    }

    /// <summary>
    /// The report can be written where it points: not a folder or device, not one of the game's files in the data
    /// folder (nor another name of one), in a folder that exists or can be made, and writable there now.
    /// </summary>
    public static bool CheckReport(string path, string dataDir, out string error)
    {
        if (!FullPath("--report", path, out var full, out error)) return false;
        var kind = FileKinds.Of(full);
        if (kind is FileKind.Directory or FileKind.CharacterDevice or FileKind.BlockDevice or FileKind.Socket or FileKind.Other)
        {
            error = $"--report '{path}' is {Describe(kind)}; the report is written to a file";
            return false;
        }
        if (IsGameFile(full, dataDir, out var gameFile))
        {
            error = $"--report '{path}' would replace the game's own file '{gameFile}'";
            return false;
        }
        var folder = Path.GetDirectoryName(full)!;
        if (!CheckDataDir("--report's folder", folder, out error)) return false;
        try
        {
            if (kind == FileKind.Regular)
            {
                // Opened for writing and closed again: nothing in it changes.
                using (new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) { }
                ProbeFolder(folder);
            }
            else if (kind == FileKind.Missing) ProbeFolder(folder);
            // A FIFO is written in place at the end; opening it now would wait for its reader.
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"--report '{path}' cannot be written: {e.Message}";
            return false;
        }
    }

    /// <summary>True when <paramref name="full"/> names one of the game's files in the data folder, by name or as another link to it.</summary>
    private static bool IsGameFile(string full, string dataDir, out string gameFile)
    {
        gameFile = "";
        string dataFull;
        try { dataFull = Path.GetFullPath(dataDir); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return false; }
        var folder = Path.GetDirectoryName(full);
        var name = Path.GetFileName(full);
        bool inDataFolder = folder != null && (string.Equals(Path.TrimEndingDirectorySeparator(folder), Path.TrimEndingDirectorySeparator(dataFull), StringComparison.Ordinal)
            || FileKinds.SameFile(folder, dataFull));
        foreach (var f in DataFiles)
        {
            var candidate = Path.Combine(dataFull, f);
            if ((inDataFolder && name == f) || FileKinds.SameFile(full, candidate))
            {
                gameFile = candidate;
                return true;
            }
        }
        // Hidden files of the data folder are the game's temporary and lock files.
        if (inDataFolder && name.StartsWith('.'))
        {
            gameFile = Path.Combine(dataFull, name);
            return true;
        }
        return false;
    }

    /// <summary>Creates and removes a file in <paramref name="folder"/>: the report's temporary file will need the same.</summary>
    private static void ProbeFolder(string folder)
    {
        // A name of its own: two runs of one process (or two processes) may probe one folder at the same moment.
        var probe = Path.Combine(folder, $".caravan-clash-probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
        using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
    }

    private static bool FullPath(string option, string path, out string full, out string error)
    {
        full = "";
        error = "";
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = $"{option} '{Shorten(path)}' is not a usable path: {e.Message}";
            return false;
        }
        if (Encoding.UTF8.GetByteCount(full) > MaxPathBytes)
        {
            error = $"{option} '{Shorten(path)}' is too long (a path may have at most {MaxPathBytes} bytes)";
            return false;
        }
        foreach (var part in full.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar))
            if (Encoding.UTF8.GetByteCount(part) > MaxNameBytes)
            {
                error = $"{option} '{Shorten(path)}' is too long (one name in a path may have at most {MaxNameBytes} bytes)";
                return false;
            }
        return true;
    }

    private static string Shorten(string s) => s.Length <= 80 ? s : s[..60] + "…" + s[^16..];

    private static string Describe(FileKind kind) => kind switch
    {
        FileKind.Regular => "a file",
        FileKind.Directory => "a folder",
        FileKind.CharacterDevice or FileKind.BlockDevice => "a device",
        FileKind.Fifo => "a FIFO",
        FileKind.Socket => "a socket",
        _ => "not a file or folder",
    };
}
