using System.Text;

namespace Engine;

/// <summary>
/// The persistent data folder: by default the platform's per-user data folder followed by "CaravanClash"
/// (on Linux the XDG data dir). The program's --data-dir overrides it. Whole-file text operations only.
/// Each world has its own folder and its own hold on the folder's lock.
/// </summary>
public static class DataFolder
{
    /// <summary>One world's data folder, its hold on a folder's lock, and its test hook.</summary>
    internal sealed class State
    {
        public string? Path;
        public LockHold? Hold;
        public Action<string>? BeforeRename;
    }

    /// <summary>
    /// A world's share of a folder's lock. Let go by <see cref="ReleaseLock"/>, or when the world is dropped and
    /// collected without letting go (a finished run), so that finished runs do not keep lock files open.
    /// </summary>
    internal sealed class LockHold
    {
        public readonly string Folder;

        public LockHold(string folder) => Folder = folder;

        public void Release()
        {
            GC.SuppressFinalize(this);
            LetGo(Folder);
        }

        ~LockHold() => LetGo(Folder);
    }

    private static State S => EngineWorld.Current.Service<State>();

    public static string DefaultPath => System.IO.Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
        "CaravanClash");

    /// <summary>The current world's folder, without a trailing separator. Created on first use.</summary>
    public static string Path
    {
        get
        {
            var s = S;
            return s.Path ??= DefaultPath;
        }
        set => S.Path = System.IO.Path.GetFullPath(value).TrimEnd('/', '\\');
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
    public static void WriteAllBytesAtomic(string file, ReadOnlySpan<byte> bytes)
        => SafeFiles.WriteAllBytesAtomic(file, bytes, BeforeRenameOrNull);

    /// <summary>The calling thread's world's <see cref="BeforeRename"/> hook; null without a world.</summary>
    internal static Action<string>? BeforeRenameOrNull => EngineWorld.CurrentOrNull?.Service<State>().BeforeRename;

    /// <summary>
    /// Removes a temporary file that an interrupted <see cref="WriteAllTextAtomic"/> of <paramref name="file"/> left
    /// behind. True when one was removed. Call it only while holding the folder's lock.
    /// </summary>
    public static bool RemoveStaleTemp(string file) => SafeFiles.RemoveEntry(SafeFiles.TempPathFor(file));

    /// <summary>Test hook of the current world: runs after the temporary file is written and before it replaces the target.</summary>
    internal static Action<string>? BeforeRename
    {
        get => S.BeforeRename;
        set => S.BeforeRename = value;
    }

    public static void Delete(string file)
    {
        if (File.Exists(file)) File.Delete(file);
    }

    // ---------------------------------------------------------------- the folder's lock

    /// <summary>The lock file's name in the data folder.</summary>
    public const string LockFileName = ".lock";

    /// <summary>
    /// The lock files this process holds, by folder, with the number of worlds holding each. The operating system's
    /// lock keeps other copies of the game out; worlds of this process share it, and it is let go when the last
    /// world holding it lets go.
    /// </summary>
    private static readonly Dictionary<string, (FileStream Stream, int Holders)> Held = new(
        OperatingSystem.IsLinux() ? StringComparer.Ordinal : StringComparer.OrdinalIgnoreCase);

    public enum LockResult { Locked, InUse, Unavailable }

    /// <summary>
    /// Takes the current world's data folder for this process: an exclusive lock on ".lock" in it, held until the
    /// process ends or the world calls <see cref="ReleaseLock"/>. Taking the folder the world already holds is a
    /// no-op; taking another one lets go of the first. Worlds of one process holding the same folder share the lock.
    /// <see cref="LockResult.InUse"/> when another process holds it; <see cref="LockResult.Unavailable"/> when no lock
    /// can be taken at all (a read-only folder without a lock file), where the game plays on unlocked.
    /// </summary>
    public static LockResult TryLock(out string? error)
    {
        error = null;
        var state = S;
        var folder = Path;
        if (state.Hold?.Folder == folder) return LockResult.Locked;
        ReleaseLock();
        lock (Held)
        {
            if (Held.TryGetValue(folder, out var held))
            {
                Held[folder] = (held.Stream, held.Holders + 1);
                state.Hold = new LockHold(folder);
                return LockResult.Locked;
            }
            var result = OpenLock(folder, out var stream, out error);
            if (stream != null)
            {
                Held[folder] = (stream, 1);
                state.Hold = new LockHold(folder);
            }
            return result;
        }
    }

    private static LockResult OpenLock(string folder, out FileStream? stream, out string? error)
    {
        stream = null;
        error = null;
        var lockPath = System.IO.Path.Combine(folder, LockFileName);
        try
        {
            Directory.CreateDirectory(folder);
            if (new FileInfo(lockPath).LinkTarget != null) File.Delete(lockPath);
            // FileShare.None takes an exclusive advisory lock (flock) on Unix; a second holder gets a sharing violation.
            try { stream = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1); }
            catch (UnauthorizedAccessException) when (File.Exists(lockPath))
            {
                stream = new FileStream(lockPath, FileMode.Open, FileAccess.Read, FileShare.None, 1);
            }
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

    /// <summary>The current world lets go of the folder it holds (the lock file closes when no other world holds it).</summary>
    public static void ReleaseLock()
    {
        var state = S;
        var hold = state.Hold;
        if (hold == null) return;
        state.Hold = null;
        hold.Release();
    }

    private static void LetGo(string folder)
    {
        lock (Held)
        {
            if (!Held.TryGetValue(folder, out var held)) return;
            if (held.Holders > 1)
            {
                Held[folder] = (held.Stream, held.Holders - 1);
                return;
            }
            Held.Remove(folder);
            try { held.Stream.Dispose(); }
            catch (IOException) { }
        }
    }
}
