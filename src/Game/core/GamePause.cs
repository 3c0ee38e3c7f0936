using Engine;

namespace CaravanClash.Core;

using Input = Engine.Input;

/// <summary>
/// Desktop pause. Game time stops while the pause menu is open (Esc, or the window losing the focus during a round)
/// or while the options window is open during a round; it runs again, at the time scale that was in force before,
/// when neither holds. Game code that changes the time scale while paused changes the scale that will be restored.
/// <para>Esc closes the options window if it is open, else goes back one page in the pause menu or closes it, else
/// opens the menu. The menu is hidden (the game staying paused) while the options window opened from it is up.</para>
/// </summary>
public static class GamePause
{
    /// <summary>One run's pause state.</summary>
    internal sealed class State
    {
        public float ScaleBeforePause = 1f;
        public bool MenuOpen, OptionsPause, MenuShown, IsPaused, QuitRequested;
        public bool WasFocused = true;
        public bool PauseOnFocusLoss = true;
        public Action<bool>? Changed;
    }

    private static State S => GameRun.Current.Pause;

    public static bool IsPaused => S.IsPaused;

    /// <summary>The pause menu is open (it may be hidden behind the options window).</summary>
    public static bool MenuOpen => S.MenuOpen;

    /// <summary>The pause menu is on screen.</summary>
    public static bool MenuShown => S.MenuShown;

    /// <summary>The round is paused because the options window is open.</summary>
    public static bool PausedForOptions => S.OptionsPause;

    /// <summary>Losing the window focus during a round opens the pause menu (off for runs the computer plays).</summary>
    public static bool PauseOnFocusLoss { get => S.PauseOnFocusLoss; set => S.PauseOnFocusLoss = value; }

    /// <summary>Set when the player confirmed quitting from the pause menu.</summary>
    public static bool QuitRequested { get => S.QuitRequested; set => S.QuitRequested = value; }

    /// <summary>Raised after the pause state or the menu's visibility changed, with <see cref="IsPaused"/>.</summary>
    public static event Action<bool>? Changed { add => S.Changed += value; remove => S.Changed -= value; }

    /// <summary>Reads the pause key and the window focus; called by the program once per frame before the game loop.</summary>
    public static void HandleInput()
    {
        var s = S;
        bool focused = Screen.IsFocused;
        if (s.WasFocused && !focused && PauseOnFocusLoss && !s.MenuOpen && RoundRunning())
        {
            Log.Info("GamePause -> the window lost the focus, pausing");
            s.MenuOpen = true;
        }
        s.WasFocused = focused;

        if (Input.GetKeyDown(Key.Escape))
        {
            var options = Options();
            if (options != null && options.WindowIsOpen) options.CloseOptionsButtonPressed();
            else if (s.MenuOpen) { if (PauseOverlay.Current == null || !PauseOverlay.Current.Back()) s.MenuOpen = false; }
            else s.MenuOpen = true;
        }
        Refresh();
    }

    public static void Toggle()
    {
        if (S.MenuOpen) Resume(); else Pause();
    }

    /// <summary>Opens the pause menu.</summary>
    public static void Pause()
    {
        S.MenuOpen = true;
        Refresh();
    }

    /// <summary>Closes the pause menu; the round runs again unless the options window still holds it.</summary>
    public static void Resume()
    {
        S.MenuOpen = false;
        Refresh();
    }

    /// <summary>Brings the time scale and the menu up to date with the menu, the options window and the level.</summary>
    public static void Refresh()
    {
        var s = S;
        var options = Options();
        bool optionsOpen = options != null && options.WindowIsOpen;
        s.OptionsPause = optionsOpen && RoundRunning();
        bool paused = s.MenuOpen || s.OptionsPause;
        bool shown = s.MenuOpen && !optionsOpen;
        bool changed = paused != s.IsPaused || shown != s.MenuShown;
        if (paused && !s.IsPaused)
        {
            s.ScaleBeforePause = Time.TimeScale;
            Time.TimeScale = 0f;
        }
        else if (!paused && s.IsPaused) Time.TimeScale = s.ScaleBeforePause;
        else if (paused && Time.TimeScale != 0f)
        {
            // Something set the time scale during the pause: keep it for the resume, stay stopped.
            s.ScaleBeforePause = Time.TimeScale;
            Time.TimeScale = 0f;
        }
        s.IsPaused = paused;
        s.MenuShown = shown;
        if (changed) s.Changed?.Invoke(paused);
    }

    /// <summary>A round is being played: the level has left the lobby and not finished.</summary>
    public static bool RoundRunning()
        => InstancesHub.Instance.CurrentLevelController is { CurrentState: LevelController.State.MainGameplay };

    private static UI_OptionsScreen? Options()
    {
        var ui = InstancesHub.Instance.CurrentUIManager;
        return ui == null || ui.IsDestroyed ? null : ui.GetUI_OptionsScreen;
    }
}
