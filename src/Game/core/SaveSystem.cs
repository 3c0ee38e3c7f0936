using System.Text;
using System.Text.Json;
using Engine;

namespace CaravanClash.Core;

/// <summary>
/// Reads and writes the save file "savesData.json" in the persistent data folder: one compact JSON line whose keys
/// are the record's field names in declaration order. Writes go through a temporary file that replaces the old one,
/// so an interrupted write never leaves a broken file. The program's runs write in the background
/// (<see cref="WriteInBackground"/>): the frame that saves does not wait for the disk.
/// A file that is damaged in any way (not JSON, unknown or missing keys, values of the wrong type or out of range,
/// not a regular file, too large) keeps every value that could be read, and is kept as "savesData.json.bak" before
/// anything can overwrite it. When that backup cannot be made the file is left alone and progress goes to
/// "savesData.recovered.json" instead.
/// </summary>
public static class SaveSystem
{
    public const string FileName = "savesData.json";
    public const string BackupFileName = "savesData.json.bak";
    public const string RecoveredFileName = "savesData.recovered.json";

    /// <summary>A save is well under 1 KB; anything past this is not one.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>Counters and indexes read from a file are kept in 0..this, far from any overflow.</summary>
    public const int MaxCounter = 1_000_000_000;

    /// <summary>One run's save file: its paths and whether writes fail or go to the recovered file.</summary>
    internal sealed class State
    {
        internal string? _path;
        internal string? _writePath;
        internal bool _writeFailing;
        internal bool _recoveredRead;
        internal string? Notice;
        internal Action<string>? NoticeRaised;
        /// <summary>Set: writes go to a worker thread (null: each write is done before it returns).</summary>
        internal BackgroundFileWriter? Writer;
    }

    private static State S => GameRun.Current.Save;

    /// <summary>The persistent data folder followed by "/savesData.json"; fixed on first use.</summary>
    public static string Path
    {
        get => S._path ??= DataFolder.Path + "/" + FileName;
        internal set => S._path = value;
    }

    public static string BackupPath => Path + ".bak";

    public static string RecoveredPath => System.IO.Path.Combine(System.IO.Path.GetDirectoryName(Path)!, RecoveredFileName);

    /// <summary>Where progress is written: the save file, or the recovered file while a damaged save could not be backed up.</summary>
    public static string WritePath => S._writePath ?? Path;

    /// <summary>Raised once per problem the player should see (progress cannot be saved, or goes to another file).</summary>
    public static event Action<string>? NoticeRaised { add => S.NoticeRaised += value; remove => S.NoticeRaised -= value; }

    /// <summary>The last notice raised, for a screen created after it.</summary>
    public static string? Notice => S.Notice;

    public static string Serialize(PlayerSavesData data) => JsonSerializer.Serialize(data, SaveJsonContext.Default.PlayerSavesData);

    public static void WriteSavesData(PlayerSavesData data)
    {
        var writer = S.Writer;
        if (writer != null)
        {
            // The record is taken as it is now; the disk gets it on the worker.
            CompleteWrites();
            writer.Write(WritePath, Encoding.UTF8.GetBytes(Serialize(data)));
            return;
        }
        try
        {
            DataFolder.WriteAllTextAtomic(WritePath, Serialize(data));
            Written();
        }
        catch (Exception e) when (IsWriteFailure(e)) { WriteFailed(e); }
    }

    /// <summary>
    /// From now on this run's saves are written on a worker thread, in order (a save still waiting is replaced by a
    /// newer one). What a write's end says (an error, the notice, the recovered file's removal) comes on the game's
    /// thread at <see cref="CompleteWrites"/>, which the program calls every frame, and at <see cref="WaitForWrites"/>.
    /// </summary>
    public static void WriteInBackground() => S.Writer ??= new BackgroundFileWriter();

    /// <summary>Saves asked for and not yet on disk (0 when writes are not in the background).</summary>
    public static int PendingWrites => S.Writer?.Pending ?? 0;

