namespace Engine;

/// <summary>
/// The window (or, headless, a fixed 1280×720 view). Sizes are pixels.
/// On the desktop a resolution request never forces the window's size or full screen: it sets the
/// 3D render scale to the requested width over the current window width, clamped to [0.25, 1].
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public static int Width { get; private set; } = DefaultWidth;
    public static int Height { get; private set; } = DefaultHeight;

    /// <summary>Fraction of the window's resolution the 3D view renders at.</summary>
    public static float RenderScale { get; private set; } = 1f;

    /// <summary>The last requested resolution (0 before any request).</summary>
    public static int RequestedWidth { get; private set; }
    public static int RequestedHeight { get; private set; }
    public static bool RequestedFullScreen { get; private set; }
    public static int RequestedRefreshRate { get; private set; }

    /// <summary>The window has the keyboard focus (always true headless).</summary>
    public static bool IsFocused { get; private set; } = true;

    /// <summary>Host side: whether the window has the focus.</summary>
    public static void SetFocused(bool focused) => IsFocused = focused;

    /// <summary>Raised after the window size changed.</summary>
    public static event Action? Resized;

    public static float Aspect => Height > 0 ? Width / (float)Height : 16f / 9f;

    public static void SetResolution(int width, int height, bool fullScreen, int refreshRate = 60)
    {
        RequestedWidth = width;
        RequestedHeight = height;
        RequestedFullScreen = fullScreen;
        RequestedRefreshRate = refreshRate;
        float s = Width > 0 ? width / (float)Width : 1f;
        RenderScale = Math.Clamp(float.IsFinite(s) ? s : 1f, 0.25f, 1f);
    }

    /// <summary>Host side: the window's size changed.</summary>
    public static void SetSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Resized?.Invoke();
    }

    public static void Reset()
    {
        Width = DefaultWidth;
        Height = DefaultHeight;
        RenderScale = 1f;
        RequestedWidth = RequestedHeight = RequestedRefreshRate = 0;
        RequestedFullScreen = false;
        IsFocused = true;
        Resized = null;
    }
}
