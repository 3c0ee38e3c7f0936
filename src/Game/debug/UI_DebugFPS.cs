using Engine;
using Engine.UI;

namespace CaravanClash.Debug;

/// <summary>
/// The frame-rate counter: a smoothed frame time, shown as a whole number followed by " fps" every
/// <see cref="_freq"/> seconds of unscaled time. Allocates nothing per frame.
/// </summary>
public sealed class UI_DebugFPS : Component
{
    internal float _freq = 0.1f;
    internal UIText? _fpsText;
    internal float _deltaTime;
    internal float _timer;

    private RoutineHandle _routine;

    protected override void Awake() => _fpsText = GetComponent<UIText>();

    protected override void OnEnable() => _routine = StartRoutine(_CountFrames());

    protected override void OnDisable() => _routine.Kill();

    private System.Collections.IEnumerator _CountFrames()
    {
        while (true)
        {
            Tick(Time.UnscaledDeltaTime);
            yield return null;
        }
    }

    /// <summary>One frame of <paramref name="unscaledDeltaTime"/> seconds.</summary>
    public void Tick(float unscaledDeltaTime)
    {
        _timer += unscaledDeltaTime;
        // The first frame seeds the average, so the counter does not start from an endless rate.
        if (_deltaTime <= 0f) _deltaTime = unscaledDeltaTime;
        else _deltaTime += (unscaledDeltaTime - _deltaTime) * 0.1f;
        if (_timer < _freq) return;
        _timer = 0f;
        if (_deltaTime <= 0f || _fpsText == null) return;
        int fps = (int)MathF.Round(MathF.Min(1f / _deltaTime, 99999f));
        Span<char> text = stackalloc char[16];
        fps.TryFormat(text, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        " fps".AsSpan().CopyTo(text[n..]);
        _fpsText.SetText(text[..(n + 4)]);
    }
}
