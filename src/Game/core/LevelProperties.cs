namespace CaravanClash.Core;

/// <summary>The record of the running level: set at level start, completed at level end.</summary>
public sealed class LevelProperties
{
    public int Current_Level_Number;
    public int Next_Level_Number;
    public bool Randomly_Selected;
    public string Name = "";
    public float Start_Scene_Time;
    public bool Level_Is_Finished;
    public float Game_Session_Duration;
    public bool Player_Win;

    /// <summary>The saved count of started levels.</summary>
    public int Level_Count => Loader.GetSavesData().Started_Levels_Count;
}
