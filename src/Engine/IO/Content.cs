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
            var text = File.ReadAllText(path);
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

    private static string FirstSentence(string message)
    {
        int i = message.IndexOf(" Path:", StringComparison.Ordinal);
        return i > 0 ? message[..i].Trim() : message;
    }

    internal static void ResetForTests(string? root) => _root = root;
}
