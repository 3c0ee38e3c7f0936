using System.Collections;

namespace Engine;

/// <summary>
/// The one routine pair that steps every effect: all live particle systems on the frame phase, all trails on
/// the late phase (after everything has moved). Started by the first effect that becomes active, and again after
/// the scheduler was reset.
/// </summary>
internal static class EffectsUpdater
{
    /// <summary>The routine pair of one engine world.</summary>
    private sealed class State
    {
        public RoutineHandle Frame, Late;
    }

    public static void EnsureRunning()
    {
        var s = EngineWorld.Current.Service<State>();
        if (!s.Frame.IsRunning) s.Frame = Routines.Start(FrameLoop(), null, Phase.Frame);
        if (!s.Late.IsRunning) s.Late = Routines.Start(LateLoop(), null, Phase.Late);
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
