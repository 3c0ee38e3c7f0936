/*
 * Replaces the outside services with recorders and fakes, and gives the tests a small game to
 * boot. The AdsTest constructor installs them in OutsideServices before the test body runs;
 * UseBuild then registers a boot scene and two levels, and BootToFirstLevel loads scene 0 and runs
 * frames until the first level is under way. Tests set the public fields of the fakes before the
 * boot to choose how they behave, and read them afterwards to see what was called.
 */
using System.Collections;
using Engine;
using Engine.UI;

namespace Game.Tests;

/// <summary>Keeps every event with its parameters, and the order of events and flushes.</summary>
public sealed class RecordingAnalyticsSink : IAnalyticsSink
{
    public sealed record Event(string Name, List<KeyValuePair<string, object>> Parameters)
    {
        /// <summary>
        /// First throws when the key is missing, so a test that reads an absent parameter fails
        /// there. With duplicate keys the earliest one is returned.
        /// </summary>
        public object this[string key] => Parameters.First(p => p.Key == key).Value;
        public IEnumerable<string> Keys => Parameters.Select(p => p.Key);
    }

    public readonly List<Event> Events = new();
    /// <summary>"event name" per event and "flush" per flush, in order.</summary>
    public readonly List<string> Trace = new();
    /// <summary>
    /// Events written since the last flush: Write adds one and Flush sets it back to zero, while
    /// Events and Trace keep the whole history.
    /// </summary>
    private int _pending;

    public int PendingCount => _pending;

    public void Write(string name, DateTime timeUtc, IReadOnlyList<AnalyticsParameter> parameters)
    {
        // The parameters are copied into a new list, so a caller that reuses its own list cannot
        // change what was recorded. The time is not kept.
        Events.Add(new Event(name, parameters.Select(p => new KeyValuePair<string, object>(p.Key, p.Value)).ToList()));
        Trace.Add(name);
        _pending++;
    }

    public void Flush()
    {
        Trace.Add("flush");
        _pending = 0;
    }

    public IEnumerable<Event> Named(string name) => Events.Where(e => e.Name == name);
}

public sealed class FakeSocialService : ISocialService
{
    public bool ThrowOnInit;
    public bool ReportInitialized = true;
    public bool IsInitialized { get; private set; }
    /// <summary>
    /// Null means the setter was never called, which tests tell apart from a call with false.
    /// </summary>
    public bool? AdvertiserTracking;
    public int Activations, Inits;
    public Action<bool>? Visibility;

    public void Init(Action onInitComplete, Action<bool> onGameVisibility)
    {
        // Counted before the possible throw, so a failed attempt shows in Inits too. After a
        // throw, neither the visibility callback nor the completion callback is handed over or
        // run.
        Inits++;
        if (ThrowOnInit) throw new InvalidOperationException("social backend unreachable");
        // Set before onInitComplete runs, because the callback is called synchronously and may
        // read IsInitialized at once.
        IsInitialized = ReportInitialized;
        Visibility = onGameVisibility;
        onInitComplete();
    }

    public void ActivateApp() => Activations++;
    public void SetAdvertiserTrackingEnabled(bool enabled) => AdvertiserTracking = enabled;
}

public sealed class FakeAttributionService : IAttributionService
{
    public bool? Debug;
    public string? DevKey, AppId;
    public int Starts;

    public void SetIsDebug(bool isDebug) => Debug = isDebug;
    public void InitSDK(string devKey, string appId) { DevKey = devKey; AppId = appId; }
    public void StartSDK() => Starts++;
}

public sealed class RecordingWebPages : IWebPageOpener
{
    public readonly List<string> Opened = new();
    public void Open(string url) => Opened.Add(url);
}

/// <summary>
/// Game test with the outside services replaced by recorders, a known network state, and a build of a boot scene
/// (Loader_Init and the analytics manager) and two bare level scenes.
/// </summary>
public abstract class AdsTest : GameTest
{
    protected readonly RecordingAnalyticsSink Sink = new();
    protected readonly FakeSocialService Social = new();
    protected readonly FakeAttributionService Attribution = new();
    protected readonly RecordingWebPages WebPages = new();
    /// <summary>
    /// Filled by UseBuild and read by BuildLevel when a level scene is loaded later, so UseBuild
    /// has to come before any level load.
    /// </summary>
    private UIManager? _uiTemplate;

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the recorders start empty each
    /// time.
    /// </summary>
    protected AdsTest()
    {
        OutsideServices.Analytics = new AnalyticsService(Sink);
        OutsideServices.Social = Social;
        OutsideServices.Attribution = Attribution;
        OutsideServices.WebPages = WebPages;
        OutsideServices.Platform = ServicePlatform.Desktop;
        // Pins the network state to online, so that results do not depend on the machine. Dispose
        // takes the override off again.
        NetworkReachability.SetOverride(true);
        UIEventSystem.EnsureCreated();
    }

