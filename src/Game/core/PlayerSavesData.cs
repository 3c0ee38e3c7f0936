using System.Text.Json.Serialization;

namespace CaravanClash.Core;

/// <summary>
/// The one save record of the run. Field names and their order are the save file's keys and key order.
/// A record read from an older file keeps these new-record values for keys the file lacks.
/// </summary>
public sealed class PlayerSavesData
{
    public string App_Version = "0.1";
    public int Started_Levels_Count = 0;
    public int Completed_Levels_Count = 0;
    public int Failed_Levels_Count = 0;
    public int Current_Level_Index = 0;
    public string Previous_Level_Name = "";
    public bool Get_Level_From_Random_List = false;
    public bool Color_Preset_Selected = false;
    public int Current_Color_Preset_Index = 0;
    public int Previous_Color_Preset_Index = -1;
    public int Currency_Amount = 0;
    public int Collected_Keys = 0;
    public bool Has_User_Consent = false;
    public bool VibrationOn = true;
    public int ResolutionIndex = 2;

    public static PlayerSavesData CreateNewSavesData() => new();

    /// <summary>A copy with the same values (debug tools edit copies).</summary>
    public PlayerSavesData Clone() => (PlayerSavesData)MemberwiseClone();
}

[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = false)]
[JsonSerializable(typeof(PlayerSavesData))]
internal partial class SaveJsonContext : JsonSerializerContext
{
}
