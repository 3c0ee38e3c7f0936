using System.Numerics;

namespace Engine;

/// <summary>
/// The game's input state of one frame, as the game reads it: pointer, its press and release edges, the gamepad
/// stick, the wheel and the keyboard (held keys and this frame's edges, as bit sets over <see cref="Key"/>).
/// Typed characters are kept apart (they are rare). A value type: capturing a frame allocates nothing.
/// </summary>
public struct InputFrame
{
    public const byte HeldFlag = 1, PressedFlag = 2, ReleasedFlag = 4;

    public Vector2 Pointer;
    public byte PointerFlags;
    public Vector2 Stick;
    public float Scroll;
    public ulong KeysHeld;
    public ulong KeysDown;
    public ulong KeysUp;
}

public static partial class Input
{
    /// <summary>Keys an <see cref="InputFrame"/> holds (all of them while there are at most 64).</summary>
    private static int FrameKeys => Math.Min((int)Key.Count, 64);

    /// <summary>This frame's input state, as the game will read it.</summary>
    public static InputFrame Capture()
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

    /// <summary>Replaces the whole input state with a captured one (replays); typed characters are cleared.</summary>
    public static void Restore(in InputFrame f)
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
