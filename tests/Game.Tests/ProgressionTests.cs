/*
 * Checks which level follows a finished one, what the save records about it, how league names
 * follow the position and how the next scene is loaded. The position is a pair in the save: an
 * index, and a flag that tells whether it counts in the main or the random list. A test first
 * calls Level to set up settings, scenes, lists and manager, then changes the save from
 * Loader.GetSavesData, scripts the random draws where it needs them, and calls the manager. The
 * pool tests at the end use real pools to check that lent items go home before the scene changes.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

public class ProgressionTests : LevelFlowTest
{
    /// <summary>Level scenes A..I at build indexes 1..9.</summary>
    private GameManager Level(int[] main, int[] random, string playedName = "A")
    {
        UseSettings();
        UseBuild("A", "B", "C", "D", "E", "F", "G", "H", "I");
        UseLevels(main, random);
        var gm = LevelManager();
        // A win stores this name as Previous_Level_Name, which the random choice later uses to
        // avoid a repeat.
        gm.LevelProperties.Name = playedName;
        return gm;
    }

    /// <summary>
    /// With five main levels, a win at index 2 gives 3, and a win at 4, the last, moves to the
    /// random list at the drawn index, or back to 0 if that list is empty. A loss steps back one
    /// but not below 0, and a loss on the random list returns to index 4, the last main level. An
    /// index of -3 counts as 0: a loss gives 0 and a win gives 1.
    /// </summary>
    [Theory]
    // main list length, random list, index, on random list, win, draw → index, on random list
    [InlineData(5, new[] { 6, 7, 8 }, 2, false, true, -1, 3, false)]
    [InlineData(5, new[] { 6, 7, 8 }, 4, false, true, 1, 1, true)]
    [InlineData(5, new[] { 6, 7, 8 }, 1, true, true, 2, 2, true)]
    [InlineData(5, new int[0], 4, false, true, -1, 0, false)]
    [InlineData(5, new[] { 6, 7, 8 }, 0, false, false, -1, 0, false)]
    [InlineData(5, new[] { 6, 7, 8 }, 3, false, false, -1, 2, false)]
    [InlineData(5, new[] { 6, 7, 8 }, 2, true, false, -1, 4, false)]
    [InlineData(5, new[] { 6, 7, 8 }, -3, false, false, -1, 0, false)]
    [InlineData(5, new[] { 6, 7, 8 }, -3, false, true, -1, 1, false)]
    public void FinishedLevelMovesTheLevelPosition(int mainCount, int[] random, int index, bool onRandom, bool win, int draw, int expectedIndex, bool expectedRandom)
    {
        var gm = Level(Enumerable.Range(1, mainCount).ToArray(), random);
        var save = Loader.GetSavesData();
        save.Current_Level_Index = index;
        save.Get_Level_From_Random_List = onRandom;
        var rng = Script();
        // A draw of -1 means the row expects no random number, so the script stays empty.
        if (draw >= 0) rng.Ints(draw);

        gm.PlayerFinishedLevel(win, showFinishUI: false);

        Assert.Equal(expectedIndex, save.Current_Level_Index);
        Assert.Equal(expectedRandom, save.Get_Level_From_Random_List);
        Assert.True(rng.AllUsed);
        Assert.Equal(win ? 1 : 0, save.Completed_Levels_Count);
        Assert.Equal(win ? 0 : 1, save.Failed_Levels_Count);
        // The file is read as well as the object, so the new position must have reached the disk
        // by the time the finish returns.
        Assert.Contains($"\"Current_Level_Index\":{expectedIndex},", File.ReadAllText(SavePath));
        // The level scenes start at build index 1, so 0 would mean that a scene other than a level
        // had been chosen.
        Assert.NotEqual(0, Loader.GetSceneBuildIndex());
    }

    [Fact]
    public void WinRecordsTheLevelAndClearsTheSchemeChoiceWhileALossKeepsIt()
    {
        var gm = Level(new[] { 1, 2, 3 }, new[] { 4 }, playedName: "B");
        var save = Loader.GetSavesData();
        save.Color_Preset_Selected = true;
        save.Current_Color_Preset_Index = 3;
        Time.TimeScale = 1f;
        // Lets game time run on, so a session duration left at zero would not pass the comparison
        // below.
        Frames(30);

        gm.PlayerFinishedLevel(true, false);

        Assert.True(gm.LevelProperties.Level_Is_Finished);
        Assert.True(gm.LevelProperties.Player_Win);
        Assert.Equal(Time.GameTime, gm.LevelProperties.Game_Session_Duration, 4);
        Assert.False(save.Color_Preset_Selected);
        Assert.Equal(3, save.Previous_Color_Preset_Index);
        Assert.Equal("B", save.Previous_Level_Name);

        // The second manager works on the same save object, and its level has the default name A.
        // The name B still being there after the loss shows that only the win recorded a name.
        var second = Level(new[] { 1, 2, 3 }, new[] { 4 });
        save.Color_Preset_Selected = true;
        second.PlayerFinishedLevel(false, false);
        Assert.True(save.Color_Preset_Selected);
        Assert.Equal("B", save.Previous_Level_Name);
    }

    [Fact]
    public void SecondFinishOfTheSameLevelChangesNothing()
    {
        var gm = Level(new[] { 1, 2, 3 }, new[] { 4 });
        gm.PlayerFinishedLevel(true, false);
        // With the file gone, any save made by the second finish would create it again and be
        // noticed.
        File.Delete(SavePath);

        // The arguments are the opposite of the first call, so a result taken from this call would
        // show in the counters or in Player_Win.
        gm.PlayerFinishedLevel(false, true);

        var save = Loader.GetSavesData();
        Assert.Equal((1, 0, 1), (save.Completed_Levels_Count, save.Failed_Levels_Count, save.Current_Level_Index));
        Assert.True(gm.LevelProperties.Player_Win);
        Assert.False(File.Exists(SavePath));
    }

    /// <summary>
    /// The results fit drawing without putting back: an index whose scene has the previous name
    /// leaves the candidates and the next draw picks among the rest. For [B, B, C], draw 0 takes
    /// index 0, draw 0 then takes index 1 and the last draw 0 takes index 2, which is C. When no
    /// candidate is left, one more draw is made over the full list, so [B, B] with 1, 0, 1 ends at
    /// index 1.
    /// </summary>
    [Theory]
    // random list as build indexes (scene names A..I at 1..9), level just won, draws → index
    [InlineData(new[] { 2, 2, 3 }, "B", new[] { 0, 0, 0 }, 2)]     // [B, B, C]: both Bs are skipped by name
    [InlineData(new[] { 2, 2, 3 }, "B", new[] { 1, 1 }, 2)]
    [InlineData(new[] { 1, 2, 3 }, "B", new[] { 1, 1 }, 2)]     // [A, B, C] after B: never B
    [InlineData(new[] { 1, 2, 3 }, "B", new[] { 0 }, 0)]
    [InlineData(new[] { 2 }, "B", new[] { 0, 0 }, 0)]           // only B: B is replayed
    [InlineData(new[] { 2, 2 }, "B", new[] { 1, 0, 1 }, 1)]
    public void RandomLevelAvoidsTheLevelJustWonByName(int[] random, string previous, int[] draws, int expected)
    {
        var gm = Level(new[] { 1 }, random);
        Loader.GetSavesData().Previous_Level_Name = previous;
        var rng = Script().Ints(draws);

        int index = gm.GetRandomLevelIndex(out bool randomSelected);

        Assert.Equal(expected, index);
        Assert.True(randomSelected);
        // This fixes the number of draws as well as the result, so an extra or a missing draw
        // fails the row.
        Assert.True(rng.AllUsed);
    }

    [Fact]
    public void RandomListOfThreeNeverRepeatsTheLevelJustWon()
    {
        var gm = Level(new[] { 1 }, new[] { 1, 2, 3 });
        Loader.GetSavesData().Previous_Level_Name = "B";
        // A fixed seed makes the 200 picks the same in every run.
        Rng.Current = new SeededRandom(11);
        var seen = new HashSet<int>();
        for (int i = 0; i < 200; i++) seen.Add(gm.GetRandomLevelIndex(out _));
        // Comparing whole sets checks two things at once: index 1, level B, does not turn up, and
        // both other levels do.
        Assert.Equal(new HashSet<int> { 0, 2 }, seen);
    }

    [Fact]
    public void NoLevelsAtAllIsAnErrorAndIndexZero()
    {
        ExpectError("ERROR : NO LEVELS TO LOAD!");
        var gm = Level(Array.Empty<int>(), Array.Empty<int>());
        Assert.Equal(0, gm.GetRandomLevelIndex(out bool randomSelected));
        Assert.False(randomSelected);
        Assert.Contains("ERROR : NO LEVELS TO LOAD!", Errors);

        var save = Loader.GetSavesData();
        // Starts from a save that points into a random list with nothing in it; the loss has to
        // bring it back to index 0 of the main list.
        save.Get_Level_From_Random_List = true;
        gm.PlayerFinishedLevel(false, false);
        Assert.Equal(0, save.Current_Level_Index);
        Assert.False(save.Get_Level_From_Random_List);
        // Even with both lists empty a level scene is named, the first one at build index 1.
        Assert.Equal(1, Loader.GetSceneBuildIndex());
    }

    /// <summary>
    /// The position is the index, plus the main list's length when on the random list: 1 + 5 gives
    /// L6. Positions past the last name keep the last name, so 12 and 9 + 5 = 14 both give L9.
    /// </summary>
    [Theory]
    // league names, index, on random list, main list length → expected name
    [InlineData(10, 12, false, 5, "L9")]
    [InlineData(10, 1, true, 5, "L6")]
    [InlineData(10, 3, false, 5, "L3")]
    [InlineData(10, 9, true, 5, "L9")]
    public void LeagueNameFollowsTheLevelPosition(int names, int index, bool onRandom, int mainCount, string expected)
    {
        var gm = Level(Enumerable.Range(1, mainCount).ToArray(), new[] { 6 });
        InstancesHub.GetGameplaySettingsSO()!._leaguesNames = Enumerable.Range(0, names).Select(i => "L" + i).ToArray();
        var save = Loader.GetSavesData();
        save.Current_Level_Index = index;
        save.Get_Level_From_Random_List = onRandom;

        Assert.Equal(expected, gm.GetLevelName());
        // This index is not limited to the number of names: the last row gives 14 here although
        // only ten names exist. Code that indexes the names with it must limit it first, as the
        // result of GetLevelName shows.
        Assert.Equal(index + (onRandom ? mainCount : 0), gm.GetCurrentLeagueNameIndex());
    }

    [Fact]
    public void NoLeagueNamesGiveAnEmptyNameWithAWarning()
    {
        var gm = Level(new[] { 1 }, new[] { 1 });
        InstancesHub.GetGameplaySettingsSO()!._leaguesNames = Array.Empty<string>();
        Assert.Equal("", gm.GetLevelName());
        Assert.Contains("GameManager -> no league names, the level has no name!", Warnings);
    }

    [Fact]
    public void LoadNextLevelLoadsTheSavedLevelOncePerFinish()
    {
        var gm = Level(new[] { 1, 2, 3 }, new[] { 4 });
        SceneManager.LoadScene(1);
        gm.PlayerFinishedLevel(true, false);

        gm.LoadNextLevel(null, null);
        // The second request comes while the load is running and the third after it has ended.
        // Both are ignored, so one finish allows one load and leaves two warnings.
        gm.LoadNextLevel(null, null);
        Frames(SceneManager.MinimumLoadFrames + 2);
        gm.LoadNextLevel(null, null);
        Frames(SceneManager.MinimumLoadFrames + 2);

        // The win moved the index from 0 to 1; the main list holds build index 2 there, which is
        // scene B.
        Assert.Equal("B", SceneManager.ActiveScene.Name);
        Assert.Equal(2, Warnings.Count(w => w == "GameManager -> the next level is already loading, request ignored!"));
        // The absence of the loader's own warning shows that the manager stops the repeated
        // requests before they reach the loader.
        Assert.DoesNotContain("Loader -> a scene is already loading, request ignored!", Warnings);
    }
}

/// <summary>The level change with real pools: everything lent out is home before the next scene replaces the old one.</summary>
public class ProgressionPoolTests : HeadTest
{
    [Fact]
    public void LoadNextLevelReturnsEveryPooledItemBeforeTheNextScene()
    {
        LevelFlowTest.UseBuild("A", "B");
        LevelFlowTest.UseLevels(new[] { 1, 2 }, new[] { 2 });
        SceneManager.LoadScene(1);
        var segments = InstancesHub.GetPlayerSegmentsPoolSystem();
        var eggs = InstancesHub.GetPickupItemsPoolSystem();
        var arrows = InstancesHub.GetProjectilesPoolSystem();
        // The pools are filled before the head is spawned, because the head's carts have to be
        // pool items for this test to mean anything.
        segments.Initialize();
        eggs.Initialize();
        arrows.Initialize();
        var head = Spawn(new Vector3(1f, 0f, 1f));
        // Copied into a list of its own, so the carts can still be checked after the head has
        // given them back.
        var carts = head.PlayerSegments.OfType<PlayerSegment>().ToList();
        // Assert.All passes on an empty list, so without this check the cart assertions below
        // could pass with nothing to test.
        Assert.NotEmpty(carts);
        var egg = eggs.GetFreeItem()!;
        egg.SceneObject.SetActive(true);
        egg._isActive = true;
        // Hangs the egg beside or under the head, inside the scene, where it would be destroyed
        // with the scene if it were not taken home first.
        egg.Transform.SetParent(head.Transform.Parent ?? head.Transform);
        var arrow = ProjectilesPoolSystem.GetFreeProjectile()!;
        arrow.SceneObject.SetActive(true);
        arrow._isActive = true;

        var gm = LevelFlowTest.LevelManager();
        gm.PlayerFinishedLevel(true, false);
        gm.LoadNextLevel(null, null);

        // Home at once, while the old scene is still there.
        Assert.Equal("A", SceneManager.ActiveScene.Name);
        Assert.All(carts, c => Assert.Same(segments.Transform, c.Transform.Parent));
        Assert.All(carts, c => Assert.Equal(PlayerSegment.SegmentState.Default, c.GetCurrentSegmentState()));
        Assert.Same(eggs.Transform, egg.Transform.Parent);
        Assert.False(egg._isActive);
        Assert.False(arrow._isActive);

        Frames(SceneManager.MinimumLoadFrames + 2);
        Assert.Equal("B", SceneManager.ActiveScene.Name);
        // The head belongs to the old scene and goes with it, while the carts and the egg outlive
        // the change because they were under their pools by then.
        Assert.True(head.SceneObject.IsDestroyed);
        Assert.All(carts, c => Assert.False(c.SceneObject.IsDestroyed));
        Assert.False(egg.SceneObject.IsDestroyed);
    }
}
