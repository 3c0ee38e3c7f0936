/*
 * Checks the chain of carts behind a head: where carts and tail start, how they are paired, where
 * a new cart attaches, and how they move. Spawn lays the chain out along the head's trail, and
 * while driving each cart and the tail is handed a trail point through SetPlacement, which closes
 * a fraction of the distance and of the turn. Carts come from the shared SegmentPool, so the last
 * test makes sure that no motion survives from one use to the next.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

public sealed class ChainTests : HeadTest
{
    private static readonly VectorComparer Near = new(1e-4f);

    [Theory]
    [InlineData(true, new[] { 1f, 2f, 3f }, 4f)]
    [InlineData(false, new[] { 0f, 1f, 2f }, -1f)]
    public void StartCartsStandOneBlockApartOnTheirTrailPoints(bool withSnake, float[] blocksBack, float tailBlocksBack)
    {
        // Set before Spawn, because the chain is laid out there. With the snake the first cart
        // stands one block behind the start point and a tail follows the last cart; without it the
        // first cart stands on the start point and there is no tail, so the -1 is not read.
        Settings._withSnake = withSnake;
        var head = Spawn(new Vector3(2f, 0f, 5f));
        var start = head.StartPosition;
        // One block is 24 trail points spaced 0.05 apart, which is 1.2 units.
        const float block = 0.05f * 24;

        Assert.Equal(blocksBack.Length, head.GetSegmentsCount);
        for (int i = 0; i < blocksBack.Length; i++)
        {
            var segment = (PlayerSegment)head.PlayerSegments[i];
            Assert.Equal(start - Vector3.UnitZ * (block * blocksBack[i]), segment.Transform.Position, Near);
            Assert.Equal(Quaternion.Identity, segment.Transform.Rotation);
            Assert.Equal(PlayerSegment.SegmentState.WithUnit, segment.GetCurrentSegmentState());
            Assert.Same(head, segment._playerHeader);
            Assert.Same(segment, head.SegmentsTargets[i]);
            // Each cart stands exactly on the trail point the movement will hand it.
            int index = head.Trail.Count + head.OffsetPointsCount - 24 * (i + (withSnake ? 1 : 0)) - 1;
            // With the snake, cart 0 takes the point 24 places before the end of the trail plus
            // its offset, and cart 1 the point 48 before. Without it cart 0 takes the end itself.
            Assert.Equal(head.Trail[index], segment.Transform.Position, Near);
        }
        if (withSnake)
        {
            Assert.NotNull(head.Tail);
            Assert.Equal(start - Vector3.UnitZ * (block * tailBlocksBack), head.Tail!.Transform.Position, Near);
            Assert.Same(head, head.Tail.PlayerHeader);
        }
        else Assert.Null(head.Tail);
    }

    [Fact]
    public void CartsOfAGarageStartLiveUnderThePlayerParent()
    {
        var head = Spawn(garage: true);
        var parent = head.Transform.Parent;
        Assert.NotNull(parent);
        Assert.All(head.PlayerSegments, s => Assert.Same(parent, s.GetTransform().Parent));
        Assert.Same(parent, head.Tail!.Transform.Parent);
    }

    [Fact]
    public void ChainsArePairedTwoByTwo()
    {
        var head = Spawn();
        // Recording segments replace the spawned carts, so the neighbour and index given to each
        // can be read back.
        head._playerSegments.Clear();
        var segments = Enumerable.Range(0, 5).Select(_ => new RecordingSegment()).ToList();
        head._playerSegments.AddRange(segments);

        head.UpdateSegmentsNeighbours();

        // The pairs are (0, 1) and (2, 3). Only the second of a pair is given its partner, the
        // first gets null, and so does the fifth, which has nobody to pair with. The stack index
        // is the place in the whole list and does not restart per pair.
        Assert.Equal(new ISegment?[] { null, segments[0], null, segments[2], null }, segments.Select(s => s.Neighbour));
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, segments.Select(s => s.StackIndex));
    }

    [Fact]
    public void ANewCartGoesOnTheTailElseTheLastCartElseTheHead()
    {
        var head = Spawn();
        Assert.Same(head.Tail!.Transform, head.GetNewSegmentPlacement());

        var noTail = Spawn(new Vector3(10f, 0f, 0f));
        // The tail and then the carts are taken away to walk through the fallback order one step
        // at a time.
        noTail._playerTail = null;
        Assert.Same(noTail.PlayerSegments[^1].GetTransform(), noTail.GetNewSegmentPlacement());

        noTail._playerSegments.Clear();
        Assert.Same(noTail.Transform, noTail.GetNewSegmentPlacement());
    }

    /// <summary>
    /// Both fractions are limited to 0..1: a follow of 3 lands on the target and -1 does not move.
    /// Turning does not depend on moving, so a follow of 0 still turns. In the 170 degree row the
    /// target lies at -170, 20 degrees away across the 180 line, and half of that gives 180.
    /// </summary>
    public static TheoryData<Vector3, float, float, float, Vector3, float> Placements => new()
    {
        // target, follow, turn, start yaw → position, yaw
        { new Vector3(0f, 0f, 1f), 0.25f, 1f, 0f, new Vector3(0f, 0f, 0.25f), 0f },
        { new Vector3(1f, 0f, 0f), 0.5f, 0.5f, 0f, new Vector3(0.5f, 0f, 0f), 45f },
        { new Vector3(1f, 0f, 0f), 3f, 2f, 0f, new Vector3(1f, 0f, 0f), 90f },
        { new Vector3(-1f, 0f, 0f), -1f, 1f, 0f, Vector3.Zero, -90f },
        { new Vector3(-0.1736f, 0f, -0.9848f), 0f, 0.5f, 170f, Vector3.Zero, 180f },
        // Standing on its point: no direction, the heading is kept.
        { Vector3.Zero, 0.25f, 1f, 30f, Vector3.Zero, 30f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void ACartClosesAFractionOfItsDistanceAndTurnsTheShortWay(Vector3 target, float follow, float turn, float startYaw, Vector3 position, float yaw)
    {
        var cart = SegmentPool.GetFreeSegment()!;
        // The cart starts at the origin, so its new position is also its displacement. That is why
        // the velocity check below can divide the position by the fixed step.
        cart.ApplyParameters(null, true, Vector3.Zero, MathEx.Euler(0f, startYaw, 0f), null);

        cart.SetPlacement(target, follow, turn);

        var mover = cart.MovementController;
        Assert.Equal(position, mover._currentPosition, Near);
        Assert.Equal(position, cart.Transform.Position, Near);
        Assert.Equal(new Vector2(position.X, position.Z), mover._currentPosition2D, Near);
        // DeltaAngle compares headings on the circle, so -90 matches 270 and 180 matches -180.
        Assert.Equal(0f, MathEx.DeltaAngle(yaw, mover.CurrentEulerAngles.Y), 2);
        Assert.Equal(0f, MathEx.DeltaAngle(yaw, cart.Transform.EulerAngles.Y), 2);
        Assert.Equal(0f, cart.Transform.EulerAngles.X, 3);
        Assert.Equal(position / Time.FixedDeltaTime, cart.GetCurrentVelocity(), Near);
    }

    [Theory]
    [InlineData(PlayerSegment.SegmentState.Destroyed, false)]
    [InlineData(PlayerSegment.SegmentState.WithUnit, true)]
    public void ADestroyedOrMergingCartIsNotPlaced(PlayerSegment.SegmentState state, bool merging)
    {
        var cart = SegmentPool.GetFreeSegment()!;
        cart.ApplyParameters(null, true, Vector3.Zero, Quaternion.Identity, null);
        cart._currentSegmentState = state;
        cart.MovementController._isMerging = merging;

        // Each row meets only one of the two conditions, so each must be enough on its own to keep
        // the cart in place.
        cart.SetPlacement(new Vector3(0f, 0f, 1f), 0.5f, 1f);

        Assert.Equal(Vector3.Zero, cart.Transform.Position);
    }

    [Fact]
    public void TheTailEasesAndTurnsTowardsItsPointAndKeepsItsRotationOnIt()
    {
        var head = Spawn();
        var tail = head.Tail!;
        var from = tail.Transform.Position;

        // The target is one unit along +X, so half the distance is 0.5, and the full turn towards
        // +X is a yaw of 90.
        tail.SetPlacement(from + new Vector3(1f, 0f, 0f), 0.5f, 1f);
        Assert.Equal(from + new Vector3(0.5f, 0f, 0f), tail.Transform.Position, Near);
        Assert.Equal(90f, tail.Transform.EulerAngles.Y, 2);

        var rotation = tail.Transform.Rotation;
        // A target equal to the current position has no direction. Normalizing that zero vector
        // would give NaN, so the old rotation must stay exactly as it was.
        tail.SetPlacement(tail.Transform.Position, 0.5f, 1f);
        Assert.Equal(rotation, tail.Transform.Rotation);
        Assert.True(float.IsFinite(tail.Transform.Rotation.W));

        // A destroyed tail ignores its placement even when both fractions are 1.
        tail.CurrentSegmentState = PlayerSegment.SegmentState.Destroyed;
        var still = tail.Transform.Position;
        tail.SetPlacement(still + Vector3.UnitZ, 1f, 1f);
        Assert.Equal(still, tail.Transform.Position);
    }

    [Fact]
    public void DrivingCartsFollowTheHeadsTrailInOrder()
    {
        var head = SpawnDriving();
        Hold(head, new Vector2(1f, 0f));
        PhysicsSteps(250);

        // The list runs head, carts, tail, so each neighbouring pair below is one link of the
        // chain.
        var points = new List<Vector3> { head.Transform.Position };
        points.AddRange(head.PlayerSegments.Select(s => s.GetTransform().Position));
        points.Add(head.Tail!.Transform.Position);
        // One block (1.2) apart along the path; the cart nearest the head also trails its point by the easing lag.
        for (int i = 1; i < points.Count; i++) Assert.InRange(Vector3.Distance(points[i - 1], points[i]), 0.9f, 1.6f);
        // Even spacing alone would also hold for a chain standing still, so the speeds prove that
        // the carts are really moving.
        Assert.All(head.PlayerSegments, s => Assert.True(((PlayerSegment)s).GetCurrentVelocity().Length() > 1f));
    }

    [Fact]
    public void AReusedCartStartsStillAtItsNewPlace()
    {
        var head = SpawnDriving();
        Hold(head, new Vector2(0f, 1f));
        PhysicsSteps(20);
        var cart = (PlayerSegment)head.PlayerSegments[0];
        // Makes sure that the cart has a velocity to lose; otherwise the zero checks after reuse
        // would prove nothing.
        Assert.True(cart.GetCurrentVelocity().Length() > 1f);

        // Between levels the players go with their scene, then the pool takes its carts back.
        SceneObject.Destroy(head.SceneObject);
        SegmentPool.ResetAllSegments();
        // Hand out carts until this one comes round again.
        PlayerSegment? again = null;
        // The loop is limited to one full round of the pool, so it ends even if the cart does not
        // come back, and the assertion after it then fails.
        for (int i = 0; i < SegmentPool.Count && again != cart; i++) again = SegmentPool.GetFreeSegment();
        Assert.Same(cart, again);
        var place = new Vector3(-30f, 0f, 12f);
        // The new place must also become the place that velocity is measured from. Otherwise the
        // jump from the old spot, divided by one fixed step, would show up as a huge speed.
        cart.ApplyParameters(null, true, place, Quaternion.Identity, null);

        Assert.Equal(Vector3.Zero, cart.GetCurrentVelocity());
        Assert.Equal(place, cart.Transform.Position);
        cart.SetPlacement(place, 0.25f, 1f);
        Assert.Equal(Vector3.Zero, cart.GetCurrentVelocity());
        // A physics step runs so that the rigidbody is checked too, not just the velocity that the
        // cart reports.
        PhysicsSteps(1);
        Assert.Equal(Vector3.Zero, cart._rigidbody!.Velocity);
        Assert.Equal(place, cart.Transform.Position);
    }
}
