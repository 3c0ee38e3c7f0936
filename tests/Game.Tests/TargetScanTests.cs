using System.Numerics;
using Engine;

namespace Game.Tests;

/// <summary>
/// The units' range scan over real carts, while the carts move every way the game moves them: it must pick the very
/// target that reading every cart's point afresh picks, and every cart's ground point must be where its transform is.
/// </summary>
public sealed class TargetScanTests : CombatTest
{
    private static readonly VectorComparer Near = new(1e-4f);

    /// <summary>The plain search: every enemy cart's point read now, in scan order, the first of equal distances kept.</summary>
    private static ITargetable? Reference(PlayerHeader owner, PlayerHeader main, List<PlayerHeader> bots, Vector2 point, float radius)
    {
        var lists = new List<List<ITargetable>>();
        if (owner != main) lists.Add(main.SegmentsTargets);
        lists.AddRange(bots.Where(b => b != owner).Select(b => b.SegmentsTargets));
        ITargetable? nearest = null;
        float best = float.MaxValue;
        foreach (var target in lists.SelectMany(l => l))
        {
            float d = Vector2.DistanceSquared(target.GetTargetPosition2D(), point);
            if (d > radius * radius || d >= best) continue;
            nearest = target;
            best = d;
        }
        return nearest;
    }

    /// <summary>The scan from <paramref name="point"/> finds what <see cref="Reference"/> finds; returns whether it found one.</summary>
    private static bool AssertScanAt(LevelController level, PlayerHeader owner, PlayerHeader main, List<PlayerHeader> bots, Vector2 point, float radius, string step)
    {
        var expected = Reference(owner, main, bots, point, radius);
        bool hit = level.TargetExistInRadius(owner, new Vector3(point.X, 3f, point.Y), radius, false, out var aim);
        Assert.True(expected != null == hit, $"{step}: owner {owner.SceneObject.Name}, point {point}, radius {radius}");
        Assert.Equal(expected?.GetTargetPosition3D() ?? Vector3.Zero, aim);
        return hit;
    }

    /// <summary>A player whose carts, front to back, carry units of <paramref name="levels"/> ("1,2,1").</summary>
    private PlayerHeader Player(string levels, Vector3 position, PlayerHeader.Type type)
    {
        var ids = levels.Split(',').Select(int.Parse).ToArray();
        Settings._startPlayerSegmentsCount = ids.Length;
        var head = Spawn(position, type);
        for (int i = 0; i < ids.Length; i++) Cart(head, i)._segmentUnit!.ID = ids[i];
        return head;
    }

    /// <summary>
    /// Every cart's point is its transform's; and from probes on, beside and between the carts, for every owner
    /// and radii from a near miss to all of them, the scan finds what <see cref="Reference"/> finds.
    /// </summary>
    private static void AssertScansAgree(LevelController level, PlayerHeader main, List<PlayerHeader> bots, string step)
    {
        var heads = bots.Prepend(main).ToArray();
        foreach (var head in heads)
            foreach (var target in head.SegmentsTargets)
            {
                var cart = (PlayerSegment)target;
                var p = cart.Transform.Position;
                Assert.Equal(new Vector2(p.X, p.Z), cart.GetTargetPosition2D(), Near);
            }

        int checkedScans = 0, found = 0;
        foreach (var owner in heads)
            foreach (var other in heads)
                foreach (var target in other.SegmentsTargets)
                {
                    var at = target.GetTargetPosition2D();
                    foreach (var offset in new[] { Vector2.Zero, new Vector2(0.7f, -0.3f), new Vector2(-2.5f, 1.5f) })
                        foreach (float radius in new[] { 0.5f, 2f, 6f, 40f })
                        {
                            checkedScans++;
                            if (AssertScanAt(level, owner, main, bots, at + offset, radius, step)) found++;
                        }
                }
        Assert.True(found > 0 && found < checkedScans, $"{step}: {found} of {checkedScans} scans found a target");
    }

