using System.Collections;
using System.Numerics;
using Engine;

namespace CaravanClash.Pickups;

/// <summary>
/// Decides where eggs lie in a level: candidate spots scattered once over the walkable floor, start eggs away from
/// the players, timed respawns of eaten eggs up to the level's maximum, and the fan of eggs a knocked-out player
/// throws. One per level, created by the level controller after the players exist.
/// <para>A spot's index is its identity: a spot egg remembers it and hands it back when eaten. Eggs thrown by a
/// knocked-out player land with index −1 and belong to no spot.</para>
/// </summary>
public sealed class EggsSpawnerController : IEggsSpawnerCounters
{
    /// <summary>Minimum horizontal distance between two spots.</summary>
    private const float _minDistBetweenEggs = 1.5f;
    /// <summary>Minimum horizontal distance from a new egg to any head or cart.</summary>
    private const float _minDistToPlayer = 5f;
    /// <summary>Passes of the searches for a spot before they give up.</summary>
    private const int MaxPasses = 1000;
    /// <summary>Free floor a spot keeps around it, so an egg never pokes into an obstacle or a wall.</summary>
    internal const float SpotClearance = 0.6f;
    /// <summary>Eggs made ready beyond the level's spot eggs, for the eggs knocked-out players throw (a busy level has
    /// more than 20 of them in flight or lying at once).</summary>
    internal const int ThrownEggsReserve = 32;

    private readonly LevelController? _levelController;
    private readonly LevelSettings? _levelSettings;
    private readonly List<int> _occupiedPositionsIndexes;
    private readonly List<int> _emptyPositionsIndexes;
    private readonly List<Vector3> _playersPositions = new(32);
    /// <summary>Carts per player the positions list makes room for at most (for a level without a cap, or a high one).</summary>
    private const int PlayerPositionsCartsKept = 200;
    private readonly SpawnRoutine _spawnRoutine;
    private RoutineHandle _spawnCoroutine;
    private bool _warnedNoSurface;

    /// <summary>Reads the level's settings through the game manager in the hub.</summary>
    public EggsSpawnerController(LevelController levelController)
        : this(levelController, InstancesHub.GetGameManager()?.GetLevelSettings)
    {
    }

    /// <summary>With the level settings given directly.</summary>
    internal EggsSpawnerController(LevelController? levelController, LevelSettings? levelSettings)
    {
        _levelController = levelController;
        _levelSettings = levelSettings;
        if (levelSettings == null) Log.Warning("EggsSpawnerController -> LevelSettings is null! -> no eggs!");
        _occupiedPositionsIndexes = new List<int>(SpawnPositionsCount);
        _emptyPositionsIndexes = new List<int>(SpawnPositionsCount);
        _spawnRoutine = new SpawnRoutine(this);
        PrepareEggPool(Math.Max(StartEggsCount, MaxEggsCount) + ThrownEggsReserve);
        GenerateSpawnPositions();
        if (levelSettings != null) levelSettings.LiveEggCounters = this;
    }

    /// <summary>The candidate spots, generated once.</summary>
    public Vector3[] _spawnPositions { get; private set; } = Array.Empty<Vector3>();

    /// <summary>Spot eggs now in the level (thrown eggs are not counted).</summary>
    public int _currentEggsCount { get; private set; }

    /// <summary>Respawn events owed: one per eaten spot egg, one less per event.</summary>
    public int _eggsCountForSpawnQueue { get; private set; }

    /// <summary>Every egg eaten in the level, thrown eggs included.</summary>
    public int EggsEaten { get; private set; }

    /// <summary>Eggs placed on spots (start eggs and respawns).</summary>
    public int EggsSpawned { get; private set; }

    /// <summary>Eggs thrown by knocked-out players.</summary>
    public int EggsThrown { get; private set; }

    public bool SpawnRoutineIsRunning => _spawnCoroutine.IsRunning;
    public IReadOnlyList<int> OccupiedPositionsIndexes => _occupiedPositionsIndexes;
    public IReadOnlyList<int> EmptyPositionsIndexes => _emptyPositionsIndexes;

    public int CurrentEggsCount => _currentEggsCount;
    public int OccupiedPositionsCount => _occupiedPositionsIndexes.Count;
    public int EmptyPositionsCount => _emptyPositionsIndexes.Count;
    public int EggsCountInQueue => _eggsCountForSpawnQueue;

