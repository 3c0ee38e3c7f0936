using System.Collections;

namespace Engine;

/// <summary>
/// The one routine pair that steps every effect: all live particle systems on the frame phase, all trails on
/// the late phase (after everything has moved). Each world has its own pair, started by the first effect that
/// becomes active there, and again after the world's routines were stopped.
/// </summary>
internal static class EffectsUpdater
{
    public static void EnsureRunning()
    {
        var effects = EngineWorld.Current.Effects;
        if (!effects.FrameRoutine.IsRunning) effects.FrameRoutine = Routines.Start(FrameLoop(), null, Phase.Frame);
        if (!effects.LateRoutine.IsRunning) effects.LateRoutine = Routines.Start(LateLoop(), null, Phase.Late);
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
