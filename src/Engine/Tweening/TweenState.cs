using System.Numerics;

namespace Engine;

/// <summary>What a tween drives and how it computes its value.</summary>
internal enum TweenKind : byte
{
    Position,
    LocalPosition,
    LocalScale,
    Rotation,
    LocalRotation,
    Color,
    Alpha,
    Float,
    /// <summary>A float from a given start value; the getter is not read.</summary>
    Value,
    Vector2,
    Vector3,
    PunchPosition,
    PunchScale,
    PunchRotation,
    ShakePosition,
    ShakeScale,
    ShakeRotation,
}

/// <summary>
/// One pooled tween. Its <see cref="Version"/> goes up when it dies, so handles taken before stop matching;
/// a dead tween stays in the runner's list until the next update pass recycles it into the pool.
/// </summary>
internal sealed class TweenState
{
    private const float TimeEpsilon = 1e-5f;

    public int Version;
    public TweenKind Kind;
    public bool Dead = true;
    public bool Paused;
    public bool Completed;
    public bool Captured;
    public bool Relative;
    public bool AutoKill;
    public bool Unscaled;
    public TweenUpdate Update;
    public LoopType LoopType;
    public Ease Ease;

    public float Duration;
    public float Delay;
    private float _delayLeft;
    private float _loopTime;
    public int Loops;
    private int _completedLoops;

    public object? Target;
    public SceneObject? Link;
    /// <summary>The driven transform, for transform tweens (also the getter and the setter).</summary>
    public Transform? Transform;
    /// <summary>Where the start is read from and the value written to: a delegate of the kind's type, or the target.</summary>
    public object? Getter, Setter;
    public Action? CompleteAction;
    public Action? UpdateAction;

    /// <summary>Start and end values; x..w carry a float, a 2D or 3D vector, Euler angles or a colour.</summary>
    public Vector4 Start, End, EndInput;

    // Punch and shake.
    public Vector3 Amount;
    public int Vibrato;
    public float Elasticity;
    public float Randomness;
    public bool FadeOut;
    private Quaternion _startRotation;
    private Vector3[] _points = Array.Empty<Vector3>();
    private int _segments;

    public bool IsPlaying => !Dead && !Paused && !Completed;

    private bool IsPunch => Kind is TweenKind.PunchPosition or TweenKind.PunchScale or TweenKind.PunchRotation;
    private bool IsShake => Kind is TweenKind.ShakePosition or TweenKind.ShakeScale or TweenKind.ShakeRotation;
    private bool IsRotation => Kind is TweenKind.Rotation or TweenKind.LocalRotation;

    /// <summary>The scheduler that runs this tween (its world's).</summary>
    internal TweenScheduler? Runner;

    /// <summary>Fresh options for a new tween (the pooled object keeps only its version and its shake buffer).</summary>
    public void Init(TweenKind kind, float duration)
    {
        Kind = kind;
        Dead = Paused = Completed = Captured = Relative = Unscaled = false;
        AutoKill = true;
        Update = TweenUpdate.Frame;
        LoopType = LoopType.Restart;
        Ease = IsPunch || IsShake ? Ease.Linear : Tween.DefaultEase;
        Duration = duration;
        Delay = _delayLeft = _loopTime = 0f;
        Loops = 1;
        _completedLoops = 0;
    }

    /// <summary>Drops every reference so a pooled tween keeps nothing alive.</summary>
    public void Clear()
    {
        Target = null;
        Link = null;
        Transform = null;
        Getter = null;
        Setter = null;
        CompleteAction = null;
        UpdateAction = null;
    }

    public void SetDelay(float seconds)
    {
        Delay = seconds;
        if (!Captured) _delayLeft = seconds;
    }

    /// <summary>True when the object the tween belongs to is gone (its link, or the transform it drives).</summary>
    public bool OwnerDestroyed => (Link != null && Link.IsDestroyed) || (Transform != null && Transform.SceneObject.IsDestroyed);

