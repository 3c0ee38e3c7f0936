using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// A full battle: ten players with 40 armed carts each stand in parallel chains three units apart, every archer
/// shooting at its neighbours' carts, while archers keep falling as ragdolls (one every <see cref="FallEvery"/>
/// frames, each back on its cart after <see cref="LieFrames"/> frames, so about a dozen lie, settle and sink at any
/// time). The carts are made tough enough to last. <see cref="BattleFrame"/> is one headless game frame (1/60 s):
/// the scans, aiming, shots, arrows and trails, hits, the animators' state machines, the ragdoll bodies, the effects
/// and the sounds (the shipped sound table, headless output). <see cref="BattleFrameAudio"/> is the sound work of one
/// such frame alone: the asks an average battle frame makes (counted over the warm-up), then the frame's voice starts.
/// </summary>
[MemoryDiagnoser]
public class BattleBenchmark
{
    private const int PlayerCount = 10;
    private const int CartsPerPlayer = 40;
    /// <summary>Carts per player whose archers take turns to fall.</summary>
    private const int FallersPerPlayer = 4;
    private const int FallEvery = 6;
    private const int LieFrames = 420;

    private readonly List<SegmentUnit> _fallers = new();
    private readonly Queue<(SegmentUnit Unit, long Frame)> _lying = new(64);
    private readonly List<PlayerSegment> _carts = new();
    private long _frame;
    private int _nextFaller;
    private string[] _askNames = Array.Empty<string>();
    private int[] _asksPerFrame = Array.Empty<int>();

    [GlobalSetup]
    public void Setup()
    {
        var settings = BenchSetup.HeadlessGame(CartsPerPlayer);
        GameAudio.Load(Device.Audio);

        var level = new LevelController();
        InstancesHub.AddInstanceToHub(level);
        var manager = SceneObject.CreateTemplate("Game Manager").AddComponent<GameManager>();
        manager._levelSettings = SceneObject.CreateTemplate("Level").AddComponent<LevelSettings>();
        InstancesHub.AddInstanceToHub(manager);
        GameManager.InitializePools();

        // Looking straight down on the whole battle.
        var cameraObject = new SceneObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(0f, 110f, -15f);
        cameraObject.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        cameraObject.AddComponent<Camera>().IsMain = true;
        var floor = new SceneObject("Floor") { Layer = Constants.LAYER_WALL };
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);

        for (int i = 0; i < PlayerCount; i++)
        {
            var position = new Vector3((i - (PlayerCount - 1) * 0.5f) * 3f, 0f, 20f);
            var obj = SceneObject.Instantiate(settings.GetPlayerHeaderTemplate.SceneObject, position, Quaternion.Identity);
            var head = obj.GetComponent<PlayerHeader>()!;
            var type = i == 0 ? PlayerHeader.Type.MainPlayer : PlayerHeader.Type.Bot;
            head.Initialize(type, new PlayerInput(head, null), null, false, i % settings._playersColors.Length);
            if (i == 0) level._mainPlayerHeader = head;
            else level.AddBotPlayer(head);
            // In play with the touch lifted: the head stands and its archers fire.
            head.StartBattle();
            head.TapUp();
            var segments = head.PlayerSegments;
            for (int s = 0; s < segments.Count; s++)
            {
                var cart = (PlayerSegment)segments[s];
                _carts.Add(cart);
                if (s % (CartsPerPlayer / FallersPerPlayer) == 1) _fallers.Add(cart.Unit!);
            }
        }
        // What a level's load makes once its players stand.
        level.ReserveForBattle();

        // Warm up: every faller has fallen and come back at least once, every pool and cache is filled.
        int shotsBefore = GameRun.Current.Stats.ArrowsFired;
        int warmup = _fallers.Count * FallEvery + 2 * LieFrames + 600;
        for (int i = 0; i < warmup; i++) BattleFrame();
        var audio = Device.Audio;
        _askNames = audio.SoundNames.Where(n => audio.TimesAsked(n) > 0).ToArray();
        _asksPerFrame = _askNames.Select(n => (int)Math.Ceiling(audio.TimesAsked(n) / (double)warmup)).ToArray();
        Console.WriteLine("// sound asks per battle frame: " + string.Join(", ", _askNames.Select((n, i) => $"{n} {_asksPerFrame[i]}")));
        if (GameRun.Current.Stats.ArrowsFired - shotsBefore < 1000 || GameRun.Current.Stats.Hits < 500 || _lying.Count < 10)
            throw new InvalidOperationException(
                $"The battle is not on: {GameRun.Current.Stats.ArrowsFired - shotsBefore} arrows, {GameRun.Current.Stats.Hits} hits, {_lying.Count} lying.");
    }

    [GlobalCleanup]
    public void Cleanup() => EngineWorld.StartOnThisThread();

    /// <summary>The next archer falls; the ones that lay long enough stand on their carts again; no cart breaks.</summary>
    private void Casualties()
    {
        _frame++;
        while (_lying.Count > 0 && _frame - _lying.Peek().Frame >= LieFrames)
        {
            var unit = _lying.Dequeue().Unit;
            unit.ResetByPool();
            unit.EnableAndStartBattle();
        }
        if (_frame % FallEvery == 0)
        {
            var unit = _fallers[_nextFaller];
            _nextFaller = (_nextFaller + 1) % _fallers.Count;
            if (unit.SceneObject.ActiveSelf && unit.Transform.Parent != null)
            {
                unit.SegmentDestroyed(new Vector3(1f, 0f, 0.5f));
                _lying.Enqueue((unit, _frame));
            }
        }
        for (int i = 0; i < _carts.Count; i++) _carts[i]._currentHealth = 1e9f;
    }

    [Benchmark]
    public void BattleFrame()
    {
        Casualties();
        GameLoop.RunFrame(Time.HeadlessFrameTime);
    }

    [Benchmark]
    public void BattleFrameAudio()
    {
        var audio = Device.Audio;
        for (int i = 0; i < _askNames.Length; i++)
            for (int k = 0; k < _asksPerFrame[i]; k++) audio.Play(_askNames[i], 0.5f, 1.05f);
        audio.EndFrame(Time.HeadlessFrameTime);
    }
}

