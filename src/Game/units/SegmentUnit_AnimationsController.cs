using Engine;

namespace CaravanClash.Units;

/// <summary>
/// The only writer of a unit's animator parameters: the jump, shooting and hit triggers, the leg blend, the idle
/// variant (tweened between relaxed and aiming) and the weight of the hit-reaction layer. Created once per unit;
/// its delegates are made once, so the tweens it starts allocate nothing once the tween pool is warm.
/// </summary>
public sealed class SegmentUnit_AnimationsController
{
    /// <summary>Animator layer of the hit reaction.</summary>
    public const int HitLayerIndex = 2;
    public const float IdleVarDuration = 0.5f;
    public const float HitRiseDuration = 0.1f;
    public const float HitHoldDelay = 0.4f;
    public const float HitFallDuration = 0.1f;

    internal readonly Animator _animator;
    internal TweenHandle _idleVarTween;
    internal TweenHandle _hitLayer;
    internal float _currentHitLayerWeight;

    private readonly Func<float> _getIdleVar;
    private readonly Action<float> _setIdleVar;
    private readonly Func<float> _getHitLayerWeight;
    private readonly Action<float> _setHitLayerWeight;
    private readonly Action _onHitRaised;

    public SegmentUnit_AnimationsController(Animator animator)
    {
        _animator = animator;
        _getIdleVar = () => _animator.GetFloat(Constants.HASH_ANIM_IdleVar);
        _setIdleVar = SetSetIdleVarAmount;
        _getHitLayerWeight = () => _currentHitLayerWeight;
        _setHitLayerWeight = SetHitLayerWeight;
        _onHitRaised = OnHitRaised;
    }

    public Animator Animator => _animator;
    public float CurrentHitLayerWeight => _currentHitLayerWeight;

    public void EnableAnimator() => _animator.Enabled = true;

    public void DisableAnimator() => _animator.Enabled = false;

    public void ResetAllTriggers()
    {
        _animator.ResetTrigger(Constants.HASH_ANIM_Idle);
        _animator.ResetTrigger(Constants.HASH_ANIM_ShootArrow);
        _animator.ResetTrigger(Constants.HASH_ANIM_Jump);
    }

    public void PlayJump()
    {
        ResetAllTriggers();
        _animator.SetTrigger(Constants.HASH_ANIM_Jump);
    }

    public void PlayShootArrow()
    {
        ResetAllTriggers();
        _animator.SetTrigger(Constants.HASH_ANIM_ShootArrow);
    }

    public void SetLegsBlend(float x, float y)
    {
        _animator.SetFloat(Constants.HASH_ANIM_LegsBlendX, x);
        _animator.SetFloat(Constants.HASH_ANIM_LegsBlendY, y);
    }

    public void SetLegsBlendSpeed(float value) => _animator.SetFloat(Constants.HASH_ANIM_LegsBlendSpeed, value);

    /// <summary>Tweens "IdleVar" from its current value to <paramref name="amount"/> in half a second.</summary>
    public void SetIdleVar(float amount)
    {
        _idleVarTween.Kill();
        _idleVarTween = Tween.To(_getIdleVar, _setIdleVar, amount, IdleVarDuration);
    }

    public void SetSetIdleVarAmount(float ammount) => _animator.SetFloat(Constants.HASH_ANIM_IdleVar, ammount);

    /// <summary>
    /// The hit reaction: the "Hit" trigger, the hit layer raised to 1 in 0.1 s, held 0.4 s, lowered in 0.1 s.
    /// A hit during a reaction raises the layer again from where it is.
    /// </summary>
    public void PlayHit()
    {
        _animator.SetTrigger(Constants.HASH_ANIM_Hit);
        _hitLayer.Kill();
        _hitLayer = Tween.To(_getHitLayerWeight, _setHitLayerWeight, 1f, HitRiseDuration).OnComplete(_onHitRaised);
    }

    private void OnHitRaised()
        => _hitLayer = Tween.To(_getHitLayerWeight, _setHitLayerWeight, 0f, HitFallDuration).SetDelay(HitHoldDelay);

    public void SetHitLayerWeight(float amount)
    {
        _currentHitLayerWeight = amount;
        _animator.SetLayerWeight(HitLayerIndex, amount);
    }
}
