using Engine;
using Engine.UI;

namespace CaravanClash.Core;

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
