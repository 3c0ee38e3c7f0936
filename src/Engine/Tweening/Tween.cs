using System.Numerics;

namespace Engine;

/// <summary>
/// The tween library: animations of a value over a duration with an easing curve.
/// <list type="bullet">
/// <item>A tween runs on the frame clock with scaled time unless <see cref="TweenHandle.SetUpdate"/> says otherwise.
/// Frame tweens advance once per frame after the frame phase routines; physics tweens advance with the physics step
/// (see <see cref="TweenUpdate"/>). A tween created during a frame advances in that frame's pass of its clock if the
/// pass has not run yet.</item>
/// <item>The start value is read when the tween starts, on its first update after the delay, not when it is created.
/// Rotations turn each Euler axis the short way round unless the tween is relative.</item>
/// <item>The first and last values are written exactly: a tween ends on its end value (or, after an even number of
/// Yoyo loops, on its start value); punches and shakes end exactly on their start value.</item>
/// <item>A tween dies when it completes (unless <see cref="TweenHandle.SetAutoKill"/>(false)), when it is killed, or when
/// the scene object of its link or of the transform it drives is destroyed. Only completion runs the
/// <see cref="TweenHandle.OnComplete"/> action.</item>
/// <item>Callbacks may start and kill tweens freely while the library updates. An exception thrown by a callback,
/// getter or setter is logged and kills that tween only.</item>
/// <item>Tweens are pooled: once the pool is warm, starting, running and finishing tweens allocates nothing, provided
/// the caller passes cached delegates.</item>
/// <item>Bad input is logged as an error and never thrown: a missing target or delegate gives an inactive handle; a
/// negative or non-finite duration runs as 0 (the tween completes on its first update, whatever its loops).</item>
/// </list>
/// Typed tweens use what they drive as their target for <see cref="Kill(object, bool)"/>; getter/setter tweens have
/// none until <see cref="TweenHandle.SetTarget"/>.
/// </summary>
public static class Tween
{
    /// <summary>The easing of a value tween unless <see cref="TweenHandle.SetEase"/> changes it.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    /// <summary>Live tweens (started and not killed), for reports and tests.</summary>
    public static int ActiveCount => TweenRunner.ActiveCount;

    /// <summary>Tweens ever made: the live ones and the pooled ones (for reports: a bounded pool stops growing).</summary>
    public static int MadeCount => TweenRunner.ActiveCount + TweenRunner.PooledCount;

    /// <summary>Makes tweens ahead until <paramref name="count"/> exist (live and pooled), so that starting them during play allocates nothing.</summary>
    public static void Reserve(int count) => EngineWorld.Current.Tweens.Reserve(count);

    /// <summary>Kills every tween without completing it; returns how many were killed.</summary>
    public static int KillAll() => TweenRunner.KillAll();

    /// <summary>Kills the tweens whose target is <paramref name="target"/>; returns how many were killed.</summary>
    public static int Kill(object? target, bool complete = false)
        => target == null ? 0 : TweenRunner.Kill(target, complete);

    /// <summary>True when a live tween has <paramref name="target"/> as its target.</summary>
    public static bool IsTweening(object? target) => target != null && TweenRunner.IsTweening(target);

    // ---------------------------------------------------------------- transforms

    /// <summary>Moves the world position to <paramref name="end"/>.</summary>
    public static TweenHandle MoveTo(Transform transform, Vector3 end, float duration)
        => Handle(Build(TweenKind.Position, transform, transform, transform, new Vector4(end, 0f), duration, nameof(MoveTo)));

    /// <summary>Moves the local position to <paramref name="end"/>.</summary>
    public static TweenHandle LocalMoveTo(Transform transform, Vector3 end, float duration)
        => Handle(Build(TweenKind.LocalPosition, transform, transform, transform, new Vector4(end, 0f), duration, nameof(LocalMoveTo)));

