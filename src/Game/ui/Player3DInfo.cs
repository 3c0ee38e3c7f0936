using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace CaravanClash.UI;

/// <summary>
/// The small panel over a player's head: nickname, power, country flag and a coloured arrow. It faces the camera
/// rig, keeps about the same size on screen at any zoom, and rises when the first cart carries a bigger unit.
/// </summary>
public sealed class Player3DInfo : Component
{
    /// <summary>Canvas units of the panel's height; the panel's scale maps them to <see cref="_zoomOutAmount"/> of the window's shorter side.</summary>
    public const float PanelUnits = 100f;

    internal Canvas? _canvas;
    internal CanvasGroup? _group;
    internal UIText? _nick;
    internal UIText? _power;
    internal UIImage? _arrowImage;
    internal UIImage? _flagImage;
    internal float _zoomOutAmount = 0.07f / PanelUnits;
    private PlayerHeader? _playerHeader;
    private TweenHandle _groupTween;
    private RoutineHandle _lateFollowCoroutine;
    // The follow loop, made once: it never ends, so a stopped one picks up again as new, and showing allocates nothing.
    private IEnumerator? _lateFollow;
    private Vector3 _defaultLocalPosition;
    private Action? _onBarHide;
    private bool _headless;

    public UIText? PowerText => _power;
    public UIText? NickText => _nick;
    public float Alpha => _group?.Alpha ?? 1f;

    public void Initialize(PlayerHeader playerHeader, string nickName, int colorIndex)
    {
        StartRoutine(WaitCameraController());
        _onBarHide = OnBarHide;
        _playerHeader = playerHeader;
        _defaultLocalPosition = _transform.LocalPosition;
        // Headless nothing draws the panel: its canvas stays out of the canvas pass and it does not follow the camera.
        _headless = GameRun.Current.Headless;
        if (_headless && _canvas != null) _canvas.Enabled = false;
        if (!_headless) _lateFollow ??= LateFollow();
        if (_group != null) _group.Alpha = 0f;
        var color = UI_PlayersListItem.PlayerColor(colorIndex);
        if (_nick != null) { _nick.Text = nickName; _nick.Color = color; }
        if (_arrowImage != null) _arrowImage.Color = color;
        if (_flagImage != null) _flagImage.Sprite = GameArt.Flag(playerHeader._CountryFlagEntry);
    }

    private IEnumerator WaitCameraController()
    {
        while (Camera.Main == null) yield return null;
        if (_canvas != null) _canvas.WorldCamera = Camera.Main;
    }

    public void Show()
    {
        _sceneObject.SetActive(true);
        // The level gives the player its country after the head's set-up, so the flag is read again here.
        if (_flagImage != null && _playerHeader != null) _flagImage.Sprite = GameArt.Flag(_playerHeader._CountryFlagEntry);
        if (!_headless) SetLookAtCameraRotation();
        _groupTween.Kill();
        if (_group != null) _groupTween = Tween.FadeTo(_group, 1f, 0.2f);
        if (!_headless && !_lateFollowCoroutine.IsRunning) _lateFollowCoroutine = Routines.Start(_lateFollow ??= LateFollow(), _sceneObject, Phase.Late);
    }

    // A copy makes its own follow loop (the original's walks the original).
    protected override void OnInstantiated(Component source) => _lateFollow = null;

    public void Hide()
    {
        _groupTween.Kill();
        if (_group == null) { OnBarHide(); return; }
        _groupTween = Tween.FadeTo(_group, 0f, 0.15f).OnComplete(_onBarHide ??= OnBarHide);
    }

    private void OnBarHide()
    {
        _lateFollowCoroutine.Kill();
        _sceneObject.SetActive(false);
    }

    public void ChangePowerText(int powerAmount) => _power?.SetText(powerAmount);

    /// <summary>The head's score text, the "(MAX)" form included, as the players list and the indicator show it.</summary>
    public void ChangePowerText(string powerText) => _power?.SetText(powerText);

    private IEnumerator LateFollow()
    {
        while (true)
        {
            SetLookAtCameraRotation();
            SetScaleSize();
            yield return null;
        }
    }

