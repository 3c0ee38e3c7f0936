/*
 * Bursts a pool of currency icons out of one UI point and then pulls them into another.
 * InitializeParticles clones the pool from a template and has to run first, since without it
 * ActivateParticles animates an empty list. ActivateParticles starts one routine that runs Burst,
 * Fly and three counter updates by fixed waits rather than by tween callbacks. Burst and Fly move
 * the same icons and share the _tweens list, so each clears it before adding its own tweens.
 * ResetParticles brings everything back to the hidden, idle state.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace CaravanClash.UI.Screens;

/// <summary>
/// The flight of currency icons on a win: a burst of icons leaves the reward text and is drawn into the currency
/// counter, which then counts up in three steps as the icons arrive.
/// </summary>
public sealed class UI_FinishParticles : Component
{
    private const int IconCount = 14;

    internal RectTransform? _origin;
    internal RectTransform? _destination;
    internal UIImage? _iconTemplate;
    private readonly List<UIImage> _icons = new(IconCount);
    private readonly List<TweenHandle> _tweens = new(IconCount * 2);
    private SceneObject? _self;
    private bool _particlesInitialized;
    private UIManager? _uiManager;
    private RoutineHandle _animate;
    private readonly IRandomSource _spread = new SeededRandom(7);

    public bool ForcesOn { get; private set; }
    /// <summary>
    /// Counts tween handles, two for each icon, so a full pool of 14 gives 28; finished tweens stay
    /// counted until KillTweens clears the list.
    /// </summary>
    public int IconsFlying => _tweens.Count;

    public void InitializeParticles(UIManager uiManager)
    {
        _uiManager = uiManager;
        // The manager is replaced on every call, but the pool and its sprite are built once, so
        // the icons keep the currency type of the first call.
        if (_particlesInitialized) return;
        _particlesInitialized = true;
        _self = _sceneObject;
        if (_iconTemplate == null) return;
        _icons.Add(_iconTemplate);
        for (int i = 1; i < IconCount; i++)
            _icons.Add(SceneObject.Instantiate(_iconTemplate.SceneObject, _iconTemplate.Transform.Parent).GetComponent<UIImage>()!);
        var sprite = GameArt.CurrencyIcon(uiManager.GetCurrencyType);
        for (int i = 0; i < _icons.Count; i++) _icons[i].Sprite = sprite;
    }

    public void ActivateParticles()
    {
        (_self ?? _sceneObject).SetActive(true);
        _animate.Kill();
        _animate = Routines.Start(AnimateCurrencyAmount(), _sceneObject, Phase.Physics);
    }

    private IEnumerator AnimateCurrencyAmount()
    {
        Burst();
        yield return Wait.Seconds(0.3f);
        ForcesOn = true;
        Fly();
        yield return Wait.Seconds(0.8f);
        // The last icon lands 13 * 0.03 + 0.55 = 0.94 seconds after Fly starts, so the updates at
        // about 0.8, 0.95 and 1.1 seconds fall around the final arrivals.
        for (int i = 0; i < 3; i++)
        {
            _uiManager?.UpdateCurrencyAmountText();
            yield return Wait.Seconds(0.15f);
        }
    }

    private void Burst()
    {
        KillTweens();
        var start = CanvasPoint(_origin);
        for (int i = 0; i < _icons.Count; i++)
        {
            var icon = _icons[i];
            // Declared inside the loop, so that the tween closures of each icon hold their own
            // rect.
            var rect = icon.RectTransform;
            icon.SceneObject.SetActive(true);
            icon.SetAlpha(1f);
            rect.AnchoredPosition = start;
            icon.Transform.LocalScale = Vector3.One * 0.4f;
            float angle = _spread.Range(0f, MathF.PI * 2f);
            float radius = _spread.Range(80f, 220f);
            var end = start + new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
            _tweens.Add(Tween.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, end, 0.3f).SetEase(Ease.OutCubic));
            _tweens.Add(Tween.ScaleTo(icon.Transform, 1f, 0.3f).SetEase(Ease.OutBack));
        }
    }

    private void Fly()
    {
        KillTweens();
        if (_destination == null) return;
        var end = CanvasPoint(_destination);
        for (int i = 0; i < _icons.Count; i++)
        {
            var icon = _icons[i];
            var rect = icon.RectTransform;
            float delay = i * 0.03f;
            _tweens.Add(Tween.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, end, 0.55f).SetDelay(delay).SetEase(Ease.InCubic));
            _tweens.Add(Tween.ScaleTo(icon.Transform, 0.5f, 0.55f).SetDelay(delay).SetEase(Ease.InCubic)
                .OnComplete(() => icon.SceneObject.SetActive(false)));
        }
    }

    /// <summary>The centre of a rect in this object's canvas units, measured from the bottom-left corner.</summary>
    private Vector2 CanvasPoint(RectTransform? target)
    {
        if (target == null) return Vector2.Zero;
        var r = target.GetScreenRect();
        // Screen units are divided by the canvas scale: a rect at X 100 with width 40 and scale 2
        // has its centre at 120 / 2 = 60. A missing canvas, or a scale of zero or less, counts as
        // 1.
        float scale = _sceneObject.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
        if (scale <= 0f) scale = 1f;
        return new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f) / scale;
    }

    private void KillTweens()
    {
        for (int i = 0; i < _tweens.Count; i++) _tweens[i].Kill();
        _tweens.Clear();
    }

    public void ResetParticles()
    {
        // The routine is stopped first, or it could still call Fly after the tweens are cleared.
        _animate.Kill();
        KillTweens();
        ForcesOn = false;
        for (int i = 0; i < _icons.Count; i++) _icons[i].SceneObject.SetActive(false);
        (_self ?? _sceneObject).SetActive(false);
    }

    public void DisableParticles() => (_self ?? _sceneObject).SetActive(false);

    protected override void OnDestroy() => KillTweens();
}