    private int SpawnPositionsCount => Math.Max(0, _levelSettings?.GetSpawnPositionsCount ?? 0);
    private int StartEggsCount => _levelSettings?.GetStartEggsCount ?? 0;
    private int MaxEggsCount => _levelSettings?.GetMaxEggsCount ?? 0;
    private Vector2 SpawnBounds => _levelSettings?.GetSpawnBounds ?? Vector2.Zero;

    /// <summary>
    /// Grows the pickup pool to <paramref name="needed"/> eggs now, at the level's start, so that no egg has to be
    /// made while the level runs.
    /// </summary>
    private static void PrepareEggPool(int needed)
    {
        var pool = InstancesHub.GetPickupItemsPoolSystem();
        if (!pool.IsInitialized) return;
        while (pool.Count < needed)
            if (!pool.InstantiateNewItem(out _)) return;
    }

    // ---------------------------------------------------------------- spots

    /// <summary>Every spot starts free; each is drawn on the walkable floor inside the spawn rectangle, apart from the others.</summary>
    private void GenerateSpawnPositions()
    {
        int n = SpawnPositionsCount;
        _emptyPositionsIndexes.Clear();
        for (int i = 0; i < n; i++) _emptyPositionsIndexes.Add(i);
        _spawnPositions = new Vector3[n];
        var half = SpawnBounds * 0.5f;
        for (int i = 0; i < n; i++) _spawnPositions[i] = CalculateNewRandomPosition(half);
    }

    /// <summary>
    /// A random point of the rectangle on walkable floor and at least <see cref="_minDistBetweenEggs"/> from every
    /// entry of <see cref="_spawnPositions"/>, those not drawn yet included (they still hold the origin, so no spot
    /// lies near it). After <see cref="MaxPasses"/> failed draws the last one is kept, with a warning.
    /// </summary>
    private Vector3 CalculateNewRandomPosition(Vector2 half)
    {
        var random = Rng.Current;
        var point = Vector3.Zero;
        for (int pass = 0; pass < MaxPasses; pass++)
        {
            float x = random.Range(-half.X, half.X);
            float z = random.Range(-half.Y, half.Y);
            point = new Vector3(x, 0f, z);
            if (!OnWalkableFloor(point)) continue;
            if (!FarFromSpots(x, z)) continue;
            return point;
        }
        Log.Warning("EggsSpawnerController -> CalculateNewRandomPosition -> While Error!");
        return point;
    }

    private bool FarFromSpots(float x, float z)
    {
        const float minSq = _minDistBetweenEggs * _minDistBetweenEggs;
        var spots = _spawnPositions;
        for (int j = 0; j < spots.Length; j++)
        {
            float dx = spots[j].X - x, dz = spots[j].Z - z;
            if (dx * dx + dz * dz < minSq) return false;
        }
        return true;
    }

    /// <summary>
    /// Whether an egg fits on the level's walkable floor here, with <see cref="SpotClearance"/> to every edge. A
    /// level without a walkable surface accepts every point (warned once).
    /// </summary>
    private bool OnWalkableFloor(Vector3 point)
    {
        var surface = NavSurface.Current;
        if (surface != null) return surface.IsWalkable(point, SpotClearance);
        if (!_warnedNoSurface) Log.Warning("EggsSpawnerController -> no walkable surface! -> spots are not checked!");
        _warnedNoSurface = true;
        return true;
    }

    // ---------------------------------------------------------------- players

    /// <summary>
    /// Fills <see cref="_playersPositions"/> with the target points of the main player's head and carts, then of
    /// every live bot's head and carts.
    /// </summary>
    private void GetPlayersPositions()
    {
        _playersPositions.Clear();
        if (_levelController == null) return;
        AddPlayerPositions(_levelController._mainPlayerHeader);
        var bots = _levelController.BotPlayerHeaders;
        for (int i = 0; i < bots.Count; i++) AddPlayerPositions(bots[i]);
    }

    private void AddPlayerPositions(PlayerHeader? player)
    {
        if (player == null) return;
        _playersPositions.Add(player.GetTargetPosition3D());
        var targets = player.SegmentsTargets;
        for (int i = 0; i < targets.Count; i++) _playersPositions.Add(targets[i].GetTargetPosition3D());
    }

