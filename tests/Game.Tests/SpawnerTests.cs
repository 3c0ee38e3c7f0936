/*
 * Tests how the egg spawner chooses spots, places the first eggs, replaces eaten ones and throws
 * eggs out of a killed player. Each test first sets the random source, the floor and the Level
 * fields it needs, then calls NewSpawner, which already makes the spots, and only then spawns or
 * eats eggs. An egg on a spot carries that spot's index and takes part in the egg count, the
 * occupied and empty spots and the queue of owed eggs. A thrown egg has index -1 and stays outside
 * that count.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

public sealed class SpawnerTests : EggTest
{
    /// <summary>
    /// Tests compare or count these texts as whole strings, so they must match the spawner's
    /// warnings to the letter.
    /// </summary>
    private const string GenerationWarning = "EggsSpawnerController -> CalculateNewRandomPosition -> While Error!";
    private const string PlacementWarning = "EggsSpawnerController -> CalculateNewStartSpawnPosition -> While Error!";

    /// <summary>
    /// Distance on the ground: Y is dropped, so a difference in height does not count.
    /// </summary>
    private static float FlatDistance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    // ---------------------------------------------------------------- spots

    [Theory]
    [InlineData(1, 20f, 20f, 40, false)]
    [InlineData(2, 12f, 8f, 20, false)]
    [InlineData(3, 30f, 30f, 60, true)]
    public void SpotsLieOnFreeFloorInsideTheRectangleApartFromEachOtherAndFromTheOrigin(int seed, float width, float depth, int count, bool obstacles)
    {
        // The seed must be set before NewSpawner, because the spots are drawn there.
        Rng.Current = new SeededRandom(seed);
        if (obstacles)
        {
            // The floor reaches 14 units from the origin but the 30 by 30 rectangle reaches 15, so
            // the spots have to avoid the outer rim as well as the box and the circle.
            NavSurface.Current = NavSurface.Rectangle(new Vector2(-14f), new Vector2(14f))
                .AddBox(new Vector2(5f, 5f), new Vector2(4f, 2f), 30f)
                .AddCircle(new Vector2(-6f, -4f), 2.5f);
        }
        // The bounds are full sizes centred on the origin: a width of 20 allows X from -10 to 10,
        // and depth does the same for Z.
        Level._spawnBounds = new Vector2(width, depth);
        Level._spawnPositionsCount = count;

        var spots = NewSpawner()._spawnPositions;

        Assert.Equal(count, spots.Length);
        for (int i = 0; i < spots.Length; i++)
        {
            var p = spots[i];
            Assert.Equal(0f, p.Y);
            Assert.InRange(p.X, -width / 2f, width / 2f);
            Assert.InRange(p.Z, -depth / 2f, depth / 2f);
            Assert.True(FlatDistance(p, Vector3.Zero) >= 1.5f, $"spot {i} at {p} lies near the origin");
            Assert.True(NavSurface.Current!.IsWalkable(p, EggsSpawnerController.SpotClearance), $"spot {i} at {p} is not on free floor");
            // Comparing with earlier spots only is enough to cover each pair once; 40 spots make
            // 780 pairs.
            for (int j = 0; j < i; j++)
                Assert.True(FlatDistance(p, spots[j]) >= 1.5f, $"spots {j} and {i} are closer than 1.5");
        }
        // The generation warning belongs to a search that gave up, so its absence shows that each
        // spot was found by the normal rules.
        Assert.DoesNotContain(GenerationWarning, Warnings);
    }

    [Fact]
    public void WithNoFloorUnderTheRectangleEverySpotWarnsAndIsStillMade()
    {
        // The floor lies between 500 and 510 while the rectangle spans -5 to 5, so no candidate
        // can be on walkable ground.
        NavSurface.Current = NavSurface.Rectangle(new Vector2(500f), new Vector2(510f));
        Level._spawnBounds = new Vector2(10f, 10f);
        Level._spawnPositionsCount = 4;

        var spawner = NewSpawner();

        // One warning for each of the four spots. They are still made inside the rectangle and
        // offered as empty, so the rest of the spawner can work with them.
        Assert.Equal(4, Warnings.Count(w => w == GenerationWarning));
        Assert.Equal(4, spawner._spawnPositions.Length);
        foreach (var p in spawner._spawnPositions)
        {
            Assert.InRange(p.X, -5f, 5f);
            Assert.InRange(p.Z, -5f, 5f);
        }
        Assert.Equal(4, spawner.EmptyPositionsCount);
    }

    // ---------------------------------------------------------------- start eggs

    [Fact]
    public void StartEggsLieAtLeastFiveFromEveryPartOfThePlayersOnSpotsTheyOccupy()
    {
        Rng.Current = new SeededRandom(11);
        var main = Spawn(new Vector3(2f, 0f, 3f));
        var bot = Spawn(new Vector3(-8f, 0f, -6f), PlayerHeader.Type.Bot, colorIndex: 1);
        // The main player and the bot reach the controller in different ways, and the eggs must
        // keep away from both.
        Controller._mainPlayerHeader = main;
        Controller.AddBotPlayer(bot);
        Level._startEggsCount = 12;
        Level._spawnPositionsCount = 40;

        var spawner = NewSpawner();
        spawner.SpawnStartEggs();

        var eggs = ActiveEggs();
        Assert.Equal(12, eggs.Count);
        Assert.Equal(12, spawner.CurrentEggsCount);
        Assert.Equal(12, spawner.OccupiedPositionsCount);
        // The 40 spots split into 12 occupied and 28 empty. Start eggs are placed directly, so
        // nothing is owed in the queue.
        Assert.Equal(28, spawner.EmptyPositionsCount);
        Assert.Equal(0, spawner.EggsCountInQueue);
        var parts = new List<Vector3>();
        foreach (var player in new[] { main, bot })
        {
            parts.Add(player.GetTargetPosition3D());
            parts.AddRange(player.SegmentsTargets.Select(t => t.GetTargetPosition3D()));
        }
        // Two heads and six segments. The count guards the loop below, which would prove little if
        // the segments were missing.
        Assert.Equal(8, parts.Count);
        foreach (var egg in eggs)
        {
            // PositionIndex points into _spawnPositions, and the egg must lie exactly on that
            // spot.
            Assert.Equal(spawner._spawnPositions[egg.PositionIndex], egg.Transform.Position);
            Assert.Contains(egg.PositionIndex, spawner.OccupiedPositionsIndexes);
            foreach (var part in parts) Assert.True(FlatDistance(egg.Transform.Position, part) >= 5f);
        }
        Assert.Equal(12, eggs.Select(e => e.PositionIndex).Distinct().Count());
    }

    [Fact]
    public void WhenEveryFreeSpotIsNearAPlayerTheSearchGivesUpAfterAThousandCandidatesAndStillPlacesTheEgg()
    {
        // The player stands at the origin and the rectangle reaches 3 units each way. Its farthest
        // corner is about 4.24 away, below the required 5, so no spot can pass.
        Controller._mainPlayerHeader = Spawn(Vector3.Zero);
        Level._spawnBounds = new Vector2(6f, 6f);
        Level._spawnPositionsCount = 4;
        Level._startEggsCount = 2;
        var spawner = NewSpawner();

        spawner.SpawnStartEggs();

        // One warning per egg, and both eggs are still placed and counted: keeping away from
        // players gives way to having the eggs.
        Assert.Equal(2, Warnings.Count(w => w == PlacementWarning));
        Assert.Equal(2, ActiveEggs().Count);
        Assert.Equal(2, spawner.CurrentEggsCount);
    }

    [Fact]
    public void TheEggPoolIsFilledAtTheLevelStartForTheLevelsEggsAndThrownOnes()
    {
        Level._startEggsCount = 20;
        Level._maxEggsCount = 40;
        Level._spawnPositionsCount = 60;

        NewSpawner().SpawnStartEggs();
        int made = EggPool.Count;

        // The pool is sized by the maximum of 40 eggs plus the reserve, not by the 20 start eggs
        // or the 60 spots.
        Assert.Equal(40 + EggsSpawnerController.ThrownEggsReserve, made);
        // Every egg the level can hold at once is already made.
        for (int i = 20; i < made; i++) SpawnEgg(new Vector3(i, 0f, 40f));
        Assert.Equal(made, EggPool.Count);
    }

    [Fact]
    public void WithNoFreeSpotLeftTheSpawnerPlacesNothingWarnsAndCountsOnlyThePlacedEggs()
    {
        // Three spots for five wanted eggs: the first three are placed, and the other two must not
        // be counted.
        Level._spawnPositionsCount = 3;
        Level._startEggsCount = 5;
        var spawner = NewSpawner();

        spawner.SpawnStartEggs();

        Assert.Equal(3, ActiveEggs().Count);
        Assert.Equal(3, spawner.CurrentEggsCount);
        Assert.Equal(0, spawner.EmptyPositionsCount);
        Assert.Contains("EggsSpawnerController -> no free spawn position! -> egg not placed!", Warnings);
    }

    // ---------------------------------------------------------------- respawns

    /// <summary>Start 10, max 12, three eaten: the count and the queue after each of four respawn events.</summary>
    [Theory]
    [InlineData(1f, new[] { 8, 9, 10, 10 }, new[] { 2, 1, 0, 0 })]
    [InlineData(0f, new[] { 9, 11, 12, 12 }, new[] { 2, 1, 0, 0 })]
    public void EachRespawnEventUsesOneQueueEntryAndPlacesOneOrTwoEggsUpToTheMaximum(float doubleEggChance, int[] counts, int[] queues)
    {
        // Eating three of ten eggs leaves 7 with 3 owed. With _doubleEggChance at 1 each event
        // adds one egg, giving 8, 9, 10. At 0 it adds two, giving 9, 11 and then 12, because the
        // maximum cuts the last pair short. Each event takes one entry off the queue however many
        // eggs it places, and the fourth finds it empty and changes nothing.
        Level._spawnPositionsCount = 30;
        Level._startEggsCount = 10;
        Level._maxEggsCount = 12;
        Level._doubleEggChance = doubleEggChance;
        var spawner = NewSpawner();
        spawner.SpawnStartEggs();

        // Nothing is owed before an egg is eaten.
        spawner.SpawnNewEgg();
        Assert.Equal(10, spawner.CurrentEggsCount);

        var eaten = ActiveEggs().Take(3).ToList();
        var head = Spawn(new Vector3(0f, 0f, -40f));
        Seconds(0.8f);
        foreach (var egg in eaten) egg.PickUp(head);
        Assert.Equal(7, spawner.CurrentEggsCount);
        Assert.Equal(3, spawner.EggsCountInQueue);

        for (int e = 0; e < counts.Length; e++)
        {
            spawner.SpawnNewEgg();
            Assert.Equal(counts[e], spawner.CurrentEggsCount);
            Assert.Equal(queues[e], spawner.EggsCountInQueue);
            // The count, the active eggs and the occupied and empty spots are kept separately, so
            // they are compared after each event to show that they move together.
            Assert.Equal(counts[e], ActiveEggs().Count);
            Assert.Equal(counts[e], spawner.OccupiedPositionsCount);
            Assert.Equal(30 - counts[e], spawner.EmptyPositionsCount);
        }
    }

    /// <summary>
    /// Index -1 stands for an egg without a spot and passes without a warning. Index 7 is a real
    /// spot with no egg on it, and 999 lies beyond the ten spots; both warn and are otherwise
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData(-1, "")]
    [InlineData(7, "EggsSpawnerController -> EggPickedUp -> spawn position 7 holds no egg!")]
    [InlineData(999, "EggsSpawnerController -> EggPickedUp -> spawn position 999 holds no egg!")]
    public void AnEggOfNoSpotOrAnIndexHoldingNoEggChangesNeitherTheCountNorTheQueue(int positionIndex, string warning)
    {
        Level._spawnPositionsCount = 10;
        var spawner = NewSpawner();

        spawner.EggPickedUp(positionIndex);

        Assert.Equal(0, spawner.CurrentEggsCount);
        Assert.Equal(0, spawner.EggsCountInQueue);
        Assert.Equal(10, spawner.EmptyPositionsCount);
        // The egg still counts as eaten in all three cases.
        Assert.Equal(1, spawner.EggsEaten);
        if (warning == "") Assert.Empty(Warnings);
        else Assert.Contains(warning, Warnings);
    }

    [Fact]
    public void TheRespawnRoutineStartsOnceAndPlacesOwedEggsAfterEachInterval()
    {
        Level._spawnPositionsCount = 20;
        Level._startEggsCount = 4;
        Level._maxEggsCount = 6;
        // Equal minimum and maximum make the random interval exactly one second, so the times
        // below are fixed.
        Level._minMaxSpawnInterval = new Vector2(1f, 1f);
        var spawner = NewSpawner();
        spawner.SpawnStartEggs();
        var head = Spawn(new Vector3(0f, 0f, -40f));
        Seconds(0.8f);
        foreach (var egg in ActiveEggs().Take(2)) egg.PickUp(head);

        // A second start changes nothing: two routines would place both owed eggs at the first interval.
        spawner.MainGameplayStarted();
        spawner.MainGameplayStarted();

        // Two eggs remain and two are owed. Nothing happens by 0.9 s, the third egg is there by
        // 1.1 s and the fourth by 2.1 s, one for each interval.
        Seconds(0.9f);
        Assert.Equal(2, spawner.CurrentEggsCount);
        Seconds(0.2f);
        Assert.Equal(3, spawner.CurrentEggsCount);
        Seconds(1f);
        Assert.Equal(4, spawner.CurrentEggsCount);
        Assert.Equal(0, spawner.EggsCountInQueue);

        // The routine must end with the level object. One frame passes before the check so that
        // the destruction can take effect.
        SceneObject.Destroy(Level.SceneObject);
        Frames(1);
        Assert.False(spawner.SpawnRoutineIsRunning);
    }

    // ---------------------------------------------------------------- thrown eggs

    /// <summary>Headings of the eggs that landed from a throw, seen from the thrower, in degrees (clockwise from +Z).</summary>
    private static List<float> LandedHeadings(Vector3 from)
    {
        // Waits three seconds for the eggs to land, then keeps those with index -1. Atan2 is given
        // X before Z, so +Z is 0 and +X is 90: an offset of (1, 1) gives 45. Sorting makes the
        // result independent of the order of the active eggs.
        Seconds(3f);
        return ActiveEggs().Where(e => e.PositionIndex == -1)
            .Select(e => MathF.Atan2(e.Transform.Position.X - from.X, e.Transform.Position.Z - from.Z) * 180f / MathF.PI)
            .OrderBy(a => a).ToList();
    }

    [Fact]
    public void FourThrownEggsFanOutThirtyDegreesApartStartingSixtyToOneSideOfTheWayBack()
    {
        // With no spots the spawner has no eggs of its own on the floor, so the landed ones all
        // come from the throw.
        Level._spawnPositionsCount = 0;
        var spawner = NewSpawner();
        Rng.Current = new MiddleRandom();
        var player = new Vector3(2f, 0f, 1f);

        // Killed by an arrow flying along −Z: the way back is +Z, heading 0.
        spawner.CreateNewEggsFromPlayer(4, player, new Vector3(0f, -0.3f, -1f));

        var headings = LandedHeadings(player);
        // The fan starts 60 degrees to one side and moves on in steps of 30, so four eggs end at
        // +30 and not evenly around the way back. The arrow's downward part has no effect, and
        // rounding removes small float errors.
        Assert.Equal(new[] { -60f, -30f, 0f, 30f }, headings.Select(h => MathF.Round(h, 2)));
        Assert.Equal(4, spawner.EggsThrown);
        // Thrown eggs have their own counter and do not use up the level's egg count.
        Assert.Equal(0, spawner.CurrentEggsCount);
    }

    [Theory]
    [InlineData(40f, 0f, -90f)]
    [InlineData(0f, -40f, 0f)]
    public void APlayerOutsideTheBoundsThrowsTowardsTheOrigin(float x, float z, float expectedHeading)
    {
        // The bounds reach 10 units, so both players are outside. From (40, 0) the origin lies
        // along -X, heading -90, and from (0, -40) along +Z, heading 0. Going back against the
        // arrow would give -135 in both cases, so the result shows that the arrow's direction is
        // not used.
        Level._spawnPositionsCount = 0;
        Level._spawnBounds = new Vector2(20f, 20f);
        var spawner = NewSpawner();
        Rng.Current = new MiddleRandom();
        var player = new Vector3(x, 0f, z);

        spawner.CreateNewEggsFromPlayer(1, player, new Vector3(1f, 0f, 1f));

        var headings = LandedHeadings(player);
        Assert.Single(headings);
        Assert.Equal(expectedHeading, headings[0], 1);
    }

    /// <summary>
    /// Zero and negative counts are valid calls that do nothing.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void NoEggsToThrowThrowsNothing(int eggsCount)
    {
        Level._spawnPositionsCount = 0;
        var spawner = NewSpawner();

        spawner.CreateNewEggsFromPlayer(eggsCount, Vector3.Zero, Vector3.UnitZ);

        Assert.Empty(LandedHeadings(Vector3.Zero));
        Assert.Equal(0, spawner.EggsThrown);
    }
}
