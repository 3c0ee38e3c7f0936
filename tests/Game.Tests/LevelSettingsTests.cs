/*
 * Checks how LevelSettings hands start points to bots, and its live egg counters. The Settings
 * helper builds a level whose point i stands at X = 10 + i, and PointIndex turns a returned
 * position back into i, so tests can compare plain indexes. Tests that draw set Rng.Current before
 * calling GetBotsSpawnPositions, because the draw reads that shared source. The call also edits
 * the point list, dropping empty entries and adding shared copies, so several tests look at the
 * list afterwards.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

public class LevelSettingsTests : LevelFlowTest
{
    private static readonly BotPreset Preset = new();

    private static LevelSettings Settings(int bots, int points, bool emptyEntries = false)
    {
        var level = new SceneObject("Level");
        var settings = level.AddComponent<LevelSettings>();
        // Bots share one preset object. With emptyEntries the entry at index 1 is null, so at
        // least two bots are needed for it to matter.
        settings._botsCount = Enumerable.Range(0, bots).Select(i => emptyEntries && i == 1 ? null : Preset).ToArray();
        for (int i = 0; i < points; i++)
        {
            var p = new SceneObject("Bot Spawn Position " + i, level);
            p.Transform.Position = new Vector3(10 + i, 0, -5 - i);
            settings._botsSpawnPositions.Add(p.Transform);
        }
        return settings;
    }

    /// <summary>
    /// Inverse of the helper's placing: X = 13 gives index 3. The origin gives -10, which falls
    /// outside the range checks.
    /// </summary>
    private static int PointIndex(Vector3 p) => (int)p.X - 10;

    [Theory]
    [InlineData(3, 5)]
    [InlineData(3, 3)]
    [InlineData(1, 4)]
    [InlineData(9, 9)]
    public void EnoughStartPointsGiveEveryBotItsOwnInListOrder(int bots, int points)
    {
        // The rule must hold for whatever is drawn, so forty seeds are tried instead of one known
        // result.
        for (int seed = 0; seed < 40; seed++)
        {
            Rng.Current = new SeededRandom(seed);
            var positions = Settings(bots, points).GetBotsSpawnPositions();
            Assert.Equal(bots, positions.Length);
            var indexes = positions.Select(PointIndex).ToArray();
            // Sorting and removing repeats must change nothing, so the indexes are strictly
            // ascending: 0,2,4 passes, while 2,0,4 and 1,1,2 fail.
            Assert.Equal(indexes.OrderBy(i => i).Distinct(), indexes);
            Assert.All(indexes, i => Assert.InRange(i, 0, points - 1));
        }
    }

    [Fact]
    public void FewStartPointsAreSharedAndNoneMeansTheOrigin()
    {
        Rng.Current = new SeededRandom(3);
        var one = Settings(3, 1);
        Assert.Equal(new[] { new Vector3(10, 0, -5), new Vector3(10, 0, -5), new Vector3(10, 0, -5) }, one.GetBotsSpawnPositions());

        var none = Settings(3, 0);
        Assert.Equal(new[] { Vector3.Zero, Vector3.Zero, Vector3.Zero }, none.GetBotsSpawnPositions());
        // Three entries but one distinct transform: a single object is made at the origin and
        // listed once per bot.
        var made = Assert.Single(none._botsSpawnPositions.Distinct());
        Assert.Equal(LevelSettings.DefaultSpawnPositionName, made!.SceneObject.Name);
        Assert.Null(made.Parent);
        Assert.Equal(3, none._botsSpawnPositions.Count);

        // The added copies stay: a second draw makes no new object.
        none.GetBotsSpawnPositions();
        Assert.Single(none._botsSpawnPositions.Distinct());
    }

    [Fact]
    public void EmptyPresetEntryStillGetsItsPoint()
    {
        Rng.Current = new SeededRandom(1);
        var settings = Settings(3, 3, emptyEntries: true);
        Assert.Null(settings.GetBotsCount[1]);
        // Three bots on three points leave 0,1,2 as the one possible answer, so a bot skipped for
        // its null preset would show as a missing index.
        Assert.Equal(new[] { 0, 1, 2 }, settings.GetBotsSpawnPositions().Select(PointIndex));
    }

    [Fact]
    public void EmptyStartPointEntriesAreDroppedWithAWarning()
    {
        Rng.Current = new SeededRandom(1);
        var settings = Settings(2, 4);
        settings._botsSpawnPositions[1] = null;
        // A destroyed point stays in the list as a non-null reference, and must count as empty
        // just like the null entry.
        SceneObject.Destroy(settings._botsSpawnPositions[3]!.SceneObject);

        var positions = settings.GetBotsSpawnPositions();

        Assert.Equal(new[] { 0, 2 }, positions.Select(PointIndex));
        Assert.Equal(2, settings._botsSpawnPositions.Count);
        // Index 3 is reported before index 1, so the order of these warnings follows a walk from
        // the end of the list; a forward walk would fail here.
        Assert.Equal(new[] { "LevelSettings -> bot spawn position 3 is empty, dropped!", "LevelSettings -> bot spawn position 1 is empty, dropped!" }, Warnings);
    }

    [Fact]
    public void LevelWithoutBotsDrawsNothing()
    {
        var rng = Script();
        var settings = Settings(0, 0);
        Assert.Empty(settings.GetBotsSpawnPositions());
        Assert.Empty(settings._botsSpawnPositions);
        // The scripted source records its range calls; none means a level without bots takes no
        // number from the shared sequence.
        Assert.Empty(rng.RangeCalls);
    }

    /// <summary>
    /// Four different values, so a view wired to the wrong counter is noticed.
    /// </summary>
    private sealed class Counters : IEggsSpawnerCounters
    {
        public int CurrentEggsCount => 4;
        public int OccupiedPositionsCount => 5;
        public int EmptyPositionsCount => 6;
        public int EggsCountInQueue => 7;
    }

    [Fact]
    public void LiveEggViewsReadMinusOneWithoutASpawner()
    {
        var settings = Settings(0, 0);
        Assert.Equal((-1, -1, -1, -1), (settings.CurrentEggsCount, settings.OccupiedPositionsCount, settings.EmptyPositionsCount, settings.EggsCountInQueue));
        Assert.False(settings.ShowCondition);

        settings.LiveEggCounters = new Counters();
        Assert.Equal((4, 5, 6, 7), (settings.CurrentEggsCount, settings.OccupiedPositionsCount, settings.EmptyPositionsCount, settings.EggsCountInQueue));
        Assert.True(settings.ShowCondition);
        Assert.True(settings.DisableCondition);
    }
}
