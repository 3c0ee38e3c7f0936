using Engine;

/// <summary>
/// Desktop pause: Esc stops game time and shows the pause overlay; Esc again (or the resume button) restores the
/// time scale that was in force before. Game code that changes the time scale while paused changes the scale that
/// will be restored.
/// </summary>
public static class GamePause
{
    private static float _scaleBeforePause = 1f;

    public static bool IsPaused { get; private set; }

    /// <summary>Set when the player asked to quit from the pause overlay.</summary>
    public static bool QuitRequested { get; set; }

    /// <summary>Raised after the pause state changed.</summary>
    public static event Action<bool>? Changed;

    /// <summary>Reads the pause key; called by the program once per frame before the game loop.</summary>
    public static void HandleInput()
    {
        if (Input.GetKeyDown(Key.Escape)) Toggle();
        else if (IsPaused && Time.TimeScale != 0f)
        {
            // Something set the time scale during the pause: keep it for the resume, stay stopped.
            _scaleBeforePause = Time.TimeScale;
            Time.TimeScale = 0f;
        }
    }

    public static void Toggle()
    {
        if (IsPaused) Resume(); else Pause();
    }

    public static void Pause()
    {
        if (IsPaused) return;
        IsPaused = true;
        _scaleBeforePause = Time.TimeScale;
        Time.TimeScale = 0f;
        Changed?.Invoke(true);
    }

    public static void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        Time.TimeScale = _scaleBeforePause;
        Changed?.Invoke(false);
    }

    internal static void Reset()
    {
        IsPaused = false;
        QuitRequested = false;
        _scaleBeforePause = 1f;
        Changed = null;
    }
}
