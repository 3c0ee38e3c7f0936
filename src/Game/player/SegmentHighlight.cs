/*
 * Shows and hides a ring with a 0.35 s scale tween and swaps its plain circle for a dotted one.
 * Two independent flags, shown and dotted, turn repeated calls into no-ops. Initialize has to run
 * first: it records the scale TurnOn grows to and creates the callback that hides the ring after
 * TurnOff.
 */
using System.Numerics;
using Engine;

namespace CaravanClash.Player;

/// <summary>The ring under a cart's unit (and under the head): grows in, shrinks out, and has a dotted look.</summary>
public sealed class SegmentHighlight : Component
{
    private static readonly Vector3 Tiny = new(0.01f);

    internal SceneObject? _cirle;
    internal SceneObject? _cirleDots;

    private Vector3 _defaultScale = Vector3.One;
    private bool _active;
    private TweenHandle _scaleTween;
    private bool _dotsOn;
    private Action? _hide;

    public bool IsOn => _active;
    public bool DotsOn => _dotsOn;

    /// <summary>Records the ring's scale and hides it.</summary>
    public void Initialize()
    {
        _defaultScale = _transform.LocalScale;
        _hide = () => _sceneObject.SetActive(false);
        _sceneObject.SetActive(false);
    }

    public void TurnOn()
    {
        if (_active) return;
        _active = true;
        _sceneObject.SetActive(true);
        // A shrink still under way would keep scaling the ring down and then hide it.
        _scaleTween.Kill();
        _transform.LocalScale = Tiny;
        _scaleTween = Tween.ScaleTo(_transform, _defaultScale, 0.35f).SetEase(Ease.OutBack);
    }

    public void TurnOff()
    {
        if (!_active) return;
        // Cleared at once, while the object stays active until the shrink ends, so a TurnOn during
        // the shrink is accepted.
        _active = false;
        _scaleTween.Kill();
        _scaleTween = Tween.ScaleTo(_transform, Tiny, 0.35f).SetEase(Ease.InBack).OnComplete(_hide);
    }

    public void EnableDots()
    {
        if (_dotsOn) return;
        _dotsOn = true;
        _cirle?.SetActive(false);
        _cirleDots?.SetActive(true);
    }

    public void DisableDots()
    {
        if (!_dotsOn) return;
        _dotsOn = false;
        _cirle?.SetActive(true);
        _cirleDots?.SetActive(false);
    }

    public void ResetByPool()
    {
        DisableDots();
        // Killed before the scale is restored, or a running tween would overwrite it.
        _scaleTween.Kill();
        _transform.LocalScale = _defaultScale;
        _sceneObject.SetActive(false);
        _active = false;
    }
}
