/*
 * Feeds a folder tree through one running SHA-256, so the result does not depend on where the
 * folder lies.
 */
using System.Security.Cryptography;
using System.Text;

namespace CaravanClash.Debug;

/// <summary>
/// A hash of the designer data folder: every file's path (relative, '/'-separated, ordinal order) and bytes.
/// Equal folders give equal hashes. 16 hex digits.
/// </summary>
public static class ContentHash
{
    /// <summary>
    /// A missing folder does not throw; it gives the same hash as an empty one.
    /// </summary>
    public static string Of(string root)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        if (Directory.Exists(root))
        {
            var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories);
            var relative = new string[files.Length];
            for (int i = 0; i < files.Length; i++) relative[i] = Path.GetRelativePath(root, files[i]).Replace('\\', '/');
            // GetFiles promises no order, so sorting the unified paths keeps the hash repeatable.
            Array.Sort(relative, StringComparer.Ordinal);
            var buffer = new byte[81920];
            foreach (var rel in relative)
            {
                sha.AppendData(Encoding.UTF8.GetBytes(rel));
                // The zero byte ends the path: without it, path "a" with bytes "bc" would feed the
                // same as path "ab" with "c".
                sha.AppendData(new byte[1]);
                try
                {
                    using var stream = File.OpenRead(Path.Combine(root, rel));
                    int n;
                    while ((n = stream.Read(buffer, 0, buffer.Length)) > 0) sha.AppendData(buffer, 0, n);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Bytes read before the failure stay in the hash.
                    sha.AppendData(Encoding.UTF8.GetBytes("unreadable"));
                }
                sha.AppendData(new byte[1]);
            }
        }
        // Keeps the first 8 of 32 digest bytes, two digits each.
        return Convert.ToHexString(sha.GetHashAndReset(), 0, 8).ToLowerInvariant();
    }
}
