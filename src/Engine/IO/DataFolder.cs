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

    public static string ReadAllText(string file) => File.ReadAllText(file, Encoding.UTF8);

    /// <summary>
    /// Replaces <paramref name="file"/> so that a crash at any moment leaves either the old or the new content:
    /// the text goes to a temporary file in the same folder, is flushed to disk, then renamed over the target.
    /// </summary>
    public static void WriteAllTextAtomic(string file, string text)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(file))!;
        Directory.CreateDirectory(dir);
        var tmp = System.IO.Path.Combine(dir, "." + System.IO.Path.GetFileName(file) + ".tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = new UTF8Encoding(false).GetBytes(text);
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(true);
            }
            BeforeRename?.Invoke(tmp);
            File.Move(tmp, file, true);
        }
        catch
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Test hook: runs after the temporary file is written and before it replaces the target.</summary>
    internal static Action<string>? BeforeRename { get; set; }

    public static void Delete(string file)
    {
        if (File.Exists(file)) File.Delete(file);
    }

    public static void Copy(string from, string to, bool overwrite = true) => File.Copy(from, to, overwrite);

    internal static void ResetForTests(string? path)
    {
        _path = path;
        BeforeRename = null;
    }
}
