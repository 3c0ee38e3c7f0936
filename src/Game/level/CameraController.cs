using Engine;

/// <summary>Places and moves the main camera: the lobby view, then the follow view.</summary>
public sealed class CameraController
{
    private Camera? _camera;
    private LevelController? _levelController;

    public Camera? GetCamera => _camera;

    public void Initialize(LevelController levelController)
    {
        _levelController = levelController;
        _camera = Camera.Main;
        if (_camera == null)
        {
            Log.Warning("CameraController -> no main camera in the scene!");
            return;
        }
        var settings = InstancesHub.GetGameplaySettingsSO();
        if (settings == null) return;
        _camera.Transform.Position = settings.GetLobbyCameraPosition;
        _camera.Transform.EulerAngles = settings.GetLobbyCameraRotation;
    }
}