    /// <summary>Scales the local scale to <paramref name="end"/>.</summary>
    public static TweenHandle ScaleTo(Transform transform, Vector3 end, float duration)
        => Handle(Build(TweenKind.LocalScale, transform, transform, transform, new Vector4(end, 0f), duration, nameof(ScaleTo)));

    /// <summary>Scales every axis of the local scale to <paramref name="end"/>.</summary>
    public static TweenHandle ScaleTo(Transform transform, float end, float duration)
        => ScaleTo(transform, new Vector3(end), duration);

    /// <summary>Turns the world rotation to the Euler angles <paramref name="eulerEnd"/> (degrees).</summary>
    public static TweenHandle RotateTo(Transform transform, Vector3 eulerEnd, float duration)
        => Handle(Build(TweenKind.Rotation, transform, transform, transform, new Vector4(eulerEnd, 0f), duration, nameof(RotateTo)));

    /// <summary>Turns the local rotation to the Euler angles <paramref name="eulerEnd"/> (degrees).</summary>
    public static TweenHandle LocalRotateTo(Transform transform, Vector3 eulerEnd, float duration)
        => Handle(Build(TweenKind.LocalRotation, transform, transform, transform, new Vector4(eulerEnd, 0f), duration, nameof(LocalRotateTo)));

    // ---------------------------------------------------------------- colour and alpha

    /// <summary>Changes the colour (all four channels) to <paramref name="end"/>.</summary>
    public static TweenHandle ColorTo(ITweenColorTarget target, Color end, float duration)
        => Handle(Build(TweenKind.Color, target, target, target, new Vector4(end.r, end.g, end.b, end.a), duration, nameof(ColorTo)));

    /// <summary>Changes the opacity to <paramref name="end"/>.</summary>
    public static TweenHandle FadeTo(ITweenAlphaTarget target, float end, float duration)
        => Handle(Build(TweenKind.Alpha, target, target, target, new Vector4(end, 0f, 0f, 0f), duration, nameof(FadeTo)));

    // ---------------------------------------------------------------- getter and setter

    /// <summary>Drives a float from the getter's value at the start to <paramref name="end"/>.</summary>
    public static TweenHandle To(Func<float> getter, Action<float> setter, float end, float duration)
        => Handle(Build(TweenKind.Float, getter, setter, null, new Vector4(end, 0f, 0f, 0f), duration, nameof(To)));

    /// <summary>Drives a 2D vector from the getter's value at the start to <paramref name="end"/>.</summary>
    public static TweenHandle To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
        => Handle(Build(TweenKind.Vector2, getter, setter, null, new Vector4(end, 0f, 0f), duration, nameof(To)));

    /// <summary>Drives a 3D vector from the getter's value at the start to <paramref name="end"/>.</summary>
    public static TweenHandle To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
        => Handle(Build(TweenKind.Vector3, getter, setter, null, new Vector4(end, 0f), duration, nameof(To)));

    /// <summary>Counts from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="onValue"/>.</summary>
    public static TweenHandle Value(float from, float to, float duration, Action<float> onValue)
    {
        var t = Build(TweenKind.Value, onValue, onValue, null, new Vector4(to, 0f, 0f, 0f), duration, nameof(Value));
        if (t != null) t.Start = new Vector4(from, 0f, 0f, 0f);
        return Handle(t);
    }

    // ---------------------------------------------------------------- punch and shake

