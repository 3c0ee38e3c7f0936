using System.Numerics;
using Engine;

namespace Game.Tests;

/// <summary>
/// Level controller fixtures: a one-level build whose level is made in code (level settings with bot presets and
/// start points, a main camera looking down on the arena, the lobby garage and the level manager), and heads on
/// their own for the leader and target tests.
/// </summary>
public abstract class LevelControllerTest : HeadTest
{
    protected Animator Garage { get; private set; } = null!;

    protected static BotPreset Preset(string name) => new() { Name = name };

    /// <summary>The unit values the next <see cref="LoadLevel"/> gives its level settings (their defaults when null).</summary>
    protected UnitLevelValues? LevelUnitValues { get; set; }

    /// <summary>
    /// Loads the level with <paramref name="presets"/> (null entries spawn no bot) and one start point per entry of
    /// <paramref name="spawnPoints"/>, and returns its manager. The level controller has set it up.
    /// </summary>
    protected GameManager LoadLevel(BotPreset?[] presets, params Vector3[] spawnPoints)
    {
        var levels = new LevelsSO();
        levels._mainLevelsList.Add(1);
        var uiTemplate = SceneObject.CreateTemplate("UI").AddComponent<UIManager>();
        SceneManager.SetBuildList(new[]
        {
            new SceneEntry("Boot", "scenes/Boot.json", _ => null),
            new SceneEntry("Arena", "scenes/Arena.json", _ =>
            {
                NavSurface.Current = NavSurface.Rectangle(new Vector2(-200f), new Vector2(200f));
                var level = new SceneObject("Level");
                var levelSettings = level.AddComponent<LevelSettings>();
                levelSettings._botsCount = presets;
                if (LevelUnitValues != null) levelSettings._unitValues = LevelUnitValues;
                foreach (var p in spawnPoints)
                {
                    var point = new SceneObject("Bot Spawn");
                    point.Transform.Position = p;
                    levelSettings._botsSpawnPositions.Add(point.Transform);
                }
                MainCamera(new Vector3(0f, 30f, 0f));
                Garage = LobbyGarage.Build(Vector3.Zero);
                var gm = new SceneObject("GameManager").AddComponent<GameManager>();
                gm._levelSettings = levelSettings;
                gm._uiManagerTemplate = uiTemplate;
                gm._gameplaySettingsSO = Settings;
                gm._levelsSO = levels;
                gm._garageAnimator = Garage;
                return null;
            }),
        });
        SceneManager.LoadScene(1);
        return InstancesHub.GetGameManager()!;
    }

    /// <summary>A main camera at <paramref name="position"/> looking straight down.</summary>
    protected static Camera MainCamera(Vector3 position)
    {
        var obj = new SceneObject("Main Camera");
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        var camera = obj.AddComponent<Camera>();
        camera.IsMain = true;
        return camera;
    }

    /// <summary>A level controller with a main player and bots (in spawn order) that it did not spawn itself.</summary>
    protected (LevelController level, PlayerHeader main, PlayerHeader[] bots) Players(int botCount)
    {
        var level = new LevelController();
        var main = Spawn(new Vector3(0f, 0f, 0f));
        level._mainPlayerHeader = main;
        var bots = new PlayerHeader[botCount];
        for (int i = 0; i < botCount; i++)
        {
            bots[i] = Spawn(new Vector3(10f * (i + 1), 0f, 0f), PlayerHeader.Type.Bot, colorIndex: 1 + i % 3);
            level.AddBotPlayer(bots[i]);
        }
        return (level, main, bots);
    }

    protected static bool HasCrown(PlayerHeader head) => head._crownObject!.ActiveSelf;

    /// <summary>Runs frames until <paramref name="condition"/> holds (at most <paramref name="maxSeconds"/>); returns the game time then.</summary>
    protected static float RunUntil(Func<bool> condition, float maxSeconds = 10f)
    {
        float end = Time.GameTime + maxSeconds;
        while (!condition() && Time.GameTime < end) Frames(1);
        return Time.GameTime;
    }
}

/// <summary>A target at fixed ground and world points.</summary>
internal sealed class FixedTarget : ITargetable
{
    private readonly Vector2 _ground;
    private readonly Vector3 _world;

    public FixedTarget(float x, float z, float height = 1.45f)
    {
        _ground = new Vector2(x, z);
        _world = new Vector3(x, height, z);
    }

    public bool TargetIsActive() => true;
    public Vector3 GetTargetPosition3D() => _world;
    public Vector2 GetTargetPosition2D() => _ground;
}
