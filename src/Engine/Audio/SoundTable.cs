using System.Text.Json;

namespace Engine;

/// <summary>One named sound: its file variants (one is picked per play), level, pitch spread and voice limit.</summary>
public sealed class SoundDefinition
{
    public string Name { get; init; } = "";
    /// <summary>Full paths of the variants that passed the checks.</summary>
    public string[] Files { get; init; } = Array.Empty<string>();
    /// <summary>Length of each variant in seconds.</summary>
    public float[] Lengths { get; init; } = Array.Empty<float>();
    /// <summary>0..1, multiplied with the level the game asks for.</summary>
    public float Volume { get; init; } = 1f;
    /// <summary>Each play's pitch is scaled by a random factor in 1 ± this.</summary>
    public float PitchVariation { get; init; }
    /// <summary>How many plays of this sound may sound at once.</summary>
    public int MaxVoices { get; init; } = 1;
}

/// <summary>One music loop.</summary>
public sealed class MusicDefinition
{
    public string Name { get; init; } = "";
    public string File { get; init; } = "";
    public float Volume { get; init; } = 1f;
}

/// <summary>
/// The sound table: a JSON file mapping each sound name to its files (beside the table), volume, pitch variation and
/// voice limit, and each music name to its loop. Every problem is reported with the file and the field; a bad entry or
/// a missing or broken sound file is left out, so the rest still plays.
/// <code>
/// { "sounds": { "name": { "files": ["a.wav"], "volume": 0.5, "pitchVariation": 0.05, "maxVoices": 3 } },
///   "music":  { "name": { "file": "loop.wav", "volume": 0.4 } } }
/// </code>
/// </summary>
public sealed class SoundTable
{
    public const int MaxVoicesLimit = 16;
    public const float MaxPitchVariation = 0.5f;

