using Engine;

namespace CaravanClash.Util;

/// <summary>Scene names from scene paths.</summary>
public static partial class NorvaneExtensions
{
    /// <summary>The suffix scene paths in the build list carry.</summary>
    private const string SceneFileExtension = ".json";
    private const string ScenesFolder = "Assets/Scenes/";

    /// <summary>The path with every scene-file extension and every "Assets/Scenes/" removed.</summary>
    public static string FormatScenePathToName(string path)
        => path.Replace(SceneFileExtension, "", StringComparison.Ordinal).Replace(ScenesFolder, "", StringComparison.Ordinal);

    /// <summary>The file name, without its extension, of the scene at <paramref name="index"/> in the build list.</summary>
    public static string GetSceneNameByBuildIndex(int index) => SceneNameFromPath(SceneManager.GetScenePathByBuildIndex(index));

    /// <summary>What follows the last "/" of a scene path (the whole path if there is none), cut before the last ".".</summary>
    public static string SceneNameFromPath(string path)
    {
        string name = path[(path.LastIndexOf('/') + 1)..];
        int dot = name.LastIndexOf('.');
        return dot >= 0 ? name[..dot] : name;
    }
}
