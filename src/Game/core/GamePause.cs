using Engine;

/// <summary>
/// Desktop pause. Game time stops while the pause menu is open (Esc, or the window losing the focus during a round)
/// or while the options window is open during a round; it runs again, at the time scale that was in force before,
/// when neither holds. Game code that changes the time scale while paused changes the scale that will be restored.
/// <para>Esc closes the options window if it is open, else goes back one page in the pause menu or closes it, else
/// opens the menu. The menu is hidden (the game staying paused) while the options window opened from it is up.</para>
/// </summary>
public static class GamePause
{
    private static float _scaleBeforePause = 1f;
    private static bool _menuOpen;
    private static bool _optionsPause;
    private static bool _menuShown;
    private static bool _wasFocused = true;

    public static bool IsPaused { get; private set; }

    /// <summary>The pause menu is open (it may be hidden behind the options window).</summary>
    public static bool MenuOpen => _menuOpen;

    /// <summary>The pause menu is on screen.</summary>
    public static bool MenuShown => _menuShown;

    /// <summary>The round is paused because the options window is open.</summary>
    public static bool PausedForOptions => _optionsPause;

    /// <summary>Losing the window focus during a round opens the pause menu (off for runs the computer plays).</summary>
    public static bool PauseOnFocusLoss { get; set; } = true;

    /// <summary>Set when the player confirmed quitting from the pause menu.</summary>
    public static bool QuitRequested { get; set; }

    /// <summary>Raised after the pause state or the menu's visibility changed, with <see cref="IsPaused"/>.</summary>
    public static event Action<bool>? Changed;

    /// <summary>Reads the pause key and the window focus; called by the program once per frame before the game loop.</summary>
    public static void HandleInput()
    {
        bool focused = Screen.IsFocused;
        if (_wasFocused && !focused && PauseOnFocusLoss && !_menuOpen && RoundRunning())
        {
            Log.Info("GamePause -> the window lost the focus, pausing");
            _menuOpen = true;
        }
        _wasFocused = focused;

        if (Input.GetKeyDown(Key.Escape))
        {
            var options = Options();
            if (options != null && options.WindowIsOpen) options.CloseOptionsButtonPressed();
            else if (_menuOpen) { if (PauseOverlay.Current == null || !PauseOverlay.Current.Back()) _menuOpen = false; }
            else _menuOpen = true;
        }
        Refresh();
    }

    public static void Toggle()
    {
        if (_menuOpen) Resume(); else Pause();
    }

    /// <summary>Opens the pause menu.</summary>
    public static void Pause()
    {
        _menuOpen = true;
        Refresh();
    }

    /// <summary>Closes the pause menu; the round runs again unless the options window still holds it.</summary>
    public static void Resume()
    {
        _menuOpen = false;
        Refresh();
    }

    /// <summary>Brings the time scale and the menu up to date with the menu, the options window and the level.</summary>
    public static void Refresh()
    {
        var options = Options();
        bool optionsOpen = options != null && options.WindowIsOpen;
        _optionsPause = optionsOpen && RoundRunning();
        bool paused = _menuOpen || _optionsPause;
        bool shown = _menuOpen && !optionsOpen;
        bool changed = paused != IsPaused || shown != _menuShown;
        if (paused && !IsPaused)
        {
            _scaleBeforePause = Time.TimeScale;
            Time.TimeScale = 0f;
        }
        else if (!paused && IsPaused) Time.TimeScale = _scaleBeforePause;
        else if (paused && Time.TimeScale != 0f)
        {
            // Something set the time scale during the pause: keep it for the resume, stay stopped.
            _scaleBeforePause = Time.TimeScale;
            Time.TimeScale = 0f;
        }
        IsPaused = paused;
        _menuShown = shown;
        if (changed) Changed?.Invoke(paused);
    }

    /// <summary>A round is being played: the level has left the lobby and not finished.</summary>
    public static bool RoundRunning()
        => InstancesHub.Instance.CurrentLevelController is { CurrentState: LevelController.State.MainGameplay };

    private static UI_OptionsScreen? Options()
    {
        var ui = InstancesHub.Instance.CurrentUIManager;
        return ui == null || ui.IsDestroyed ? null : ui.GetUI_OptionsScreen;
    }

    internal static void Reset()
    {
        IsPaused = false;
        QuitRequested = false;
        PauseOnFocusLoss = true;
        _menuOpen = _optionsPause = _menuShown = false;
        _wasFocused = true;
        _scaleBeforePause = 1f;
        Changed = null;
    }
}
