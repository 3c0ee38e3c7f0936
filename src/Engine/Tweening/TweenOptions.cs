namespace Engine;

/// <summary>How a tween with several loops plays each following loop.</summary>
public enum LoopType
{
    /// <summary>Every loop runs again from the start value to the end value.</summary>
    Restart,
    /// <summary>Loops alternate direction: odd loops play back from the end value to the start value (time mirrored).</summary>
    Yoyo,
}

/// <summary>Which clock a tween advances on.</summary>
public enum TweenUpdate
{
    /// <summary>Once per rendered frame, after the frame phase routines (the default).</summary>
    Frame,
    /// <summary>
    /// With the physics step: a scaled tween advances by the fixed step once per physics step (none in a frame without
    /// a step); an unscaled tween advances once per frame by the frame's unscaled time, so it also runs at time scale 0.
    /// </summary>
    Physics,
}
