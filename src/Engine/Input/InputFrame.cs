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
