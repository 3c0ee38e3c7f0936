using System.Text.Json;
using Engine;

/// <summary>
/// Reads and writes the save file "savesData.json" in the persistent data folder: one compact JSON line whose keys
/// are the record's field names in declaration order. Writes go through a temporary file that replaces the old one,
/// so an interrupted write never leaves a broken file. A file that cannot be read is copied to
/// "savesData.json.bak" before anything can overwrite it.
/// </summary>
public static class SaveSystem
{
    public const string FileName = "savesData.json";
    public const string BackupFileName = "savesData.json.bak";

    private static string? _path;

    /// <summary>The persistent data folder followed by "/savesData.json"; fixed on first use.</summary>
    public static string Path
    {
        get => _path ??= DataFolder.Path + "/" + FileName;
        internal set => _path = value;
    }

    public static string BackupPath => Path + ".bak";

    public static string Serialize(PlayerSavesData data) => JsonSerializer.Serialize(data, SaveJsonContext.Default.PlayerSavesData);

    public static void WriteSavesData(PlayerSavesData data)
    {
        try
        {
            DataFolder.WriteAllTextAtomic(Path, Serialize(data));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"SaveSystem -> cannot write the save file: {e.Message}");
        }
    }

    /// <summary>The stored record, or null (with a warning) when there is none or it cannot be read.</summary>
    public static PlayerSavesData? LoadPlayer()
    {
        if (!DataFolder.Exists(Path))
        {
            Log.Warning("SAVE FILE NOT FOUND!");
            return null;
        }
        try
        {
            var text = DataFolder.ReadAllText(Path);
            var data = JsonSerializer.Deserialize(text, SaveJsonContext.Default.PlayerSavesData);
            if (data != null)
            {
                data.App_Version ??= "0.1";
                data.Previous_Level_Name ??= "";
                return data;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException)
        {
        }
        Log.Warning("SAVE TYPE IS OUT OF DATE!");
        BackUpDamagedFile();
        return null;
    }

    private static void BackUpDamagedFile()
    {
        try
        {
            DataFolder.Copy(Path, BackupPath, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"SaveSystem -> cannot back up the damaged save file: {e.Message}");
        }
    }

    public static void DeleteSaves()
    {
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

    internal static void ResetForTests() => _path = null;
}
