namespace Engine;

/// <summary>Entry points the game loop calls to advance tweens.</summary>
internal static class TweenRunner
{
    /// <summary>Tweens updated on the physics step, scaled time: once per step.</summary>
    internal static void UpdatePhysicsStep(float fixedDt) { }

    /// <summary>Tweens updated on the physics step with unscaled time: once per frame, with the frame's unscaled time.</summary>
    internal static void UpdatePhysicsUnscaled(float unscaledDt) { }

    /// <summary>Frame tweens, scaled and unscaled.</summary>
    internal static void UpdateFrame(float scaledDt, float unscaledDt) { }

    internal static void Reset() { }
}
