using System.Numerics;
using Engine;
using Engine.UI;

namespace CaravanClash.UI;

/// <summary>What a <see cref="TweenAnimation"/> animates on its object.</summary>
public enum TweenAnimationKind
{
    /// <summary>Uniform scale from <see cref="TweenAnimation.From"/> to <see cref="TweenAnimation.To"/>.</summary>
    Scale = 0,
    /// <summary>Group opacity (a group-opacity component is added when missing).</summary>
    Fade = 1,
    /// <summary>Anchored position offset from the rest position, in canvas units along x and y.</summary>
    Move = 2,
    /// <summary>A scale punch out to 1 + <see cref="TweenAnimation.To"/> and back.</summary>
    Punch = 3,
}

/// <summary>
/// One configured tween of its own object, named by <see cref="id"/>. Screens sort these into show, hide and update
/// lists by the words in their ids. The tween is kept after it completes, so it can be restarted any number of times.
/// </summary>
public sealed class TweenAnimation : Component
{
    public string id = "";
    public TweenAnimationKind Kind = TweenAnimationKind.Scale;
    public Vector2 From = Vector2.Zero;
    public Vector2 To = Vector2.One;
    public float Duration = 0.3f;
    public float Delay;
    public Ease Ease = Ease.OutBack;
    public int Loops = 1;
    public LoopType LoopType = LoopType.Yoyo;
    /// <summary>When true the object is deactivated as the tween completes (for hide animations).</summary>
    public bool DeactivateOnComplete;

    private TweenHandle _tween;
    private Vector2 _restPosition;
    private bool _restKnown;
    private bool _played;
    private Action<float>? _apply;
    private Action? _onComplete;

    // Made with the component, not at its first show in play.
    protected override void Awake()
    {
        _apply ??= Apply;
        _onComplete ??= OnCompleted;
    }

    /// <summary>The live tween; inactive before the first play.</summary>
    public TweenHandle Tween => _tween;

    /// <summary>A configured component on <paramref name="obj"/>.</summary>
    public static TweenAnimation Add(SceneObject obj, string id, TweenAnimationKind kind, Vector2 from, Vector2 to, float duration,
        Ease ease = Ease.OutBack, float delay = 0f, bool deactivateOnComplete = false)
    {
        var t = obj.AddComponent<TweenAnimation>();
        t.id = id;
        t.Kind = kind;
        t.From = from;
        t.To = to;
        t.Duration = duration;
        t.Ease = ease;
        t.Delay = delay;
        t.DeactivateOnComplete = deactivateOnComplete;
        // A fade's group is made with it (fully opaque until the fade plays), not at its first play in a battle.
        if (kind == TweenAnimationKind.Fade && obj.GetComponent<CanvasGroup>() == null) obj.AddComponent<CanvasGroup>();
        return t;
    }

    /// <summary>Plays from the start, the delay included.</summary>
    public void Restart()
    {
        if (!_tween.IsActive) CreateTween();
        else
        {
            Apply(0f);
            _tween.Restart();
        }
    }

    /// <summary>Stops where it is.</summary>
    public void Pause() => _tween.Pause();

    /// <summary>Kills the tween without completing it, builds it anew and plays it.</summary>
    public void ReCreate()
    {
        _tween.Kill(false);
        CreateTween();
    }

    /// <summary>Kills the tween without completing it.</summary>
    public void Kill() => _tween.Kill(false);

    /// <summary>
    /// Kills the tween without completing it and puts its object back to the tween's start (a hide slide's rest
    /// position, a hide fade's full opacity). Does nothing to an object the tween never touched.
    /// </summary>
    public void Rewind()
    {
        _tween.Kill(false);
        if (_played) Apply(0f);
    }

    private void CreateTween()
    {
        if (!_restKnown && _sceneObject.GetComponent<RectTransform>() is { } rt)
        {
            _restPosition = rt.AnchoredPosition;
            _restKnown = true;
        }
        _played = true;
        Apply(0f);
        _tween = Engine.Tween.Value(0f, 1f, Duration, _apply ??= Apply)
            .SetEase(Kind == TweenAnimationKind.Punch ? Ease.Linear : Ease)
            .SetDelay(Delay)
            .SetAutoKill(false)
            .OnComplete(_onComplete ??= OnCompleted);
        if (Loops != 1) _tween.SetLoops(Loops, LoopType);
    }

    private void Apply(float t)
    {
        switch (Kind)
        {
            case TweenAnimationKind.Scale:
            {
                float s = From.X + (To.X - From.X) * t;
                _transform.LocalScale = new Vector3(s, s, 1f);
                break;
            }
            case TweenAnimationKind.Fade:
            {
                var group = _sceneObject.GetComponent<CanvasGroup>() ?? _sceneObject.AddComponent<CanvasGroup>();
                group.Alpha = From.X + (To.X - From.X) * t;
                break;
            }
            case TweenAnimationKind.Move:
            {
                var rt = RectTransform.Of(_sceneObject);
                rt.AnchoredPosition = _restPosition + MathEx.LerpUnclamped(From, To, t);
                break;
            }
            case TweenAnimationKind.Punch:
            {
                float s = 1f + To.X * MathF.Sin(t * MathF.PI) * (1f - t);
                _transform.LocalScale = new Vector3(s, s, 1f);
                break;
            }
        }
    }

    private void OnCompleted()
    {
        if (DeactivateOnComplete) _sceneObject.SetActive(false);
    }

    protected override void OnDestroy() => _tween.Kill(false);
}
