using Engine;

namespace CaravanClash.Level;

/// <summary>
/// Moves the scene's distance fog with the main player's power, by the deltas of the gameplay settings: linear fog
/// moves its start and end distances, exponential fog (plain or squared) its density. Each change takes 0.5 seconds.
/// The scene's fog values at creation are the baseline.
/// </summary>
public sealed class FogValuesController
{
    private readonly LevelController? _levelController;
    private const float _duration = 0.5f;
    private readonly float _linearStartStartValue;
    private readonly float _linearStartEndValue;
    private readonly float _exponentialStartValue;
    private TweenHandle _fogChangeTween1;
    private TweenHandle _fogChangeTween2;

    private static readonly Func<float> GetStart = () => RenderSettings.FogStartDistance;
    private static readonly Action<float> SetStart = v => RenderSettings.FogStartDistance = v;
    private static readonly Func<float> GetEnd = () => RenderSettings.FogEndDistance;
    private static readonly Action<float> SetEnd = v => RenderSettings.FogEndDistance = v;
    private static readonly Func<float> GetDensity = () => RenderSettings.FogDensity;
    private static readonly Action<float> SetDensity = v => RenderSettings.FogDensity = v;

    /// <summary>Records the scene's current fog values for its mode (the others stay 0).</summary>
    public FogValuesController(LevelController? levelController)
    {
        _levelController = levelController;
        // Runs the class's static set-up now, at the level's load, rather than at the first change of the main player's power.
        _ = GetStart;
        switch (RenderSettings.FogMode)
        {
            case FogMode.Linear:
                _linearStartStartValue = RenderSettings.FogStartDistance;
                _linearStartEndValue = RenderSettings.FogEndDistance;
                break;
            case FogMode.Exponential:
            case FogMode.ExponentialSquared:
                _exponentialStartValue = RenderSettings.FogDensity;
                break;
        }
    }

    public float LinearStartBaseline => _linearStartStartValue;
    public float LinearEndBaseline => _linearStartEndValue;
    public float DensityBaseline => _exponentialStartValue;

    private static GameplaySettingsSO? Settings => InstancesHub.GetGameplaySettingsSO();

    /// <summary>The main player's power above the start count, never below 0.</summary>
    private int ExtraPower()
    {
        var player = _levelController?._mainPlayerHeader;
        var settings = Settings;
        if (player == null || settings == null) return 0;
        return Math.Max(0, player.Power - settings._startPlayerSegmentsCount);
    }

    public float CalculateNewStartLinearValue() => _linearStartStartValue + (Settings?._linearFogStartDelta ?? 0f) * ExtraPower();

    public float CalculateNewEndLinearValue() => _linearStartEndValue + (Settings?._linearFogEndDelta ?? 0f) * ExtraPower();

    /// <summary>The density target, never below 0: a negative density would bring the fog back (squared) or brighten the scene.</summary>
    public float CalculateNewDensityLinearValue() => MathF.Max(0f, _exponentialStartValue + (Settings?._exponentialFogDelta ?? 0f) * ExtraPower());

    /// <summary>The main player's power changed: the fog glides from where it stands to the new targets.</summary>
    public void OnMainPlayerSegmentsCountChanged()
    {
        KillTweens();
        switch (RenderSettings.FogMode)
        {
            case FogMode.Linear:
                _fogChangeTween1 = Tween.To(GetStart, SetStart, CalculateNewStartLinearValue(), _duration);
                _fogChangeTween2 = Tween.To(GetEnd, SetEnd, CalculateNewEndLinearValue(), _duration);
                break;
            case FogMode.Exponential:
            case FogMode.ExponentialSquared:
                _fogChangeTween2 = Tween.To(GetDensity, SetDensity, CalculateNewDensityLinearValue(), _duration);
                break;
        }
    }

    /// <summary>A fog delta was edited: the targets apply at once.</summary>
    public void DeltaFogValueChanged()
    {
        KillTweens();
        switch (RenderSettings.FogMode)
        {
            case FogMode.Linear:
                RenderSettings.FogStartDistance = CalculateNewStartLinearValue();
                RenderSettings.FogEndDistance = CalculateNewEndLinearValue();
                break;
            case FogMode.Exponential:
            case FogMode.ExponentialSquared:
                RenderSettings.FogDensity = CalculateNewDensityLinearValue();
                break;
        }
    }

    private void KillTweens()
    {
        _fogChangeTween1.KillAndClear();
        _fogChangeTween2.KillAndClear();
    }
}
