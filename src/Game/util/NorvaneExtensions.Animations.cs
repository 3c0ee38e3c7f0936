using System.Numerics;
using Engine;
using Engine.UI;

namespace CaravanClash.Util;

/// <summary>
/// The one look for UI elements that appear, disappear or pulse. Each call builds its tween and returns it so the
/// caller may kill or chain it; no delay, update mode or link is set, so tweens run on the frame clock in scaled time.
/// </summary>
public static partial class NorvaneExtensions
{
    private const float ShowDuration = 0.3f;
    private const float HideScaleDuration = 0.25f;
    private const float BounceDuration = 0.2f;
    private const float LoopBounceDuration = 0.5f;

    /// <summary>Grows the element from scale 0 to 1.</summary>
    public static TweenHandle ShowObjectAnimation(RectTransform _rect)
    {
        _rect.Transform.LocalScale = Vector3.Zero;
        return Tween.ScaleTo(_rect.Transform, 1f, ShowDuration).SetEase(Ease.OutBack);
    }

    /// <summary>Fades the image in from alpha 0 to the alpha it had.</summary>
    public static TweenHandle ShowObjectAnimation(UIImage _image)
    {
        float alpha = _image.Color.a;
        SetAlpha(_image, 0f);
        return Tween.FadeTo(_image, alpha, ShowDuration).SetEase(Ease.Linear);
    }

    /// <summary>
    /// Grows the element from 0 to 1.05, then swings it between 1.05 and 0.95 until killed. The first tween goes to
    /// <paramref name="returnTween"/> at once, the endless one when the first completes, so the caller always holds
    /// the tween that runs.
    /// </summary>
    public static void ShowObjectWithLoopBounceAnimation(RectTransform _rect, Action<TweenHandle> returnTween)
    {
        _rect.Transform.LocalScale = Vector3.Zero;
        var first = Tween.ScaleTo(_rect.Transform, 1.05f, ShowDuration)
            .SetEase(Ease.OutBack)
            .OnComplete(() => returnTween(Tween.ScaleTo(_rect.Transform, 0.95f, LoopBounceDuration).SetLoops(-1, LoopType.Yoyo)));
        returnTween(first);
    }

    /// <summary>One pulse: from scale 1 out to 1.1 and back to 1.</summary>
    public static TweenHandle OnceBounceObjectAnimation(RectTransform _rect)
    {
        _rect.Transform.LocalScale = Vector3.One;
        return Tween.ScaleTo(_rect.Transform, 1.1f, BounceDuration).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
    }

    /// <summary>Shrinks the element to 0, then deactivates its object.</summary>
    public static TweenHandle HideObjectAnimation(RectTransform _rect) => HideObjectAnimation(_rect, null);

    /// <summary>Fades the image out to alpha 0, then calls <paramref name="onCompleteCallback"/>; the object stays active.</summary>
    public static TweenHandle HideObjectAnimation(UIImage _image, Action? onCompleteCallback)
        => Tween.FadeTo(_image, 0f, ShowDuration).SetEase(Ease.Linear).OnComplete(onCompleteCallback);

    /// <summary>Shrinks the element to 0, deactivates its object, then calls <paramref name="onCompleteCallback"/>.</summary>
    public static TweenHandle HideObjectAnimation(RectTransform _rect, Action? onCompleteCallback)
    {
        return Tween.ScaleTo(_rect.Transform, 0f, HideScaleDuration)
            .SetEase(Ease.InBack)
            .OnComplete(() =>
            {
                _rect.SceneObject.SetActive(false);
                onCompleteCallback?.Invoke();
            });
    }
}
