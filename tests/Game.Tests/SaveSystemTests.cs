/*
 * Pins down the exact text of the save file and what happens when it is damaged, missing or cannot
 * be written. The damage tests spoil the text of ProgressJson, put it at SavePath and read it with
 * Loader.ReadSavesData, which keeps the usable values, warns and leaves the damaged text at
 * BackupPath. The write tests save through SaveSystem and read back with LoadPlayer, using the
 * DataFolder.BeforeRename hook to make a write fail after its temporary file exists. Once
 * WriteInBackground is called, WaitForWrites has to come before any look at the file or at
 * reported failures.
 */
using Engine;

namespace Game.Tests;

public class SaveSystemTests : GameTest
{
    /// <summary>
    /// Spelled out instead of built from a record, so that a change to a key, its order or a
    /// default fails the test. The defaults that are not zero, false or empty are the version, -1
    /// for the previous preset, true for vibration and 2 for the resolution.
    /// </summary>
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
        // The inner quotes check that strings are escaped on writing and restored on reading.
        record.Previous_Level_Name = "Level \"7\"";
        record.Get_Level_From_Random_List = true;
        SaveSystem.WriteSavesData(record);
        var back = SaveSystem.LoadPlayer()!;
        // Comparing the serialized forms covers the written fields in one check.
        Assert.Equal(SaveSystem.Serialize(record), SaveSystem.Serialize(back));
        Assert.DoesNotContain('\n', File.ReadAllText(SavePath));
    }

    /// <summary>A save of 3100 coins and 31 completed levels, as the game writes it.</summary>
    private static string ProgressJson()
    {
        // The values set here differ from a new record's, so a field that falls back to its
        // default is noticed.
        var record = PlayerSavesData.CreateNewSavesData();
        record.Started_Levels_Count = 40;
        record.Completed_Levels_Count = 31;
        record.Failed_Levels_Count = 9;
        record.Current_Level_Index = 6;
        record.Currency_Amount = 3100;
        record.Previous_Level_Name = "Level 06";
        return SaveSystem.Serialize(record);
    }

    /// <summary>
    /// The arrow separates the text to find from its replacement, so the third row deletes the
    /// vibration entry. Replace changes every match, which works for the lone braces because the
    /// record is flat and has one of each. The first two rows apply the same damage: a misspelt key
    /// is reported both as unknown and as missing.
    /// </summary>
    public static TheoryData<string, string, string> DamagedKeys => new()
    {
        // damage applied to the progress save, the key the log must name, the kind of damage
        { "\"Currency_Amount\"->\"Currency_Amounu\"", "Currency_Amounu", "unknown keys" },
        { "\"Currency_Amount\"->\"Currency_Amounu\"", "Currency_Amount", "missing keys" },
        { ",\"VibrationOn\":true->", "VibrationOn", "missing keys" },
        { "{->{\"Future_Field\":[1,{\"a\":2}],", "Future_Field", "unknown keys" },
        { "\"Failed_Levels_Count\":9->\"Failed_Levels_Count\":\"nine\"", "Failed_Levels_Count", "bad values for" },
        { "}->,\"Currency_Amount\":0}", "Currency_Amount", "duplicate keys" },
    };

    [Theory]
    [MemberData(nameof(DamagedKeys))]
    public void UnknownMissingOrBadKeysKeepTheRestOfTheProgressAndTheFileAsBackup(string damage, string key, string kind)
    {
        var parts = damage.Split("->");
        var text = ProgressJson().Replace(parts[0], parts[1]);
        File.WriteAllText(SavePath, text);

        var data = Loader.ReadSavesData(null);

        Assert.Equal(31, data.Completed_Levels_Count);
        Assert.Equal(40, data.Started_Levels_Count);
        Assert.Equal(6, data.Current_Level_Index);
        Assert.Equal("Level 06", data.Previous_Level_Name);
        // A renamed or doubled currency key loses only the currency; the first of a repeated key is taken.
        Assert.Equal(damage.Contains("Amounu") ? 0 : 3100, data.Currency_Amount);
        // In the "nine" row this value is itself the unreadable one, so it is left out of the
        // check.
        if (key != "Failed_Levels_Count") Assert.Equal(9, data.Failed_Levels_Count);
        Assert.Contains("SAVE TYPE IS OUT OF DATE!", Warnings);
        Assert.Contains(Warnings, w => w.Contains("savesData.json is damaged") && w.Contains(kind + " ") && w.Contains($"\"{key}\""));
        Assert.Equal(text, File.ReadAllText(SaveSystem.BackupPath));
        // Reading makes the backup but does not write the mended record, so the save file still
        // holds the damaged text.
        Assert.Equal(text, File.ReadAllText(SavePath));
    }

    /// <summary>
    /// 2147483647 and the 14-digit number, which does not fit an int, both come out as
    /// 1,000,000,000. The rows that expect 0, -1 or 2 land on values that are also a new record's
    /// defaults.
    /// </summary>
    [Theory]
    [InlineData("Current_Level_Index", "2147483647", 1_000_000_000)]
    [InlineData("Current_Level_Index", "-5", 0)]
    [InlineData("Currency_Amount", "-2147483648", 0)]
    [InlineData("Completed_Levels_Count", "99999999999999", 1_000_000_000)]
    [InlineData("ResolutionIndex", "7", 2)]
    [InlineData("Previous_Color_Preset_Index", "-9", -1)]
    public void OutOfRangeValuesAreBroughtIntoRangeAndCountAsDamage(string key, string value, int expected)
    {
        var text = ProgressJson();
        // The 3 covers the two quotes and the colon, so "at" is the first character of the value.
        // The value ends at the next comma, or at the closing brace for ResolutionIndex, the last
        // key.
        int at = text.IndexOf($"\"{key}\":", StringComparison.Ordinal) + key.Length + 3;
        int end = text.IndexOfAny(new[] { ',', '}' }, at);
        text = text[..at] + value + text[end..];
        File.WriteAllText(SavePath, text);

        var data = Loader.ReadSavesData(null);

        // The key doubles as the name of a public field, so a row whose key is no such field would
        // fail here.
        var field = typeof(PlayerSavesData).GetField(key)!;
        Assert.Equal(expected, (int)field.GetValue(data)!);
        // The key under test is left out, because its value was replaced above.
        Assert.Equal(31, key == "Completed_Levels_Count" ? 31 : data.Completed_Levels_Count);
        Assert.Contains(Warnings, w => w.Contains("out-of-range values brought into range for") && w.Contains(key));
        Assert.Equal(text, File.ReadAllText(SaveSystem.BackupPath));
    }

    [Fact]
    public void ACutOffSaveKeepsTheValuesBeforeTheCut()
    {
        var text = ProgressJson();
        // Ten characters are the opening quote and "Currency_", so the text stops inside a key
        // name. Keys written earlier survive, and the currency falls back to 0.
        var cut = text[..(text.IndexOf("\"Currency_Amount\"", StringComparison.Ordinal) + 10)];
        File.WriteAllText(SavePath, cut);
        var data = Loader.ReadSavesData(null);
        Assert.Equal(31, data.Completed_Levels_Count);
        Assert.Equal(6, data.Current_Level_Index);
        Assert.Equal(0, data.Currency_Amount);
        Assert.Contains(Warnings, w => w.Contains("damaged") && w.Contains("not JSON from byte"));
        Assert.Equal(cut, File.ReadAllText(SaveSystem.BackupPath));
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

        ExpectError("SaveSystem -> cannot write the save file: killed during write");
        // The hook throws when the new text is already in the temporary file but has not yet taken
        // the place of the save, so 5 must still be readable and the temporary file gone.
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
    public void BackgroundSavesEndWithTheNewestRecord()
    {
        SaveSystem.WriteInBackground();
        // Twenty saves are asked for without waiting in between. Only the end state is checked,
        // not whether each one reached the disk.
        for (int i = 1; i <= 20; i++)
        {
            var record = PlayerSavesData.CreateNewSavesData();
            record.Completed_Levels_Count = i;
            SaveSystem.WriteSavesData(record);
            // The record is taken when the save is asked for, not when the worker reaches it.
            record.Completed_Levels_Count = -1;
        }
        SaveSystem.WaitForWrites();

        Assert.Equal(0, SaveSystem.PendingWrites);
        // A result of -1 would mean the worker had read the caller's record after it was changed.
        Assert.Equal(20, SaveSystem.LoadPlayer()!.Completed_Levels_Count);
        Assert.Empty(Directory.GetFiles(DataDir, "*.tmp"));
        // A delete waits for the saves on their way, which would otherwise bring the file back.
        SaveSystem.WriteSavesData(PlayerSavesData.CreateNewSavesData());
        SaveSystem.DeleteSaves();
        SaveSystem.WaitForWrites();
        Assert.False(File.Exists(SavePath));
    }

    [Fact]
    public void ABackgroundSaveThatFailsIsReportedOnTheGameThreadOnce()
    {
        SaveSystem.WriteInBackground();
        var old = PlayerSavesData.CreateNewSavesData();
        old.Completed_Levels_Count = 5;
        SaveSystem.WriteSavesData(old);
        SaveSystem.WaitForWrites();

        ExpectError("SaveSystem -> cannot write the save file: killed during write");
        var notices = new List<string>();
        SaveSystem.NoticeRaised += notices.Add;
        DataFolder.BeforeRename = _ => throw new IOException("killed during write");
        var next = PlayerSavesData.CreateNewSavesData();
        next.Completed_Levels_Count = 6;
        SaveSystem.WriteSavesData(next);
        // Two failed saves must still give one error and one notice.
        SaveSystem.WriteSavesData(next);
        // The hook is cleared before the wait, although the worker may not have reached either
        // save yet. The test therefore relies on each save keeping the hook that was set when it
        // was asked for.
        DataFolder.BeforeRename = null;
        // The worker says nothing itself: the failures are handled when the game's thread takes them.
        Assert.DoesNotContain(Errors, e => e.Contains("cannot write the save file"));
        SaveSystem.WaitForWrites();

        Assert.Single(Errors, e => e.Contains("cannot write the save file"));
        Assert.Single(notices);
        Assert.Equal(5, SaveSystem.LoadPlayer()!.Completed_Levels_Count);
        Assert.Empty(Directory.GetFiles(DataDir, "*.tmp"));

        // A save that succeeds after failures ends the failing state, which is logged, and 6
        // replaces 5 on disk.
        SaveSystem.WriteSavesData(next);
        SaveSystem.WaitForWrites();
        Assert.Contains(Lines, l => l.Message.StartsWith("SaveSystem -> the save file can be written again"));
        Assert.Equal(6, SaveSystem.LoadPlayer()!.Completed_Levels_Count);
    }

    [Fact]
    public void DeleteSavesReportsBothCases()
    {
        SaveSystem.DeleteSaves();
        Assert.Contains("SAVE FILE NOT FOUND!", Warnings);
        SaveSystem.WriteSavesData(PlayerSavesData.CreateNewSavesData());
        SaveSystem.DeleteSaves();
        // The spelling has to match the message in the game's code letter for letter.
        Assert.Contains("SAVE FILE SUCCESFULLY DELETED!", Warnings);
        Assert.False(File.Exists(SavePath));
    }
}