    private void SetLookAtCameraRotation()
    {
        var camera = Camera.Main;
        if (camera == null) return;
        var dir = _transform.Position - camera.Transform.Position;
        var rotation = _transform.Rotation;
        if (MathEx.TryLookRotation(dir, Vector3.UnitY, ref rotation)) _transform.Rotation = rotation;
        // The camera hangs under its rig: the panel turns with the rig only.
        var rig = camera.Transform.Parent;
        if (rig != null) _transform.SetYEulerAngles(rig.EulerAngles.Y);
    }

    private void SetScaleSize()
    {
        var camera = Camera.Main;
        if (camera == null) return;
        var s = camera.WorldToScreenPoint(_transform.Position);
        // The window's real size, in the same pixels as the camera's screen points, whatever the quality setting;
        // its shorter side, so a portrait window does not get panels as wide as half the screen.
        float height = MathF.Min(Screen.Width, Screen.Height);
        var a = camera.ScreenToWorldPoint(s);
        var b = camera.ScreenToWorldPoint(new Vector3(s.X, s.Y + _zoomOutAmount * height, s.Z));
        float m = Vector3.Distance(a, b);
        float f = MathEx.Clamp01(Time.DeltaTime * 10f);
        _transform.LocalScale = MathEx.Lerp(_transform.LocalScale, new Vector3(m), f);
        float k = HeightFactor(UILevelLink.UnitsScales, _playerHeader?.GetFirstSegmentID() ?? 1);
        var target = new Vector3(_defaultLocalPosition.X, k * _defaultLocalPosition.Y, _defaultLocalPosition.Z);
        _transform.LocalPosition = MathEx.Lerp(_transform.LocalPosition, target, f);
    }

    /// <summary>
    /// How much higher the panel sits for the first cart's unit: its scale over the smallest unit's, times 0.75, at
    /// least 1. A missing or zero first scale gives 1.
    /// </summary>
    public static float HeightFactor(float[]? unitsScales, int firstSegmentId)
    {
        if (unitsScales == null || unitsScales.Length == 0 || unitsScales[0] == 0f) return 1f;
        int index = Math.Max(0, firstSegmentId - 1);
        float k = unitsScales.GetItemNOrZero(index) / unitsScales[0] * 0.75f;
        return MathF.Max(1f, k);
    }

    /// <summary>The panel's template: a world-space canvas with the arrow, flag, nickname and power.</summary>
    public static SceneObject CreateTemplate()
    {
        var root = SceneObject.CreateTemplate("Player 3D Info");
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        var rect = canvas.RectTransform;
        rect.SizeDelta = new Vector2(320f, PanelUnits);
        var info = root.AddComponent<Player3DInfo>();
        info._canvas = canvas;
        info._group = root.AddComponent<CanvasGroup>();
        var plate = UIBuild.Rect("Plate", rect.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(300, 70));
        UIBuild.Image(plate, UISprites.RoundedRect(35), new Color(0.08f, 0.1f, 0.18f, 0.75f));
        info._flagImage = UIBuild.Picture("Flag", plate.Transform, new Vector2(0f, 0.5f), new Vector2(40, 0), new Vector2(48, 32), UISprites.RoundedRect(8), Color.White);
        info._nick = UIBuild.Label("Nick", plate.Transform, new Vector2(0.5f, 0.5f), new Vector2(10, 0), new Vector2(170, 56), "", 30, Color.White, TextAlignment.MiddleCenter, 3f);
        info._power = UIBuild.Label("Power", plate.Transform, new Vector2(1f, 0.5f), new Vector2(-40, 0), new Vector2(70, 56), "", 34, Color.White, TextAlignment.MiddleCenter, 3f);
        var arrow = UIBuild.Rect("Arrow", rect.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(36, 36));
        info._arrowImage = UIBuild.Image(arrow, GameArt.Arrow, Color.White, ImageType.Simple);
        arrow.Transform.LocalRotation = MathEx.Euler(0f, 0f, -90f);
        return root;
    }
}
