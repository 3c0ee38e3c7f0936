using System.Numerics;
using Engine;

namespace Game.Tests;

/// <summary>
/// A level for eggs: heads on an open floor (from <see cref="HeadTest"/>), level settings reached through a level
/// manager in the hub, a level controller in the hub, and the pickup pool filled from the settings' egg template.
/// </summary>
public abstract class EggTest : HeadTest
{
    protected LevelSettings Level { get; }
    protected GameManager Manager { get; }
    protected LevelController Controller { get; }

    protected EggTest()
    {
        var levelObject = new SceneObject("Level");
        Level = levelObject.AddComponent<LevelSettings>();
        Level._maxSegmentsCount = 100;
        Level._spawnBounds = new Vector2(30f, 30f);
        Level._spawnPositionsCount = 30;
        Level._minMaxSpawnInterval = new Vector2(1f, 1f);
        Level._doubleEggChance = 1f;
        Manager = SceneObject.CreateTemplate("GameManager").AddComponent<GameManager>();
        Manager._levelSettings = Level;
        InstancesHub.AddInstanceToHub(Manager);
        Controller = new LevelController();
        InstancesHub.AddInstanceToHub(Controller);
        EggPool.Initialize();
        InstancesHub.GetEggParticlePoolSystem().Initialize();
        InstancesHub.GetParticlesPoolSystem().Initialize();
    }

    protected static PickupItemsPoolSystem EggPool => InstancesHub.GetPickupItemsPoolSystem();

    /// <summary>A spawner of the level, known to the level controller as its egg spawner.</summary>
    protected EggsSpawnerController NewSpawner()
    {
        var spawner = new EggsSpawnerController(Controller);
        typeof(LevelController).GetProperty(nameof(LevelController._eggsSpawnerController))!.SetValue(Controller, spawner);
        return spawner;
    }

    /// <summary>The eggs now in play, in pool order.</summary>
    protected static List<PickupItem_Egg> ActiveEggs()
    {
        var eggs = new List<PickupItem_Egg>();
        foreach (var item in EggPool)
            if (item._isActive && item is PickupItem_Egg egg) eggs.Add(egg);
        return eggs;
    }

    /// <summary>A free egg from the pool spawned at <paramref name="position"/>.</summary>
    protected static PickupItem_Egg SpawnEgg(Vector3 position, int positionIndex = -1, float spawnSpeed = 1f)
    {
        var egg = (PickupItem_Egg)EggPool.GetFreeItem()!;
        egg.Spawn(position, positionIndex, spawnSpeed);
        return egg;
    }

    /// <summary>Copies of the settings' egg-collect effect now playing.</summary>
    protected int CollectEffectsPlaying()
        => InstancesHub.GetParticlesPoolSystem().CopiesOf(Settings._collectEggFX!).Count(p => !p.IsFree);

    /// <summary>Runs headless frames for <paramref name="seconds"/> of game time.</summary>
    protected static void Seconds(float seconds)
    {
        float end = Time.GameTime + seconds - 1e-4f;
        while (Time.GameTime < end) Frames(1);
    }
}

/// <summary>A random source that always answers the middle: 0.5, and the lower end of integer ranges.</summary>
internal sealed class MiddleRandom : IRandomSource
{
    public float Value() => 0.5f;
    public int Range(int min, int max) => min;
}
