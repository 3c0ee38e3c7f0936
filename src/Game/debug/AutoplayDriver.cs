using System.Numerics;
using Engine;

/// <summary>
/// Plays the game through the same device input a person uses: it writes the pointer (the mouse's left button) before
/// every frame. It holds a touch and steers in a slow circle, and lifts the finger for a moment every few seconds so
/// the caravan coasts and shoots. Deterministic: it reads only the frame clock.
/// </summary>
public sealed class AutoplayDriver
{
    private const float HoldSeconds = 4f;
    private const float ReleaseSeconds = 0.6f;
    private const float TurnRate = 0.45f;

    private float _clock;

    /// <summary>Where the touch goes down, in screen pixels (origin bottom-left).</summary>
    public Vector2 Anchor => new(Screen.Width * 0.5f, Screen.Height * 0.35f);

    /// <summary>Writes this frame's pointer; call after the window host polled the real devices.</summary>
    public void BeforeFrame(float unscaledDelta)
    {
        _clock += unscaledDelta;
        float cycle = HoldSeconds + ReleaseSeconds;
        float t = _clock % cycle;
        bool held = t < HoldSeconds && _clock > 0.5f;
        float angle = _clock * TurnRate;
        float radius = Screen.Height * 0.12f;
        var pos = held ? Anchor + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius : Anchor;
        // A new touch starts at the anchor, then moves out to steer.
        if (held && t < 0.05f) pos = Anchor;
        Input.SetPointer(pos, held);
    }
}
