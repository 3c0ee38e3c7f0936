using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests;

/// <summary>The desktop pause: focus loss and the options window stop a running round; the pause menu and its pages.</summary>
public sealed class PauseTests : UITest
{
    private readonly UIManager _ui;
    private readonly LevelController _level = new();
    private readonly PauseOverlay _overlay;

    public PauseTests()
    {
        _ui = NewUI();
        InstancesHub.AddInstanceToHub(_level);
        _ui.ShowLaunchSceneUI();
        _overlay = PauseOverlay.Create();
    }

    /// <summary>One frame as the program runs it: the pause reads its input, then the game loop.</summary>
    private static void Frame()
    {
        GamePause.HandleInput();
        GameLoop.RunFrame(Time.HeadlessFrameTime);
    }

    private static void PressEscape()
    {
        Input.SetKey(Key.Escape, true);
        Frame();
        Input.SetKey(Key.Escape, false);
        Frame();
    }

    /// <summary>A quick click on a button's centre: press and release within one frame.</summary>
    private static void Click(SceneObject? button)
    {
        Assert.NotNull(button);
        Assert.True(button!.ActiveInHierarchy, button.Name + " is not on screen");
        var at = RectTransform.Of(button).GetScreenRect().Center;
        Input.SetPointer(at, true);
        Input.SetPointer(at, false);
        Frame();
    }

    private SceneObject Find(SceneObject? card, string name)
    {
        Assert.NotNull(card);
        var found = card!.Transform.Find(name);
        Assert.True(found != null, $"no '{name}' on {card.Name}");
        return found!.SceneObject;
    }

    [Theory]
    [InlineData(LevelController.State.MainGameplay, true)]
    [InlineData(LevelController.State.Looby, false)]
    [InlineData(LevelController.State.LevelFinished, false)]
    public void Losing_the_focus_pauses_a_running_round_until_the_player_resumes(LevelController.State state, bool pauses)
    {
        _level.CurrentState = state;
        Frame();
        Screen.SetFocused(false);
        Frame();
        Assert.Equal(pauses, GamePause.IsPaused);
        Assert.Equal(pauses, _overlay.IsShown);
        Assert.Equal(pauses ? 0f : 1f, Time.TimeScale);

        float gameTime = Time.GameTime;
        for (int i = 0; i < 30; i++) Frame();
        if (pauses) Assert.Equal(gameTime, Time.GameTime);

        // Coming back shows the menu still: the round waits for the player.
        Screen.SetFocused(true);
        Frame();
        Assert.Equal(pauses, GamePause.IsPaused);
        if (!pauses) return;
        Click(Find(_overlay.MainCard, "Resume"));
        Assert.False(GamePause.IsPaused);
        Assert.False(_overlay.IsShown);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Runs_the_computer_plays_go_on_without_the_focus()
    {
        _level.CurrentState = LevelController.State.MainGameplay;
        GamePause.PauseOnFocusLoss = false;
        Frame();
        Screen.SetFocused(false);
        Frame();
        Assert.False(GamePause.IsPaused);
    }

    [Theory]
    [InlineData(LevelController.State.MainGameplay, true)]
    [InlineData(LevelController.State.Looby, false)]
    public void The_options_window_pauses_a_running_round_while_it_is_open(LevelController.State state, bool pauses)
    {
        _level.CurrentState = state;
        Time.TimeScale = 0.5f;
        Click(_ui.GetUI_OptionsScreen!.OpenOptionsButton);
        Assert.True(_ui.GetUI_OptionsScreen!.WindowIsOpen);
        Assert.Equal(pauses, GamePause.IsPaused);
        Assert.Equal(pauses ? 0f : 0.5f, Time.TimeScale);
        Assert.False(_overlay.IsShown);   // the options window is the only thing on top

        var close = Find(_ui.GetUI_OptionsScreen!.OptionsWindow, "Close");
        Click(close);
        Assert.False(_ui.GetUI_OptionsScreen!.WindowIsOpen);
        Assert.False(GamePause.IsPaused);
        Assert.Equal(0.5f, Time.TimeScale);   // the scale from before the pause
    }

    [Fact]
    public void The_pause_menu_opens_options_and_controls_and_quits_only_after_confirmation()
    {
        _level.CurrentState = LevelController.State.MainGameplay;
        PressEscape();
        Assert.True(_overlay.IsShown);
        Assert.Equal(PauseOverlay.Page.Main, _overlay.CurrentPage);

        // Options: the window replaces the menu, the round stays paused; Esc closes it and the menu is back.
        Click(Find(_overlay.MainCard, "Options"));
        Assert.True(_ui.GetUI_OptionsScreen!.WindowIsOpen);
        Assert.False(_overlay.IsShown);
        Assert.True(GamePause.IsPaused);
        PressEscape();
        Assert.False(_ui.GetUI_OptionsScreen!.WindowIsOpen);
        Assert.True(_overlay.IsShown);
        Assert.True(GamePause.IsPaused);

        // Controls: a page with every device; Esc goes back to the menu, not out of the pause.
        Click(Find(_overlay.MainCard, "Controls"));
        Assert.Equal(PauseOverlay.Page.Controls, _overlay.CurrentPage);
        Assert.False(_overlay.MainCard!.ActiveSelf);
        Assert.False(_overlay.GamepadRows!.ActiveSelf);   // no pad connected
        PressEscape();
        Assert.Equal(PauseOverlay.Page.Main, _overlay.CurrentPage);
        Assert.True(GamePause.IsPaused);

        // Quit asks first; cancel keeps playing, confirming quits.
        Click(Find(_overlay.MainCard, "Quit"));
        Assert.Equal(PauseOverlay.Page.ConfirmQuit, _overlay.CurrentPage);
        Assert.False(GamePause.QuitRequested);
        Click(Find(_overlay.QuitCard, "Cancel"));
        Assert.Equal(PauseOverlay.Page.Main, _overlay.CurrentPage);
        Assert.False(GamePause.QuitRequested);
        Click(Find(_overlay.MainCard, "Quit"));
        Click(Find(_overlay.QuitCard, "Confirm Quit"));
        Assert.True(GamePause.QuitRequested);

        // The menu always opens on its first page.
        PressEscape();
        PressEscape();
        Assert.False(GamePause.IsPaused);
        PressEscape();
        Assert.Equal(PauseOverlay.Page.Main, _overlay.CurrentPage);
    }

    [Fact]
    public void The_controls_page_shows_the_gamepad_when_one_is_connected()
    {
        Input.GamepadConnected = true;
        PressEscape();
        Click(Find(_overlay.MainCard, "Controls"));
        Assert.True(_overlay.GamepadRows!.ActiveInHierarchy);
        Assert.Equal(new[] { "Mouse", "Keys", "Gamepad" }, PauseOverlay.ControlRows.Select(r => r.Device));
    }
}
