using Engine;

namespace Game.Tests;

public class SaveSystemTests : GameTest
{
    private const string NewRecordJson =
        "{\"App_Version\":\"0.1\",\"Started_Levels_Count\":0,\"Completed_Levels_Count\":0,\"Failed_Levels_Count\":0," +
        "\"Current_Level_Index\":0,\"Previous_Level_Name\":\"\",\"Get_Level_From_Random_List\":false," +
        "\"Color_Preset_Selected\":false,\"Current_Color_Preset_Index\":0,\"Previous_Color_Preset_Index\":-1," +
        "\"Currency_Amount\":0,\"Collected_Keys\":0,\"Has_User_Consent\":false,\"VibrationOn\":true,\"ResolutionIndex\":2}";

    [Fact]
    public void NewRecordWritesExactLineAndReadsBackEqual()
    {
        SaveSystem.WriteSavesData(PlayerSavesData.CreateNewSavesData());
        Assert.Equal(NewRecordJson, File.ReadAllText(SavePath));

        var record = PlayerSavesData.CreateNewSavesData();
        record.Currency_Amount = 250;
        record.Previous_Level_Name = "Level \"7\"";
        record.Get_Level_From_Random_List = true;
        SaveSystem.WriteSavesData(record);
        var back = SaveSystem.LoadPlayer()!;
        Assert.Equal(SaveSystem.Serialize(record), SaveSystem.Serialize(back));
        Assert.DoesNotContain('\n', File.ReadAllText(SavePath));
    }

    [Fact]
    public void MissingKeysTakeNewRecordValuesAndUnknownKeysAreIgnored()
    {
        File.WriteAllText(SavePath, "{\"Completed_Levels_Count\":4,\"Future_Field\":[1,2],\"Currency_Amount\":90}");
        var data = SaveSystem.LoadPlayer()!;
        Assert.Equal(4, data.Completed_Levels_Count);
        Assert.Equal(90, data.Currency_Amount);
        Assert.True(data.VibrationOn);
        Assert.Equal(2, data.ResolutionIndex);
        Assert.Equal(-1, data.Previous_Color_Preset_Index);
        Assert.Equal("0.1", data.App_Version);
        Assert.Empty(Warnings);
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"Completed_Levels_Count\":\"four\"}")]
    [InlineData("null")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"Completed_Levels_Count\":1")]
    public void GarbageIsLoggedAndBackedUpAndNotRewrittenOnRead(string garbage)
    {
        File.WriteAllText(SavePath, garbage);
        var data = Loader.ReadSavesData(null);
        Assert.Equal(SaveSystem.Serialize(PlayerSavesData.CreateNewSavesData()), SaveSystem.Serialize(data));
        Assert.Contains("SAVE TYPE IS OUT OF DATE!", Warnings);
        Assert.Equal(garbage, File.ReadAllText(SaveSystem.BackupPath));
        Assert.Equal(garbage, File.ReadAllText(SavePath)); // untouched until the first level start saves

        // The next save replaces the file but the backup keeps the old bytes.
        SaveSystem.WriteSavesData(data);
        Assert.Equal(garbage, File.ReadAllText(SaveSystem.BackupPath));
    }

    [Fact]
    public void NoFileWarnsAndGivesNewRecordWithoutWriting()
    {
        var data = Loader.ReadSavesData(null);
        Assert.Contains("SAVE FILE NOT FOUND!", Warnings);
        Assert.Equal(0, data.Started_Levels_Count);
        Assert.False(File.Exists(SavePath));
    }

    [Fact]
    public void FailedWriteAfterTempFileLeavesOldFileReadable()
    {
        var old = PlayerSavesData.CreateNewSavesData();
        old.Completed_Levels_Count = 5;
        SaveSystem.WriteSavesData(old);

        DataFolder.BeforeRename = _ => throw new IOException("killed during write");
        var next = PlayerSavesData.CreateNewSavesData();
        next.Completed_Levels_Count = 6;
        SaveSystem.WriteSavesData(next);
        DataFolder.BeforeRename = null;

        Assert.Contains(Errors, e => e.Contains("cannot write the save file"));
        Assert.Equal(5, SaveSystem.LoadPlayer()!.Completed_Levels_Count);
        Assert.Empty(Directory.GetFiles(DataDir, "*.tmp"));
    }

    [Fact]
    public void DeleteSavesReportsBothCases()
    {
        SaveSystem.DeleteSaves();
        Assert.Contains("SAVE FILE NOT FOUND!", Warnings);
        SaveSystem.WriteSavesData(PlayerSavesData.CreateNewSavesData());
        SaveSystem.DeleteSaves();
        Assert.Contains("SAVE FILE SUCCESFULLY DELETED!", Warnings);
        Assert.False(File.Exists(SavePath));
    }
}