    /// <summary>
    /// A random free spot at least <see cref="_minDistToPlayer"/> from every player position. After
    /// <see cref="MaxPasses"/> rejected candidates one more is drawn and taken untested, with a warning. False (and
    /// nothing picked) when no spot is free.
    /// </summary>
    private bool CalculateNewStartSpawnPosition(List<Vector3> playersPositions, out Vector3 position, out int positionIndex)
    {
        position = Vector3.Zero;
        positionIndex = -1;
        if (_emptyPositionsIndexes.Count == 0) return false;
        for (int pass = 0; pass < MaxPasses; pass++)
        {
            int candidate = _emptyPositionsIndexes[_emptyPositionsIndexes.GetRandomIndex()];
            if (!FarFromPlayers(playersPositions, _spawnPositions[candidate])) continue;
            positionIndex = candidate;
            position = _spawnPositions[candidate];
            return true;
        }
        positionIndex = _emptyPositionsIndexes[_emptyPositionsIndexes.GetRandomIndex()];
        Log.Warning("EggsSpawnerController -> CalculateNewStartSpawnPosition -> While Error!");
        position = _spawnPositions[positionIndex];
        return true;
    }

    private static bool FarFromPlayers(List<Vector3> playersPositions, Vector3 spot)
    {
        const float minSq = _minDistToPlayer * _minDistToPlayer;
        for (int i = 0; i < playersPositions.Count; i++)
        {
            float dx = playersPositions[i].X - spot.X, dz = playersPositions[i].Z - spot.Z;
            if (dx * dx + dz * dz < minSq) return false;
        }
        return true;
    }

    // ---------------------------------------------------------------- spot eggs

    /// <summary>
    /// Places the level's start eggs on free spots away from the players. They owe nothing to the respawn queue and
    /// are not limited by the level's maximum.
    /// </summary>
    public void SpawnStartEggs()
    {
        // Room for every player's head and carts at the level's cap, so that a crowded battle's spawn check does not grow it.
        int players = 1 + (_levelController?.BotPlayerHeaders.Count ?? 0);
        int carts = Math.Clamp(_levelSettings?.GetMaxSegmentsCount ?? 0, 1, PlayerPositionsCartsKept);
        _playersPositions.EnsureCapacity(players * (carts + 1));
        GetPlayersPositions();
        for (int i = 0; i < StartEggsCount; i++)
            if (!SpawnEggOnFreeSpot()) break;
    }

    /// <summary>
    /// One egg on a free spot: the spot becomes occupied and the count rises. With no free spot (or no egg from the
    /// pool) nothing is placed and false comes back, with a warning.
    /// </summary>
    private bool SpawnEggOnFreeSpot()
    {
        if (!CalculateNewStartSpawnPosition(_playersPositions, out var position, out int index))
        {
            Log.Warning("EggsSpawnerController -> no free spawn position! -> egg not placed!");
            return false;
        }
        var egg = InstancesHub.GetPickupItemsPoolSystem().GetFreeItem();
        if (egg == null)
        {
            Log.Warning("EggsSpawnerController -> the pickup pool gave no egg! -> egg not placed!");
            return false;
        }
        _emptyPositionsIndexes.Remove(index);
        _occupiedPositionsIndexes.Add(index);
        egg.Spawn(position, index, 1f);
        _currentEggsCount++;
        EggsSpawned++;
        return true;
    }

    /// <summary>Main gameplay started: the respawn routine runs (once) on the frame phase, bound to the level object.</summary>
    public void MainGameplayStarted()
    {
        if (_spawnCoroutine.IsRunning) return;
        _spawnRoutine.Restart();
        _spawnCoroutine = Routines.Start(_spawnRoutine, InstancesHub.GetGameManager()?.GetLevelObject ?? _levelSettings?.SceneObject, Phase.Frame);
    }

