using System.Numerics;
using Engine;

namespace CaravanClash.Level;

/// <summary>
/// Places the level's camera: a fixed lobby view, then from the battle start a smooth follow of the main player's
/// head from an offset that grows with the player's power. It never moves the camera itself but a parent object
/// created above it, which leaves the camera's own local position free for a shake.
/// </summary>
public sealed class CameraController
{
    public const string CameraParentName = "Main Camera Parent";
    /// <summary>Seconds over which both follow speeds grow from nothing to full at the battle start.</summary>
    public const float SpeedScaleDuration = 1.2f;

    private LevelController? _levelController;
    private Camera? _mainCamera;
    private Transform? _mainCameraTransform;
    private Transform? _mainCameraParentTransform;
    private RoutineHandle _followCoroutine;
    /// <summary>The follow, one step per physics step, made with the controller (at the level's load).</summary>
    private readonly RoutineLoop _followLoop;

    public CameraController() => _followLoop = new RoutineLoop(() => FollowStep(Time.FixedDeltaTime));
    private float _speedScale;
    private TweenHandle _shakeTween;
    private TweenHandle _speedScaleTween;
    private Func<float>? _getSpeedScale;
    private Action<float>? _setSpeedScale;

    private static GameplaySettingsSO? Settings => InstancesHub.GetGameplaySettingsSO();

    /// <summary>The scene's main camera, looked up again when the stored one is gone.</summary>
    public Camera? GetMainCamera
    {
        get
        {
            if (_mainCamera == null || _mainCamera.IsDestroyed)
            {
                _mainCamera = Camera.Main;
                _mainCameraTransform = _mainCamera?.Transform;
            }
            return _mainCamera;
        }
    }

    /// <summary>The world position of the camera parent (the origin before set-up).</summary>
    public Vector3 GetMainCameraPosition => _mainCameraParentTransform?.Position ?? Vector3.Zero;

    public Transform? GetMainCameraParentTransform => _mainCameraParentTransform;

    /// <summary>Multiplies both follow speeds: 0 until the battle starts, 1 from 1.2 seconds after it.</summary>
    public float SpeedScale => _speedScale;

    public bool IsFollowing => _followCoroutine.IsRunning;

    public void Initialize(LevelController? levelController)
    {
        _levelController = levelController;
        _mainCamera = Camera.Main;
        if (_mainCamera == null)
        {
            Log.Warning("CameraController -> no main camera in the scene!");
            return;
        }
        _mainCameraTransform = _mainCamera.Transform;
        CreateCameraParent();
        SetStartPosition();
    }

    /// <summary>A new "Main Camera Parent" at the camera's placement, first among its siblings, holding the camera.</summary>
    public void CreateCameraParent()
    {
        if (_mainCameraTransform == null) return;
        var parent = new SceneObject(CameraParentName);
        _mainCameraParentTransform = parent.Transform;
        _mainCameraParentTransform.SetPositionAndRotation(_mainCameraTransform.Position, _mainCameraTransform.Rotation);
        _mainCameraTransform.SetParent(_mainCameraParentTransform, true);
        _mainCameraParentTransform.SetAsFirstSibling();
    }

    /// <summary>The lobby view when the level opens in the lobby, else the follow position with the scene's rotation.</summary>
    public void SetStartPosition()
    {
        if (_mainCameraParentTransform == null) return;
        if (Settings?._lobby ?? false) SetLobbyView();
        else _mainCameraParentTransform.Position = CalculateTargetPosition();
    }

    public void SetLobbyView()
    {
        var settings = Settings;
        if (_mainCameraParentTransform == null || settings == null) return;
        _mainCameraParentTransform.Position = settings._lobbyCameraPosition;
        _mainCameraParentTransform.Rotation = MathEx.Euler(settings._lobbyCameraRotation);
    }

    /// <summary>Re-applies the lobby view while the level is still in its lobby; ignored afterwards.</summary>
    public void OnLobbyCameraSettingsChanged()
    {
        if (_levelController != null && _levelController.CurrentState == LevelController.State.Looby) SetLobbyView();
    }

    /// <summary>
    /// The main player's head position plus the camera offset, the offset scaled by 1 + zoom-out × (power − threshold)
    /// once the power passes the threshold. Without a main player: where the camera parent already is.
    /// </summary>
    public Vector3 CalculateTargetPosition()
    {
        var settings = Settings;
        var player = _levelController?._mainPlayerHeader;
        if (settings == null || player == null) return GetMainCameraPosition;
        return player.Transform.Position + ZoomedOffset(settings, player.Power);
    }

    /// <summary>The camera offset for a player of <paramref name="power"/>.</summary>
    public static Vector3 ZoomedOffset(GameplaySettingsSO settings, int power)
    {
        var offset = settings._cameraOffset;
        if (power > settings._segmentsToZoomOut) offset *= 1f + settings._zoomOutAmount * (power - settings._segmentsToZoomOut);
        return offset;
    }

    /// <summary>Starts following (once: a second call while following does nothing) and eases the speeds in.</summary>
    public void StartBattle()
    {
        var camera = GetMainCamera;
        if (camera == null || _mainCameraParentTransform == null)
        {
            Log.Warning("CameraController -> no main camera to follow with!");
            return;
        }
        if (_followCoroutine.IsRunning) return;
        _followCoroutine = Routines.Start(_followLoop, camera.SceneObject, Phase.Physics);
        _getSpeedScale ??= () => _speedScale;
        _setSpeedScale ??= v => _speedScale = v;
        _speedScale = 0f;
        _speedScaleTween = Tween.To(_getSpeedScale, _setSpeedScale, 1f, SpeedScaleDuration)
            .SetEase(Ease.InCubic)
            .SetUpdate(TweenUpdate.Physics)
            .SetLink(camera.SceneObject);
    }

    public void StopFollowing()
    {
        _followCoroutine.KillAndClear();
        _speedScaleTween.KillAndClear();
    }

    /// <summary>One follow step of <paramref name="deltaTime"/> seconds: position and rotation each close in by a clamped fraction.</summary>
    internal void FollowStep(float deltaTime)
    {
        var settings = Settings;
        var parent = _mainCameraParentTransform;
        if (settings == null || parent == null) return;
        var p = parent.Position;
        var t = CalculateTargetPosition();
        float k = MathEx.Clamp01(settings._cameraSpeed * _speedScale * deltaTime);
        parent.Position = p + (t - p) * k;
        float r = MathEx.Clamp01(settings._cameraRotationSpeed * _speedScale * deltaTime);
        parent.Rotation = MathEx.Nlerp(parent.Rotation, MathEx.Euler(settings._cameraRotation), r);
        parent.SetZEulerAngles(0f);
    }

    /// <summary>A short shake of the camera's own local position.</summary>
    public void Shake()
    {
        if (_mainCameraTransform == null) return;
        _shakeTween.KillAndClear();
        _mainCameraTransform.LocalPosition = Vector3.Zero;
        _shakeTween = Tween.ShakePosition(_mainCameraTransform, 0.25f, 0.4f, 10, 90f, fadeOut: true);
    }
}
