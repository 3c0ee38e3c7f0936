/*
 * Checks how ColorsSchemesController picks a colour scheme, paints it and records it in the save.
 * SetSceneColors takes a drawn, a saved or a fixed index depending on its arguments and the save,
 * while SetColorPreset takes the index directly. Both end in the same result, which AssertApplied
 * compares: fog, camera background, floor and walls. Controller must run first in each test,
 * because it fills the fields that the other code reads.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

public class ColorSchemeTests : LevelFlowTest
{
    private readonly Material _floor = new("Floor");
    private readonly Material _walls = new("Walls");
    private GameManager _gm = null!;
    private Camera _camera = null!;
    private GameplaySettingsSO _settings = null!;

    /// <summary>
    /// The floor and wall materials go into the level manager, and the test keeps its own
    /// references to them, so it can see what the controller paints.
    /// </summary>
    private ColorsSchemesController Controller(int schemes = 5)
    {
        _settings = UseSettings(schemes);
        _gm = LevelManager(_floor, _walls);
        _camera = MainCamera(Vector3.Zero, Vector3.Zero);
        return new ColorsSchemesController(_gm);
    }

    /// <summary>
    /// Fog and background must share one colour, and both materials another. The floor is read
    /// through the property hash and the walls through Color.
    /// </summary>
    private void AssertApplied(ColorsSchemesController controller, int index)
    {
        var scheme = _settings._sceneColors[index];
        Assert.Equal(index, controller.CurrentColorPresetIndex);
        Assert.Equal(scheme._fog, RenderSettings.FogColor);
        Assert.Equal(scheme._fog, _camera.BackgroundColor);
        Assert.Equal(scheme._world, _floor.GetColor(Constants.HASH_MAT_Color));
        Assert.Equal(scheme._world, _walls.Color);
    }

    /// <summary>
    /// A draw equal to the previous level's index moves on by one and wraps: 2 becomes 3, and 4
    /// becomes 5, which wraps to 0. Any other draw is kept, and a previous index of -1 matches no
    /// draw.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 3)]
    [InlineData(4, 4, 0)]
    [InlineData(2, 1, 1)]
    [InlineData(-1, 0, 0)]
    public void NewRandomChoiceSkipsThePreviousLevelsScheme(int previous, int draw, int expected)
    {
        var controller = Controller();
        var save = Loader.GetSavesData();
        save.Previous_Color_Preset_Index = previous;
        var random = Script().Ints(draw);

        controller.SetSceneColors(randomLevel: false, random: true, colorSchemeIndex: 0);

        // Single also proves that a repeated scheme is avoided by stepping on from the first draw,
        // not by drawing again.
        Assert.Equal((0, 5), random.RangeCalls.Single());
        AssertApplied(controller, expected);
        Assert.True(save.Color_Preset_Selected);
        Assert.Equal(expected, save.Current_Color_Preset_Index);
    }

    [Theory]
    // selected, random, saved current, fixed index, applied, saved current afterwards
    [InlineData(true, true, 3, 1, 3, 3)]   // a lost level replayed keeps its scheme, with no new draw
    [InlineData(true, false, 3, 1, 1, 3)]  // a fixed level shows its own scheme whatever was saved
    [InlineData(false, false, 3, 2, 2, 2)] // ... and saves it when nothing was chosen yet
    public void SavedOrFixedSchemeIsAppliedWithoutDrawing(bool selected, bool random, int savedCurrent, int fixedIndex, int applied, int savedAfter)
    {
        var controller = Controller();
        var save = Loader.GetSavesData();
        save.Color_Preset_Selected = selected;
        save.Current_Color_Preset_Index = savedCurrent;
        var rng = Script();

        controller.SetSceneColors(randomLevel: true, random, fixedIndex);

        Assert.Empty(rng.RangeCalls);
        AssertApplied(controller, applied);
        // The flag ends up set in each row, including the one that starts without a choice.
        Assert.True(save.Color_Preset_Selected);
        Assert.Equal(savedAfter, save.Current_Color_Preset_Index);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-2)]
    public void LevelIndexOutsideTheSchemesFallsBackToTheFirst(int fixedIndex)
    {
        var controller = Controller();
        controller.SetSceneColors(false, random: false, fixedIndex);
        // Both an index past the end and a negative one end at scheme 0, and the warning has to
        // name the rejected index.
        AssertApplied(controller, 0);
        Assert.Contains(Warnings, w => w.Contains("ColorsSchemesController") && w.Contains(fixedIndex.ToString()));
    }

    [Fact]
    public void SchemesOffOrNoneDefinedLeaveEverythingAlone()
    {
        var controller = Controller();
        _settings._useColorsSchemes = false;
        _floor.Color = Color.Green;
        // These bytes are the baseline. If a call below touched the saved scheme choice, the next
        // save would write a different file. The green floor shows in the same way whether
        // anything was repainted.
        Loader.SaveProgress();
        var before = File.ReadAllBytes(SavePath);

        controller.SetSceneColors(false, true, 2);
        controller.SetColorPreset(1);
        Loader.SaveProgress();

        Assert.Equal(before, File.ReadAllBytes(SavePath));
        Assert.Equal(Color.Green, _floor.Color);

        // Now schemes are on but the list is empty, so even index 0 does not exist. This must
        // warn, and leave the save and the materials as they were.
        _settings._useColorsSchemes = true;
        _settings._sceneColors = Array.Empty<SceneColors>();
        controller.SetSceneColors(false, true, 2);
        controller.SetColorPreset(0);
        Loader.SaveProgress();
        Assert.Equal(before, File.ReadAllBytes(SavePath));
        Assert.Equal(Color.Green, _floor.Color);
        Assert.Contains("ColorsSchemesController -> no colour schemes defined, nothing applied!", Warnings);
    }

    [Fact]
    public void SetColorPresetIgnoresAnIndexPastTheEndAndMapsANegativeOneToTheFirst()
    {
        var controller = Controller();
        controller.SetColorPreset(2);
        AssertApplied(controller, 2);

        // With five schemes, 5 is the first index past the end. It leaves scheme 2 in place,
        // unlike SetSceneColors, which falls back to the first scheme; only a negative index does
        // that here.
        controller.SetColorPreset(5);
        AssertApplied(controller, 2);
        Assert.Contains(Warnings, w => w.Contains("colour scheme 5 does not exist"));

        controller.SetColorPreset(-1);
        AssertApplied(controller, 0);
    }

    [Fact]
    public void AppliedSchemeIsMarkedGreenAndTheOthersGrey()
    {
        var controller = Controller(3);
        var green = new Texture("green", 1, 1, new byte[4]);
        var grey = new Texture("grey", 1, 1, new byte[4]);
        _settings._greenIcon = green;
        _settings._grayIcon = grey;

        controller.SetColorPreset(1);

        // Applying a scheme refreshes the icon on the whole list, not just on the chosen entry, so
        // an old green mark cannot remain.
        Assert.Equal(new[] { grey, green, grey }, _settings._sceneColors.Select(s => s._curr));
    }

    [Fact]
    public void EditorActionsNeedARunningLevel()
    {
        // The returned controller is dropped because the scheme's own Set is under test. It must
        // only warn here and leave the floor unpainted.
        Controller();
        _settings._sceneColors[1].Set();
        Assert.Contains("Gameplay Settings -> Warning! Something gone wrong!", Warnings);
        Assert.NotEqual(_settings._sceneColors[1]._world, _floor.Color);
    }
}
