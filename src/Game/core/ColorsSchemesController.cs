using Engine;

namespace CaravanClash.Core;

/// <summary>
/// Chooses and applies the level's colour scheme: the fog colour becomes the camera background and the scene's fog
/// colour, the world colour goes into the level's world materials. The choice is kept in the save record, so a level
/// that is lost and replayed keeps its scheme while a won level draws a new one, different from the last.
/// </summary>
public sealed class ColorsSchemesController
{
    private readonly GameManager _gameManager;
    private int _currentColorPresetIndex;

    public ColorsSchemesController(GameManager gameManager) => _gameManager = gameManager;

    /// <summary>The scheme applied last.</summary>
    public int CurrentColorPresetIndex => _currentColorPresetIndex;

    private static GameplaySettingsSO? Settings => InstancesHub.GetGameplaySettingsSO();

    /// <summary>
    /// Chooses the level's scheme and applies it. With a scheme already chosen for this level position, a random
    /// level keeps the saved one; otherwise a random draw avoids the previous level's scheme, or the level's fixed
    /// index is taken, and the choice goes into the save record. Nothing happens with schemes off or none defined.
    /// </summary>
    public void SetSceneColors(bool randomLevel, bool random, int colorSchemeIndex)
    {
        var settings = Settings;
        if (settings == null || !settings._useColorsSchemes) return;
        int count = settings._sceneColors.Length;
        if (count == 0)
        {
            Log.Warning("ColorsSchemesController -> no colour schemes defined, nothing applied!");
            return;
        }
        var save = Loader.GetSavesData();
        int chosen;
        if (save.Color_Preset_Selected)
        {
            chosen = random ? save.Current_Color_Preset_Index : colorSchemeIndex;
            _currentColorPresetIndex = chosen;
        }
        else
        {
            if (random)
            {
                chosen = Rng.Current.Range(0, count);
                if (chosen == save.Previous_Color_Preset_Index) chosen = chosen + 1 >= count ? 0 : chosen + 1;
            }
            else chosen = colorSchemeIndex;
            _currentColorPresetIndex = chosen;
            save.Color_Preset_Selected = true;
            save.Current_Color_Preset_Index = chosen;
        }
        if (chosen < 0 || chosen >= count)
        {
            Log.Warning($"ColorsSchemesController -> colour scheme {chosen} is outside 0..{count - 1}, using scheme 0!");
            chosen = 0;
        }
        SetColorPreset(chosen);
    }

    /// <summary>
    /// Applies scheme <paramref name="index"/>. An index past the last scheme is ignored with a warning; a negative
    /// one applies scheme 0 with a warning.
    /// </summary>
    public void SetColorPreset(int index)
    {
        var settings = Settings;
        if (settings == null || !settings._useColorsSchemes) return;
        var schemes = settings._sceneColors;
        if (schemes.Length == 0)
        {
            Log.Warning("ColorsSchemesController -> no colour schemes defined, nothing applied!");
            return;
        }
        if (index >= schemes.Length)
        {
            Log.Warning($"ColorsSchemesController -> colour scheme {index} does not exist (0..{schemes.Length - 1}), ignored!");
            return;
        }
        if (index < 0)
        {
            Log.Warning($"ColorsSchemesController -> colour scheme {index} is negative, using scheme 0!");
            index = 0;
        }
        _currentColorPresetIndex = index;
        var scheme = schemes[index];
        var camera = _gameManager.CameraController?.GetMainCamera ?? Camera.Main;
        if (camera != null) camera.BackgroundColor = scheme._fog;
        RenderSettings.FogColor = scheme._fog;
        var materials = _gameManager.GetWorldMaterials;
        for (int i = 0; i < materials.Length; i++) materials[i]?.SetColor(Constants.HASH_MAT_Color, scheme._world);
        for (int i = 0; i < schemes.Length; i++)
        {
            if (i == index) schemes[i].SetGreenIcon();
            else schemes[i].SetGrayIcon();
        }
    }
}

/// <summary>The settings editor's actions on one colour scheme; they act on the running level through its own index.</summary>
public static class SceneColorsActions
{
    /// <summary>Applies this scheme at once in the running level.</summary>
    public static void Set(this SceneColors scheme)
    {
        var gm = InstancesHub.GetGameManager();
        if (gm == null || gm.IsDestroyed)
        {
            Log.Warning("Gameplay Settings -> Warning! Something gone wrong!");
            return;
        }
        gm.SetColorPreset(scheme._id);
    }

    /// <summary>After an edit: applies this scheme again when it is the one shown.</summary>
    public static void ColorsChanged(this SceneColors scheme)
    {
        var gm = InstancesHub.GetGameManager();
        if (gm == null || gm.IsDestroyed) return;
        if (scheme._id == gm.GetCurrentColorPresetIndex()) gm.SetColorPreset(scheme._id);
    }

    public static void SetGrayIcon(this SceneColors scheme)
    {
        var icon = InstancesHub.GetGameplaySettingsSO()?._grayIcon;
        if (icon != null) scheme._curr = icon;
    }

    public static void SetGreenIcon(this SceneColors scheme)
    {
        var icon = InstancesHub.GetGameplaySettingsSO()?._greenIcon;
        if (icon != null) scheme._curr = icon;
    }
}