    public Dictionary<string, SoundDefinition> Sounds { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, MusicDefinition> Music { get; } = new(StringComparer.Ordinal);

    /// <summary>Reads the table at <paramref name="relative"/> in the content folder. Never throws; problems go to <paramref name="errors"/>.</summary>
    public static SoundTable Load(string relative, List<ContentError> errors)
    {
        var table = new SoundTable();
        var path = Content.PathOf(relative);
        // The content folder's own read: inside the folder, a regular file of a bounded size, valid UTF-8.
        var text = Content.ReadText(relative, out var readError);
        if (text == null)
        {
            errors.Add(readError!);
            return table;
        }
        Parse(relative, text, Path.GetDirectoryName(path) ?? Content.Root, table, errors);
        return table;
    }

    /// <summary>Parses table text; sound files are looked for in <paramref name="folder"/>.</summary>
    public static void Parse(string fileName, string text, string folder, SoundTable table, List<ContentError> errors)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            errors.Add(new ContentError(fileName, e.Path ?? "$", "not valid JSON (" + e.Message.Split('.')[0] + ")"));
            return;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                errors.Add(new ContentError(fileName, "$", "an object with \"sounds\" and \"music\" expected"));
                return;
            }
            foreach (var p in root.EnumerateObject())
            {
                if (p.Name is not ("sounds" or "music"))
                    errors.Add(new ContentError(fileName, "$." + p.Name, "unknown field (\"sounds\" or \"music\" expected)"));
            }
            if (root.TryGetProperty("sounds", out var sounds))
            {
                if (sounds.ValueKind != JsonValueKind.Object) errors.Add(new ContentError(fileName, "$.sounds", "an object expected"));
                else foreach (var entry in sounds.EnumerateObject()) ReadSound(fileName, folder, entry, table, errors);
            }
            else errors.Add(new ContentError(fileName, "$.sounds", "missing"));
            if (root.TryGetProperty("music", out var music))
            {
                if (music.ValueKind != JsonValueKind.Object) errors.Add(new ContentError(fileName, "$.music", "an object expected"));
                else foreach (var entry in music.EnumerateObject()) ReadMusic(fileName, folder, entry, table, errors);
            }
        }
    }

    private static void ReadSound(string fileName, string folder, JsonProperty entry, SoundTable table, List<ContentError> errors)
    {
        var at = "$.sounds." + entry.Name;
        if (entry.Value.ValueKind != JsonValueKind.Object) { errors.Add(new ContentError(fileName, at, "an object expected")); return; }
        if (!CheckFields(fileName, at, entry.Value, errors, "files", "volume", "pitchVariation", "maxVoices")) return;
        float volume = ReadNumber(fileName, at + ".volume", entry.Value, "volume", 1f, 0f, 1f, errors, out bool ok1);
        float pitch = ReadNumber(fileName, at + ".pitchVariation", entry.Value, "pitchVariation", 0f, 0f, MaxPitchVariation, errors, out bool ok2);
        float voices = ReadNumber(fileName, at + ".maxVoices", entry.Value, "maxVoices", 1f, 1f, MaxVoicesLimit, errors, out bool ok3);
        if (ok3 && voices != MathF.Floor(voices)) { errors.Add(new ContentError(fileName, at + ".maxVoices", "a whole number expected")); ok3 = false; }
        if (!(ok1 && ok2 && ok3)) return;
        if (!entry.Value.TryGetProperty("files", out var files) || files.ValueKind != JsonValueKind.Array || files.GetArrayLength() == 0)
        {
            errors.Add(new ContentError(fileName, at + ".files", "a list of one or more sound files expected"));
            return;
        }
        var paths = new List<string>();
        var lengths = new List<float>();
        int i = 0;
        foreach (var f in files.EnumerateArray())
        {
            var field = $"{at}.files[{i++}]";
            if (!CheckFile(fileName, field, folder, f, errors, out var full, out var info)) continue;
            paths.Add(full);
            lengths.Add(info.Seconds);
        }
        if (paths.Count == 0) return;
        table.Sounds[entry.Name] = new SoundDefinition
        {
            Name = entry.Name, Files = paths.ToArray(), Lengths = lengths.ToArray(),
            Volume = volume, PitchVariation = pitch, MaxVoices = (int)voices,
        };
    }

    private static void ReadMusic(string fileName, string folder, JsonProperty entry, SoundTable table, List<ContentError> errors)
    {
        var at = "$.music." + entry.Name;
        if (entry.Value.ValueKind != JsonValueKind.Object) { errors.Add(new ContentError(fileName, at, "an object expected")); return; }
        if (!CheckFields(fileName, at, entry.Value, errors, "file", "volume")) return;
        float volume = ReadNumber(fileName, at + ".volume", entry.Value, "volume", 1f, 0f, 1f, errors, out bool ok);
        if (!ok) return;
        if (!entry.Value.TryGetProperty("file", out var f)) { errors.Add(new ContentError(fileName, at + ".file", "missing")); return; }
        if (!CheckFile(fileName, at + ".file", folder, f, errors, out var full, out _)) return;
        table.Music[entry.Name] = new MusicDefinition { Name = entry.Name, File = full, Volume = volume };
    }

    private static bool CheckFields(string fileName, string at, JsonElement obj, List<ContentError> errors, params string[] known)
    {
        bool ok = true;
        foreach (var p in obj.EnumerateObject())
        {
            if (Array.IndexOf(known, p.Name) >= 0) continue;
            errors.Add(new ContentError(fileName, at + "." + p.Name, "unknown field (known: " + string.Join(", ", known) + ")"));
            ok = false;
        }
        return ok;
    }

    private static float ReadNumber(string fileName, string field, JsonElement obj, string name, float fallback, float min, float max,
        List<ContentError> errors, out bool ok)
    {
        ok = true;
        if (!obj.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float x) || !float.IsFinite(x) || x < min || x > max)
        {
            errors.Add(new ContentError(fileName, field, $"a number from {min} to {max} expected"));
            ok = false;
            return fallback;
        }
        return x;
    }

    /// <summary>A plain file name or path under the table's folder, ending in ".wav", that holds 16-bit PCM.</summary>
    private static bool CheckFile(string fileName, string field, string folder, JsonElement value, List<ContentError> errors,
        out string full, out WavFile.Info info)
    {
        full = "";
        info = default;
        var name = value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : "";
        if (name.Length == 0) { errors.Add(new ContentError(fileName, field, "a file name expected")); return false; }
        if (Path.IsPathRooted(name) || name.Contains("..", StringComparison.Ordinal) || name.Contains('\\') || name.Contains('\0'))
        {
            errors.Add(new ContentError(fileName, field, $"'{name}' must be a path inside the table's folder"));
            return false;
        }
        if (!name.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
        {
            errors.Add(new ContentError(fileName, field, $"'{name}' is not a .wav file"));
            return false;
        }
        full = Path.Combine(folder, name);
        if (!WavFile.TryReadInfo(full, out info, out var why))
        {
            errors.Add(new ContentError(fileName, field, $"'{name}': {why}"));
            return false;
        }
        return true;
    }
}
