using Engine;

/// <summary>Scene path and name helpers shared by progression and the settings tools.</summary>
public static class SceneNames
{
    /// <summary>The scene-file extension of scene paths in the build list.</summary>
    public const string SceneExtension = ".json";

    /// <summary>Removes every scene-file extension, then every "Assets/Scenes/".</summary>
    public static string FormatScenePathToName(string path)
        => path.Replace(SceneExtension, "", StringComparison.Ordinal).Replace("Assets/Scenes/", "", StringComparison.Ordinal);

    /// <summary>The file name of the scene at <paramref name="index"/>, without folder and extension.</summary>
    public static string GetSceneNameByBuildIndex(int index) => NameFromPath(SceneManager.GetScenePathByBuildIndex(index));

    /// <summary>What follows the last "/" (the whole path if there is none), cut before the last ".".</summary>
    public static string NameFromPath(string path)
    {
        int slash = path.LastIndexOf('/');
        var name = slash >= 0 ? path[(slash + 1)..] : path;
        int dot = name.LastIndexOf('.');
        return dot >= 0 ? name[..dot] : name;
    }
}
