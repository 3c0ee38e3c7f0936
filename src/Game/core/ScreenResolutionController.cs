using Engine;

namespace CaravanClash.Core;

/// <summary>
/// Render resolution as a fraction of the native screen size, chosen by the saved resolution index
/// (0 → 0.5, 1 → 0.75, 2 → 1.0, anything else → 1.0). The native size is captured once per run.
/// On the desktop the request scales the 3D view; the window is never forced to a size or to full screen.
/// </summary>
public sealed class ScreenResolutionController
{
    /// <summary>One run's screen sizes, its controller and the callbacks after a change.</summary>
    internal sealed class State
    {
        internal ScreenResolutionController? Controller;
        internal bool _initialized;
        internal int _defaultScreenWidth;
        internal int _defaultScreenHeight;
        internal int _currentScreenWidth;
        internal int _currentScreenHeight;
        internal Action? _onResolutionChangedAction;
    }

    private static State S => GameRun.Current.State<State>();

    /// <summary>The run's controller (made by the first level's game manager), or null.</summary>
    internal static ScreenResolutionController? Current
    {
        get => S.Controller;
        set => S.Controller = value;
    }

    public static int DefaultScreenWidth => S._defaultScreenWidth;
    public static int DefaultScreenHeight => S._defaultScreenHeight;
    public static int CurrentScreenWidth => S._currentScreenWidth;
    public static int CurrentScreenHeight => S._currentScreenHeight;

    public ScreenResolutionController() => Initialize();

    public void Initialize()
    {
        var s = S;
        if (s._initialized) return;
        s._defaultScreenWidth = Screen.Width;
        s._defaultScreenHeight = Screen.Height;
        SetUpResolution();
        s._initialized = true;
    }

    public static float ScaleForIndex(int index) => index switch { 0 => 0.5f, 1 => 0.75f, 2 => 1.0f, _ => 1.0f };

    public void SetUpResolution()
    {
        Time.TargetFrameRate = 60;
        float scale = ScaleForIndex(Loader.GetSavesData().ResolutionIndex);
        var s = S;
        s._currentScreenWidth = (int)(scale * s._defaultScreenWidth);
        s._currentScreenHeight = (int)(scale * s._defaultScreenHeight);
        Screen.SetResolution(s._currentScreenWidth, s._currentScreenHeight, true, 60);
        s._onResolutionChangedAction?.Invoke();
    }

    /// <summary>Appends a callback run after every resolution change (never removed).</summary>
    public static void AddOnResolutionChangedAction(Action updateParams) => S._onResolutionChangedAction += updateParams;
}
