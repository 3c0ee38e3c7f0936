using Engine;
using Engine.UI;

namespace Game.Tests;

/// <summary>
/// The debug menu built under a full UI manager, opened, over a build of five bare level scenes (main list 1..4,
/// random list 5), settings with three colour schemes and a start count of 3, and a level manager whose level
/// allows 10 carts.
/// </summary>
public abstract class DebugMenuTest : LevelFlowTest
{
    protected readonly GameplaySettingsSO Settings;
    protected readonly UIManager UI;
    protected readonly UI_DebugMenu Menu;

    protected DebugMenuTest()
    {
        Settings = UseSettings(3);
        Settings._startPlayerSegmentsCount = 3;
        UseLevels(new[] { 1, 2, 3, 4 }, new[] { 5 });
        UseBuild("Level 01", "Level 02", "Level 03", "Level 04", "Level 05");
        UIEventSystem.EnsureCreated();
        var gm = LevelManager();
        gm._levelSettings = new SceneObject("Level").AddComponent<LevelSettings>();
        gm._levelSettings._maxSegmentsCount = 10;
        InstancesHub.AddInstanceToHub(gm);
        UI_DebugMenu.Available = true;
        UI = new SceneObject("UI Manager").AddComponent<UIManager>();
        InstancesHub.AddInstanceToHub(UI);
        UI.Initialize();
        Menu = UI.GetDebugMenu!.GetComponent<UI_DebugMenu>()!;
        Menu.OpenDebugPanel();
        Frames(1);
    }

    protected UI_DebugDropdown Dropdown(UI_DebugDropdown.DebugValues value)
        => Menu.Rows.OfType<UI_DebugDropdown>().Single(r => r.DebugValue == value);

    protected UI_DebugInputField InputRow(UI_DebugInputField.DebugValues value)
        => Menu.Rows.OfType<UI_DebugInputField>().Single(r => r.DebugValue == value);

    protected UI_DebugToggle ToggleRow(UI_DebugToggle.DebugValues value)
        => Menu.Rows.OfType<UI_DebugToggle>().Single(r => r.DebugValue == value);

    protected bool SaveEnabled => Menu.SaveChangesButton!.Interactable;

    protected int LoadRequests => UI.GetUI_ScenesTransitionScreen!.LoadRequests;

    /// <summary>A press and release on the centre of a button, through the pointer.</summary>
    protected static void Press(UIButton button)
    {
        Assert.True(button.SceneObject.ActiveInHierarchy, $"{button.Name} is not on screen");
        var at = button.RectTransform.GetScreenRect().Center;
        Input.SetPointer(at, true);
        Frames(1);
        Input.SetPointer(at, false);
        Frames(1);
    }

    protected static void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds * 60f));
}