    /// <summary>
    /// One respawn event: nothing while no respawn is owed or the level holds its maximum; otherwise one queue entry
    /// is used and one egg placed (one only when a single egg reaches the maximum), or two with the chance
    /// 1 − <c>_doubleEggChance</c>.
    /// </summary>
    public void SpawnNewEgg()
    {
        int max = MaxEggsCount;
        if (_eggsCountForSpawnQueue <= 0 || _currentEggsCount >= max) return;
        _eggsCountForSpawnQueue--;
        int count = 1;
        if (_currentEggsCount != max - 1)
            count = Rng.Current.Value() <= (_levelSettings?.GetDoubleEggChance ?? 1f) ? 1 : 2;
        GetPlayersPositions();
        for (int i = 0; i < count; i++)
            if (!SpawnEggOnFreeSpot()) break;
    }

    /// <summary>
    /// An egg was eaten. A spot egg frees its spot and owes one respawn; a thrown egg (−1) and an index that holds
    /// no egg change nothing.
    /// </summary>
    public void EggPickedUp(int positionIndex)
    {
        EggsEaten++;
        if (positionIndex == -1) return;
        if (!_occupiedPositionsIndexes.Remove(positionIndex))
        {
            Log.Warning($"EggsSpawnerController -> EggPickedUp -> spawn position {positionIndex} holds no egg!");
            return;
        }
        _emptyPositionsIndexes.Add(positionIndex);
        _currentEggsCount--;
        _eggsCountForSpawnQueue++;
    }

    // ---------------------------------------------------------------- thrown eggs

    /// <summary>
    /// Throws a knocked-out player's eggs as flying eggs, in a fan back towards where the killing arrow came from
    /// (towards the origin when that would leave the arena): nominally <c>clamp(180 / n, 5, 30)</c> degrees apart,
    /// each heading jittered in proportion to its place in the fan, each thrown up and out a little differently.
    /// </summary>
    public void CreateNewEggsFromPlayer(int eggsCount, Vector3 playerPosition, Vector3 projectileDirection)
    {
        if (eggsCount <= 0) return;
        var random = Rng.Current;
        var bounds = SpawnBounds;
        // Flat, and turned half round: back towards the shooter.
        var b = new Vector3(-projectileDirection.X, 0f, -projectileDirection.Z);
        var far = b * 6f;
        if (!(Within(playerPosition, bounds) && Within(far, bounds)))
        {
            b = -playerPosition;
            b.CustomNormalize();
            b.Y = 0f;
        }

        float step = Math.Clamp(180f / eggsCount, 5f, 30f);
        int half = (int)MathF.Round(eggsCount * 0.5f, MidpointRounding.ToEven);
        b = Turn(b, -step * half);
        for (int i = 0; i < eggsCount; i++)
        {
            float r = random.Range(0.65f, 1.35f);
            var v = Turn(b, step * i * r);
            v.CustomNormalize();
            v.Y = random.Range(1.85f, 2.05f);
            float strength = random.Range(3.6f, 4.4f);
            var particle = EggParticlePoolSystem.GetFreeItem();
            if (particle == null)
            {
                Log.Warning("EggsSpawnerController -> the egg particle pool gave nothing! -> egg not thrown!");
                continue;
            }
            particle.Spawn(playerPosition, v * strength);
            EggsThrown++;
        }
    }

    private static bool Within(Vector3 p, Vector2 bounds)
        => p.X >= -bounds.X && p.X <= bounds.X && p.Z >= -bounds.Y && p.Z <= bounds.Y;

    /// <summary>Turns a vector about world up by <paramref name="degrees"/> (positive: clockwise seen from above, +Z towards +X).</summary>
    private static Vector3 Turn(Vector3 v, float degrees)
        => Vector3.Transform(v, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * (MathF.PI / 180f)));

    // ---------------------------------------------------------------- routine

    /// <summary>Waits a random interval of the level's range (drawn anew each time), places owed eggs, repeats.</summary>
    private sealed class SpawnRoutine : IEnumerator
    {
        private readonly EggsSpawnerController _owner;
        private readonly WaitInstruction _wait = WaitInstruction.Reusable(1f);
        private bool _waited;

        public SpawnRoutine(EggsSpawnerController owner) => _owner = owner;

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            if (_waited) _owner.SpawnNewEgg();
            var interval = _owner._levelSettings?.GetMinMaxSpawnInterval ?? Vector2.One;
            _wait.SetSeconds(Rng.Current.Range(interval.X, interval.Y));
            Current = _wait;
            _waited = true;
            return true;
        }

        public void Restart()
        {
            _waited = false;
            Current = null;
        }

        public void Reset() => Restart();
    }
}
