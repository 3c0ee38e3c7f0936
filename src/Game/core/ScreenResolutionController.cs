using Engine;

/// <summary>
/// Render resolution as a fraction of the native screen size, chosen by the saved resolution index
/// (0 → 0.5, 1 → 0.75, 2 → 1.0, anything else → 1.0). The native size is captured once per process.
/// On the desktop the request scales the 3D view; the window is never forced to a size or to full screen.
/// </summary>
public sealed class ScreenResolutionController
{
    private static bool _initialized;
    private static int _defaultScreenWidth;
    private static int _defaultScreenHeight;
    private static int _currentScreenWidth;
    private static int _currentScreenHeight;
    private static Action? _onResolutionChangedAction;

    public static int DefaultScreenWidth => _defaultScreenWidth;
    public static int DefaultScreenHeight => _defaultScreenHeight;
    public static int CurrentScreenWidth => _currentScreenWidth;
    public static int CurrentScreenHeight => _currentScreenHeight;

    public ScreenResolutionController() => Initialize();

    public void Initialize()
    {
        if (_initialized) return;
        _defaultScreenWidth = Screen.Width;
        _defaultScreenHeight = Screen.Height;
        SetUpResolution();
        _initialized = true;
    }

    public static float ScaleForIndex(int index) => index switch { 0 => 0.5f, 1 => 0.75f, 2 => 1.0f, _ => 1.0f };

    public void SetUpResolution()
    {
        Time.TargetFrameRate = 60;
        float s = ScaleForIndex(Loader.GetSavesData().ResolutionIndex);
        _currentScreenWidth = (int)(s * _defaultScreenWidth);
        _currentScreenHeight = (int)(s * _defaultScreenHeight);
        Screen.SetResolution(_currentScreenWidth, _currentScreenHeight, true, 60);
        _onResolutionChangedAction?.Invoke();
    }

    /// <summary>Appends a callback run after every resolution change (never removed).</summary>
    public static void AddOnResolutionChangedAction(Action updateParams) => _onResolutionChangedAction += updateParams;

    internal static void ResetForTests()
    {
        _initialized = false;
        _defaultScreenWidth = _defaultScreenHeight = _currentScreenWidth = _currentScreenHeight = 0;
        _onResolutionChangedAction = null;
    }
}