    /// <summary>
    /// Kicks the local position by <paramref name="punch"/> and springs back: <paramref name="vibrato"/> half-swings
    /// (at least 1) with the amplitude decaying to nothing; <paramref name="elasticity"/> in [0, 1] scales the swings
    /// past the start (0: never past it). Ends exactly on the start position.
    /// </summary>
    public static TweenHandle PunchPosition(Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Punch(TweenKind.PunchPosition, transform, punch, duration, vibrato, elasticity, nameof(PunchPosition));

    /// <summary>Punches the local scale (see <see cref="PunchPosition"/>).</summary>
    public static TweenHandle PunchScale(Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Punch(TweenKind.PunchScale, transform, punch, duration, vibrato, elasticity, nameof(PunchScale));

    /// <summary>Punches the local rotation by Euler angles in degrees, about the transform's own axes (see <see cref="PunchPosition"/>).</summary>
    public static TweenHandle PunchRotation(Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Punch(TweenKind.PunchRotation, transform, punch, duration, vibrato, elasticity, nameof(PunchRotation));

    /// <summary>
    /// Shakes the local position by up to <paramref name="strength"/> on every axis: <paramref name="vibrato"/> moves
    /// per second, each turning back from the previous one give or take up to <paramref name="randomness"/> degrees,
    /// fading to nothing when <paramref name="fadeOut"/>. The path is drawn from <see cref="Rng.Current"/> when the shake
    /// starts; it ends exactly on the start position.
    /// </summary>
    public static TweenHandle ShakePosition(Transform transform, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => ShakePosition(transform, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>Shakes the local position with a strength per axis (see the float overload).</summary>
    public static TweenHandle ShakePosition(Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Shake(TweenKind.ShakePosition, transform, duration, strength, vibrato, randomness, fadeOut, nameof(ShakePosition));

    /// <summary>Shakes the local scale (see <see cref="ShakePosition(Transform, float, float, int, float, bool)"/>).</summary>
    public static TweenHandle ShakeScale(Transform transform, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => ShakeScale(transform, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>Shakes the local scale with a strength per axis.</summary>
    public static TweenHandle ShakeScale(Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Shake(TweenKind.ShakeScale, transform, duration, strength, vibrato, randomness, fadeOut, nameof(ShakeScale));

    /// <summary>Shakes the local rotation by up to <paramref name="strength"/> degrees on every axis.</summary>
    public static TweenHandle ShakeRotation(Transform transform, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => ShakeRotation(transform, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>Shakes the local rotation with a strength in degrees per Euler axis.</summary>
    public static TweenHandle ShakeRotation(Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Shake(TweenKind.ShakeRotation, transform, duration, strength, vibrato, randomness, fadeOut, nameof(ShakeRotation));

    // ---------------------------------------------------------------- building

    private static TweenHandle Punch(TweenKind kind, Transform transform, Vector3 punch, float duration, int vibrato, float elasticity, string method)
    {
        var t = Build(kind, transform, transform, transform, default, duration, method);
        if (t == null) return default;
        t.Amount = punch;
        t.Vibrato = Math.Max(1, vibrato);
        t.Elasticity = float.IsFinite(elasticity) ? MathEx.Clamp01(elasticity) : 1f;
        return new TweenHandle(t);
    }

    private static TweenHandle Shake(TweenKind kind, Transform transform, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut, string method)
    {
        var t = Build(kind, transform, transform, transform, default, duration, method);
        if (t == null) return default;
        t.Amount = strength;
        t.Vibrato = Math.Max(1, vibrato);
        t.Randomness = float.IsFinite(randomness) ? Math.Clamp(randomness, 0f, 180f) : 90f;
        t.FadeOut = fadeOut;
        return new TweenHandle(t);
    }

    private static TweenHandle Handle(TweenState? t) => t == null ? default : new TweenHandle(t);

    /// <summary>
    /// A new tween reading its start through <paramref name="getter"/> and writing through <paramref name="setter"/>
    /// (a delegate, or the transform or target itself); null, with an error logged, when either is missing.
    /// </summary>
    private static TweenState? Build(TweenKind kind, object? getter, object? setter, object? target, Vector4 end, float duration, string method)
    {
        if (getter == null || setter == null)
        {
            Log.Error($"Tween -> {method}: target or delegate is null, no tween started!");
            return null;
        }
        if (!float.IsFinite(duration) || duration < 0f)
        {
            Log.Error($"Tween -> {method}: duration must be a finite number of seconds ≥ 0 (got {duration}); 0 used.");
            duration = 0f;
        }
        var t = TweenRunner.Rent(kind, duration);
        t.Getter = getter;
        t.Setter = setter;
        t.Transform = setter as Transform;
        t.Target = target;
        t.EndInput = end;
        return t;
    }
}
