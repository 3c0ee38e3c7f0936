using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>
/// File operations that hostile folders cannot turn against the game: reads that take only regular files and stop
/// at a size cap (a FIFO, a device or a 1 GB file never hangs the game or fills its memory), writes that create
/// their files exclusively (a symbolic link or FIFO planted at the name is removed, never followed), and an fsync
/// of a folder after a rename.
/// </summary>
public static partial class SafeFiles
{
    /// <summary>Why a read gave no bytes.</summary>
    public enum ReadFailure { None, Missing, NotRegular, TooLarge, Error }

    /// <summary>
    /// Reads the whole of <paramref name="path"/> when it is a regular file (a symbolic link to one is fine) of at
    /// most <paramref name="maxBytes"/> bytes. Never blocks on a FIFO and never reads more than the cap plus one byte.
    /// </summary>
    public static byte[]? TryReadAllBytes(string path, int maxBytes, out ReadFailure failure, out string? error)
    {
        failure = ReadFailure.None;
        error = null;
        try
        {
            using var handle = OpenForRead(path, out failure, out error);
            if (handle == null) return null;
            using var fs = new FileStream(handle, FileAccess.Read, 1);
            var buffer = new byte[Math.Min(maxBytes + 1, 16 * 1024)];
            int total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (buffer.Length > maxBytes) break;
                    Array.Resize(ref buffer, Math.Min(maxBytes + 1, buffer.Length * 2));
                }
                int n = fs.Read(buffer, total, buffer.Length - total);
                if (n <= 0) break;
                total += n;
            }
            if (total > maxBytes)
            {
                failure = ReadFailure.TooLarge;
                error = $"larger than {maxBytes} bytes";
                return null;
            }
            Array.Resize(ref buffer, total);
            return buffer;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            failure = e is FileNotFoundException or DirectoryNotFoundException ? ReadFailure.Missing : ReadFailure.Error;
            error = e.Message;
            return null;
        }
    }

    /// <summary>UTF-8 text of <paramref name="bytes"/>, without a leading byte order mark; invalid bytes become U+FFFD.</summary>
    public static string DecodeUtf8(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) bytes = bytes[3..];
        return System.Text.Encoding.UTF8.GetString(bytes);
    }

    private static SafeFileHandle? OpenForRead(string path, out ReadFailure failure, out string? error)
    {
        failure = ReadFailure.None;
        error = null;
        var kind = FileKinds.Of(path);
        if (kind == FileKind.Missing)
        {
            failure = ReadFailure.Missing;
            error = "file not found";
            return null;
        }
        if (kind != FileKind.Regular)
        {
            failure = ReadFailure.NotRegular;
            error = "not a regular file (" + KindName(kind) + ")";
            return null;
        }
        if (!OperatingSystem.IsLinux() || !Native.Supported) return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        // O_NONBLOCK: should a FIFO take the file's place after the check, opening it still returns at once.
        int fd = Native.Open(path, Native.O_RDONLY | Native.O_NONBLOCK | Native.O_CLOEXEC, 0);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            failure = errno == Native.ENOENT || errno == Native.ENOTDIR ? ReadFailure.Missing : ReadFailure.Error;
            error = failure == ReadFailure.Missing ? "file not found" : Marshal.GetPInvokeErrorMessage(errno);
            return null;
        }
        return new SafeFileHandle((IntPtr)fd, ownsHandle: true);
    }

    private static string KindName(FileKind kind) => kind switch
    {
        FileKind.Directory => "a folder",
        FileKind.Fifo => "a FIFO",
        FileKind.CharacterDevice => "a character device",
        FileKind.BlockDevice => "a block device",
        FileKind.Socket => "a socket",
        _ => "an unknown kind",
    };

    /// <summary>True when something (a file, a link, a FIFO, a folder) stands at <paramref name="path"/>, without following links.</summary>
    public static bool Occupied(string path)
    {
        var info = new FileInfo(path);
        return info.Exists || info.LinkTarget != null || Directory.Exists(path);
    }

    /// <summary>
    /// Removes whatever non-folder entry stands at <paramref name="path"/> (a file, a symbolic link itself, a FIFO).
    /// False when nothing was there.
    /// </summary>
    public static bool RemoveEntry(string path)
    {
        if (Directory.Exists(path) && new DirectoryInfo(path).LinkTarget == null)
            throw new IOException($"'{System.IO.Path.GetFileName(path)}' is a folder");
        if (!Occupied(path)) return false;
        File.Delete(path); // unlink: a link goes, its target stays
        return true;
    }

    /// <summary>
    /// Creates <paramref name="path"/> anew for writing: whatever stood there (a file, a symbolic link, a FIFO) is
    /// removed first, and the file is created exclusively (O_CREAT | O_EXCL), so no link is followed.
    /// </summary>
    public static FileStream CreateExclusive(string path, int bufferSize = 4096)
    {
        RemoveEntry(path);
        return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read, bufferSize);
    }

    /// <summary>
    /// Replaces <paramref name="file"/> so that a crash at any moment leaves either the old or the new content: the
    /// bytes go to a new temporary file beside it (".NAME.tmp", created exclusively), are flushed to disk, renamed
    /// over the target (a link at the target is replaced, not followed), and the folder is flushed too.
    /// </summary>
    public static void WriteAllBytesAtomic(string file, ReadOnlySpan<byte> bytes, Action<string>? beforeRename = null)
    {
        var full = System.IO.Path.GetFullPath(file);
        var dir = System.IO.Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var tmp = TempPathFor(full);
        bool created = false;
        try
        {
            using (var fs = CreateExclusive(tmp, 1))
            {
                created = true;
                fs.Write(bytes);
                fs.Flush(true);
            }
            beforeRename?.Invoke(tmp);
            File.Move(tmp, full, true);
            created = false;
            FlushFolder(dir);
        }
        catch
        {
            if (created)
            {
                try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
            throw;
        }
    }

    /// <summary>The temporary name <see cref="WriteAllBytesAtomic"/> uses for <paramref name="file"/>.</summary>
    public static string TempPathFor(string file)
    {
        var full = System.IO.Path.GetFullPath(file);
        return System.IO.Path.Combine(System.IO.Path.GetDirectoryName(full)!, "." + System.IO.Path.GetFileName(full) + ".tmp");
    }

    /// <summary>Flushes a folder's entries to disk (after a rename in it). Best effort: false when the system cannot.</summary>
    public static bool FlushFolder(string dir)
    {
        if (!OperatingSystem.IsLinux() || !Native.Supported) return false;
        int fd = Native.Open(dir, Native.O_RDONLY | Native.O_CLOEXEC, 0);
        if (fd < 0) return false;
        try { return Native.FSync(fd) == 0; }
        finally { Native.Close(fd); }
    }

    /// <summary>Folder flushes made on the current world's thread while it was current (for tests).</summary>
    internal sealed class Counters
    {
        public int FolderFlushes;
    }

    /// <summary>Test hook: counts the current world's folder flushes.</summary>
    internal static int FolderFlushes => EngineWorld.Current.Service<Counters>().FolderFlushes;

    private static partial class Native
    {
        public const int O_RDONLY = 0, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
        public const int ENOENT = 2, ENOTDIR = 20;

        /// <summary>The flag values above are those of x86-64 and arm64 Linux.</summary>
        public static bool Supported => RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

        [LibraryImport("libc.so.6", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int Open(string path, int flags, int mode);

        [LibraryImport("libc.so.6", EntryPoint = "fsync", SetLastError = true)]
        private static partial int FSyncCore(int fd);

        [LibraryImport("libc.so.6", EntryPoint = "close", SetLastError = true)]
        public static partial int Close(int fd);

        public static int FSync(int fd)
        {
            if (EngineWorld.CurrentOrNull is { } world) world.Service<Counters>().FolderFlushes++;
            return FSyncCore(fd);
        }
    }
}
