/*
 * Checks what a level controller works out from its players: who leads and wears the crown, how
 * the main player's power moves the fog, and which enemy cart a target search finds. Most tests
 * take a bare controller with its heads from Players, write powers or target lists straight into
 * those heads, and then call PlayerSegmentsCountChanged or TargetExistInRadius. Powers have to be
 * written before the call, since the leader is read right after it. The fog test loads a whole
 * level instead and lets frames pass before it looks.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

/// <summary>The leader's crown, the fog's link to the main player and the units' target search.</summary>
public class LevelControllerLeaderTests : LevelControllerTest
{
    /// <summary>
    /// One call for the main player compares everybody: with main 3 and bots 2, 5, 5 the crown goes
    /// to bot 1, the first of the two fives. At 7 against 7 the bot also comes before the main
    /// player, who needs strictly more to lead, as with 8 against 7 and 7.
    /// </summary>
    [Theory]
    // main player's power, bots' powers (spawn order) → leader (-1: the main player)
    [InlineData(7, new[] { 7 }, 0)]
    [InlineData(6, new[] { 7, 7 }, 0)]
    [InlineData(8, new[] { 7, 7 }, -1)]
    [InlineData(3, new[] { 2, 5, 5 }, 1)]
    [InlineData(3, new[] { 3, 3, 3 }, 0)]
    [InlineData(4, new int[0], -1)]
    public void TheStrongestPlayerLeadsAndTiesGoToTheFirstBot(int mainPower, int[] botPowers, int leader)
    {
        var (level, main, bots) = Players(botPowers.Length);
        main.Power = mainPower;
        for (int i = 0; i < bots.Length; i++) bots[i].Power = botPowers[i];

        level.PlayerSegmentsCountChanged(main);

        var expected = leader < 0 ? main : bots[leader];
        Assert.Same(expected, level._leaderPlayer);
        Assert.True(HasCrown(expected));
        // Counts the crowns over all heads, so one left on somebody else fails the test even if
        // the right leader has his.
        Assert.Equal(1, bots.Count(HasCrown) + (HasCrown(main) ? 1 : 0));
    }

    [Fact]
    public void ALeaderIsReplacedOnlyByAStrictlyStrongerPlayer()
    {
        var (level, main, bots) = Players(2);
        bots[1].Power = 7;
        level.PlayerSegmentsCountChanged(bots[1]);
        Assert.Same(bots[1], level._leaderPlayer);

        // Both others now draw level with the leader at 7. A fresh choice would give such a tie to
        // bots[0], so keeping bots[1] shows that an equal power does not unseat the present
        // leader.
        main.Power = 7;
        bots[0].Power = 7;
        level.PlayerSegmentsCountChanged(main);
        Assert.Same(bots[1], level._leaderPlayer);

        main.Power = 8;
        level.PlayerSegmentsCountChanged(main);
        Assert.Same(main, level._leaderPlayer);
        Assert.True(HasCrown(main));
        Assert.False(HasCrown(bots[1]));

        // A weaker leader keeps the crown until someone passes it.
        main.Power = 2;
        // Both bots still stand at 7, so this check takes the crown from the main player at 2.
        // Between the equal bots the first in spawn order gets it, although bots[1] had led
        // before.
        level.PlayerSegmentsCountChanged(main);
        Assert.Same(bots[0], level._leaderPlayer);
        Assert.False(HasCrown(main));
    }

    [Fact]
    public void WithoutTheSnakeBodyTheCrownFollowsTheFirstCart()
    {
        // Set before Players, so the heads are spawned with the snake body already off.
        Settings._withSnake = false;
        var (level, main, bots) = Players(1);
        var first = new CrownSegment();
        var second = new CrownSegment();
        main._playerSegments.Clear();
        main._playerSegments.Add(first);
        main._playerSegments.Add(second);
        main.Power = 9;
        level.PlayerSegmentsCountChanged(main);
        Assert.Equal(new[] { true }, first.Crowns);

        // The first cart is gone: the next leader check crowns the new first cart.
        main._playerSegments.RemoveAt(0);
        // The main player still leads, yet the check has to hand out the crown again because the
        // cart that carried it has left the list. The removed cart gets no call to turn its crown
        // off, so its record stays at one entry.
        level.PlayerSegmentsCountChanged(bots[0]);
        Assert.Equal(new[] { true }, second.Crowns);
        Assert.Equal(new[] { true }, first.Crowns);
    }

    [Fact]
    public void OnlyTheMainPlayersPowerMovesTheFog()
    {
        // The expected values are measured from these distances: two more power for the main
        // player moves the start from 10 to 13 and the end from 40 to 46.
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogStartDistance = 10f;
        RenderSettings.FogEndDistance = 40f;
        var level = LoadLevel(new[] { Preset("a") }, new Vector3(10f, 0f, 10f)).LevelController!;
        var bot = level.BotPlayerHeaders[0];

        bot.Power += 2;
        level.PlayerSegmentsCountChanged(bot);
        // Frames run before the check, so a change that eased in over time would show up here too.
        Frames(40);
        Assert.Equal((10f, 40f), (RenderSettings.FogStartDistance, RenderSettings.FogEndDistance));

        level._mainPlayerHeader!.Power += 2;
        level.PlayerSegmentsCountChanged(level._mainPlayerHeader);
        Frames(40);
        Assert.Equal(13f, RenderSettings.FogStartDistance, 3);
        Assert.Equal(46f, RenderSettings.FogEndDistance, 3);
    }

    // ---------------------------------------------------------------- target search

    /// <summary>Main player and two bots whose carts are the given ground points.</summary>
    private (LevelController level, PlayerHeader main, PlayerHeader[] bots) Targets(Vector2[] mainCarts, Vector2[] bot0Carts, Vector2[] bot1Carts)
    {
        var players = Players(2);
        SetTargets(players.main, mainCarts);
        SetTargets(players.bots[0], bot0Carts);
        SetTargets(players.bots[1], bot1Carts);
        return players;
    }

    private static void SetTargets(PlayerHeader head, Vector2[] points)
    {
        head.SegmentsTargets.Clear();
        // The height is 1 plus the number of targets already in the list: 1 for the first cart, 2
        // for the second. The y of a found point therefore tells which cart of its owner was
        // picked.
        foreach (var p in points) head.SegmentsTargets.Add(new FixedTarget(p.X, p.Y, 1f + head.SegmentsTargets.Count));
    }

    /// <summary>
    /// Reads the numbers as x, z pairs, so P(6, 0, 3, 0) is the two points (6, 0) and (3, 0), and
    /// P() is a player without carts.
    /// </summary>
    private static Vector2[] P(params float[] xz)
    {
        var points = new Vector2[xz.Length / 2];
        for (int i = 0; i < points.Length; i++) points[i] = new Vector2(xz[2 * i], xz[2 * i + 1]);
        return points;
    }

    /// <summary>
    /// Distances are from the ground point (0, 0) with radius 5. (3, 4) lies at exactly 5 and
    /// counts, while (3, 4.01) lies at about 5.008 and does not. In the "bot0" row with three carts
    /// its own cart at 0.5 is passed over, and the other two tie at 3, so the main player's wins.
    /// </summary>
    public static TheoryData<string, Vector2[], Vector2[], Vector2[], Vector3?> TargetCases => new()
    {
        // owner, main's carts, bot 0's carts, bot 1's carts → the 3D point found (null: none)
        { "main", P(0, 1), P(3, 4), P(), new Vector3(3f, 1f, 4f) },              // exactly at the radius (5)
        { "main", P(0, 1), P(3, 4.01f), P(), null },                            // just beyond it
        { "main", P(), P(6, 0, 3, 0), P(0, 3), new Vector3(3f, 2f, 0f) },        // a tie: bot 0's cart is scanned first
        { "main", P(), P(0, 4), P(1, 1), new Vector3(1f, 1f, 1f) },              // the nearest wins
        { "bot0", P(0, 3), P(0, 0.5f), P(3, 0), new Vector3(0f, 1f, 3f) },      // a bot: the main player's carts first; never its own
        { "bot1", P(9, 9), P(2, 0), P(0, 0.1f), new Vector3(2f, 1f, 0f) },       // the other bot's carts count
        { "bot0", P(), P(1, 1), P(), null },                                     // only its own carts in range
        { "main", P(), P(), P(), null },
    };

    [Theory]
    [MemberData(nameof(TargetCases))]
    public void TheNearestEnemyCartWithinTheRadiusIsFound(string owner, Vector2[] mainCarts, Vector2[] bot0Carts, Vector2[] bot1Carts, Vector3? expected)
    {
        var (level, main, bots) = Targets(mainCarts, bot0Carts, bot1Carts);
        var ownerHead = owner == "main" ? main : owner == "bot0" ? bots[0] : bots[1];

        // The search point is 7 up, which must not matter: in a straight line the cart at (3, 1,
        // 4) would be about 7.8 away, yet it has to be found within 5.
        bool found = level.TargetExistInRadius(ownerHead, new Vector3(0f, 7f, 0f), 5f, false, out var point);

        Assert.Equal(expected.HasValue, found);
        Assert.Equal(expected ?? Vector3.Zero, point);
    }

    [Theory]
    // viewport x of the target's ground point → counts as on screen
    [InlineData(0.5f, true)]
    [InlineData(1.04f, true)]
    [InlineData(1.06f, false)]
    [InlineData(-0.04f, true)]
    [InlineData(-0.06f, false)]
    public void TheOnScreenTestWidensTheViewByFivePercent(float viewportX, bool accepted)
    {
        var camera = MainCamera(new Vector3(0f, 30f, 0f));
        // The depth of 30 equals the camera's height, so the point lands on the ground.
        var ground = camera.ViewportToWorldPoint(new Vector3(viewportX, 0.5f, 30f));
        var (level, main, bots) = Targets(P(), P(ground.X, ground.Z), P());

        // The cart is 1 away with a radius of 2, so range never decides. The second search,
        // without the screen test, confirms that.
        bool found = level.TargetExistInRadius(main, new Vector3(ground.X, 0f, ground.Z + 1f), 2f, true, out _);
        bool foundOffScreenTestOff = level.TargetExistInRadius(main, new Vector3(ground.X, 0f, ground.Z + 1f), 2f, false, out _);

        Assert.Equal(accepted, found);
        Assert.True(foundOffScreenTestOff);
    }

    [Fact]
    public void AFarTargetOffScreenDoesNotHideANearerOneOnScreen()
    {
        var camera = MainCamera(new Vector3(0f, 30f, 0f));
        var off = camera.ViewportToWorldPoint(new Vector3(1.2f, 0.5f, 30f));
        var on = camera.ViewportToWorldPoint(new Vector3(0.98f, 0.5f, 30f));
        var (level, main, _) = Targets(P(), P(off.X, off.Z, on.X, on.Z), P());

        // The search starts at the off-screen cart itself, which is therefore the nearest at
        // distance 0. It must be dropped before distances are compared, or it would win and then
        // leave no result.
        Assert.True(level.TargetExistInRadius(main, off, 100f, true, out var point));
        Assert.Equal(on.X, point.X, 3);
    }

    [Fact]
    public void TheTargetSearchAllocatesNothing()
    {
        MainCamera(new Vector3(0f, 30f, 0f));
        var (level, main, bots) = Targets(P(0, 1, 2, 2), P(1, 1, 3, 3, 5, 5), P(2, 1, 9, 9));
        // A first search outside the measurement takes the one-time costs of running the code for
        // the first time.
        level.TargetExistInRadius(main, Vector3.Zero, 10f, true, out _);

        long before = GC.GetAllocatedBytesForCurrentThread();
        int found = 0;
        for (int i = 0; i < 1000; i++)
        {
            if (level.TargetExistInRadius(main, new Vector3(i % 7, 0f, 1f), 6f, true, out _)) found++;
            if (level.TargetExistInRadius(bots[1], new Vector3(1f, 0f, i % 5), 4f, false, out _)) found++;
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Each of the two searches can succeed at most 1000 times, so more than 1000 hits proves
        // that both really find targets while being measured.
        Assert.True(found > 1000);
    }

    /// <summary>A chain element that records the crown calls it gets.</summary>
    private sealed class CrownSegment : ISegment
    {
        private readonly Transform _transform = new SceneObject("Crown Segment").Transform;
        /// <summary>
        /// Keeps every call in order rather than the last state, so a repeated or missing call can
        /// be seen.
        /// </summary>
        public readonly List<bool> Crowns = new();

        public void TurnCrown(bool on) => Crowns.Add(on);
        public Transform GetTransform() => _transform;
        /// <summary>
        /// From here on the members only satisfy the interface with fixed answers or empty bodies,
        /// leaving the crown calls as the one thing recorded.
        /// </summary>
        public PlayerSegment.SegmentState GetCurrentSegmentState() => PlayerSegment.SegmentState.WithUnit;
        public void StartBattle() { }
        public void SetPlacement(Vector3 newSegmentPosition, float currentSpeed, float rotateSpeed) { }
        public void SetWheelsRotationSpeed(float speed) { }
        public void EnableUnit() { }
        public void ForceShot() { }
        public void SetNeighbour(ISegment? neighbour, int stackIndex) { }
        public bool GetUnitIsVisible() => true;
        public bool GetTargetInRadius(out Vector3 targetPosition) { targetPosition = default; return false; }
        public void EnableHighlight() { }
        public void DisableHighlight() { }
        public int GetID() => 1;
        public void MergeTo(ISegment segment, Action? unitMergeCompleted) { }
        public void UpgradeToNextLevel() { }
        public void DisableTriggerByMerge() { }
    }
}
