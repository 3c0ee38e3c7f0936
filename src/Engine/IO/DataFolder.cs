using System.Text;

namespace Engine;

/// <summary>
/// The persistent data folder: by default the platform's per-user data folder followed by "CaravanClash"
/// (on Linux the XDG data dir). The program's --data-dir overrides it. Whole-file text operations only.
/// </summary>
public static class DataFolder
{
    private static string? _path;

    public static string DefaultPath => System.IO.Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
        "CaravanClash");

    /// <summary>The folder, without a trailing separator. Created on first use.</summary>
    public static string Path
    {
        get
        {
            _path ??= DefaultPath;
            return _path;
        }
        set => _path = System.IO.Path.GetFullPath(value).TrimEnd('/', '\\');
    }

    public static void EnsureExists() => Directory.CreateDirectory(Path);

    public static bool Exists(string file) => File.Exists(file);

    /// <summary>The largest file <see cref="ReadAllText"/> takes.</summary>
    public const int MaxReadBytes = 64 * 1024;

    /// <summary>A regular file of at most <see cref="MaxReadBytes"/> as UTF-8 text; anything else throws an IOException.</summary>
    public static string ReadAllText(string file)
    {
        var bytes = SafeFiles.TryReadAllBytes(file, MaxReadBytes, out var failure, out var error);
        if (bytes == null)
            throw failure == SafeFiles.ReadFailure.Missing ? new FileNotFoundException(error, file) : new IOException($"{System.IO.Path.GetFileName(file)}: {error}");
        return SafeFiles.DecodeUtf8(bytes);
    }

    /// <summary>
    /// Replaces <paramref name="file"/> so that a crash at any moment leaves either the old or the new content:
    /// the text goes to a temporary file in the same folder (created exclusively, never through a link), is flushed
    /// to disk, renamed over the target, and the folder is flushed after the rename.
    /// </summary>
    public static void WriteAllTextAtomic(string file, string text) => WriteAllBytesAtomic(file, new UTF8Encoding(false).GetBytes(text));

    /// <summary>The bytes form of <see cref="WriteAllTextAtomic"/>.</summary>
    public static void WriteAllBytesAtomic(string file, ReadOnlySpan<byte> bytes) => SafeFiles.WriteAllBytesAtomic(file, bytes, BeforeRename);

    /// <summary>
    /// Removes a temporary file that an interrupted <see cref="WriteAllTextAtomic"/> of <paramref name="file"/> left
    /// behind. True when one was removed. Call it only while holding the folder's lock.
    /// </summary>
    public static bool RemoveStaleTemp(string file) => SafeFiles.RemoveEntry(SafeFiles.TempPathFor(file));

    /// <summary>Test hook: runs after the temporary file is written and before it replaces the target.</summary>
    internal static Action<string>? BeforeRename { get; set; }

    public static void Delete(string file)
    {
        if (File.Exists(file)) File.Delete(file);
    }

    // ---------------------------------------------------------------- the folder's lock

    /// <summary>The lock file's name in the data folder.</summary>
    public const string LockFileName = ".lock";

    private static FileStream? _lock;
    private static string? _lockedFolder;

    public enum LockResult { Locked, InUse, Unavailable }

    /// <summary>
    /// Takes the data folder for this process: an exclusive lock on ".lock" in it, held until the process ends or
    /// <see cref="ReleaseLock"/>. Taking the folder already held is a no-op; taking another one releases the first.
    /// <see cref="LockResult.InUse"/> when another process holds it; <see cref="LockResult.Unavailable"/> when no lock
    /// can be taken at all (a read-only folder without a lock file), where the game plays on unlocked.
    /// </summary>
    public static LockResult TryLock(out string? error)
    {
        error = null;
        var folder = Path;
        if (_lock != null && _lockedFolder == folder) return LockResult.Locked;
        ReleaseLock();
        var lockPath = System.IO.Path.Combine(folder, LockFileName);
        try
        {
            Directory.CreateDirectory(folder);
            if (new FileInfo(lockPath).LinkTarget != null) File.Delete(lockPath);
            // FileShare.None takes an exclusive advisory lock (flock) on Unix; a second holder gets a sharing violation.
            try { _lock = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1); }
            catch (UnauthorizedAccessException) when (File.Exists(lockPath))
            {
                _lock = new FileStream(lockPath, FileMode.Open, FileAccess.Read, FileShare.None, 1);
            }
            _lockedFolder = folder;
            return LockResult.Locked;
        }
        catch (IOException e) when (IsLockedByOther(e))
        {
            error = $"the data folder {folder} is in use by another copy of the game";
            return LockResult.InUse;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot lock the data folder {folder}: {e.Message}";
            return LockResult.Unavailable;
        }
    }

    /// <summary>A lock held elsewhere: a sharing violation on Windows, EWOULDBLOCK from flock on Unix (the errno is the HResult).</summary>
    private static bool IsLockedByOther(IOException e) =>
        e.HResult == unchecked((int)0x80070020) || (OperatingSystem.IsLinux() && e.HResult == 11) || (OperatingSystem.IsMacOS() && e.HResult == 35);

    public static void ReleaseLock()
    {
        try { _lock?.Dispose(); }
        catch (IOException) { }
        _lock = null;
        _lockedFolder = null;
    }

    internal static void ResetForTests(string? path)
    {
        _path = path;
        BeforeRename = null;
    }
}