/// <summary>
/// A shipped level in its battle with ten players: the game boots headless on a copy of the repository's content
/// whose <see cref="LevelScene"/> has a bot on each of its nine spawn positions (the shipped level has fewer), with a
/// save that opens it; the autoplay presses start and steers, and each iteration measures
/// <see cref="Frames"/> frames from the battle's <see cref="WarmupSeconds"/>th second on (same seed every time, so
/// every iteration plays the same stretch). <see cref="LevelFrame"/> is one headless frame of it, UI included.
/// </summary>
[MemoryDiagnoser]
public class LevelSceneBattleBenchmark
{
    public const string LevelScene = "Level 08";
    private const int Frames = 600;
    private const float WarmupSeconds = 10f;
    private const int Seed = 11;

    private const int Players = 10;

    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "cc-bench-level", Environment.ProcessId.ToString());
    private readonly string _contentDir = Path.Combine(Path.GetTempPath(), "cc-bench-content", Environment.ProcessId.ToString());
    private AutoplayDriver _autoplay = null!;

    [GlobalSetup]
    public void CopyContent()
    {
        var source = ContentFolder();
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(_contentDir, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, true);
        }
        // The shipped presets, in turn, on every spawn position.
        var scenePath = Path.Combine(_contentDir, "scenes", LevelScene + ".json");
        var scene = JsonNode.Parse(File.ReadAllText(scenePath))!;
        var settings = scene["levelSettings"]!;
        var presets = settings["botsCount"]!.AsArray().Select(n => n!.GetValue<string>()).ToList();
        if (settings["botsSpawnPositions"]!.AsArray().Count < Players - 1)
            throw new InvalidOperationException($"{LevelScene} has fewer than {Players - 1} bot spawn positions");
        var bots = new JsonArray();
        for (int i = 0; i < Players - 1; i++) bots.Add(presets[i % presets.Count]);
        settings["botsCount"] = bots;
        File.WriteAllText(scenePath, scene.ToJsonString());
    }

    [IterationSetup]
    public void StartBattle()
    {
        var content = _contentDir;
        Directory.CreateDirectory(_dataDir);
        File.WriteAllText(Path.Combine(_dataDir, "savesData.json"), SaveSystem.Serialize(SaveOpening(content, LevelScene)));
        // The boot carries on the thread's log, so the log is quietened on a world of its own first.
        EngineWorld.StartOnThisThread(Seed);
        Log.WriteToStderr = false;
        GameBoot.Start(new GameStartOptions { Seed = Seed, DataDir = _dataDir, ContentDir = content, Headless = true });
        _autoplay = new AutoplayDriver();
        float battleStart = -1f;
        for (int frame = 0; frame < 60 * 120; frame++)
        {
            LevelFrame();
            var level = InstancesHub.Instance.CurrentLevelController;
            if (level is not { CurrentState: LevelController.State.MainGameplay }) continue;
            if (battleStart < 0f) battleStart = Time.GameTime;
            if (Time.GameTime - battleStart < WarmupSeconds) continue;
            int players = level.StartBotPlayerHeaders.Count + 1;
            if (SceneManager.ActiveScene.Name != LevelScene || players != Players)
                throw new InvalidOperationException($"expected {LevelScene} with {Players} players, got {SceneManager.ActiveScene.Name} with {players}");
            return;
        }
        throw new InvalidOperationException($"the battle of {LevelScene} did not start");
    }

    [IterationCleanup]
    public void EndBattle()
    {
        var level = InstancesHub.Instance.CurrentLevelController;
        if (level is not { CurrentState: LevelController.State.MainGameplay })
            throw new InvalidOperationException("the battle ended within the measured frames");
        Log.CloseFile();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineWorld.StartOnThisThread();
        foreach (var dir in new[] { _dataDir, _contentDir })
            try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Benchmark(OperationsPerInvoke = 1)]
    [InvocationCount(Frames)]
    public void LevelFrame()
    {
        _autoplay.BeforeFrame(Time.HeadlessFrameTime);
        GamePause.HandleInput();
        GameLoop.RunFrame(Time.HeadlessFrameTime);
    }

    /// <summary>A save whose next level is <paramref name="scene"/>, from the main list or else the random one.</summary>
    private static PlayerSavesData SaveOpening(string content, string scene)
    {
        using var build = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "build.json")));
        int buildIndex = build.RootElement.GetProperty("scenes").EnumerateArray().Select(e => e.GetString()).ToList().IndexOf($"scenes/{scene}.json");
        using var levels = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "settings", "2. Levels Settings.json")));
        foreach (var (list, random) in new[] { ("mainLevelsList", false), ("randomLevelsList", true) })
        {
            int at = levels.RootElement.GetProperty(list).EnumerateArray().Select(e => e.GetInt32()).ToList().IndexOf(buildIndex);
            if (at >= 0) return new PlayerSavesData { Current_Level_Index = at, Get_Level_From_Random_List = random, Started_Levels_Count = 7, Completed_Levels_Count = 7 };
        }
        throw new InvalidOperationException($"{scene} is in neither level list");
    }

    /// <summary>The repository's content folder, found upwards from the benchmark's build output.</summary>
    private static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "CaravanClash.sln"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("repository root not found");
    }
}
