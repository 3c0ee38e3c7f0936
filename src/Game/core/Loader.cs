using System.Collections;
using System.Text;
using Engine;
using Engine.UI;

namespace CaravanClash.Core;

/// <summary>
/// The persistent loader on the "LOADER" object: it owns the run's one save record and loads level scenes with a
/// progress display. Created on first use; it reads the save file once and never writes it on creation.
/// </summary>
public sealed class Loader : Component
{
    public static Loader? Instance => S.Instance;

    private bool _isInitialized;
    public PlayerSavesData SavesData = PlayerSavesData.CreateNewSavesData();

    /// <summary>One run's loader, the scene load under way and the level the run starts at.</summary>
    internal sealed class RunState
    {
        internal Loader? Instance;
        internal SceneLoadOperation? _currentLoad;
        internal RoutineHandle _loadRoutine;
        internal int? StartLevel;
    }

    private static RunState S => GameRun.Current.Loading;

    public static Loader GetInstance()
    {
        var s = S;
        if (s.Instance == null || s.Instance.IsDestroyed)
        {
            var obj = new SceneObject("LOADER");
            s.Instance = obj.AddComponent<Loader>();
            s.Instance.Initialize();
        }
        return s.Instance;
    }

    private void Initialize()
    {
        if (_isInitialized) return;
        _isInitialized = true;
        SavesData = StartLevel is int level ? FreshSaveAt(level) : ReadSavesData(InstancesHub.GetSavesDebugSO());
        _sceneObject.DontDestroyOnLoad();
    }

    /// <summary>True while a level scene is being loaded.</summary>
    public static bool IsLoading => S._loadRoutine.IsRunning || (S._currentLoad != null && !S._currentLoad.IsDone);

    /// <summary>Starts loading the next level scene; ignored while a load is already running.</summary>
    public static void LoadNextScene(UISlider? loadingSlider, UIText? loadingSliderText)
    {
        if (IsLoading)
        {
            Log.Warning("Loader -> a scene is already loading, request ignored!");
            return;
        }
        S._loadRoutine = Routines.Start(_LoadGameScene(loadingSlider, loadingSliderText), GetInstance().SceneObject);
    }

    private static IEnumerator _LoadGameScene(UISlider? loadingSlider, UIText? loadingSliderText)
    {
        var op = SceneManager.LoadSceneAsync(GetSceneBuildIndex());
        S._currentLoad = op;
        var text = new StringBuilder(8);
        if (op == null) yield break;
        while (!op.IsDone)
        {
            float p = op.Progress;
            if (loadingSlider != null) loadingSlider.Value = p;
            if (loadingSliderText != null)
            {
                text.Clear();
                text.Append(FormatPercent(p)).Append('%');
                loadingSliderText.SetText(text);
            }
            yield return null;
        }
    }

    /// <summary>Progress 0..1 as a whole percentage, halves to the even neighbour (0.125 gives 12).</summary>
    public static int FormatPercent(float progress) => (int)Math.Round(progress * 100.0, MidpointRounding.ToEven);

    public static PlayerSavesData GetSavesData() => GetInstance().SavesData;

    public static void SetSavesData(PlayerSavesData newSavesData) => GetInstance().SavesData = newSavesData;

    /// <summary>The stored record, or a new one; the debug asset mirrors the same record. Nothing is written here.</summary>
    public static PlayerSavesData ReadSavesData(SavesDebugSO? savesDebugSO)
    {
        var data = SaveSystem.LoadPlayer() ?? PlayerSavesData.CreateNewSavesData();
        if (savesDebugSO != null) savesDebugSO.savesData = data;
        return data;
    }

    public static void SaveProgress()
    {
        // A run started at a named level plays on a fresh record and leaves the stored progress alone.
        if (StartLevel != null) return;
        SaveSystem.WriteSavesData(GetSavesData());
    }

    /// <summary>
    /// The build index the run starts at with a fresh save record (--level), or null to play on from the save file.
    /// Such a run never writes the save file.
    /// </summary>
    public static int? StartLevel { get => S.StartLevel; set => S.StartLevel = value; }

