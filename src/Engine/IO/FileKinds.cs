using System.Runtime.InteropServices;

namespace Engine;

/// <summary>What a path names, as the file system reports it.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,
    CharacterDevice,
    BlockDevice,
    Fifo,
    Socket,
    SymbolicLink,
    Other,
}

/// <summary>
/// The kind of a file system entry and its identity (device and inode), so that a path can be told apart from a
/// device, a FIFO or another name of the same file before it is opened. On Linux this asks the kernel (statx);
/// elsewhere it falls back to what .NET reports (regular file or folder only).
/// </summary>
public static class FileKinds
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1, StatxIno = 0x100;
    private static bool _statxMissing;

    [DllImport("libc", SetLastError = true, EntryPoint = "statx")]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

    /// <summary>The kind of the entry at <paramref name="path"/>, following symbolic links unless told not to.</summary>
    public static FileKind Of(string path, bool followLinks = true) => Stat(path, followLinks, out _, out _);

    /// <summary>
    /// True when both paths name the same existing file (links and other names included); false when either is
    /// missing. Without statx, compares the resolved full paths.
    /// </summary>
    public static bool SameFile(string a, string b)
    {
        if (Stat(a, true, out var idA, out bool exactA) == FileKind.Missing) return false;
        if (Stat(b, true, out var idB, out bool exactB) == FileKind.Missing) return false;
        if (exactA && exactB) return idA == idB;
        return string.Equals(Resolve(a), Resolve(b), OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);
    }

    private static string Resolve(string path)
    {
        var full = Path.GetFullPath(path);
        try { return new FileInfo(full).ResolveLinkTarget(true)?.FullName ?? full; }
        catch (IOException) { return full; }
    }

    private static FileKind Stat(string path, bool followLinks, out (ulong dev, ulong ino) id, out bool exact)
    {
        id = default;
        exact = false;
        if (path.Length == 0 || path.Contains('\0')) return FileKind.Missing;
        if (OperatingSystem.IsLinux() && !_statxMissing)
        {
            try
            {
                // struct statx: stx_mode (u16) at 28, stx_ino (u64) at 32, stx_dev_major/minor (u32) at 136/140.
                var buffer = new byte[256];
                if (Statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType | StatxIno, buffer) != 0) return FileKind.Missing;
                int mode = BitConverter.ToUInt16(buffer, 28);
                ulong ino = BitConverter.ToUInt64(buffer, 32);
                ulong dev = ((ulong)BitConverter.ToUInt32(buffer, 136) << 32) | BitConverter.ToUInt32(buffer, 140);
                id = (dev, ino);
                exact = true;
                return (mode & 0xF000) switch
                {
                    0x8000 => FileKind.Regular,
                    0x4000 => FileKind.Directory,
                    0x2000 => FileKind.CharacterDevice,
                    0x6000 => FileKind.BlockDevice,
                    0x1000 => FileKind.Fifo,
                    0xC000 => FileKind.Socket,
                    0xA000 => FileKind.SymbolicLink,
                    _ => FileKind.Other,
                };
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _statxMissing = true;
            }
        }
        FileSystemInfo info = new FileInfo(path);
        if (!followLinks && info.LinkTarget != null) return FileKind.SymbolicLink;
        if (Directory.Exists(path)) return FileKind.Directory;
        return info.Exists ? FileKind.Regular : FileKind.Missing;
    }
}
