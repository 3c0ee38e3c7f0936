using System.Numerics;
using Engine;
using Engine.UI;

namespace CaravanClash.UI.Screens;

/// <summary>
/// An off-screen indicator on the gameplay screen: a coloured arrow with the bot's power, which sits at the edge of
/// the screen and points towards its bot while the bot is outside the view. Positions are screen pixels.
/// </summary>
public sealed class UI_Indicator : Component
{
    internal float _screenBoundOffset = 0.78f;
    internal UIImage? _arrowImage;
    internal UIText? _text;
    internal CanvasGroup? _group;
    private Vector3 _screenCentre;
    private Vector3 _screenBounds;
    internal RectTransform? _iconRect;
    private TweenHandle _alphaTween;
    private Vector3 _cachedVector3;
    private bool _isActive;
    private bool _resolutionRegistered;
    private int _paramsWidth, _paramsHeight;
    private Vector2 _pixelPosition;
    private float _angle;
    private Action? _updateParams;
    private Action? _deactivate;

    public bool IsActive => _isActive;
    public Vector2 PixelPosition => _pixelPosition;
    public float Angle => _angle;
    public float LastArrowAngle => _cachedVector3.Z;
    public Vector3 ScreenCentre => _screenCentre;
    public Vector3 ScreenBounds => _screenBounds;
    public string Text => _text?.Text ?? "";
    public float Alpha => _group?.Alpha ?? 1f;
    public Color ArrowColor => _arrowImage?.Color ?? Color.White;

    public void Initialize(int colorIndex)
    {
        UpdateParams();
        if (!_resolutionRegistered)
        {
            // Registered once per indicator: the pooled indicators are initialised again every level.
            _resolutionRegistered = true;
            ScreenResolutionController.AddOnResolutionChangedAction(_updateParams ??= UpdateParams);
        }
        _group ??= _sceneObject.GetComponent<CanvasGroup>() ?? _sceneObject.AddComponent<CanvasGroup>();
        _group.Alpha = 0f;
        // Made here, so that the first hide in a battle allocates nothing.
        _deactivate ??= Deactivate;
        if (_arrowImage != null) _arrowImage.Color = UI_PlayersListItem.PlayerColor(colorIndex);
    }

    /// <summary>
    /// The centre and the bounds from the window's real size in pixels (the positions the camera gives), not the
    /// quality setting's render size, which only scales the 3D picture.
    /// </summary>
    private void UpdateParams()
    {
        _paramsWidth = Screen.Width;
        _paramsHeight = Screen.Height;
        float w = _paramsWidth, h = _paramsHeight;
        _screenCentre = new Vector3(w / 2f, h / 2f, 0f);
        _screenBounds = new Vector3(_screenCentre.X * _screenBoundOffset, _screenCentre.Y * _screenBoundOffset, 0f);
    }

    public void SetText(string text) => _text?.SetText(text);

    public void Show()
    {
        if (_isActive) return;
        _isActive = true;
        _sceneObject.SetActive(true);
        _alphaTween.Kill();
        if (_group != null) _alphaTween = Tween.FadeTo(_group, 1f, 0.3f);
    }

    /// <summary>Fades out; a forced hide fades even an indicator that is already off.</summary>
    public void Hide(bool forced = false)
    {
        if (!_isActive && !forced) return;
        _isActive = false;
        _alphaTween.Kill();
        if (_group == null) { _sceneObject.SetActive(false); return; }
        _alphaTween = Tween.FadeTo(_group, 0f, 0.3f).OnComplete(_deactivate ??= Deactivate);
    }

    private void Deactivate() => _sceneObject.SetActive(false);

    /// <summary>Follows a world position: hidden while it is on screen, else at the screen edge pointing at it.</summary>
    public void SetPosition(Vector3 worldPosition, bool withBorders = true)
    {
        var camera = Camera.Main;
        if (camera == null) return;
        // A resize or F11 changes the window between frames: the bounds follow it.
        if (_paramsWidth != Screen.Width || _paramsHeight != Screen.Height) UpdateParams();
        var s = camera.WorldToScreenPoint(worldPosition);
        float targetAngle;
        Vector2 target;
        if (s.Z > 0f && s.X > 0f && s.X < Screen.Width && s.Y > 0f && s.Y < Screen.Height)
        {
            Hide(false);
            targetAngle = worldPosition.Y > camera.Transform.Position.Y ? 90f : 270f;
            target = new Vector2(s.X, s.Y);
        }
        else
        {
            Show();
            var arrow = ArrowPosition(s, _screenCentre, _screenBounds, out float radians);
            targetAngle = radians * 57.29578f;
            _cachedVector3 = new Vector3(0f, 0f, targetAngle);
            target = withBorders ? new Vector2(arrow.X, arrow.Y) : new Vector2(s.X, s.Y);
        }
        Step(target, targetAngle, Time.DeltaTime);
    }

    /// <summary>One smoothing step towards the target: turns by deltaTime × 15 and moves by deltaTime × 30 (each clamped to 1).</summary>
    internal void Step(Vector2 target, float targetAngle, float deltaTime)
    {
        _angle += MathEx.DeltaAngle(_angle, targetAngle) * MathEx.Clamp01(deltaTime * 15f);
        _pixelPosition += (target - _pixelPosition) * MathEx.Clamp01(deltaTime * 30f);
        var rect = RectTransform.Of(_sceneObject);
        float scale = rect.ParentRect != null ? CanvasScale() : 1f;
        rect.AnchoredPosition = _pixelPosition / scale;
        if (_arrowImage != null) _arrowImage.Transform.LocalRotation = MathEx.Euler(new Vector3(0f, 0f, _angle));
        if (_iconRect != null) _iconRect.Transform.LocalRotation = Quaternion.Identity;
    }

    private float CanvasScale()
    {
        var canvas = _sceneObject.GetComponentInParent<Canvas>();
        float s = canvas?.ScaleFactor ?? 1f;
        return s > 0f ? s : 1f;
    }

    /// <summary>
    /// The arrow's point on the bound rectangle for a screen point s (pixels, z the depth). A point behind the camera
    /// is mirrored first. The offset from the centre is scaled until it meets the nearer edge, so a point straight
    /// above or below the centre lands on the top or bottom edge.
    /// </summary>
    public static Vector3 ArrowPosition(Vector3 s, Vector3 centre, Vector3 bounds, out float angle)
    {
        var p = s - centre;
        if (p.Z < 0f) p = -p;
        angle = MathF.Atan2(p.Y, p.X);
        float ax = MathF.Abs(p.X), ay = MathF.Abs(p.Y);
        if (ax < 1e-6f && ay < 1e-6f) return new Vector3(centre.X + bounds.X, centre.Y, 0f);
        float k = MathF.Min(ax > 1e-6f ? bounds.X / ax : float.PositiveInfinity, ay > 1e-6f ? bounds.Y / ay : float.PositiveInfinity);
        return new Vector3(centre.X + p.X * k, centre.Y + p.Y * k, 0f);
    }

    protected override void OnDestroy() => _alphaTween.Kill();
}