    [Fact]
    public void TheScanFindsWhatAFreshReadOfEveryCartFindsWhileCartsDriveMergeGrowAndBreak()
    {
        var main = Player("1,1,2,1,3,3,1,2,1,1", new Vector3(0f, 0f, 0f), PlayerHeader.Type.MainPlayer);
        var bots = new List<PlayerHeader>
        {
            Player("2,2,1,1,1,3,2,1,1", new Vector3(3f, 0f, 4f), PlayerHeader.Type.Bot),
            Player("1,2,3,1,2,3,1,2", new Vector3(-4f, 0f, 2f), PlayerHeader.Type.Bot),
        };
        var level = new LevelController { _mainPlayerHeader = main };
        foreach (var b in bots) level.AddBotPlayer(b);
        level.ReserveForBattle();
        AssertScansAgree(level, main, bots, "placed");

        // Driving: every physics step places every cart along its trail.
        var heads = bots.Prepend(main).ToArray();
        foreach (var head in heads)
        {
            head._navMeshAgent!.Enabled = true;
            head.StartBattle();
        }
        Hold(main, new Vector2(1f, 0.3f));
        Hold(bots[0], new Vector2(-0.5f, 1f));
        Hold(bots[1], new Vector2(0f, -1f));
        for (int i = 0; i < 6; i++)
        {
            PhysicsSteps(7);
            AssertScansAgree(level, main, bots, $"driving {i}");
        }

        // Merging: the rear cart of a pair flies into the front one; looked at while in flight and after.
        Release(main);
        main.MergeController!.StartMerge(true);
        for (int i = 0; i < 10 && main.MergeController.CurrentState == Player_MergeController.State.Default; i++) Seconds(0.2f);
        Assert.Equal(Player_MergeController.State.Merging, main.MergeController.CurrentState);
        for (int i = 0; i < 8; i++)
        {
            PhysicsSteps(3);
            AssertScansAgree(level, main, bots, $"merging {i}");
        }
        Seconds(2f);
        AssertScansAgree(level, main, bots, "merged");

        // Growing: a new cart is set down behind the last one.
        bots[0].AddNewSegment();
        main.AddNewSegment();
        Assert.Equal(10, bots[0].SegmentsTargets.Count);
        AssertScansAgree(level, main, bots, "grown");

        // Breaking: a cart in the middle leaves its chain; a whole bot leaves the level.
        bots[1].SegmentDestroyed(Cart(bots[1], 3), Vector3.UnitX);
        AssertScansAgree(level, main, bots, "cart broken");
        PhysicsSteps(5);
        AssertScansAgree(level, main, bots, "after the break");
        var gone = bots[0];
        level.PlayerDestroyed(gone, 0, gone.Transform.Position, Vector3.UnitX);
        bots.Remove(gone);
        AssertScansAgree(level, main, bots, "bot gone");

        // Back from the pool: a cart set down somewhere else entirely.
        var cart = Cart(main, 0);
        cart.ApplyParameters(main, true, new Vector3(30f, 0f, -30f), Quaternion.Identity, null);
        AssertScansAgree(level, main, bots, "re-applied");
    }

    [Fact]
    public void AListChangedWithoutAnyCartMovingIsScannedAsItIsNow()
    {
        var main = Player("1,1,1", new Vector3(0f, 0f, 0f), PlayerHeader.Type.MainPlayer);
        var bot = Player("1,1,1,1", new Vector3(0f, 0f, 30f), PlayerHeader.Type.Bot);
        var bots = new List<PlayerHeader> { bot };
        var level = new LevelController { _mainPlayerHeader = main };
        level.AddBotPlayer(bot);
        var targets = bot.SegmentsTargets;
        var carts = targets.ToArray();
        // Probes on each of the bot's carts (and on the main player's own): a stale member, order or count shows.
        void AssertAgree(string step)
        {
            foreach (var t in carts.Concat(new[] { main.SegmentsTargets[0] }))
                foreach (float radius in new[] { 0.3f, 3f, 100f })
                {
                    AssertScanAt(level, main, main, bots, t.GetTargetPosition2D(), radius, step);
                }
        }

        AssertAgree("as made");
        targets.RemoveAt(0);
        AssertAgree("first cart out");
        targets.Add(carts[0]);
        AssertAgree("first cart back at the end");
        (targets[0], targets[2]) = (targets[2], targets[0]);
        AssertAgree("swapped");
        targets.Clear();
        AssertAgree("cleared");
        targets.AddRange(carts);
        AssertAgree("all back");

        // A lone cart exactly at the radius counts, though its box is its very point.
        targets.RemoveRange(1, targets.Count - 1);
        ((PlayerSegment)carts[0]).ApplyParameters(bot, true, new Vector3(0f, 0f, 30f), Quaternion.Identity, null);
        Assert.True(AssertScanAt(level, main, main, bots, new Vector2(3f, 34f), 5f, "exactly at the radius"));

        // A target that is no cart: its point is read on every scan, so moving it counts at once.
        var moving = new MovingTarget { Ground = new Vector2(50f, 50f) };
        targets.Add(moving);
        Assert.False(level.TargetExistInRadius(main, new Vector3(0f, 0f, 80f), 5f, false, out _));
        moving.Ground = new Vector2(0f, 81f);
        Assert.True(level.TargetExistInRadius(main, new Vector3(0f, 0f, 80f), 5f, false, out var found));
        Assert.Equal(new Vector3(0f, 1f, 81f), found);
    }

    private sealed class MovingTarget : ITargetable
    {
        public Vector2 Ground;
        public bool TargetIsActive() => true;
        public Vector3 GetTargetPosition3D() => new(Ground.X, 1f, Ground.Y);
        public Vector2 GetTargetPosition2D() => Ground;
    }
}
