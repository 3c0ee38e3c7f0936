using System.Collections;
using Engine;

namespace CaravanClash.Util;

/// <summary>
/// The end of a knocked-away body (a cart, a head, a ragdoll): it tumbles for a while, waits until its body comes to
/// rest (or a longest wait runs out), is frozen, sinks into the ground and is hidden. Each owner keeps one instance
/// and arms it again for every fall, so a fall allocates nothing; a copied object gets an idle instance of its own.
/// </summary>
public sealed class SettleAndSink : IEnumerator, IInstanceCopy
{
    public readonly record struct Settings(
        float TumbleSeconds,
        float SettledSpeed,
        float SettledAngularSpeed,
        float MaxSettleSeconds,
        float SinkDepth,
        float SinkSeconds);

    private Rigidbody? _body;
    private Transform? _sinking;
    private SceneObject? _hidden;
    private Action? _freeze;
    private Settings _settings;
    private int _stage = Done;
    private float _waited;
    private float _t;
    private float _y0;

    private const int Tumbling = 0, Settling = 1, Sinking = 2, Done = 3;

    public object? Current { get; private set; }

    /// <summary>
    /// Arms a new run and returns this routine for the scheduler; the previous run must have been stopped.
    /// <paramref name="body"/> is watched for rest (none: no wait). Once it rests <paramref name="freeze"/> runs (none:
    /// the body turns kinematic), then <paramref name="sinking"/> sinks to the depth and <paramref name="hidden"/> is
    /// deactivated.
    /// </summary>
    public IEnumerator Begin(Rigidbody? body, Transform sinking, SceneObject hidden, Action? freeze, in Settings settings)
    {
        _body = body;
        _sinking = sinking;
        _hidden = hidden;
        _freeze = freeze;
        _settings = settings;
        _stage = Tumbling;
        _waited = 0f;
        Current = null;
        return this;
    }

    public bool MoveNext()
    {
        Current = null;
        switch (_stage)
        {
            case Tumbling:
                _stage = Settling;
                Current = Wait.Seconds(_settings.TumbleSeconds);
                return true;
            case Settling:
                if (_body != null && _waited < _settings.MaxSettleSeconds
                    && (_body.Velocity.Length() > _settings.SettledSpeed || _body.AngularVelocity.Length() > _settings.SettledAngularSpeed))
                {
                    _waited += Time.DeltaTime;
                    return true;
                }
                if (_freeze != null) _freeze();
                else if (_body != null) _body.IsKinematic = true;
                _t = 0f;
                _y0 = _sinking!.Position.Y;
                _stage = Sinking;
                goto case Sinking;
            case Sinking:
                if (_t < 1f)
                {
                    _t += Time.DeltaTime / _settings.SinkSeconds;
                    _sinking!.SetYPosition(MathEx.Lerp(_y0, _settings.SinkDepth, MathEx.Clamp01(_t)));
                    return true;
                }
                _stage = Done;
                _hidden!.SetActive(false);
                return false;
        }
        return false;
    }

    public object CopyForInstance() => new SettleAndSink();

    /// <summary>Forgets the run (a stopped routine); <see cref="Begin"/> arms it again.</summary>
    public void Reset()
    {
        _stage = Done;
        Current = null;
    }
}
