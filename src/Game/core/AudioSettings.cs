using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace CaravanClash.Core;

/// <summary>
/// The desktop settings file "settings.json" in the data folder: sound and music volume (0..100 %) and the mute.
/// Written like the save file (a temporary file renamed over the old one). A missing file gives the defaults; a
/// damaged one gives the defaults for what cannot be read, one warning, and is kept as "settings.json.bak".
/// </summary>
public sealed class AudioSettings
{
    public const string FileName = "settings.json";
    public const int DefaultSoundVolume = 80, DefaultMusicVolume = 60;

    [JsonPropertyName("soundVolume")] public int SoundVolume { get; set; } = DefaultSoundVolume;
    [JsonPropertyName("musicVolume")] public int MusicVolume { get; set; } = DefaultMusicVolume;
    [JsonPropertyName("muted")] public bool Muted { get; set; }

    public static string PathInDataFolder => Path.Combine(DataFolder.Path, FileName);

    /// <summary>Reads the file; never throws.</summary>
    public static AudioSettings Load()
    {
        var settings = new AudioSettings();
        var path = PathInDataFolder;
        if (!DataFolder.Exists(path)) return settings;
        string? problem;
        // Only a regular file of a sane size is read, so a FIFO or a huge file cannot stall the start.
        var bytes = SafeFiles.TryReadAllBytes(path, DataFolder.MaxReadBytes, out _, out var readError);
        if (bytes == null) problem = readError;
        else
        {
            try { problem = Read(SafeFiles.DecodeUtf8(bytes), settings); }
            catch (IOException e) { problem = e.Message; }
        }
        if (problem != null)
        {
            Log.Warning($"{FileName}: {problem}; using the default sound settings for what cannot be read");
            if (bytes != null)
            {
                try { DataFolder.WriteAllBytesAtomic(path + ".bak", bytes); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"{FileName}: cannot keep a copy of the damaged file: {e.Message}"); }
            }
        }
        return settings;
    }

    /// <summary>Fills <paramref name="settings"/> from the text, field by field; the first problem found, or null.</summary>
    internal static string? Read(string text, AudioSettings settings)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (JsonException) { return "not valid JSON"; }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "not a JSON object";
            string? problem = null;
            var root = doc.RootElement;
            if (root.TryGetProperty("soundVolume", out var s))
            {
                if (TryPercent(s, out int v)) settings.SoundVolume = v;
                else problem ??= "field 'soundVolume': a whole number from 0 to 100 expected";
            }
            if (root.TryGetProperty("musicVolume", out var m))
            {
                if (TryPercent(m, out int v)) settings.MusicVolume = v;
                else problem ??= "field 'musicVolume': a whole number from 0 to 100 expected";
            }
            if (root.TryGetProperty("muted", out var mute))
            {
                if (mute.ValueKind is JsonValueKind.True or JsonValueKind.False) settings.Muted = mute.GetBoolean();
                else problem ??= "field 'muted': true or false expected";
            }
            return problem;
        }
    }

    private static bool TryPercent(JsonElement e, out int value)
    {
        value = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value) && value is >= 0 and <= 100;
    }

    /// <summary>The run's audio levels and mute, as percentages.</summary>
    public static AudioSettings From(AudioService audio) => new()
    {
        SoundVolume = (int)MathF.Round(audio.SoundVolume * 100f),
        MusicVolume = (int)MathF.Round(audio.MusicVolume * 100f),
        Muted = audio.Muted,
    };

    public void ApplyTo(AudioService audio)
    {
        audio.SoundVolume = Math.Clamp(SoundVolume, 0, 100) / 100f;
        audio.MusicVolume = Math.Clamp(MusicVolume, 0, 100) / 100f;
        audio.Muted = Muted;
    }

    /// <summary>Writes the file; a failure is logged and the game goes on.</summary>
    public void Save()
    {
        try
        {
            DataFolder.WriteAllTextAtomic(PathInDataFolder, JsonSerializer.Serialize(this, AudioSettingsJsonContext.Default.AudioSettings));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{FileName}: cannot write the settings: {e.Message}");
        }
    }
}

[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(AudioSettings))]
internal partial class AudioSettingsJsonContext : JsonSerializerContext
{
}
