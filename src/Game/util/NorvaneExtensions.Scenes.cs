using Engine;

namespace CaravanClash.Util;

/// <summary>Scene names from scene paths.</summary>
public static partial class NorvaneExtensions
{
    /// <summary>
    /// Removes the first occurrence of this very object, as List.Remove does for objects without their own equality,
    /// without the list's first use of the default comparer for the element type (an allocation in play).
    /// </summary>
    public static bool RemoveSame<T>(List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (!ReferenceEquals(list[i], item)) continue;
            list.RemoveAt(i);
            return true;
        }
        return false;
    }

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
