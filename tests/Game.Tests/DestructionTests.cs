/*
 * Follows carts and players through their destruction: damage, lost score, the knock-out, the
 * tumble and sinking, the dust, and the return to the pool. A cart that is destroyed leaves its
 * head's list, and when the last one goes the head itself is knocked out. RecordingInput replaces
 * the head's input where a test counts the calls the head makes. Time is stepped with Seconds,
 * Frames and PhysicsSteps, so the delays checked are simulated ones. KnockOutInLevelTests repeats
 * the knock-out in a loaded level and looks at the level state and the eggs thrown.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

/// <summary>An input that counts what the head tells it.</summary>
internal sealed class RecordingInput : PlayerInput
{
    public int BattleCalls, PatrolCalls, DestroyedCalls;
    public float LastBattleDuration;
    /// <summary>
    /// The count at which the head reads its egg curve. The last-cart test works out its expected
    /// eggs with Evaluate(5f), so the two numbers must change together.
    /// </summary>
    public int RewardCount = 5;

    public RecordingInput(PlayerHeader head) : base(head, null) { }

    public override int GetSegmentsCountForDefeatReward() => RewardCount;
    public override void ForceBattleState(float minDuration) { BattleCalls++; LastBattleDuration = minDuration; }
    public override void ForcePatrolState() => PatrolCalls++;
    /// <summary>
    /// Calls the base so that the real handling still runs, whereas the battle and patrol overrides
    /// do nothing but count.
    /// </summary>
    public override void PlayerDestroyed() { DestroyedCalls++; base.PlayerDestroyed(); }
}

public sealed class DestructionTests : CombatTest
{
    /// <summary>
    /// The levels text holds one unit level per cart, so "1,1,1" makes three carts. The input is
    /// swapped after spawning, which keeps calls made during the spawn out of the counts.
    /// </summary>
    private PlayerHeader SpawnRecorded(string levels, out RecordingInput input, Vector3 position = default)
    {
        var head = SpawnWithLevels(levels, position);
        input = new RecordingInput(head);
        head._playerInput = input;
        return head;
    }

    [Fact]
    public void ACartOfTenHealthFlinchesTwiceUnderHitsOfFourAndIsDestroyedByTheThird()
    {
        var head = SpawnRecorded("1,1", out var input);
        var cart = Cart(head, 0);
        // Set by hand so that the numbers do not depend on the unit's level: 10 goes to 6, then 2,
        // and the third hit of 4 stops at 0 instead of -2.
        cart._currentHealth = 10f;

        cart.ApplyDamage(4f, Vector3.UnitZ);
        cart.ApplyDamage(4f, Vector3.UnitZ);
        Assert.Equal(2f, cart.CurrentHealth);
        Assert.Equal(PlayerSegment.SegmentState.WithUnit, cart.GetCurrentSegmentState());
        Assert.Equal(2, input.BattleCalls);
        Assert.Equal(5f, input.LastBattleDuration);

        cart.ApplyDamage(4f, Vector3.UnitZ);
        Assert.Equal(0f, cart.CurrentHealth);
        Assert.Equal(PlayerSegment.SegmentState.Destroyed, cart.GetCurrentSegmentState());
        Assert.False(cart._trigger!.Enabled);
        // The cart must leave both lists, the player's own carts and the targets.
        Assert.DoesNotContain(cart, head.PlayerSegments);
        Assert.DoesNotContain(cart, head.SegmentsTargets);

        int power = head.Power;
        // A hit on a cart already destroyed must not take its worth off the score a second time.
        cart.ApplyDamage(4f, Vector3.UnitZ);
        Assert.Equal(0f, cart.CurrentHealth);
        Assert.Equal(power, head.Power);
        Assert.Equal(4, input.BattleCalls);
    }

    /// <summary>
    /// A unit is worth 2 to the power of its level less one: 1, 2, 4 and 16 for levels 1, 2, 3 and
    /// 5. Level 5 against a score of 10 would give -6, and level 3 against 2 would give -2, so both
    /// end at 0.
    /// </summary>
    [Theory]
    [InlineData(1, 10, 9)]
    [InlineData(2, 10, 8)]
    [InlineData(3, 10, 6)]
    [InlineData(5, 10, 0)]
    [InlineData(3, 2, 0)]
    public void LosingACartCostsItsUnitsWorthAndTheScoreStaysAtLeastZero(int level, int power, int expected)
    {
        var head = SpawnWithLevels($"{level},1");
        head.Power = power;
        // The second cart stays, so the player survives and the score change is seen without a
        // knock-out.
        Cart(head, 0).DestroySegment(Vector3.UnitZ);
        Assert.Equal(expected, head.Power);
        Assert.False(head.IsDestroyed);
    }

    [Fact]
    public void APlayerLeftWithoutArmedCartsPatrolsButIsKnockedOutOnlyByItsLastCart()
    {
        var head = SpawnRecorded("1,1,1", out var input);
        Cart(head, 1)._currentSegmentState = PlayerSegment.SegmentState.WithoutUnit;
        Cart(head, 2)._currentSegmentState = PlayerSegment.SegmentState.WithoutUnit;

        Cart(head, 0).ApplyDamage(1000f, Vector3.UnitX);
        Assert.Equal(1, input.PatrolCalls);
        Assert.Equal(0, input.BattleCalls);
        Assert.False(head.IsDestroyed);

        // Index 0 is a different cart this time, because the destroyed one has left the list.
        Cart(head, 0).DestroySegment(Vector3.UnitX);
        Assert.False(head.IsDestroyed);
        Cart(head, 0).DestroySegment(Vector3.UnitX);
        Assert.True(head.IsDestroyed);
        Assert.Equal(1, input.DestroyedCalls);
    }

    [Fact]
    public void TheLastCartKnocksThePlayerOutOnceWithItsEggCount()
    {
        var head = SpawnRecorded("1", out var input);
        // A straight line from 0 to 5, which gives 2.5 at a count of 5. Math.Round takes a half to
        // the even neighbour, so 2 eggs are expected.
        head._eggsDropCurve = new AnimationCurve(new Keyframe(0f, 0f, 0.5f, 0.5f), new Keyframe(10f, 5f, 0.5f, 0.5f));
        Assert.Equal((int)Math.Round(head._eggsDropCurve.Evaluate(5f)), head.GetDefeatEggsCount());
        // The agent and the battle are switched on first, so that finding them off after the
        // knock-out means something.
        head._navMeshAgent!.Enabled = true;
        head.StartBattle();

        Cart(head, 0).DestroySegment(new Vector3(1f, 0f, 0f));

        Assert.True(head.IsDestroyed);
        Assert.Equal(1, input.DestroyedCalls);
        Assert.False(head.MoveRoutineIsRunning);
        Assert.False(head._navMeshAgent.Enabled);
        Assert.False(head._trigger!.Enabled);
        Assert.Equal(PlayerSegment.SegmentState.Destroyed, head.Tail!.CurrentSegmentState);
        Assert.False(head._rigidbody!.IsKinematic);
        Assert.False(head.Tail._rigidbody!.IsKinematic);

        // Knocking out the head or its tail again must change nothing, so the input is still told
        // once.
        head.DestroyPlayer(Vector3.UnitX);
        head.Tail.PlayerDestroyed(Vector3.UnitX);
        Assert.Equal(1, input.DestroyedCalls);
    }

    [Fact]
    public void AKnockedCartTumblesAlongTheShotThenSettlesSinksAndHides()
    {
        Floor();
        var head = SpawnWithLevels("1,1", new Vector3(0f, 0f, 0f));
        var cart = Cart(head, 0);
        var direction = Vector3.Normalize(new Vector3(1f, 0f, 1f));
        var start = cart.Transform.Position;

        cart.DestroySegment(direction);
        Assert.False(cart._rigidbody!.IsKinematic);
        Assert.True(cart._gravityCollider!.Enabled);
        PhysicsSteps(1);
        var v = cart._rigidbody.Velocity;
        float along = Vector3.Dot(new Vector3(v.X, 0f, v.Z), direction);
        Assert.InRange(along, 8f, 11.5f);
        // The spin axis lies nearly at right angles to the shot, a dot product close to 0, so the
        // cart rolls over along the shot and does not twist around it.
        Assert.InRange(MathF.Abs(Vector3.Dot(Vector3.Normalize(cart._rigidbody.AngularVelocity), direction)), 0f, 0.2f);

        // Stops just short of the two seconds before which a cart may not settle, so it must still
        // be a moving body.
        Seconds(1.9f);
        Assert.True(cart.SceneObject.ActiveSelf);
        Assert.False(cart._rigidbody.IsKinematic);
        var moved = cart.Transform.Position - start;
        Assert.True(Vector3.Dot(new Vector3(moved.X, 0f, moved.Z), direction) > 1f);

        float t = 1.9f;
        // The body turns kinematic when it has settled. The limit of 10 seconds ends the loop if
        // that does not happen, and the next check then fails.
        while (!cart._rigidbody.IsKinematic && t < 10f) { Frames(1); t += 1f / 60f; }
        Assert.True(cart._rigidbody.IsKinematic);
        Assert.True(t >= 2f);
        Assert.True(cart.SceneObject.ActiveSelf);
        // Sinking takes about a second and ends one unit down. Halfway the cart is below the floor
        // but still shown; after 1.05 seconds it is hidden.
        Seconds(0.5f);
        Assert.True(cart.Transform.Position.Y < 0f);
        Assert.True(cart.SceneObject.ActiveSelf);
        Seconds(0.55f);
        Assert.False(cart.SceneObject.ActiveSelf);
        Assert.Equal(-1f, cart.Transform.Position.Y, 3);
    }

    [Fact]
    public void ABodyThatKeepsMovingIsNotSunk()
    {
        var head = SpawnWithLevels("1,1");
        var cart = Cart(head, 0);
        cart.DestroySegment(Vector3.UnitX);
        // No floor: the cart keeps falling.
        Seconds(4f);
        // Four seconds is well past the two-second minimum, so it is the cart's movement that
        // holds back the sinking.
        Assert.True(cart.SceneObject.ActiveSelf);
        Assert.False(cart._rigidbody!.IsKinematic);
    }

    [Fact]
    public void WithoutTheSnakeBodyDestroyedCartsAndHeadsStayWhereTheyAre()
    {
        // Set before spawning, because a player spawned in this mode gets no tail.
        Settings._withSnake = false;
        var head = SpawnWithLevels("1");
        var cart = Cart(head, 0);
        var at = cart.Transform.Position;
        var headAt = head.Transform.Position;

        cart.DestroySegment(Vector3.UnitX);
        Seconds(4f);

        Assert.True(head.IsDestroyed);
        Assert.True(cart.SceneObject.ActiveSelf);
        Assert.True(cart._rigidbody!.IsKinematic);
        Assert.Equal(at, cart.Transform.Position);
        Assert.True(head.SceneObject.ActiveSelf);
        Assert.True(head._rigidbody!.IsKinematic);
        Assert.Equal(headAt, head.Transform.Position);
        Assert.Null(head.Tail);
    }

    [Fact]
    public void TheDustPlaysAboveTheCartInThePlayersColour()
    {
        var head = SpawnWithLevels("1,1");
        var cart = Cart(head, 0);
        // Read before the cart is destroyed, since the tumble moves it away from the place where
        // the dust belongs.
        var at = cart.MovementController._currentPosition;
        cart.DestroySegment(Vector3.UnitX);

        var pool = InstancesHub.GetParticlesPoolSystem();
        var playing = pool.CopiesOf(Settings._dustFX!).Where(c => c._sceneObject.ActiveSelf).ToList();
        var dust = Assert.Single(playing);
        Assert.Equal(at + Vector3.UnitY * 0.5f, dust._transform.Position);
        Assert.All(dust._particleSystems, r => Assert.Equal(head.GetPlayerColor(), r.GetEffectiveColor()));
    }

    [Fact]
    public void WithoutADustEffectACartIsStillDestroyedWithAWarning()
    {
        Settings._dustFX = null;
        var head = SpawnWithLevels("1,1");
        var cart = Cart(head, 0);
        cart.DestroySegment(Vector3.UnitX);
        Assert.Equal(PlayerSegment.SegmentState.Destroyed, cart.GetCurrentSegmentState());
        Assert.DoesNotContain(cart, head.PlayerSegments);
        Assert.Contains(Warnings, w => w.Contains("CreateDestroyFX"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void ADestroyedCartReturnsToTheStateOfAFreshPooledCart()
    {
        Floor();
        var head = SpawnWithLevels("1,1");
        var cart = Cart(head, 0);
        cart.DestroySegment(Vector3.UnitX);
        // One second in, the cart is still tumbling, so the reset interrupts a destruction that
        // has not finished.
        Seconds(1f);

        SegmentPool.ResetAllSegments();
        // Long enough for the old settling and sinking to have run to their end. If the reset had
        // not stopped them, they would move or alter the pooled cart.
        Seconds(5f);

        Assert.Equal(PlayerSegment.SegmentState.Default, cart.GetCurrentSegmentState());
        Assert.False(cart.SceneObject.ActiveSelf);
        Assert.True(cart._rigidbody!.IsKinematic);
        Assert.False(cart._gravityCollider!.Enabled);
        Assert.False(cart._trigger!.Enabled);
        Assert.Same(SegmentPool.Transform, cart.Transform.Parent);
        Assert.Null(cart._playerHeader);
        // The renderer shows its shared material's colour again, so the last player's tint does
        // not carry over to the next owner.
        Assert.Equal(cart._renderers[1].SharedMaterial!.Color, cart._renderers[1].GetEffectiveColor(0));
    }
}

public sealed class KnockOutInLevelTests : LevelControllerTest
{
    private static readonly Vector3[] Points = { new(-12f, 0f, 12f), new(12f, 0f, 12f) };

    [Fact]
    public void TheMainPlayerKnockedOutLosesTheLevelAndThrowsTheCurvesEggs()
    {
        var level = LoadLevel(new[] { Preset("a") }, Points).LevelController!;
        var main = level._mainPlayerHeader!;
        main._eggsDropCurve = new AnimationCurve(new Keyframe(0f, 1f, 0.7f, 0.7f), new Keyframe(10f, 8f, 0.7f, 0.7f));
        // The curve runs straight from 1 to 8 and gives about 4.5 at a count of 5. The expected
        // number is taken from the curve itself, so it follows if the keyframes change.
        int eggs = (int)Math.Round(main._eggsDropCurve.Evaluate(5f));
        Assert.Equal(eggs, main.GetDefeatEggsCount());

        while (main.PlayerSegments.Count > 0) ((PlayerSegment)main.PlayerSegments[0]).DestroySegment(Vector3.UnitZ);

        // Emptying the cart list is what knocks the player out; the test does not call
        // DestroyPlayer itself.
        Assert.True(main.IsDestroyed);
        Assert.Equal(LevelController.State.LevelFinished, level.CurrentState);
        int flying = 0;
        // The pool also holds idle eggs, so the active ones alone are counted as thrown.
        foreach (var particle in InstancesHub.GetEggParticlePoolSystem())
            if (particle._isActive) flying++;
        Assert.Equal(eggs, flying);
    }
}
