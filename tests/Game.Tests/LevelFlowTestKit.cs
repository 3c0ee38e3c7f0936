using System.Numerics;
using Engine;

namespace Game.Tests;

/// <summary>Small level fixtures: settings in the hub, a level manager that builds nothing, a main camera and a main player.</summary>
public abstract class LevelFlowTest : GameTest
{
    internal static ScriptedRandom Script()
    {
        var random = new ScriptedRandom();
        Rng.Current = random;
        return random;
    }

    /// <summary>Gameplay settings with <paramref name="schemes"/> colour schemes (scheme i: fog grey i/10, world red i/10), in the hub.</summary>
    internal static GameplaySettingsSO UseSettings(int schemes = 5)
    {
        var settings = new GameplaySettingsSO
        {
            _sceneColors = Enumerable.Range(0, schemes).Select(i => new SceneColors
            {
                _id = i,
                _fog = new Color(i / 10f, i / 10f, i / 10f),
                _world = new Color(i / 10f, 0f, 0f),
            }).ToArray(),
            _playersColors = new[] { Color.White, Color.Red },
            _leaguesNames = new[] { "League" },
            _unitTemplatesData = ShippedUnitLevels(),
        };
        InstancesHub.AddInstanceToHub(settings);
        return settings;
    }

    internal static LevelsSO UseLevels(int[] main, int[] random)
    {
        var levels = new LevelsSO();
        levels._mainLevelsList.AddRange(main);
        levels._randomLevelsList.AddRange(random);
        InstancesHub.AddInstanceToHub(levels);
        return levels;
    }

    /// <summary>A build list of the boot scene and level scenes with these names (build index = position + 1); nothing is built.</summary>
    internal static void UseBuild(params string[] levelNames)
    {
        var entries = new List<SceneEntry> { new("Boot", "scenes/Boot.json", _ => null) };
        foreach (var name in levelNames) entries.Add(new SceneEntry(name, "scenes/" + name + ".json", _ => null));
        SceneManager.SetBuildList(entries);
    }

    /// <summary>A level manager on a template object: it holds the level's references but builds nothing.</summary>
    internal static GameManager LevelManager(params Material[] worldMaterials)
    {
        var gm = SceneObject.CreateTemplate("GameManager").AddComponent<GameManager>();
        gm._worldMaterials = worldMaterials;
        return gm;
    }

    internal static Camera MainCamera(Vector3 position, Vector3 euler)
    {
        var obj = new SceneObject("Main Camera");
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = euler;
        var camera = obj.AddComponent<Camera>();
        camera.IsMain = true;
        return camera;
    }

    /// <summary>A level controller whose main player is a bare head at <paramref name="position"/> with <paramref name="power"/>.</summary>
    internal static LevelController LevelWithMainPlayer(Vector3 position, int power)
    {
        var head = new SceneObject("Main Player").AddComponent<PlayerHeader>();
        head.Transform.Position = position;
        head.Power = power;
        return new LevelController { _mainPlayerHeader = head };
    }
}