    /// <summary>Advances by <paramref name="dt"/> seconds of the tween's clock.</summary>
    public void Advance(float dt)
    {
        if (OwnerDestroyed) { Die(); return; }
        if (Paused || Completed) return;

        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > TimeEpsilon) return;
            dt = _delayLeft < 0f ? -_delayLeft : 0f;
            _delayLeft = 0f;
        }
        if (!Captured) Capture();

        if (Duration <= 0f) { Finish(); return; }

        _loopTime += dt;
        while (_loopTime + TimeEpsilon >= Duration)
        {
            if (Loops > 0 && _completedLoops + 1 >= Loops) { Finish(); return; }
            _completedLoops++;
            _loopTime -= Duration;
            if (_loopTime < 0f) _loopTime = 0f;
        }
        bool backward = LoopType == LoopType.Yoyo && (_completedLoops & 1) == 1;
        float p = _loopTime / Duration;
        Apply(backward ? 1f - p : p);
        UpdateAction?.Invoke();
    }

    /// <summary>Jumps to the final value and completes (an endless tween ends at its end value).</summary>
    public void Complete()
    {
        if (Dead || Completed) return;
        if (!Captured) Capture();
        Finish();
    }

    /// <summary>Back to the start, delay included, playing. A captured start value is kept and applied at once.</summary>
    public void Restart()
    {
        if (Dead) return;
        Completed = false;
        Paused = false;
        _delayLeft = Delay;
        _loopTime = 0f;
        _completedLoops = 0;
        if (Captured) Apply(0f);
    }

    public void Die()
    {
        if (Dead) return;
        Dead = true;
        Version++;
        Runner?.OnTweenDied(this);
    }

    /// <summary>Moves a live tween to another clock.</summary>
    public void SetClock(TweenUpdate update, bool unscaled)
    {
        if (!Dead && Runner != null && (update == TweenUpdate.Physics) != (Update == TweenUpdate.Physics))
            Runner.PhysicsClockChanged(update == TweenUpdate.Physics ? 1 : -1);
        Update = update;
        Unscaled = unscaled;
    }

    private void Finish()
    {
        bool backward = LoopType == LoopType.Yoyo && Loops > 0 && ((Loops - 1) & 1) == 1;
        Apply(backward ? 0f : 1f);
        UpdateAction?.Invoke();
        if (Dead) return; // the update callback killed it
        Completed = true;
        var onComplete = CompleteAction;
        if (AutoKill) Die();
        onComplete?.Invoke();
    }

    // ---------------------------------------------------------------- values

    private void Capture()
    {
        Captured = true;
        var tr = Transform;
        switch (Kind)
        {
            case TweenKind.Position: Start = new Vector4(tr!.Position, 0f); break;
            case TweenKind.LocalPosition: Start = new Vector4(tr!.LocalPosition, 0f); break;
            case TweenKind.LocalScale: Start = new Vector4(tr!.LocalScale, 0f); break;
            case TweenKind.Rotation: Start = new Vector4(tr!.EulerAngles, 0f); break;
            case TweenKind.LocalRotation: Start = new Vector4(tr!.LocalEulerAngles, 0f); break;
            case TweenKind.Color:
            {
                var c = ((ITweenColorTarget)Getter!).TweenColor;
                Start = new Vector4(c.r, c.g, c.b, c.a);
                break;
            }
            case TweenKind.Alpha: Start = new Vector4(((ITweenAlphaTarget)Getter!).TweenAlpha, 0f, 0f, 0f); break;
            case TweenKind.Float: Start = new Vector4(((Func<float>)Getter!)(), 0f, 0f, 0f); break;
            case TweenKind.Vector2: Start = new Vector4(((Func<Vector2>)Getter!)(), 0f, 0f); break;
            case TweenKind.Vector3: Start = new Vector4(((Func<Vector3>)Getter!)(), 0f); break;
            case TweenKind.PunchPosition:
            case TweenKind.ShakePosition:
                Start = new Vector4(tr!.LocalPosition, 0f);
                break;
            case TweenKind.PunchScale:
            case TweenKind.ShakeScale:
                Start = new Vector4(tr!.LocalScale, 0f);
                break;
            case TweenKind.PunchRotation:
            case TweenKind.ShakeRotation:
                _startRotation = tr!.LocalRotation;
                break;
        }

        if (IsShake) BuildShakePath();
        else if (!IsPunch)
        {
            if (Relative) End = Start + EndInput;
            else if (IsRotation)
            {
                // Each axis turns the short way round.
                End = new Vector4(
                    Start.X + MathEx.DeltaAngle(Start.X, EndInput.X),
                    Start.Y + MathEx.DeltaAngle(Start.Y, EndInput.Y),
                    Start.Z + MathEx.DeltaAngle(Start.Z, EndInput.Z), 0f);
            }
            else End = EndInput;
        }
    }

    /// <summary>Writes the value at normalised loop position <paramref name="p"/> (0 = start, 1 = end).</summary>
    private void Apply(float p)
    {
        float e = Easing.Evaluate(Ease, p);
        if (IsPunch || IsShake) { ApplyOffset(p, e); return; }

        // The ends are written exactly, not through the interpolation.
        Vector4 v;
        if (e == 0f) v = Start;
        else if (e == 1f) v = IsRotation && !Relative ? EndInput : End;
        else v = Start + (End - Start) * e;

        switch (Kind)
        {
            case TweenKind.Position: Transform!.Position = Xyz(v); break;
            case TweenKind.LocalPosition: Transform!.LocalPosition = Xyz(v); break;
            case TweenKind.LocalScale: Transform!.LocalScale = Xyz(v); break;
            case TweenKind.Rotation: Transform!.EulerAngles = Xyz(v); break;
            case TweenKind.LocalRotation: Transform!.LocalEulerAngles = Xyz(v); break;
            case TweenKind.Color: ((ITweenColorTarget)Setter!).TweenColor = new Color(v.X, v.Y, v.Z, v.W); break;
            case TweenKind.Alpha: ((ITweenAlphaTarget)Setter!).TweenAlpha = v.X; break;
            case TweenKind.Float:
            case TweenKind.Value:
                ((Action<float>)Setter!)(v.X);
                break;
            case TweenKind.Vector2: ((Action<Vector2>)Setter!)(new Vector2(v.X, v.Y)); break;
            case TweenKind.Vector3: ((Action<Vector3>)Setter!)(Xyz(v)); break;
        }
    }

    private void ApplyOffset(float p, float e)
    {
        var tr = Transform!;
        bool atRest = p <= 0f || p >= 1f;
        Vector3 offset = atRest ? Vector3.Zero : IsPunch ? PunchOffset(e) : ShakeOffset(e);
        switch (Kind)
        {
            case TweenKind.PunchPosition:
            case TweenKind.ShakePosition:
                tr.LocalPosition = atRest ? Xyz(Start) : Xyz(Start) + offset;
                break;
            case TweenKind.PunchScale:
            case TweenKind.ShakeScale:
                tr.LocalScale = atRest ? Xyz(Start) : Xyz(Start) + offset;
                break;
            default:
                tr.LocalRotation = atRest ? _startRotation : _startRotation * MathEx.Euler(offset);
                break;
        }
    }

    /// <summary>
    /// A decaying oscillation: <see cref="Vibrato"/> half-waves, the first towards the punch, the backswings scaled by
    /// <see cref="Elasticity"/>, the amplitude falling linearly to nothing at the end.
    /// </summary>
    private Vector3 PunchOffset(float e)
    {
        e = MathEx.Clamp01(e);
        float s = MathF.Sin(e * Vibrato * MathF.PI);
        if (s < 0f) s *= Elasticity;
        return Amount * (s * (1f - e));
    }

    private Vector3 ShakeOffset(float e)
    {
        float pos = MathEx.Clamp01(e) * _segments;
        int seg = (int)pos;
        if (seg >= _segments) seg = _segments - 1;
        return MathEx.LerpUnclamped(_points[seg], _points[seg + 1], pos - seg);
    }

    /// <summary>
    /// The shake's path: <see cref="Vibrato"/> points per second (at least two segments), drawn once from
    /// <see cref="Rng.Current"/> when the shake starts. Each direction turns back from the previous one, off by up to
    /// <see cref="Randomness"/> degrees; with <see cref="FadeOut"/> the amplitude falls towards the end. The path
    /// starts and ends at the start value.
    /// </summary>
    private void BuildShakePath()
    {
        int segments = Math.Max(2, (int)(Vibrato * Duration + 0.5f));
        if (_points.Length < segments + 1) _points = new Vector3[segments + 1];
        _segments = segments;
        var rng = Rng.Current;
        _points[0] = Vector3.Zero;
        _points[segments] = Vector3.Zero;
        Vector3 dir = RandomDirection(rng);
        for (int k = 1; k < segments; k++)
        {
            if (k > 1) dir = Deviate(-dir, Randomness, rng);
            float fade = FadeOut ? (segments - k) / (float)segments : 1f;
            _points[k] = dir * Amount * fade;
        }
    }

    private static Vector3 RandomDirection(IRandomSource rng)
    {
        float z = rng.Range(-1f, 1f);
        float phi = rng.Range(0f, 2f * MathF.PI);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    private static Vector3 Deviate(Vector3 dir, float maxDegrees, IRandomSource rng)
    {
        var u = RandomDirection(rng);
        var perp = u - Vector3.Dot(u, dir) * dir;
        if (perp.LengthSquared() < 1e-6f) perp = Vector3.Cross(dir, MathF.Abs(dir.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        perp = Vector3.Normalize(perp);
        float angle = rng.Range(-maxDegrees, maxDegrees) * MathEx.Deg2Rad;
        return dir * MathF.Cos(angle) + perp * MathF.Sin(angle);
    }

    private static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);
}