    public override void Dispose()
    {
        NetworkReachability.Reset();
        base.Dispose();
    }

    /// <summary>Boot scene at 0; levels "Level A" (1) and "Level B" (2); main list [1], random list [2].</summary>
    protected void UseBuild()
    {
        var levels = new LevelsSO();
        levels._mainLevelsList.Add(1);
        levels._randomLevelsList.Add(2);
        // The scene builders fetch the lists by this name when they run, so they must be stored
        // before a scene is loaded.
        Assets.Store(LevelsSO.ResourceName, levels);
        var uiObj = SceneObject.CreateTemplate("UI");
        _uiTemplate = uiObj.AddComponent<UIManager>();
        SceneManager.SetBuildList(new[]
        {
            new SceneEntry("Boot", "scenes/Boot.json", _ => BuildBoot()),
            new SceneEntry("Level A", "scenes/Level A.json", _ => BuildLevel()),
            new SceneEntry("Level B", "scenes/Level B.json", _ => BuildLevel()),
        });
    }

    private static IEnumerator? BuildBoot()
    {
        // Created before the manager, which needs a reference to it in _loaderInit.
        var init = new SceneObject("Loader_Init").AddComponent<Loader_Init>();
        init._levelsSO = Assets.Load<LevelsSO>(LevelsSO.ResourceName);
        var manager = new SceneObject("Analytics Manager").AddComponent<AnalyticsManager>();
        manager._loaderInit = init;
        return null;
    }

    private IEnumerator? BuildLevel()
    {
        var level = new SceneObject("Level");
        var settings = level.AddComponent<LevelSettings>();
        var gm = new SceneObject("GameManager").AddComponent<GameManager>();
        gm._levelSettings = settings;
        gm._uiManagerTemplate = _uiTemplate;
        gm._gameplaySettingsSO = Assets.Load<GameplaySettingsSO>(GameplaySettingsSO.ResourceName);
        gm._levelsSO = Assets.Load<LevelsSO>(LevelsSO.ResourceName);
        gm._savesDebugSO = Assets.Load<SavesDebugSO>(SavesDebugSO.ResourceName);
        return null;
    }

    /// <summary>Boots through the analytics manager and waits for the first level and its start event.</summary>
    protected AnalyticsManager BootToFirstLevel()
    {
        UseBuild();
        SceneManager.LoadScene(0);
        var manager = Manager;
        // Three waits in turn: the start-up delay with a margin of a tenth of a second, the scene
        // load, and then 66 more frames for the level's start event to reach the sink.
        FramesFor(AnalyticsManager.StartGameplayDelay + 0.1f);
        Frames(SceneManager.MinimumLoadFrames + 1);
        FramesFor(1.1f);
        return manager;
    }

    /// <summary>
    /// Destroyed managers are skipped because they may still be listed. Single throws if none or
    /// more than one is alive, so each use also checks that there is exactly one.
    /// </summary>
    protected static AnalyticsManager Manager => SceneManager.PersistentScene.RootObjects
        .Select(o => o.GetComponent<AnalyticsManager>()).Single(m => m != null && !m.IsDestroyed)!;

    /// <summary>Runs headless frames for about <paramref name="seconds"/> of unscaled time.</summary>
    protected static void FramesFor(float seconds) => Frames((int)MathF.Ceiling(seconds * 60f));

    /// <summary>Runs frames until the game clock has passed <paramref name="gameTime"/>.</summary>
    protected static void FramesUntil(float gameTime)
    {
        while (Time.GameTime < gameTime) Frames(1);
    }

    /// <summary>A press and release on the centre of a button, through the pointer.</summary>
    protected static void Press(UIButton button)
    {
        var at = button.RectTransform.GetScreenRect().Center;
        // The pointer is down for one whole frame before it is released, so the interface sees
        // press and release as separate changes.
        Input.SetPointer(at, true);
        Frames(1);
        Input.SetPointer(at, false);
        Frames(1);
    }
}
