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
/// "settings/1. Gameplay Settings.json"), read with source-generated System.Text.Json metadata. Each world has its
/// own content folder.
/// </summary>
public static class Content
{
    /// <summary>One world's content folder (null until chosen or first used).</summary>
    internal sealed class State
    {
        public string? Root;
    }

    private static readonly Lazy<string> DefaultRoot = new(FindDefaultRoot);

    /// <summary>
    /// The current world's content folder. Defaults to "content" next to the program, which is also what code
    /// outside any world reads (the lists of shipped files that tests are made from).
    /// </summary>
    public static string Root
    {
        get
        {
            var world = EngineWorld.CurrentOrNull;
            if (world == null) return DefaultRoot.Value;
            var s = world.Service<State>();
            return s.Root ??= DefaultRoot.Value;
        }
        set => EngineWorld.Current.Service<State>().Root = System.IO.Path.GetFullPath(value);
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

    /// <summary>Largest designer data file read, in bytes (the shipped ones are a few kilobytes).</summary>
    public const long MaxFileBytes = 4 << 20;

    /// <summary>
    /// Why <paramref name="relative"/> cannot name a file inside the content folder (a rooted path, or one whose
    /// ".." leads out of it), or null when it can.
    /// </summary>
    public static string? OutsideProblem(string relative)
    {
        if (relative.Length == 0) return "is empty";
        foreach (char ch in relative)
            if (char.IsControl(ch)) return $"'{Printable(relative)}' holds a control character";
        if (System.IO.Path.IsPathRooted(relative)) return $"'{Printable(relative)}' is not relative to the content folder";
        var root = System.IO.Path.TrimEndingDirectorySeparator(Root);
        string full;
        try { full = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, relative)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return $"'{Printable(relative)}' is not a usable path"; }
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (!full.StartsWith(root + System.IO.Path.DirectorySeparatorChar, comparison)) return $"'{Printable(relative)}' leads out of the content folder";
        return null;
    }

    /// <summary>
    /// A name that is a plain file name inside its folder: no folder separators, not "." or "..", no characters a
    /// file name cannot hold, at most <paramref name="maxLength"/> characters. Null when it is one, else why not.
    /// </summary>
    public static string? PlainNameProblem(string name, int maxLength)
    {
        if (name.Length == 0) return "is empty";
        if (name.Length > maxLength) return $"is longer than {maxLength} characters";
        if (name == "." || name == ".." || name.Contains('/') || name.Contains('\\'))
            return $"'{Printable(name)}' is not a plain name: it would lead out of its folder";
        foreach (char ch in name)
            if (char.IsControl(ch) || ch == ':' || Array.IndexOf(System.IO.Path.GetInvalidFileNameChars(), ch) >= 0)
                return "holds a character a file name cannot have";
        return null;
    }

    /// <summary>The text with control characters (line breaks among them) shown as '?', for one error line.</summary>
    public static string Printable(string s)
    {
        foreach (char ch in s)
            if (char.IsControl(ch)) return string.Create(s.Length, s, (span, text) => { for (int i = 0; i < text.Length; i++) span[i] = char.IsControl(text[i]) ? '?' : text[i]; });
        return s;
    }

    public static bool Exists(string relative) => OutsideProblem(relative) == null && File.Exists(PathOf(relative));

    /// <summary>
    /// The text of a content file, or null with an error: a path outside the content folder, a missing file,
    /// anything but a regular file (a folder, FIFO or device), or one larger than <see cref="MaxFileBytes"/>.
    /// </summary>
    public static string? ReadText(string relative, out ContentError? error)
    {
        error = null;
        var outside = OutsideProblem(relative);
        if (outside != null)
        {
            error = new ContentError(relative, "", "refused: the path " + outside);
            return null;
        }
        var path = PathOf(relative);
        try
        {
            var kind = FileKinds.Of(path);
            if (kind == FileKind.Missing || kind == FileKind.Directory) { error = new ContentError(relative, "", "file not found"); return null; }
            if (kind != FileKind.Regular) { error = new ContentError(relative, "", $"not a regular file ({kind}), not read"); return null; }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxFileBytes) { error = new ContentError(relative, "", $"the file holds {stream.Length} bytes, more than the {MaxFileBytes} a content file may have"); return null; }
            // Bytes that are not UTF-8 are an error (naming the file), not replacement characters in a name. A UTF-8
            // byte order mark is skipped; detecting others would swap in a decoder that lets bad bytes through.
            using var reader = new StreamReader(stream, new System.Text.UTF8Encoding(true, throwOnInvalidBytes: true), detectEncodingFromByteOrderMarks: false);
            return reader.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = new ContentError(relative, "", e.Message);
            return null;
        }
    }

    /// <summary>
    /// Reads and parses a JSON content file. On failure returns null and an error naming the file and,
    /// where the parser knows it, the field.
    /// </summary>
    public static T? LoadJson<T>(string relative, JsonTypeInfo<T> typeInfo, out ContentError? error) where T : class
    {
        var text = ReadText(relative, out error);
        if (text == null) return null;
        try
        {
            var value = JsonSerializer.Deserialize(text, typeInfo);
            if (value == null) error = new ContentError(relative, "$", "the file holds null");
            return value;
        }
        catch (JsonException e)
        {
            error = new ContentError(relative, e.Path ?? "", FirstSentence(e.Message));
            return null;
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            error = new ContentError(relative, "", "not usable JSON: " + FirstSentence(e.Message));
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
        var text = ReadText(relative, out var error);
        if (text == null)
        {
            errors.Add(error!);
            return null;
        }
        return ParseLenient(relative, text, typeInfo, errors);
    }

    /// <summary>The lenient parse of <see cref="LoadJsonLenient"/> on text already read.</summary>
    public static T? ParseLenient<T>(string fileName, string text, JsonTypeInfo<T> typeInfo, List<ContentError> errors) where T : class
    {
        System.Text.Json.Nodes.JsonNode? root;
        try
        {
            root = System.Text.Json.Nodes.JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, AllowDuplicateProperties = false });
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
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
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
            {
                errors.Add(new ContentError(fileName, "", "not usable JSON: " + FirstSentence(e.Message)));
                return null;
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
}
