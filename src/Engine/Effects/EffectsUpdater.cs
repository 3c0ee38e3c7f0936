using System.Collections;

namespace Engine;

/// <summary>
/// The one routine pair that steps every effect: all live particle systems on the frame phase, all trails on
/// the late phase (after everything has moved). Started by the first effect that becomes active, and again after
/// the scheduler was reset.
/// </summary>
internal static class EffectsUpdater
{
    private static RoutineHandle _frame;
    private static RoutineHandle _late;

    public static void EnsureRunning()
    {
        if (!_frame.IsRunning) _frame = Routines.Start(FrameLoop(), null, Phase.Frame);
        if (!_late.IsRunning) _late = Routines.Start(LateLoop(), null, Phase.Late);
    }

    private static IEnumerator FrameLoop()
    {
        while (true)
        {
            yield return null;
            ParticleSystem.StepAll(Time.DeltaTime);
        }
    }

    private static IEnumerator LateLoop()
    {
        while (true)
        {
            yield return null;
            TrailRenderer.UpdateAll();
        }
    }
}
