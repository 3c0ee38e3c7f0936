/*
 * Pairs engine keys with raylib keys in one fixed table, which IndexOf searches by raylib key to
 * give the pair's position.
 */
using Raylib_cs;

namespace Engine.RaylibHost;

/// <summary>The keyboard keys the engine reads, by their raylib names.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Order matters to whoever holds a position from IndexOf: inserting or moving a pair shifts
    /// the positions after it. While InputCallbacks has its key hook on, raylib receives no F12
    /// events, so that key is read through TakeF12 instead.
    /// </summary>
    public static readonly (Key Key, KeyboardKey Raylib)[] Keys =
    {
        (Key.W, KeyboardKey.W), (Key.A, KeyboardKey.A), (Key.S, KeyboardKey.S), (Key.D, KeyboardKey.D),
        (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space), (Key.Escape, KeyboardKey.Escape),
        (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Backquote, KeyboardKey.Grave),
        (Key.F1, KeyboardKey.F1), (Key.F2, KeyboardKey.F2), (Key.F3, KeyboardKey.F3), (Key.F4, KeyboardKey.F4),
        (Key.F5, KeyboardKey.F5), (Key.F6, KeyboardKey.F6), (Key.F7, KeyboardKey.F7), (Key.F8, KeyboardKey.F8),
        (Key.F9, KeyboardKey.F9), (Key.F10, KeyboardKey.F10), (Key.F11, KeyboardKey.F11), (Key.F12, KeyboardKey.F12),
        (Key.Alpha0, KeyboardKey.Zero), (Key.Alpha1, KeyboardKey.One), (Key.Alpha2, KeyboardKey.Two), (Key.Alpha3, KeyboardKey.Three),
        (Key.Alpha4, KeyboardKey.Four), (Key.Alpha5, KeyboardKey.Five), (Key.Alpha6, KeyboardKey.Six), (Key.Alpha7, KeyboardKey.Seven),
        (Key.Alpha8, KeyboardKey.Eight), (Key.Alpha9, KeyboardKey.Nine),
        (Key.Minus, KeyboardKey.Minus), (Key.Period, KeyboardKey.Period), (Key.M, KeyboardKey.M),
    };

    /// <summary>The index in <see cref="Keys"/> of a raylib key, or −1.</summary>
    public static int IndexOf(KeyboardKey key)
    {
        // Linear scan where the first match wins; each raylib key is listed once, so
        // KeyboardKey.Up gives 4.
        for (int i = 0; i < Keys.Length; i++)
            if (Keys[i].Raylib == key) return i;
        // An unlisted key, such as KeyboardKey.B, ends here, so check the result before indexing
        // Keys.
        return -1;
    }
}
