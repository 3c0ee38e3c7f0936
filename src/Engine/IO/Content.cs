using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Engine;

/// <summary>A problem found in a designer data file: the file, the field (a JSON path) and what is wrong.</summary>
public sealed class ContentError
{
    public string File { get; }
    public string Field { get; }
    public string Message { get; }

    public ContentError(string file, string field, string message)
    {
        File = file;
        Field = field;
        Message = message;
    }

    public override string ToString() => string.IsNullOrEmpty(Field) ? $"{File}: {Message}" : $"{File}: field '{Field}': {Message}";
}

/// <summary>
/// The designer data folder ("content/" beside the program unless the program says otherwise).
/// Settings assets are JSON files named after their resource name ("1. Gameplay Settings" is
/// "settings/1. Gameplay Settings.json"), read with source-generated System.Text.Json metadata.
/// </summary>
public static class Content
{
    private static string? _root;

    /// <summary>The content folder. Defaults to "content" next to the program.</summary>
    public static string Root
    {
        get => _root ??= FindDefaultRoot();
        set => _root = System.IO.Path.GetFullPath(value);
    }

    private static string FindDefaultRoot()
    {
        var beside = System.IO.Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside)) return beside;
        // Running from a source checkout: walk up to the repository's content folder.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var c = System.IO.Path.Combine(dir.FullName, "content");
            if (Directory.Exists(c) && File.Exists(System.IO.Path.Combine(dir.FullName, "CaravanClash.sln"))) return c;
        }
        return beside;
    }

    public static string PathOf(string relative) => System.IO.Path.Combine(Root, relative);

    public static bool Exists(string relative) => File.Exists(PathOf(relative));

    /// <summary>
    /// Reads and parses a JSON content file. On failure returns null and an error naming the file and,
    /// where the parser knows it, the field.
    /// </summary>
    public static T? LoadJson<T>(string relative, JsonTypeInfo<T> typeInfo, out ContentError? error) where T : class
    {
        error = null;
        var path = PathOf(relative);
        if (!File.Exists(path))
        {
            error = new ContentError(relative, "", "file not found");
            return null;
        }
        try
        {
            var text = ReadText(path);
            var value = JsonSerializer.Deserialize(text, typeInfo);
            if (value == null) error = new ContentError(relative, "$", "the file holds null");
            return value;
        }
        catch (JsonException e)
        {
            error = new ContentError(relative, e.Path ?? "", FirstSentence(e.Message));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException)
        {
            error = new ContentError(relative, "", e.Message);
            return null;
        }
    }

    /// <summary>
    /// Reads a designer data file field by field: a field that does not parse is reported (file and field) and
    /// dropped, so the record keeps its default there, and the rest of the file still loads. A file that is not
    /// JSON at all, or is missing, gives null with one error.
    /// </summary>
    public static T? LoadJsonLenient<T>(string relative, JsonTypeInfo<T> typeInfo, List<ContentError> errors) where T : class
    {
        var path = PathOf(relative);
        if (!File.Exists(path))
        {
            errors.Add(new ContentError(relative, "", "file not found"));
            return null;
        }
        string text;
        try { text = ReadText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add(new ContentError(relative, "", e.Message));
            return null;
        }
        return ParseLenient(relative, text, typeInfo, errors);
    }

    /// <summary>The largest designer data file read; the shipped ones are a few kilobytes.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>A content file's text: a regular file of at most <see cref="MaxFileBytes"/>, otherwise an IOException.</summary>
    public static string ReadText(string path)
    {
        var bytes = SafeFiles.TryReadAllBytes(path, MaxFileBytes, out var failure, out var error);
        if (bytes == null) throw failure == SafeFiles.ReadFailure.Missing ? new FileNotFoundException("file not found", path) : new IOException(error);
        return SafeFiles.DecodeUtf8(bytes);
    }

    /// <summary>The lenient parse of <see cref="LoadJsonLenient"/> on text already read.</summary>
    public static T? ParseLenient<T>(string fileName, string text, JsonTypeInfo<T> typeInfo, List<ContentError> errors) where T : class
    {
        System.Text.Json.Nodes.JsonNode? root;
        try
        {
            root = System.Text.Json.Nodes.JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            errors.Add(new ContentError(fileName, "", "not valid JSON: " + FirstSentence(e.Message)));
            return null;
        }
        if (root == null)
        {
            errors.Add(new ContentError(fileName, "$", "the file holds null"));
            return null;
        }
        for (int attempt = 0; attempt < 64; attempt++)
        {
            try
            {
                return root.Deserialize(typeInfo);
            }
            catch (JsonException e)
            {
                var field = e.Path ?? "$";
                errors.Add(new ContentError(fileName, field, FirstSentence(e.Message) + " (default used)"));
                if (!RemoveAt(root, field)) return null;
            }
        }
        return null;
    }

    /// <summary>Removes the node at a simple JSON path ("$.a.b[2].c"); false when it cannot.</summary>
    private static bool RemoveAt(System.Text.Json.Nodes.JsonNode root, string path)
    {
        if (!path.StartsWith('$')) return false;
        var parts = new List<object>();
        int i = 1;
        while (i < path.Length)
        {
            if (path[i] == '.')
            {
                int j = i + 1;
                while (j < path.Length && path[j] != '.' && path[j] != '[') j++;
                parts.Add(path[(i + 1)..j]);
                i = j;
            }
            else if (path[i] == '[')
            {
                int j = path.IndexOf(']', i);
                if (j < 0) return false;
                var inner = path[(i + 1)..j].Trim('\'', '"');
                if (int.TryParse(inner, out int idx)) parts.Add(idx); else parts.Add(inner);
                i = j + 1;
            }
            else return false;
        }
        if (parts.Count == 0) return false;
        System.Text.Json.Nodes.JsonNode? node = root;
        for (int k = 0; k < parts.Count - 1 && node != null; k++)
            node = parts[k] is int n ? (node as System.Text.Json.Nodes.JsonArray)?[n] : (node as System.Text.Json.Nodes.JsonObject)?[(string)parts[k]];
        switch (node)
        {
            case System.Text.Json.Nodes.JsonObject o when parts[^1] is string key:
                return o.Remove(key);
            case System.Text.Json.Nodes.JsonArray a when parts[^1] is int idx && idx >= 0 && idx < a.Count:
                a.RemoveAt(idx);
                return true;
        }
        // The parser points at the container when an element is wrong: drop the last segment instead.
        if (parts.Count >= 1)
        {
            var parentPath = "$";
            for (int k = 0; k < parts.Count - 1; k++) parentPath += parts[k] is int n ? $"[{n}]" : "." + parts[k];
            return parentPath != "$" && RemoveAt(root, parentPath);
        }
        return false;
    }

    private static string FirstSentence(string message)
    {
        int i = message.IndexOf(" Path:", StringComparison.Ordinal);
        return i > 0 ? message[..i].Trim() : message;
    }

    internal static void ResetForTests(string? root) => _root = root;
}
