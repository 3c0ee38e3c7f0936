/*
 * Builds heads with carts of chosen levels and checks how Player_MergeController joins neighbours.
 * CombatTest supplies the unit templates and the helpers; MergeTests starts a merge, lets frames
 * or physics steps pass, then reads the cart levels back as text. StartMerge(true) waits a second
 * before it looks for a pair, while StartMerge(false) looks at once. A merge runs as a flight of
 * the rear cart, its absorption, and a pause, after which the next pair is tried. The controller
 * stays in Merging until no pair is left.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

/// <summary>Heads whose carts carry units of chosen levels, with unit templates for levels 1 to 5.</summary>
public abstract class CombatTest : HeadTest
{
    public const int TopLevel = 5;

    protected CombatTest()
    {
        // Templates are added just when the settings hold none, so a set that is already there is
        // kept.
        if (Settings._unitTemplates.Length == 0)
        {
            var templates = new SegmentUnit[TopLevel];
            for (int i = 0; i < TopLevel; i++)
            {
                templates[i] = SceneObject.CreateTemplate("Unit " + (i + 1)).AddComponent<SegmentUnit>();
                // Levels count from 1 while the array counts from 0: templates[0] is level 1 and
                // templates[4] is TopLevel.
                templates[i].ID = i + 1;
            }
            Settings._unitTemplates = templates;
        }
    }

    /// <summary>A head whose carts, front to back, carry units of <paramref name="levels"/> ("1,2,1").</summary>
    protected PlayerHeader SpawnWithLevels(string levels, Vector3 position = default)
    {
        var ids = levels.Split(',').Select(int.Parse).ToArray();
        // Set before Spawn because the head takes its cart count from here; the unit levels are
        // written over the spawned carts afterwards.
        Settings._startPlayerSegmentsCount = ids.Length;
        var head = Spawn(position);
        for (int i = 0; i < ids.Length; i++) Cart(head, i)._segmentUnit!.ID = ids[i];
        return head;
    }

    protected static PlayerSegment Cart(PlayerHeader head, int index) => (PlayerSegment)head.PlayerSegments[index];

    protected static string Levels(PlayerHeader head) => string.Join(",", head.PlayerSegments.Select(s => s.GetID()));

    /// <summary>
    /// Turns time into whole frames at 60 per second: 0.45 s is 27 frames.
    /// </summary>
    protected static void Seconds(float seconds) => Frames((int)MathF.Round(seconds * 60f));

    /// <summary>A static floor on the wall layer whose top is at height 0.</summary>
    protected static void Floor()
    {
        var floor = new SceneObject("Floor") { Layer = Constants.LAYER_WALL };
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
    }
}

public sealed class MergeTests : CombatTest
{
    /// <summary>
    /// The front pair goes first: "1,1,2,2" becomes "2,2,2" and then "3,2", whereas starting at the
    /// rear would give "2,3". "1,2,1" has no equal neighbours, "5,5" is already at TopLevel, and
    /// the last case has merging switched off.
    /// </summary>
    [Theory]
    [InlineData("1,1,1", "2,1", true)]
    [InlineData("2,1,1", "3", true)]
    [InlineData("1,1,2,2", "3,2", true)]
    [InlineData("1,2,1", "1,2,1", true)]
    [InlineData("5,5", "5,5", true)]
    [InlineData("1,1", "1,1", false)]
    public void NeighboursOfTheSameLevelMergeUntilNoPairMatchesAndTheScoreStays(string start, string end, bool mergeOn)
    {
        Settings._merge = mergeOn;
        var head = SpawnWithLevels(start);
        int power = head.Power;

        head.MergeController!.StartMerge(true);
        // Long enough for the one-second wait and the longest cascade in the cases above.
        Seconds(4f);

        Assert.Equal(end, Levels(head));
        Assert.Equal(power, head.Power);
        Assert.Equal(Player_MergeController.State.Default, head.MergeController.CurrentState);
        Assert.Equal(head.PlayerSegments.Count, head.SegmentsTargets.Count);
        for (int i = 0; i < head.PlayerSegments.Count; i++)
        {
            var cart = Cart(head, i);
            // Both lists must shrink together, so that index i means the same cart in each and
            // equals its StackIndex.
            Assert.Same(cart, head.SegmentsTargets[i]);
            Assert.True(cart._trigger!.Enabled);
            Assert.Equal(i, cart.StackIndex);
            // Carts pair up as 0-1, 2-3 and so on: one at an odd index points to the cart ahead,
            // one at an even index has no neighbour. This must be rebuilt after a merge shifts the
            // indexes.
            Assert.Equal(i % 2 == 1 ? head.PlayerSegments[i - 1] : null, cart._neighbour);
        }
    }

    [Fact]
    public void TheFirstMergeWaitsOneSecondAndTheAbsorbedCartLeavesThePlayerButNotThePool()
    {
        var head = SpawnWithLevels("1,1,1");
        // Kept by reference, because after the merge index 1 belongs to the cart that stood behind
        // it.
        var rear = Cart(head, 1);
        head.MergeController!.StartMerge(true);
        Seconds(0.5f);
        // A second request halfway must not restart the wait. The state is still Default at 0.95 s
        // and Merging at 1.05 s; a restarted second would end at 1.5 s.
        head.MergeController.StartMerge(true);
        Seconds(0.45f);
        Assert.Equal(Player_MergeController.State.Default, head.MergeController.CurrentState);

        Seconds(0.1f);
        Assert.Equal(Player_MergeController.State.Merging, head.MergeController.CurrentState);
        Assert.False(Cart(head, 0)._trigger!.Enabled);
        Assert.False(rear._trigger!.Enabled);
        Assert.True(rear.MovementController.IsMerging);

        Seconds(0.5f);
        Assert.Equal("2,1", Levels(head));
        Assert.False(rear.SceneObject.ActiveSelf);
        Assert.DoesNotContain(rear, head.SegmentsTargets);
        // The absorbed cart is inactive and off the player's lists, yet still marked in use, so
        // the pool cannot hand it out again.
        Assert.True(rear.IsInUse);
    }

    [Fact]
    public void ACascadeFollowsTheShortPauseWithoutAnotherSecondsDelay()
    {
        var head = SpawnWithLevels("2,1,1");
        head.MergeController!.StartMerge(false);
        // First flight (1.2 units at 15+ per second) and the pause of 0.3 × (1 − 0.005 × 3) s.
        Seconds(0.2f);
        // The flight takes about 0.08 s and the pause about 0.296 s, so 0.2 s falls inside the
        // pause: the first pair is joined and the state is still Merging.
        Assert.Equal("2,2", Levels(head));
        Assert.Equal(Player_MergeController.State.Merging, head.MergeController.CurrentState);
        Seconds(0.5f);
        Assert.Equal("3", Levels(head));
        Seconds(0.3f);
        Assert.Equal(2, head.MergeController.MergesCount);
        Assert.Equal(Player_MergeController.State.Default, head.MergeController.CurrentState);
    }

    /// <summary>
    /// The pause is 0.3 × (1 − 0.005 × power), held at zero: power 40 gives 0.24, and 250 would be
    /// negative. The expected speeds equal 15.04 × (1 + power / 40), so 40 doubles the speed and
    /// 250 gives 7.25 times as much.
    /// </summary>
    [Theory]
    [InlineData(0, 15.04f, 0.3f)]
    [InlineData(40, 30.08f, 0.24f)]
    [InlineData(250, 109.04f, 0f)]
    public void TheFlightSpeedAndThePauseFollowTheScore(int power, float firstStepSpeed, float pause)
    {
        var head = SpawnWithLevels("1,1");
        var rear = Cart(head, 1);
        // The rear cart is moved ten units back so that the first step is a full one and does not
        // end at the front cart.
        rear.MovementController.SetParamsOnApply(head.PlayerSegments[0].GetTransform().Position - Vector3.UnitZ * 10f, Quaternion.Identity);
        head.Power = power;
        var from = rear.Transform.Position;

        head.MergeController!.Merge();
        // No frame has passed since Merge, so the call itself must make the first step of the
        // flight.
        Assert.Equal(firstStepSpeed * Time.FixedDeltaTime, Vector3.Distance(from, rear.Transform.Position), 3);
        Assert.Equal(pause, PlayerSegment_MovementController.MergePause(power), 5);

        while (rear.SceneObject.ActiveSelf) PhysicsSteps(1);
        // Counting starts once the rear cart is inactive, which marks the end of the flight. The
        // cap of 100 steps keeps a merge that never finishes from hanging the test.
        int steps = 0;
        while (head.MergeController.CurrentState == Player_MergeController.State.Merging && steps < 100)
        {
            PhysicsSteps(1);
            steps++;
        }
        // The pause ends on a whole physics step, so it may run up to one step over; a zero pause
        // may still cost one.
        Assert.InRange(steps * Time.FixedDeltaTime, pause - 0.001f, pause + Time.FixedDeltaTime + 0.001f);
    }

    [Fact]
    public void TheReceivingCartIsBackAtFullScaleAfterItsBounce()
    {
        var head = SpawnWithLevels("1,1");
        head.MergeController!.StartMerge(false);
        Seconds(0.1f);
        // At 0.1 s the flight is over and the bounce is under way, so the scale must differ from
        // one.
        Assert.NotEqual(Vector3.One, Cart(head, 0).Transform.LocalScale);
        Seconds(0.5f);
        Assert.Equal(Vector3.One, Cart(head, 0).Transform.LocalScale);
    }

    [Fact]
    public void AFlightCutShortLetsThePlayerMergeAgainAndTheFrontCartTakeHits()
    {
        var head = SpawnWithLevels("1,1,2,2");
        head.MergeController!.StartMerge(false);
        Assert.Equal(Player_MergeController.State.Merging, head.MergeController.CurrentState);

        // The flying cart is destroyed before it arrives, leaving "1,2,2". The controller must
        // return to Default within this call, as no frame runs before the checks.
        Cart(head, 1).DestroySegment(Vector3.UnitX);

        Assert.Equal(Player_MergeController.State.Default, head.MergeController.CurrentState);
        Assert.True(Cart(head, 0)._trigger!.Enabled);
        head.MergeController.StartMerge(false);
        Seconds(1f);
        // The pair of 2s can still join, which proves the broken flight does not block later
        // merges.
        Assert.Equal("1,3", Levels(head));
    }

    [Fact]
    public void AHeadThatIsGoneNeitherMergesNorFailsWhenItsCheckWasPending()
    {
        var head = SpawnWithLevels("1,1");
        var controller = head.MergeController!;
        controller.StartMerge(true);
        SceneObject.Destroy(head.SceneObject);
        // Runs past the one-second mark at which the pending check would have fired on the
        // destroyed head.
        Seconds(1.5f);

        controller.Merge();
        controller.StartMerge(false);
        Assert.Equal(Player_MergeController.State.Default, controller.CurrentState);
        Assert.Empty(Errors);
    }
}
