namespace Engine;

/// <summary>
/// The window (or, headless, a fixed 1280×720 view) of the current world. Sizes are pixels.
/// On the desktop a resolution request never forces the window's size or full screen: it sets the
/// 3D render scale to the requested width over the current window width, clamped to [0.25, 1].
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    private static ScreenState S => EngineWorld.Current.Screen;

    public static int Width => S.Width;
    public static int Height => S.Height;

    /// <summary>Fraction of the window's resolution the 3D view renders at.</summary>
    public static float RenderScale => S.RenderScale;

    /// <summary>The last requested resolution (0 before any request).</summary>
    public static int RequestedWidth => S.RequestedWidth;
    public static int RequestedHeight => S.RequestedHeight;
    public static bool RequestedFullScreen => S.RequestedFullScreen;
    public static int RequestedRefreshRate => S.RequestedRefreshRate;

    /// <summary>The window has the keyboard focus (always true headless).</summary>
    public static bool IsFocused => S.IsFocused;

    /// <summary>Host side: whether the window has the focus.</summary>
    public static void SetFocused(bool focused) => S.IsFocused = focused;

    /// <summary>Raised after the window size changed.</summary>
    public static event Action? Resized
    {
        add => S.Resized += value;
        remove => S.Resized -= value;
    }

    public static float Aspect => S.Aspect;

    public static void SetResolution(int width, int height, bool fullScreen, int refreshRate = 60)
        => S.SetResolution(width, height, fullScreen, refreshRate);

    /// <summary>Host side: the window's size changed.</summary>
    public static void SetSize(int width, int height) => S.SetSize(width, height);
}

/// <summary>One world's view of the window (see <see cref="Screen"/>).</summary>
internal sealed class ScreenState
{
    public int Width { get; private set; } = Screen.DefaultWidth;
    public int Height { get; private set; } = Screen.DefaultHeight;
    public float RenderScale { get; private set; } = 1f;
    public int RequestedWidth { get; private set; }
    public int RequestedHeight { get; private set; }
    public bool RequestedFullScreen { get; private set; }
    public int RequestedRefreshRate { get; private set; }
    public bool IsFocused { get; set; } = true;
    public event Action? Resized;

    public float Aspect => Height > 0 ? Width / (float)Height : 16f / 9f;

    public void SetResolution(int width, int height, bool fullScreen, int refreshRate)
    {
        RequestedWidth = width;
        RequestedHeight = height;
        RequestedFullScreen = fullScreen;
        RequestedRefreshRate = refreshRate;
        float s = Width > 0 ? width / (float)Width : 1f;
        RenderScale = Math.Clamp(float.IsFinite(s) ? s : 1f, 0.25f, 1f);
    }

    public void SetSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Resized?.Invoke();
    }
}
