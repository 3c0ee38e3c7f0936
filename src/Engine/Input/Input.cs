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
public static partial class Input
{
    private static InputState S => EngineWorld.Current.Input;

    public static Vector2 PointerPosition => S.PointerPosition;
    public static bool PointerHeld => S.PointerHeld;
    /// <summary>The pointer went down this frame.</summary>
    public static bool PointerPressed => S.PointerPressed;
    /// <summary>The pointer went up this frame.</summary>
    public static bool PointerReleased => S.PointerReleased;
    /// <summary>Where the pointer was at this frame's first press (the current position when there was none).</summary>
    public static Vector2 PointerPressPosition => S.PointerPressPosition;
    /// <summary>This frame's first release came before its first press (a press held over from before, let go and pressed again).</summary>
    public static bool PointerReleasedBeforePress => S.PointerReleasedBeforePress;
    /// <summary>Mouse wheel movement this frame.</summary>
    public static float Scroll => S.Scroll;
    /// <summary>Left stick of a gamepad, x right, y up, length 0..1 (zero without a pad).</summary>
    public static Vector2 GamepadStick => S.GamepadStick;
    /// <summary>A gamepad is connected (set by the host).</summary>
    public static bool GamepadConnected
    {
        get => S.GamepadConnected;
        set => S.GamepadConnected = value;
    }

    /// <summary>Characters typed this frame (for input fields).</summary>
    public static string TypedText => S.TypedText;
    /// <summary>Characters typed this frame, without allocating.</summary>
    public static ReadOnlySpan<char> TypedChars => S.TypedChars;
    public static bool HasTypedText => S.HasTypedText;

    public static bool GetKey(Key key) => S.Held[(int)key];
    public static bool GetKeyDown(Key key) => S.Down[(int)key];
    public static bool GetKeyUp(Key key) => S.Up[(int)key];

    // ------------------------------------------------------------ host side

    /// <summary>Host side: pointer in window pixels (origin top-left, y down).</summary>
    public static void SetPointerFromWindow(Vector2 windowPixels, bool held)
    {
        var world = EngineWorld.Current;
        world.Input.SetPointer(new Vector2(windowPixels.X, world.Screen.Height - windowPixels.Y), held);
    }

    /// <summary>Pointer in screen space (origin bottom-left, y up).</summary>
    public static void SetPointer(Vector2 position, bool held) => S.SetPointer(position, held);

    public static void SetKey(Key key, bool held) => S.SetKey(key, held);
    public static void SetScroll(float amount) => S.Scroll = amount;
    public static void SetGamepadStick(Vector2 stick) => S.GamepadStick = MathEx.ClampMagnitude(stick, 1f);
    public static void AddTypedChar(char c) => S.AddTypedChar(c);

    /// <summary>This frame's input state, as the game will read it.</summary>
    public static InputFrame Capture() => S.Capture();

    /// <summary>Replaces the whole input state with a captured one (replays); typed characters are cleared.</summary>
    public static void Restore(in InputFrame f) => S.Restore(f);
}

/// <summary>One world's device state for the current frame (see <see cref="Input"/>).</summary>
internal sealed class InputState
{
    internal readonly bool[] Held = new bool[(int)Key.Count];
    internal readonly bool[] Down = new bool[(int)Key.Count];
    internal readonly bool[] Up = new bool[(int)Key.Count];
    private readonly char[] _typed = new char[64];
    private int _typedCount;
    private Vector2 _pressPosition;

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public Vector2 PointerPressPosition => PointerPressed ? _pressPosition : PointerPosition;
    public bool PointerReleasedBeforePress { get; private set; }
    public float Scroll { get; set; }
    public Vector2 GamepadStick { get; set; }
    public bool GamepadConnected { get; set; }

    public string TypedText => new(_typed, 0, _typedCount);
    public ReadOnlySpan<char> TypedChars => _typed.AsSpan(0, _typedCount);
    public bool HasTypedText => _typedCount > 0;

    public void SetPointer(Vector2 position, bool held)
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

    public void SetKey(Key key, bool held)
    {
        int i = (int)key;
        if (held && !Held[i]) Down[i] = true;
        if (!held && Held[i]) Up[i] = true;
        Held[i] = held;
    }

    public void AddTypedChar(char c)
    {
        if (_typedCount < _typed.Length) _typed[_typedCount++] = c;
    }

    /// <summary>Clears the per-frame edges (called at the end of every frame).</summary>
    internal void EndFrame()
    {
        PointerPressed = PointerReleased = PointerReleasedBeforePress = false;
        Array.Clear(Down);
        Array.Clear(Up);
        Scroll = 0f;
        _typedCount = 0;
    }

    /// <summary>Keys an <see cref="InputFrame"/> holds (all of them while there are at most 64).</summary>
    private static int FrameKeys => Math.Min((int)Key.Count, 64);

    public InputFrame Capture()
    {
        var f = new InputFrame
        {
            Pointer = PointerPosition,
            PointerFlags = (byte)((PointerHeld ? InputFrame.HeldFlag : 0) | (PointerPressed ? InputFrame.PressedFlag : 0) | (PointerReleased ? InputFrame.ReleasedFlag : 0)),
            Stick = GamepadStick,
            Scroll = Scroll,
        };
        for (int i = 0; i < FrameKeys; i++)
        {
            ulong bit = 1UL << i;
            if (Held[i]) f.KeysHeld |= bit;
            if (Down[i]) f.KeysDown |= bit;
            if (Up[i]) f.KeysUp |= bit;
        }
        return f;
    }

    public void Restore(in InputFrame f)
    {
        PointerPosition = f.Pointer;
        PointerHeld = (f.PointerFlags & InputFrame.HeldFlag) != 0;
        PointerPressed = (f.PointerFlags & InputFrame.PressedFlag) != 0;
        PointerReleased = (f.PointerFlags & InputFrame.ReleasedFlag) != 0;
        GamepadStick = f.Stick;
        Scroll = f.Scroll;
        for (int i = 0; i < FrameKeys; i++)
        {
            ulong bit = 1UL << i;
            Held[i] = (f.KeysHeld & bit) != 0;
            Down[i] = (f.KeysDown & bit) != 0;
            Up[i] = (f.KeysUp & bit) != 0;
        }
        _typedCount = 0;
    }
}
