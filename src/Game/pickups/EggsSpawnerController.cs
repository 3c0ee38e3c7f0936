using System.Numerics;
using Engine;

/// <summary>
/// Decides where eggs lie in a level: candidate spots scattered once over the walkable floor, start eggs away from
/// the players, timed respawns of eaten eggs up to the level's maximum, and the fan of eggs a knocked-out player
/// throws. One per level, created by the level controller after the players exist.
/// </summary>
public sealed class EggsSpawnerController : IEggsSpawnerCounters
{
    private readonly LevelController _levelController;

    public EggsSpawnerController(LevelController levelController)
    {
        _levelController = levelController;
    }

    public int CurrentEggsCount => 0;
    public int OccupiedPositionsCount => 0;
    public int EmptyPositionsCount => 0;
    public int EggsCountInQueue => 0;

    /// <summary>Places the level's start eggs on free spots away from the players.</summary>
    public void SpawnStartEggs() { }

    /// <summary>Starts the respawn routine once.</summary>
    public void MainGameplayStarted() { }

    /// <summary>A spot egg was eaten: its spot is free and one respawn is owed.</summary>
    public void EggPickedUp(int positionIndex) { }

    /// <summary>Throws a knocked-out player's eggs in a fan.</summary>
    public void CreateNewEggsFromPlayer(int eggsCount, Vector3 playerPosition, Vector3 projectileDirection) { }
}