    /// <summary>Handles the background writes that ended since the last call, as a direct write handles its own end.</summary>
    public static void CompleteWrites()
    {
        var writer = S.Writer;
        if (writer == null) return;
        while (writer.TryTakeOutcome(out var outcome))
        {
            if (outcome.Error == null) Written();
            else if (IsWriteFailure(outcome.Error)) WriteFailed(outcome.Error);
            else System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(outcome.Error);
        }
    }

    /// <summary>Blocks until every save asked for is on disk, then handles their ends (before the run lets go of its folder).</summary>
    public static void WaitForWrites()
    {
        var writer = S.Writer;
        if (writer == null) return;
        writer.WaitForWrites();
        CompleteWrites();
    }

    private static bool IsWriteFailure(Exception e) => e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    private static void Written()
    {
        if (S._recoveredRead && S._writePath == null) RemoveRecovered();
        if (S._writeFailing) Log.Info($"SaveSystem -> the save file can be written again ({System.IO.Path.GetFileName(WritePath)})");
        S._writeFailing = false;
    }

    private static void WriteFailed(Exception e)
    {
        // Said once, on screen and in the log, until a write succeeds again.
        if (S._writeFailing) return;
        S._writeFailing = true;
        Log.Error($"SaveSystem -> cannot write the save file: {e.Message}");
        RaiseNotice("Progress cannot be saved: " + ShortReason(e));
    }

    /// <summary>
    /// The stored record, or null (with a warning) when there is none or nothing of it could be read. A damaged file
    /// gives the values that could be read; see the class summary. Also removes a temporary file left by an
    /// interrupted write (the caller holds the data folder's lock).
    /// </summary>
    public static PlayerSavesData? LoadPlayer()
    {
        RemoveStaleTemp();
        var failure = SafeFiles.ReadFailure.Missing;
        string? readError = null;
        var bytes = SafeFiles.Occupied(Path) ? SafeFiles.TryReadAllBytes(Path, MaxFileBytes, out failure, out readError) : null;
        if (bytes == null && failure == SafeFiles.ReadFailure.Missing)
        {
            Log.Warning("SAVE FILE NOT FOUND!");
            return ReadRecovered();
        }
        var report = new SaveReadReport();
        var data = bytes != null ? Parse(bytes, report) : null;
        if (bytes == null) report.Unreadable = readError;
        if (data != null && !report.Damaged) return data;

        Log.Warning("SAVE TYPE IS OUT OF DATE!");
        Log.Warning($"SaveSystem -> {FileName} is damaged: {report.Describe()}");
        if (!BackUpDamagedFile(bytes))
        {
            // The damaged file stays as it is; this run's progress goes to the recovered file.
            S._writePath = RecoveredPath;
            RaiseNotice($"The save file is damaged and could not be backed up; progress goes to {RecoveredFileName}");
        }
        // An earlier run that could not back the file up left its progress there: it is newer than the damaged file.
        return ReadRecovered() ?? data;
    }

    /// <summary>
    /// The record in the recovered file, when there is one that reads whole. While progress goes to the save file
    /// again, the recovered file is removed after the next successful write.
    /// </summary>
    private static PlayerSavesData? ReadRecovered()
    {
        if (!SafeFiles.Occupied(RecoveredPath)) return null;
        var bytes = SafeFiles.TryReadAllBytes(RecoveredPath, MaxFileBytes, out _, out _);
        if (bytes == null) return null;
        var report = new SaveReadReport();
        var data = Parse(bytes, report);
        if (data == null || report.Damaged)
        {
            Log.Warning($"SaveSystem -> {RecoveredFileName} is damaged too ({report.Describe()}), not used");
            return null;
        }
        Log.Info($"SaveSystem -> progress read from {RecoveredFileName}");
        S._recoveredRead = true;
        return data;
    }

