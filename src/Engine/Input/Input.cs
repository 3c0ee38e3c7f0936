using System.Numerics;

namespace Engine;

/// <summary>Keys the game reads. The host maps its keyboard onto these.</summary>
public enum Key
{
    None = 0,
    W, A, S, D,
    Up, Down, Left, Right,
    Enter, Space, Escape, Backspace, Tab, Backquote,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Minus, Period,
    M,
    Count,
}

/// <summary>
/// Raw device state for this frame, written by the host (or a test) before <see cref="GameLoop.RunFrame"/>.
/// Screen coordinates, as everywhere in the engine (cameras, UI), are pixels with the origin at the
/// bottom-left of the window and y up; <see cref="SetPointerFromWindow"/> converts from window pixels (top-left, y down).
/// The pointer is the mouse's left button (one finger). Its press and release are latched until the end of the
/// frame, as the keys' are: a press and a release that both fall between two frames give
/// <see cref="PointerPressed"/> and <see cref="PointerReleased"/> in the same frame with the pointer no longer held,
/// and <see cref="PointerPressPosition"/> keeps where the press was when the pointer moved on after it.
/// </summary>
public static class Input
{
    private static readonly bool[] Held = new bool[(int)Key.Count];
    private static readonly bool[] Down = new bool[(int)Key.Count];
    private static readonly bool[] Up = new bool[(int)Key.Count];
    private static readonly char[] Typed = new char[64];
    private static int _typedCount;

    public static Vector2 PointerPosition { get; private set; }
    public static bool PointerHeld { get; private set; }
    /// <summary>The pointer went down this frame.</summary>
    public static bool PointerPressed { get; private set; }
    /// <summary>The pointer went up this frame.</summary>
    public static bool PointerReleased { get; private set; }
    /// <summary>Where the pointer was at this frame's first press (the current position when there was none).</summary>
    public static Vector2 PointerPressPosition => PointerPressed ? _pressPosition : PointerPosition;
    /// <summary>This frame's first release came before its first press (a press held over from before, let go and pressed again).</summary>
    public static bool PointerReleasedBeforePress { get; private set; }

    private static Vector2 _pressPosition;
    /// <summary>Mouse wheel movement this frame.</summary>
    public static float Scroll { get; private set; }
    /// <summary>Left stick of a gamepad, x right, y up, length 0..1 (zero without a pad).</summary>
    public static Vector2 GamepadStick { get; private set; }
    /// <summary>A gamepad is connected (set by the host).</summary>
    public static bool GamepadConnected { get; set; }

    /// <summary>Characters typed this frame (for input fields).</summary>
    public static string TypedText => new(Typed, 0, _typedCount);
    /// <summary>Characters typed this frame, without allocating.</summary>
    public static ReadOnlySpan<char> TypedChars => Typed.AsSpan(0, _typedCount);
    public static bool HasTypedText => _typedCount > 0;

    public static bool GetKey(Key key) => Held[(int)key];
    public static bool GetKeyDown(Key key) => Down[(int)key];
    public static bool GetKeyUp(Key key) => Up[(int)key];

    // ------------------------------------------------------------ host side

    /// <summary>Host side: pointer in window pixels (origin top-left, y down).</summary>
    public static void SetPointerFromWindow(Vector2 windowPixels, bool held)
        => SetPointer(new Vector2(windowPixels.X, Screen.Height - windowPixels.Y), held);

    /// <summary>Pointer in screen space (origin bottom-left, y up).</summary>
    public static void SetPointer(Vector2 position, bool held)
    {
        PointerPosition = position;
        if (held && !PointerHeld && !PointerPressed)
        {
            PointerPressed = true;
            _pressPosition = position;
        }
        if (!held && PointerHeld && !PointerReleased)
        {
            PointerReleased = true;
            PointerReleasedBeforePress = !PointerPressed;
        }
        PointerHeld = held;
    }

    public static void SetKey(Key key, bool held)
    {
        int i = (int)key;
        if (held && !Held[i]) Down[i] = true;
        if (!held && Held[i]) Up[i] = true;
        Held[i] = held;
    }

    public static void SetScroll(float amount) => Scroll = amount;
    public static void SetGamepadStick(Vector2 stick) => GamepadStick = MathEx.ClampMagnitude(stick, 1f);
    public static void AddTypedChar(char c)
    {
        if (_typedCount < Typed.Length) Typed[_typedCount++] = c;
    }

    /// <summary>Clears the per-frame edges (called at the end of every frame).</summary>
    internal static void EndFrame()
    {
        PointerPressed = PointerReleased = PointerReleasedBeforePress = false;
        Array.Clear(Down);
        Array.Clear(Up);
        Scroll = 0f;
        _typedCount = 0;
    }

    public static void Reset()
    {
        EndFrame();
        Array.Clear(Held);
        PointerHeld = false;
        PointerPosition = Vector2.Zero;
        GamepadStick = Vector2.Zero;
        GamepadConnected = false;
    }
}