    /// <summary>
    /// A new record that names <paramref name="buildIndex"/> as the level to play: its place in the main list, or in
    /// the random list when the main list does not hold it. A level in neither list keeps the record's first level,
    /// with an error.
    /// </summary>
    public static PlayerSavesData FreshSaveAt(int buildIndex)
    {
        var data = PlayerSavesData.CreateNewSavesData();
        var levels = InstancesHub.GetLevelsSO();
        int main = levels?.GetMainLevelsList.IndexOf(buildIndex) ?? -1;
        int random = levels?.GetRandomLevelsList.IndexOf(buildIndex) ?? -1;
        // The level number shown counts the levels before this one, as if they had been won.
        if (main >= 0) data.Current_Level_Index = data.Completed_Levels_Count = main;
        else if (random >= 0)
        {
            data.Get_Level_From_Random_List = true;
            data.Current_Level_Index = random;
            data.Completed_Levels_Count = (levels?.GetMainLevelsList.Count ?? 0) + random;
        }
        else Log.Error($"Loader -> level {buildIndex} is in neither levels list, starting at the first level!");
        return data;
    }

    /// <summary>
    /// The build index of the level to play: the chosen list's entry at the saved index, or the list's first entry
    /// when the index is outside it. An empty random list falls back to the main list. Never the boot scene (0):
    /// without a usable entry the first level scene (1) is named, with an error.
    /// </summary>
    public static int GetSceneBuildIndex()
    {
        var save = GetSavesData();
        var levels = InstancesHub.GetLevelsSO();
        if (levels == null)
        {
            Log.Error("Loader -> no levels settings, loading the first level scene!");
            return 1;
        }
        var list = save.Get_Level_From_Random_List && levels.GetRandomLevelsList.Count > 0 ? levels.GetRandomLevelsList : levels.GetMainLevelsList;
        if (list.Count == 0)
        {
            Log.Error("ERROR : NO LEVELS TO LOAD!");
            return 1;
        }
        int index = save.Current_Level_Index;
        if (index < 0 || index >= list.Count) index = 0;
        int buildIndex = list[index];
        if (buildIndex < 1 || (SceneManager.SceneCount > 0 && buildIndex >= SceneManager.SceneCount))
        {
            Log.Error($"Loader -> build index {buildIndex} is not a level scene, loading the first level scene!");
            buildIndex = 1;
        }
        if (SceneManager.SceneCount > 0 && !GameBoot.IsPlayableLevel(buildIndex)) return NextPlayableLevel(save, levels, buildIndex);
        return buildIndex;
    }

    /// <summary>
    /// The level to play instead of <paramref name="skipped"/>, which failed its checks: the next playable entry of
    /// the list being played (the random list wraps round), then the first of the other list, then any playable
    /// level scene of the build. The save record moves to the chosen list entry, so progress goes on from there.
    /// </summary>
    private static int NextPlayableLevel(PlayerSavesData save, LevelsSO levels, int skipped)
    {
        bool random = save.Get_Level_From_Random_List && levels.GetRandomLevelsList.Count > 0;
        var current = random ? levels.GetRandomLevelsList : levels.GetMainLevelsList;
        int from = save.Current_Level_Index >= 0 && save.Current_Level_Index < current.Count ? save.Current_Level_Index : 0;
        int steps = random ? current.Count - 1 : current.Count - 1 - from;
        for (int k = 1; k <= steps; k++)
        {
            int at = (from + k) % current.Count;
            if (Playable(current[at])) return Chosen(save, skipped, current[at], random, at);
        }
        var other = random ? levels.GetMainLevelsList : levels.GetRandomLevelsList;
        for (int at = 0; at < other.Count; at++)
            if (Playable(other[at])) return Chosen(save, skipped, other[at], !random, at);
        for (int b = 1; b < SceneManager.SceneCount; b++)
            if (GameBoot.IsPlayableLevel(b))
            {
                Log.Error($"Loader -> level scene {skipped} cannot be played and no list names a playable one, loading scene {b}!");
                return b;
            }
        Log.Error("Loader -> no level scene can be played!");
        return skipped;
    }

    private static bool Playable(int buildIndex) => buildIndex < SceneManager.SceneCount && GameBoot.IsPlayableLevel(buildIndex);

    private static int Chosen(PlayerSavesData save, int skipped, int buildIndex, bool randomList, int listIndex)
    {
        Log.Error($"Loader -> level scene {skipped} ({SceneManager.GetScenePathByBuildIndex(skipped)}) cannot be played, loading {buildIndex} ({SceneManager.GetScenePathByBuildIndex(buildIndex)}) instead!");
        save.Get_Level_From_Random_List = randomList;
        save.Current_Level_Index = listIndex;
        return buildIndex;
    }

    /// <summary>Replaces the run's record with a new one (the debug menu deletes the file first).</summary>
    public static void DebugResetButtonWasPressed() => SetSavesData(PlayerSavesData.CreateNewSavesData());

}
