using Engine;

namespace CaravanClash.Core;

/// <summary>Throttled vibration: at most one light impact per 0.05 s of game time, and none when vibration is off.</summary>
public sealed class HapticController
{
    internal float _lastTimeHaptic;

    public void Initialize() => Device.Haptics.Enable();

    public void PlayHaptic()
    {
        if (!Loader.GetSavesData().VibrationOn) return;
        if (Time.GameTime - _lastTimeHaptic < 0.05f) return;
        Device.Haptics.LightImpact();
        _lastTimeHaptic = Time.GameTime;
    }
}