    /// <summary>
    /// Keeps the damaged save as the backup: the bytes read, written anew; or, when the file could not be read (not
    /// a regular file, too large), the file itself renamed. False, with an error, when neither worked.
    /// </summary>
    private static bool BackUpDamagedFile(byte[]? bytes)
    {
        try
        {
            if (bytes != null) DataFolder.WriteAllBytesAtomic(BackupPath, bytes);
            else
            {
                if (Directory.Exists(BackupPath)) throw new IOException($"'{BackupFileName}' is a folder");
                File.Move(Path, BackupPath, true);
            }
            Log.Warning($"SaveSystem -> the damaged save file is kept as {BackupFileName}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"SaveSystem -> cannot back up the damaged save file: {e.Message}; it is left as it is and progress goes to {RecoveredFileName}");
            return false;
        }
    }

    private static void RemoveRecovered()
    {
        S._recoveredRead = false;
        try
        {
            DataFolder.Delete(RecoveredPath);
            Log.Info($"SaveSystem -> progress from {RecoveredFileName} is back in {FileName}, {RecoveredFileName} removed");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"SaveSystem -> cannot remove {RecoveredFileName}: {e.Message}");
        }
    }

    /// <summary>Removes the temporary files that interrupted writes of the save, its backup or the recovered file left.</summary>
    private static void RemoveStaleTemp()
    {
        foreach (var file in new[] { Path, BackupPath, RecoveredPath })
        {
            var name = System.IO.Path.GetFileName(SafeFiles.TempPathFor(file));
            try
            {
                if (DataFolder.RemoveStaleTemp(file)) Log.Warning($"SaveSystem -> removed {name} left by an interrupted save");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"SaveSystem -> cannot remove {name}: {e.Message}");
            }
        }
    }

    // ---------------------------------------------------------------- reading

    /// <summary>What <see cref="Parse"/> found wrong with a file.</summary>
    public sealed class SaveReadReport
    {
        public readonly List<string> UnknownKeys = new();
        public readonly List<string> MissingKeys = new();
        public readonly List<string> DuplicateKeys = new();
        /// <summary>Known keys whose value has the wrong type or cannot be held.</summary>
        public readonly List<string> BadValues = new();
        /// <summary>Known keys whose value was brought into range.</summary>
        public readonly List<string> ClampedValues = new();
        /// <summary>Why reading stopped early (the file is cut off or not JSON from some point), or null.</summary>
        public string? Unreadable;
        /// <summary>The known keys whose value was taken.</summary>
        public int ValuesRead;

        public bool Damaged => Unreadable != null || UnknownKeys.Count + MissingKeys.Count + DuplicateKeys.Count + BadValues.Count + ClampedValues.Count > 0;

        public string Describe()
        {
            var sb = new StringBuilder();
            void Part(string what, List<string> keys)
            {
                if (keys.Count == 0) return;
                if (sb.Length > 0) sb.Append("; ");
                sb.Append(what).Append(' ');
                for (int i = 0; i < keys.Count && i < 20; i++) sb.Append(i == 0 ? "" : ", ").Append(Quote(keys[i]));
                if (keys.Count > 20) sb.Append(", and ").Append(keys.Count - 20).Append(" more");
            }
            if (Unreadable != null) sb.Append("unreadable: ").Append(Unreadable);
            Part("unknown keys", UnknownKeys);
            Part("duplicate keys", DuplicateKeys);
            Part("bad values for", BadValues);
            Part("out-of-range values brought into range for", ClampedValues);
            Part("missing keys", MissingKeys);
            sb.Append("; ").Append(ValuesRead).Append(" of ").Append(Fields.Length).Append(" values read");
            return sb.ToString();
        }

        /// <summary>A key as it may be shown in one log line: at most 40 characters, control characters escaped.</summary>
        private static string Quote(string key)
        {
            var sb = new StringBuilder("\"");
            for (int i = 0; i < key.Length && i < 40; i++)
            {
                char c = key[i];
                if (c < ' ' || c == '"' || c == '\\' || char.IsSurrogate(c)) sb.Append("\\u").Append(((int)c).ToString("x4"));
                else sb.Append(c);
            }
            if (key.Length > 40) sb.Append('…');
            return sb.Append('"').ToString();
        }
    }

    private enum FieldKind { Int, Bool, String }

    private readonly record struct Field(string Name, FieldKind Kind, int Min, int Max);

    /// <summary>The record's keys in file order, with the range a value read from a file is kept in.</summary>
    private static readonly Field[] Fields =
    {
        new("App_Version", FieldKind.String, 0, 0),
        new("Started_Levels_Count", FieldKind.Int, 0, MaxCounter),
        new("Completed_Levels_Count", FieldKind.Int, 0, MaxCounter),
        new("Failed_Levels_Count", FieldKind.Int, 0, MaxCounter),
        new("Current_Level_Index", FieldKind.Int, 0, MaxCounter),
        new("Previous_Level_Name", FieldKind.String, 0, 0),
        new("Get_Level_From_Random_List", FieldKind.Bool, 0, 0),
        new("Color_Preset_Selected", FieldKind.Bool, 0, 0),
        new("Current_Color_Preset_Index", FieldKind.Int, 0, MaxCounter),
        new("Previous_Color_Preset_Index", FieldKind.Int, -1, MaxCounter),
        new("Currency_Amount", FieldKind.Int, 0, MaxCounter),
        new("Collected_Keys", FieldKind.Int, 0, MaxCounter),
        new("Has_User_Consent", FieldKind.Bool, 0, 0),
        new("VibrationOn", FieldKind.Bool, 0, 0),
        new("ResolutionIndex", FieldKind.Int, 0, 2),
    };

    /// <summary>The names of the record's keys, in file order.</summary>
    public static IReadOnlyList<string> KeyNames { get; } = Array.ConvertAll(Fields, f => f.Name);

    /// <summary>
    /// Reads a save file's bytes key by key into a new record. Every known key whose value has the right type is
    /// taken (the first one of a repeated key), brought into its range; reading stops at the first byte that is not
    /// JSON, keeping what came before. <paramref name="report"/> lists everything wrong. Null when the bytes do not
    /// start a JSON object.
    /// </summary>
    public static PlayerSavesData? Parse(ReadOnlySpan<byte> bytes, SaveReadReport report)
    {
        if (bytes.StartsWith(Utf8Bom)) bytes = bytes[Utf8Bom.Length..];
        var data = PlayerSavesData.CreateNewSavesData();
        var seen = new bool[Fields.Length];
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 64 });
        bool isObject = false;
        try
        {
            if (!reader.Read())
            {
                report.Unreadable = "the file is empty";
                return null;
            }
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                report.Unreadable = $"the file holds {TokenName(reader.TokenType)}, not a record";
                return null;
            }
            isObject = true;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = TextOf(ref reader);
                reader.Read();
                int index = IndexOf(name);
                if (index < 0)
                {
                    if (report.UnknownKeys.Count < 100) report.UnknownKeys.Add(name);
                    reader.Skip();
                    continue;
                }
                if (seen[index])
                {
                    report.DuplicateKeys.Add(name);
                    reader.Skip();
                    continue;
                }
                if (TryTake(ref reader, data, Fields[index], report))
                {
                    seen[index] = true;
                    report.ValuesRead++;
                }
                else
                {
                    report.BadValues.Add(name);
                    reader.Skip();
                }
            }
            if (reader.TokenType != JsonTokenType.EndObject) report.Unreadable = "the record is cut off";
            else if (reader.Read()) report.Unreadable = "more data after the record";
        }
        catch (JsonException e)
        {
            report.Unreadable = $"not JSON from byte {reader.BytesConsumed} on ({FirstSentence(e.Message)})";
        }
        catch (InvalidOperationException e)
        {
            report.Unreadable = $"not JSON from byte {reader.BytesConsumed} on ({FirstSentence(e.Message)})";
        }
        if (!isObject) return null;
        for (int i = 0; i < Fields.Length; i++)
            if (!seen[i] && !report.BadValues.Contains(Fields[i].Name)) report.MissingKeys.Add(Fields[i].Name);
        return data;
    }

    /// <summary>A key's text; one that is not valid UTF-8 comes with replacement characters (it is then an unknown key).</summary>
    private static string TextOf(ref Utf8JsonReader reader)
    {
        try { return reader.GetString() ?? ""; }
        catch (InvalidOperationException)
        {
            return Encoding.UTF8.GetString(reader.ValueSpan);
        }
    }

    private static ReadOnlySpan<byte> Utf8Bom => new byte[] { 0xEF, 0xBB, 0xBF };

    private static int IndexOf(string name)
    {
        for (int i = 0; i < Fields.Length; i++) if (Fields[i].Name == name) return i;
        return -1;
    }

    private static bool TryTake(ref Utf8JsonReader reader, PlayerSavesData data, in Field field, SaveReadReport report)
    {
        switch (field.Kind)
        {
            case FieldKind.Int:
                if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt64(out long value)) return false;
                long clamped = Math.Clamp(value, field.Min, field.Max);
                if (clamped != value) report.ClampedValues.Add(field.Name);
                SetInt(data, field.Name, (int)clamped);
                return true;
            case FieldKind.Bool:
                if (reader.TokenType is not (JsonTokenType.True or JsonTokenType.False)) return false;
                SetBool(data, field.Name, reader.TokenType == JsonTokenType.True);
                return true;
            default:
                if (reader.TokenType != JsonTokenType.String) return false;
                string text;
                try { text = reader.GetString() ?? ""; }
                catch (InvalidOperationException) { return false; } // not UTF-8, or a lone surrogate
                if (field.Name == "App_Version") data.App_Version = text;
                else data.Previous_Level_Name = text;
                return true;
        }
    }

    private static void SetInt(PlayerSavesData d, string name, int v)
    {
        switch (name)
        {
            case "Started_Levels_Count": d.Started_Levels_Count = v; break;
            case "Completed_Levels_Count": d.Completed_Levels_Count = v; break;
            case "Failed_Levels_Count": d.Failed_Levels_Count = v; break;
            case "Current_Level_Index": d.Current_Level_Index = v; break;
            case "Current_Color_Preset_Index": d.Current_Color_Preset_Index = v; break;
            case "Previous_Color_Preset_Index": d.Previous_Color_Preset_Index = v; break;
            case "Currency_Amount": d.Currency_Amount = v; break;
            case "Collected_Keys": d.Collected_Keys = v; break;
            case "ResolutionIndex": d.ResolutionIndex = v; break;
        }
    }

    private static void SetBool(PlayerSavesData d, string name, bool v)
    {
        switch (name)
        {
            case "Get_Level_From_Random_List": d.Get_Level_From_Random_List = v; break;
            case "Color_Preset_Selected": d.Color_Preset_Selected = v; break;
            case "Has_User_Consent": d.Has_User_Consent = v; break;
            case "VibrationOn": d.VibrationOn = v; break;
        }
    }

    private static string TokenName(JsonTokenType t) => t switch
    {
        JsonTokenType.StartArray => "a list",
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        JsonTokenType.Null => "null",
        _ => t.ToString(),
    };

    private static string FirstSentence(string message)
    {
        int i = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (i < 0) i = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (i > 0 ? message[..i] : message).Trim();
    }

    private static string ShortReason(Exception e) =>
        e.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase) ? "the disk is full" : e.Message;

    private static void RaiseNotice(string text)
    {
        var s = S;
        s.Notice = text;
        s.NoticeRaised?.Invoke(text);
    }

    // ---------------------------------------------------------------- deleting

    public static void DeleteSaves()
    {
        // A save still on its way would bring the file back.
        WaitForWrites();
        if (!DataFolder.Exists(Path))
        {
            Log.Warning("SAVE FILE NOT FOUND!");
            return;
        }
        try
        {
            DataFolder.Delete(Path);
            Log.Warning("SAVE FILE SUCCESFULLY DELETED!");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"SaveSystem -> cannot delete the save file: {e.Message}");
        }
    }

}
