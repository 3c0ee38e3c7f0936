namespace Engine;

/// <summary>
/// Handle of a started tween. Tweens are pooled: once a tween has died (completed, killed, or its object destroyed)
/// its handle stops matching and every call on it does nothing, even after the pooled tween runs again for someone
/// else. A default handle behaves the same way. The fluent setters return the handle so they can be chained; they are
/// meant to be called right after the tween is created (a delay set after the tween started has no effect).
/// </summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    private readonly TweenState? _tween;
    private readonly int _version;

    internal TweenHandle(TweenState tween)
    {
        _tween = tween;
        _version = tween.Version;
    }

    private TweenState? Live => _tween != null && _tween.Version == _version ? _tween : null;

    /// <summary>True until the tween dies. A completed tween kept with <see cref="SetAutoKill"/>(false) stays active.</summary>
    public bool IsActive => Live != null;

    /// <summary>Active, not paused and not completed (a tween waiting out its delay is playing).</summary>
    public bool IsPlaying => Live?.IsPlaying ?? false;

    /// <summary>The easing curve (default <see cref="Tween.DefaultEase"/>; Linear for punches and shakes).</summary>
    public TweenHandle SetEase(Ease ease)
    {
        var t = Live;
        if (t != null) t.Ease = ease;
        return this;
    }

    /// <summary>Seconds to wait, on the tween's own clock, before the start value is captured and the tween runs.</summary>
    public TweenHandle SetDelay(float seconds)
    {
        var t = Live;
        if (t == null) return this;
        if (!float.IsFinite(seconds) || seconds < 0f)
        {
            Log.Error($"Tween -> SetDelay: delay must be a finite number of seconds ≥ 0 (got {seconds}); no delay used.");
            seconds = 0f;
        }
        t.SetDelay(seconds);
        return this;
    }

    /// <summary>
    /// Total number of plays: 1 plays once, -1 (or any negative count) loops without end, 0 counts as 1.
    /// With <see cref="LoopType.Yoyo"/> a count of 2 goes out and back, ending on the start value; an odd count ends on
    /// the end value. The delay is waited once, before the first loop.
    /// </summary>
    public TweenHandle SetLoops(int count, LoopType type = LoopType.Restart)
    {
        var t = Live;
        if (t == null) return this;
        t.Loops = count < 0 ? -1 : Math.Max(1, count);
        t.LoopType = type;
        return this;
    }

    /// <summary>The tween's clock: frame or physics step, scaled by the time scale or not.</summary>
    public TweenHandle SetUpdate(TweenUpdate update, bool unscaled = false)
    {
        var t = Live;
        if (t == null) return this;
        t.SetClock(update, unscaled);
        return this;
    }

    /// <summary>Called once when the last loop ends (also by <see cref="Complete"/>), not when the tween is killed.</summary>
    public TweenHandle OnComplete(Action? action)
    {
        var t = Live;
        if (t != null) t.CompleteAction = action;
        return this;
    }

    /// <summary>Called after every update that wrote a value.</summary>
    public TweenHandle OnUpdate(Action? action)
    {
        var t = Live;
        if (t != null) t.UpdateAction = action;
        return this;
    }

    /// <summary>The object <see cref="Tween.Kill(object, bool)"/> finds the tween by (by default what it drives).</summary>
    public TweenHandle SetTarget(object? target)
    {
        var t = Live;
        if (t != null) t.Target = target;
        return this;
    }

    /// <summary>Ties the tween to a scene object: it is killed (without completing) when the object is destroyed.</summary>
    public TweenHandle SetLink(SceneObject? link)
    {
        var t = Live;
        if (t != null) t.Link = link;
        return this;
    }

    /// <summary>The end value is an offset from the captured start value. Punches and shakes ignore it.</summary>
    public TweenHandle SetRelative(bool relative = true)
    {
        var t = Live;
        if (t != null && !t.Captured) t.Relative = relative;
        return this;
    }

    /// <summary>
    /// With false the tween stays alive after its last loop (completed, not playing) so it can be restarted; it then
    /// lives until killed. The default is true: a tween dies when it completes.
    /// </summary>
    public TweenHandle SetAutoKill(bool autoKill)
    {
        var t = Live;
        if (t != null) t.AutoKill = autoKill;
        return this;
    }

    /// <summary>Stops the tween where it is. With <paramref name="complete"/> it first jumps to its end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        var t = Live;
        if (t == null) return;
        if (complete) t.Complete();
        t.Die();
    }

    /// <summary>Jumps to the final value (the end of the last loop; the end value for endless loops) and completes.</summary>
    public void Complete() => Live?.Complete();

    /// <summary>Holds the tween (its delay too) where it is.</summary>
    public void Pause()
    {
        var t = Live;
        if (t != null) t.Paused = true;
    }

    /// <summary>Resumes a paused tween.</summary>
    public void Play()
    {
        var t = Live;
        if (t != null) t.Paused = false;
    }

    /// <summary>
    /// Rewinds to the start, delay and loops included, and plays. The start value captured at the first start is kept
    /// and written at once; a tween that had not started yet simply waits its delay again.
    /// </summary>
    public void Restart() => Live?.Restart();

    public bool Equals(TweenHandle other) => ReferenceEquals(_tween, other._tween) && _version == other._version;
    public override bool Equals(object? obj) => obj is TweenHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(_tween, _version);
    public static bool operator ==(TweenHandle a, TweenHandle b) => a.Equals(b);
    public static bool operator !=(TweenHandle a, TweenHandle b) => !a.Equals(b);
}

/// <summary>Extensions so a stored handle can be killed and cleared in one go.</summary>
public static class TweenHandleExtensions
{
    public static void KillAndClear(ref this TweenHandle handle, bool complete = false)
    {
        handle.Kill(complete);
        handle = default;
    }
}
