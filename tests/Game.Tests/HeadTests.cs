/*
 * Drives a player's head through the simulated engine and checks its trail, speed, steering,
 * release behaviour, force shots, garage lift and pickups. Tests usually obtain the head from
 * Spawn or SpawnDriving of the base class, steer it with Hold and Release, and let time pass with
 * PhysicsSteps or Frames before they compare. Changes to Settings come before the spawn, so that
 * the head starts out with the changed values. Measurements of movement take their starting point
 * after the input is set and before the steps run.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

public sealed class HeadTests : HeadTest
{
    private static readonly VectorComparer Near = new(1e-4f);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TrailStartsStraightBehindTheStartPositionWithOnePointPerSlot(bool withSnake)
    {
        // Has to be set before Spawn, because the start position checked below already depends on
        // it.
        Settings._withSnake = withSnake;
        var spawn = new Vector3(4f, 0f, -2f);
        var head = Spawn(spawn);

        // Without the snake body the main player steps 1.5 back from its spawn point.
        var start = withSnake ? spawn : spawn - new Vector3(0f, 0f, 1.5f);
        Assert.Equal(start, head.StartPosition, Near);
        Assert.Equal(start, head.Transform.Position, Near);

        // The start chain raised the target length by one block (100 < 24 × (3 + 6)).
        Assert.Equal(124, head.PlacementPointsCount);
        var trail = head.Trail;
        Assert.Equal(124, trail.Count);
        Assert.Equal(start, trail[123], Near);
        // Index 0 is the oldest point and 123 the newest. 124 points have 123 gaps, so the oldest
        // lies 123 × 0.05 = 6.15 behind the start.
        Assert.Equal(start - Vector3.UnitZ * (0.05f * 123), trail[0], Near);
        for (int i = 1; i < trail.Count; i++) Assert.Equal(0.05f, Vector3.Distance(trail[i - 1], trail[i]), 4);

        Assert.Equal("YOU", head._nickName);
        Assert.Equal(3, head.Power);
    }

    /// <summary>
    /// The base speed is 5. Power 3 gives a factor of 1.09 and so 5.45, while power 1000 is held at
    /// 15, three times the base.
    /// </summary>
    [Theory]
    [InlineData(3, 5.45f)]
    [InlineData(1000, 15f)]
    public void HoldingForwardDrivesAtTheCurveSpeedWithThePowerBonusUpToTheCap(int power, float expected)
    {
        var head = SpawnDriving();
        head.Power = power;
        Hold(head, new Vector2(0f, 1f));
        var from = head.Transform.Position;
        float travelledBefore = head.DistanceTravelled;

        PhysicsSteps(50);

        float seconds = 50 * Time.FixedDeltaTime;
        // The head drives in a straight line, so displacement and DistanceTravelled must give the
        // same speed. Checking both catches a counter that drifts from the real movement.
        Assert.Equal(expected, Vector3.Distance(from, head.Transform.Position) / seconds, 3);
        Assert.Equal(expected, (head.DistanceTravelled - travelledBefore) / seconds, 3);
    }

    [Fact]
    public void ABotIsTunedOnceByItsPreset()
    {
        // Both ends of each range are equal, so the random scale has one possible result: the
        // template's move speed 5 becomes 5 × 2 = 10.
        var preset = new BotPreset { _randomMoveSpeedScale = new Vector2(2f, 2f), _randomRotateSpeedScale = new Vector2(3f, 3f), _eggValueScale = 0.5f };
        var obj = SceneObject.Instantiate(Settings.GetPlayerHeaderTemplate.SceneObject, Vector3.Zero, Quaternion.Identity);
        var bot = obj.GetComponent<PlayerHeader>()!;
        bot.Initialize(PlayerHeader.Type.Bot, new PlayerInput(bot, preset), preset, false, 2);

        Assert.True(bot.IsBotPlayerHeader);
        Assert.Same(preset, bot.GetBotPreset);
        Assert.Equal(10f, bot._moveSpeed);
        Assert.Equal(15f, bot._rotateSpeed);
        Assert.Equal(0.5f, bot._eggValueScale);
        Assert.NotEqual("YOU", bot._nickName);
        Assert.False(string.IsNullOrEmpty(bot._nickName));
        // The template keeps its own values for the next player.
        Assert.Equal(5f, Settings.GetPlayerHeaderTemplate._moveSpeed);
    }

    [Fact]
    public void ADisabledAgentKeepsTheHeadInPlace()
    {
        var head = Spawn();
        head.StartBattle();
        Hold(head, new Vector2(0f, 1f));
        // Full forward input is held for 20 steps, so a lack of steering cannot explain the zero
        // position and zero distance.
        PhysicsSteps(20);
        Assert.Equal(Vector3.Zero, head.Transform.Position, Near);
        Assert.Equal(0f, head.DistanceTravelled);
    }

    [Fact]
    public void TheHeadTurnsTowardsTheSteeringDirection()
    {
        var head = SpawnDriving();
        Hold(head, new Vector2(1f, 0f));
        PhysicsSteps(1);
        float yaw = head.Transform.EulerAngles.Y;
        // Steering along +X means a yaw of 90. After one step the yaw must lie strictly between,
        // which rules out both a head that ignores the input and one that snaps round.
        Assert.InRange(yaw, 1f, 89f);
        PhysicsSteps(100);
        Assert.Equal(90f, head.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void AfterReleaseTheDirectionFadesToAHundredthAndTheHeadCoasts()
    {
        Settings.GetPlayerHeaderSettings._sensCurve = new() { new(0f, 0.5f, 0.5f, 0.5f), new(1f, 1f, 0.5f, 0.5f) };
        var head = SpawnDriving();
        Hold(head, new Vector2(0.6f, 0.8f));
        PhysicsSteps(10);

        Release(head);
        Frames(12);
        // Halfway through, the length must be below the held 1 but still above the final 0.01,
        // which shows a gradual fade and not a jump.
        Assert.InRange(head.JoystickDirection.Length(), 0.011f, 0.9f);
        Frames(12);
        // The held direction (0.6, 0.8) has length 1, so a hundredth of it is (0.006, 0.008).
        // Values this small need a tighter tolerance than Near.
        Assert.Equal(new Vector2(0.006f, 0.008f), head.JoystickDirection, new VectorComparer(1e-6f));
        Assert.True(head.MoveRoutineIsRunning);

        // Coasting speed: the curve at 0.01 (0.505) × 5 × 1.09.
        var from = head.Transform.Position;
        PhysicsSteps(25);
        Assert.Equal(0.505f * 5f * 1.09f, Vector3.Distance(from, head.Transform.Position) / (25 * Time.FixedDeltaTime), 2);
    }

    [Fact]
    public void ATouchReleasedWithoutDirectionStopsTheHeadAtItsNextStep()
    {
        var head = SpawnDriving();
        // A touch without direction still counts as held, so the routine keeps running. After the
        // release there is nothing to fade to a hundredth, the direction stays zero and the
        // routine ends.
        Hold(head, Vector2.Zero);
        PhysicsSteps(5);
        Assert.True(head.MoveRoutineIsRunning);

        Release(head);
        Frames(3);
        Assert.Equal(Vector2.Zero, head.JoystickDirection);
        Assert.False(head.MoveRoutineIsRunning);
    }

    [Fact]
    public void WithNothingToFollowTheMoveRoutineEndsAtOnceAndTapDownRestartsIt()
    {
        var head = SpawnDriving();
        Assert.False(head.MoveRoutineIsRunning);
        PhysicsSteps(5);
        Assert.Equal(Vector3.Zero, head.Transform.Position);

        Hold(head, new Vector2(0f, 1f));
        Assert.True(head.MoveRoutineIsRunning);
        PhysicsSteps(5);
        Assert.True(head.Transform.Position.Z > 0.4f);
    }

    [Fact]
    public void ReleaseForceShootsEveryTenthOfASecondOnceAndPressingStopsIt()
    {
        var head = SpawnDriving();
        var a = new RecordingSegment();
        var b = new RecordingSegment();
        // Recorders replace the player's own segments. Two of them are used so that the test can
        // also check that both are fired at the same times.
        head._playerSegments.Clear();
        head._playerSegments.Add(a);
        head._playerSegments.Add(b);

        Release(head);
        Assert.Single(a.ForceShotTimes);
        Frames(30);
        // A second release replaces the routine rather than adding one next to it.
        Release(head);
        Frames(30);
        Assert.Equal(a.ForceShotTimes, b.ForceShotTimes);
        // One second-long series of shots a tenth apart gives about 10 to 12. Two routines side by
        // side would double the shots of the second half and exceed the limit.
        Assert.InRange(a.ForceShotTimes.Count, 10, 12);
        for (int i = 1; i < a.ForceShotTimes.Count; i++)
        {
            float gap = a.ForceShotTimes[i] - a.ForceShotTimes[i - 1];
            // A shot can only fall on a frame, so a gap may run slightly over 0.1. A gap near zero
            // is let through, since the second release shoots at once and may coincide with the
            // last shot of the routine it replaces.
            if (MathF.Abs(gap) > 1e-4f) Assert.InRange(gap, 0.099f, 0.1175f);
        }

        int count = a.ForceShotTimes.Count;
        Hold(head, new Vector2(0f, 1f));
        Frames(30);
        Assert.False(head.ForceShotRoutineIsRunning);
        Assert.Equal(count, a.ForceShotTimes.Count);
    }

    /// <summary>
    /// Only whole spacings become points: 999.5 gives 999. At 1000.5 the cap is reached with half a
    /// spacing left, which needs no point and is no error; at 1001.5 a whole spacing is left over,
    /// so the error is reported.
    /// </summary>
    [Theory]
    [InlineData(999.5f, 999, false)]
    [InlineData(1000f, 1000, false)]
    [InlineData(1000.5f, 1000, false)]
    [InlineData(1001.5f, 1000, true)]
    [InlineData(5000f, 1000, true)]
    public void ALongStepAppendsAtMostAThousandPointsAndReportsIt(float spacings, int appended, bool error)
    {
        var head = Spawn();
        var trail = head.Trail;
        int before = trail.Count;
        var target = trail.Newest + Vector3.UnitX * (0.05f * spacings);
        if (error) ExpectError("PLAYER HEADER : WHILE ERROR!");

        head.AddNewHeadPoints(target);

        Assert.Equal(before + appended, trail.Count);
        Assert.Equal(error ? 1 : 0, Errors.Count(e => e == "PLAYER HEADER : WHILE ERROR!"));
        // The former newest point is still at before - 1, as appending here drops nothing. The
        // tolerance is wide because up to a thousand float additions pile up rounding.
        Assert.Equal(trail[before - 1] + Vector3.UnitX * (0.05f * appended), trail.Newest, new VectorComparer(1e-2f));
    }

    [Fact]
    public void AFastHeadsTrailStaysAtItsTargetLength()
    {
        var head = SpawnDriving();
        int capacity = head.Trail.Capacity;
        Hold(head, new Vector2(0f, 1f));
        PhysicsSteps(300);

        // More than two spacings a step are added; the oldest points go as fast as new ones come.
        Assert.Equal(head.PlacementPointsCount, head.Trail.Count);
        Assert.Equal(capacity, head.Trail.Capacity);
        Assert.Equal(head.Transform.Position.Z, head.Trail.Newest.Z, 1);
    }

    [Fact]
    public void AnEmptyTrailIsSeededWithTheHeadsPosition()
    {
        var head = Spawn(new Vector3(1f, 0f, 1f));
        // The head stands at z = 1, so the emptied trail gets 1, 1.05 and 1.1. The remaining 0.02
        // is shorter than a spacing and adds no point.
        head.Trail.Clear();
        head.AddNewHeadPoints(new Vector3(1f, 0f, 1.12f));
        Assert.Equal(3, head.Trail.Count);
        Assert.Equal(new Vector3(1f, 0f, 1f), head.Trail[0], Near);
        Assert.Equal(new Vector3(1f, 0f, 1.1f), head.Trail[2], Near);
    }

    [Fact]
    public void TightTrailValuesClampEveryElementOntoTheTrail()
    {
        // The target becomes 5 + 24 = 29 points, whose 28 gaps cover only 1.4 units, too short for
        // the whole snake.
        Settings.GetPlayerHeaderSettings._placementPointsCount = 5;
        var head = SpawnDriving();
        Assert.Equal(29, head.Trail.Count);
        var oldest = head.Trail[0];
        Hold(head, new Vector2(0f, 1f));
        PhysicsSteps(1);

        // The tail and the last cart would sit before the first point: they aim at the oldest one instead.
        var tail = head.Tail!;
        Assert.True(tail.Transform.Position.Z > -4.8f);
        // One step may add two points to the 29 before old ones are dropped.
        Assert.True(head.Trail.Count <= 31);
        PhysicsSteps(60);
        foreach (var s in head.PlayerSegments) Assert.True(float.IsFinite(s.GetTransform().Position.Z));
        Assert.True(oldest.Z < head.Trail[0].Z);
        Assert.Empty(Errors);
    }

    [Fact]
    public void TheGarageLiftsTheWholePlayerAndIsLoweredBeforeNavigationStarts()
    {
        var head = Spawn(new Vector3(2f, 0f, 3f), garage: true);
        Assert.Equal("Player Parent", head.Transform.Parent!.SceneObject.Name);
        Assert.Equal(PlayerHeader.GarageHeight, head.Transform.Position.Y, 4);
        Assert.All(head.PlayerSegments, s => Assert.Equal(PlayerHeader.GarageHeight, s.GetTransform().Position.Y, 4));
        Assert.Equal(PlayerHeader.GarageHeight, head.Tail!.Transform.Position.Y, 4);

        head.CancelGarageOffset();
        // Two checkpoints prove the order: after 40 frames the head is still above the ground with
        // its agent off, and only once it is down may the agent be on.
        Frames(40);
        Assert.False(head._navMeshAgent!.Enabled);
        Assert.True(head.Transform.Position.Y > 0f);
        Frames(30);
        Assert.Equal(0f, head.Transform.Position.Y, 4);
        Assert.True(head._navMeshAgent.Enabled);
    }

    /// <summary>Counts pickups made by heads.</summary>
    private sealed class CountingPickup : Component, IPickupable
    {
        public readonly List<PlayerHeader> PickedBy = new();
        public void PickUp(PlayerHeader playerHeader) => PickedBy.Add(playerHeader);
    }

    [Theory]
    [InlineData(Constants.LAYER_PICKUP_ITEM, true, false, 1)]
    [InlineData(Constants.LAYER_PICKUP_ITEM, false, false, 0)]
    [InlineData(Constants.LAYER_WALL, true, false, 0)]
    [InlineData(Constants.LAYER_PICKUP_ITEM, true, true, 0)]
    public void OnlyPickupsOnThePickupLayerAreTakenByALivingHead(int layer, bool pickupable, bool headDestroyed, int expected)
    {
        var head = Spawn(new Vector3(5f, 0f, 5f));
        if (headDestroyed) head._currentState = PlayerHeader.State.Destroyed;
        var item = new SceneObject("Item") { Layer = layer };
        // The item's near edge is 0.7 from the head, which is not driven here, so contact depends
        // on the reach of the head's own collider.
        item.Transform.Position = new Vector3(5f, 0.3f, 6f);
        var collider = item.AddComponent<SphereCollider>();
        collider.IsTrigger = true;
        collider.Radius = 0.3f;
        var counter = pickupable ? item.AddComponent<CountingPickup>() : null;

        PhysicsSteps(2);

        // An item without the pickup component has no counter; that case checks only that touching
        // it logs no error.
        if (counter != null)
        {
            Assert.Equal(expected, counter.PickedBy.Count);
            Assert.All(counter.PickedBy, h => Assert.Same(head, h));
        }
        Assert.Empty(Errors);
    }
}
