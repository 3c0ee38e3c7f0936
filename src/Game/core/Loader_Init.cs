using Engine;
using Engine.UI;

/// <summary>The boot scene's starter: registers the settings assets and, when asked, loads the first level.</summary>
public sealed class Loader_Init : Component
{
    internal UISlider? _loadingSlider;
    internal UIText? _loadingSliderText;
    internal GameplaySettingsSO? _gameplaySettingsSO;
    internal LevelsSO? _levelsSO;
    internal SavesDebugSO? _savesDebugSO;

    protected override void Awake()
    {
        if (_gameplaySettingsSO != null) InstancesHub.AddInstanceToHub(_gameplaySettingsSO);
        if (_levelsSO != null) InstancesHub.AddInstanceToHub(_levelsSO);
        if (_savesDebugSO != null) InstancesHub.AddInstanceToHub(_savesDebugSO);
    }

    public void LoadGameplayScene() => Loader.LoadNextScene(_loadingSlider, _loadingSliderText);
}

/// <summary>
/// Stands in for the boot scene's outside-services start-up: one second after the boot scene starts (a physics-phase
/// call independent of the time scale) it asks <see cref="Loader_Init"/> to load the first level.
/// </summary>
public sealed class BootSceneStarter : Component
{
    internal Loader_Init? _loaderInit;

    protected override void Awake()
    {
        var init = _loaderInit;
        if (init == null) return;
        Routines.Delay(1f, init.LoadGameplayScene, _sceneObject, Phase.Physics, unscaled: true);
    }
}
