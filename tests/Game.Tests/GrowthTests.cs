/*
 * Feeds eggs to a spawned head through PlayerPickedUpEgg and checks what follows: power, carts,
 * score text, trail, head punch and merge timing. Heads start with 3 carts and power 3, which the
 * expected numbers build on. Tests that change Settings or Level do so before spawning the head.
 * Where an effect takes time, PhysicsSteps or Seconds moves the game on between the egg and the
 * check.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

public sealed class GrowthTests : EggTest
{
    /// <summary>
    /// The score text at the limit, with the power filled in: power 5 gives 5, a line break and
    /// (MAX).
    /// </summary>
    private const string MaxText = "<size=20>{0}\n(MAX)</size>";

    /// <summary>
    /// Fractions carry over between eggs. At scale 0.5 the first egg leaves 0.5 and adds nothing,
    /// and the second makes 1.0, which becomes one cart and leaves 0. At 1.5 the gains are 1 (0.5
    /// left), then 2 (nothing left).
    /// </summary>
    [Theory]
    [InlineData(1f, new[] { 1, 1, 1, 1 })]
    [InlineData(0.5f, new[] { 0, 1, 0, 1 })]
    [InlineData(1.5f, new[] { 1, 2, 1, 2 })]
    [InlineData(2f, new[] { 2, 2, 2, 2 })]
    public void EachEggAddsItsValueAndEveryWholeUnitBecomesACart(float eggValueScale, int[] cartsPerEgg)
    {
        Settings._withSnake = false;
        var head = Spawn();
        head._eggValueScale = eggValueScale;

        foreach (int expected in cartsPerEgg)
        {
            // Read again before each egg, because the expected figure is that egg's gain and not a
            // total.
            int power = head.Power;
            int carts = head.GetSegmentsCount;
            head.PlayerPickedUpEgg();
            Assert.Equal(power + expected, head.Power);
            Assert.Equal(carts + expected, head.GetSegmentsCount);
            // What is left after whole units are taken must stay below one. InRange includes its
            // upper end, hence 0.999.
            Assert.InRange(head._currentEggsAmount, 0f, 0.999f);
        }
        Assert.Equal(cartsPerEgg.Sum(), head.CartsAdded);
        Assert.Equal(cartsPerEgg.Length, head.EggsEaten);
    }

    /// <summary>
    /// A cart takes two eggs here. The first raises power and cart count from 3 to 4 while the new
    /// cart is still empty, and the second changes only that cart's state.
    /// </summary>
    [Fact]
    public void WithTheSnakeBodyEggsAlternatelyAddAnEmptyCartAndGiveItItsUnit()
    {
        var head = Spawn();
        var states = new List<(int Power, int Carts, PlayerSegment.SegmentState Last)>();
        for (int i = 0; i < 4; i++)
        {
            head.PlayerPickedUpEgg();
            states.Add((head.Power, head.GetSegmentsCount, head.PlayerSegments[^1].GetCurrentSegmentState()));
        }

        Assert.Equal(new[]
        {
            (4, 4, PlayerSegment.SegmentState.WithoutUnit),
            (4, 4, PlayerSegment.SegmentState.WithUnit),
            (5, 5, PlayerSegment.SegmentState.WithoutUnit),
            (5, 5, PlayerSegment.SegmentState.WithUnit),
        }, states);
    }

    /// <summary>Limit 5 from power 3: the score text after each of four eggs, and the carts then.</summary>
    [Theory]
    [InlineData(false, new[] { "4", "MAX", "MAX", "MAX" }, new[] { 4, 5, 5, 5 }, new[] { 4, 5, 5, 5 })]
    [InlineData(true, new[] { "4", "4", "MAX", "MAX" }, new[] { 4, 4, 5, 5 }, new[] { 4, 4, 5, 5 })]
    public void AtTheSizeLimitEggsAddNoCartAndTheTextShowsTheMaxForm(bool withSnake, string[] texts, int[] powers, int[] carts)
    {
        // Without the snake body, eggs 1 and 2 take power from 3 to 5 and the rest add nothing.
        // With it, eggs 1 and 3 add carts and eggs 2 and 4 fill them, so the limit is reached an
        // egg later.
        Settings._withSnake = withSnake;
        Level._maxSegmentsCount = 5;
        var head = Spawn();
        Assert.Equal("3", head.GetSegmentsCountText());

        for (int i = 0; i < texts.Length; i++)
        {
            head.PlayerPickedUpEgg();
            Assert.Equal(powers[i], head.Power);
            Assert.Equal(carts[i], head.GetSegmentsCount);
            var expected = texts[i] == "MAX" ? string.Format(MaxText, powers[i]) : texts[i];
            Assert.Equal(expected, head.GetSegmentsCountText());
            // The panel over the head shows the same text as the players list and the indicator.
            Assert.Equal(expected, head._player3DInfo!.PowerText!.Text);
        }
        // Every egg counted as eaten; with the snake body the last egg still filled the last empty cart.
        Assert.Equal(4, head.EggsEaten);
        Assert.All(head.PlayerSegments, s => Assert.Equal(PlayerSegment.SegmentState.WithUnit, s.GetCurrentSegmentState()));
    }

    [Fact]
    public void APlayerBelowTheLimitAgainGrowsFromTheNextEgg()
    {
        Settings._withSnake = false;
        Level._maxSegmentsCount = 4;
        var head = Spawn();
        head.PlayerPickedUpEgg();
        head.PlayerPickedUpEgg();
        Assert.Equal(4, head.Power);

        // Lowers power alone and leaves the 4 carts. The next egg then gives power 4 but a fifth
        // cart, which shows that power, not the number of carts, is held against the limit.
        head.Power = 3;
        head.PlayerPickedUpEgg();

        Assert.Equal(4, head.Power);
        Assert.Equal(5, head.GetSegmentsCount);
    }

    /// <summary>
    /// The factor is 1 + 0.1 for each point above one: power 5 gives 1.4. Power 0 stays at 1 and
    /// does not shrink the reach.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 1f)]
    [InlineData(2, 1.1f)]
    [InlineData(5, 1.4f)]
    public void ThePickupReachGrowsByTheMagnetBonusPerPointAboveOne(int power, float factor)
    {
        var head = Spawn();
        float r = head._defaultTriggerRadius;
        // With a radius of 0 every factor would give the same product, and the check below would
        // pass for nothing.
        Assert.True(r > 0f);

        head.Power = power;
        head.SegmentsCountChanged();

        Assert.Equal(r * factor, head._trigger!.Radius, 4);
    }

    [Fact]
    public void ScoreTextsAreMadeOnceAndThenReusedWithoutAllocating()
    {
        Level._maxSegmentsCount = 5;
        var head = Spawn();
        string below = head.GetSegmentsCountText();
        head.Power = 5;
        string atMax = head.GetSegmentsCountText();

        // Both texts were made above, before this reading, so their first creation is not counted.
        // The counter covers this thread alone. Switching between 3 and 5 would also expose a
        // cache that keeps just the latest text.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            head.Power = 3;
            Assert.Same(below, head.GetSegmentsCountText());
            head.Power = 5;
            Assert.Same(atMax, head.GetSegmentsCountText());
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void EggsEatenInQuickSuccessionWhileDrivingKeepTheTrailWholeAndTheCartsInLine()
    {
        Settings._withSnake = false;
        // A merge would take carts out of the chain and upset the count of 15 (3 at the start and
        // 12 eggs).
        Settings._merge = false;
        var head = SpawnDriving();
        Hold(head, new Vector2(0.3f, 1f));
        PhysicsSteps(20);

        for (int i = 0; i < 12; i++)
        {
            // One physics step between eggs means carts are added while earlier ones are still
            // moving into place; the 400 steps afterwards let the chain settle.
            head.PlayerPickedUpEgg();
            PhysicsSteps(1);
        }
        PhysicsSteps(400);

        var trail = head.Trail;
        Assert.Equal(head.PlacementPointsCount, trail.Count);
        for (int i = 1; i < trail.Count; i++) Assert.Equal(0.05f, Vector3.Distance(trail[i - 1], trail[i]), 3);

        // Each cart has eased onto its own trail point, one block (24 points) behind the one before it.
        int n = trail.Count;
        var segments = head.PlayerSegments;
        Assert.Equal(15, segments.Count);
        for (int i = 0; i < segments.Count; i++)
        {
            // The newest point is last in the list, so cart 0 belongs at n - 1, cart 1 at n - 25
            // and cart 14 at n - 337. Heights are dropped in the comparison.
            var point = trail[n - head.BetweenPlacementPointsCount * i - 1];
            Assert.True(Vector3.Distance(Flat(point), Flat(segments[i].GetTransform().Position)) < 0.15f, $"cart {i} is off its trail point");
        }
    }

    [Fact]
    public void TheHeadModelPunchesOnEveryEggRestartingFromItsRestScale()
    {
        var head = Spawn();
        var model = head._headParentTransform!;
        var rest = model.LocalScale;

        head.PlayerPickedUpEgg();
        PhysicsSteps(10);
        // Still inside the delay, so the scale has not moved yet.
        Assert.Equal(rest, model.LocalScale);
        float largest = 0f;
        for (int i = 0; i < 10; i++)
        {
            PhysicsSteps(1);
            // Keeps the peak, since the punch swells and falls back and its highest step is not
            // fixed here.
            largest = MathF.Max(largest, model.LocalScale.X);
        }
        Assert.True(largest > rest.X + 0.1f, $"the head model should punch after its 0.2 s delay (largest {largest})");

        // A second egg mid-punch restarts it from the rest scale.
        head.PlayerPickedUpEgg();
        // Checked with no step in between, so the egg itself must reset the scale. Starting from a
        // swollen scale would leave the model too large afterwards.
        Assert.Equal(rest, model.LocalScale);
        Seconds(1f);
        Assert.Equal(rest.X, model.LocalScale.X, 3);
    }
    [Fact]
    public void ABurstOfChainChangesLeadsToOneMergeCheckASecondAfterTheFirst()
    {
        Settings._withSnake = false;
        Settings._merge = true;
        Settings._unitTemplates = Enumerable.Range(1, 3).Select(id =>
        {
            var unit = SceneObject.CreateTemplate("Unit " + id).AddComponent<SegmentUnit>();
            unit.ID = id;
            return unit;
        }).ToArray();
        var head = Spawn();
        var merge = head.MergeController!;

        // Eggs come at 0, 0.4 and 0.8 s. At 0.95 s no merge has begun, and at 1.05 s it has. If
        // each egg restarted the wait, the check would not come before 1.8 s.
        head.PlayerPickedUpEgg();
        Seconds(0.4f);
        head.PlayerPickedUpEgg();
        Seconds(0.4f);
        head.PlayerPickedUpEgg();
        Seconds(0.15f);
        Assert.Equal(Player_MergeController.State.Default, merge.CurrentState);

        Seconds(0.1f);
        Assert.Equal(Player_MergeController.State.Merging, merge.CurrentState);
    }
}
