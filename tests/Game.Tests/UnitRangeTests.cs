/*
 * Pins down how a cart's unit finds, keeps and turns towards a target, and how its leg animation
 * follows the cart. Each scene test spawns a main player, usually starts the battle without
 * letting the head drive, places a bot relative to the unit and then steps frames, because
 * scanning, aiming and blending are read only after a frame has run. Targets come from the bot's
 * SegmentsTargets list, so the tests change that list to add, swap or remove what a unit can see.
 * The leg formula is also tested directly as a static function, with no scene.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

public sealed class UnitRangeTests : UnitTest
{
    /// <summary>A target that counts how often a scan reads it.</summary>
    private sealed class CountingTarget : ITargetable
    {
        /// <summary>
        /// Only the ground-plane read is counted, so assertions may call GetTargetPosition3D
        /// without disturbing Reads. The aim point lies one unit above Position: (3, 0, 0) is aimed
        /// at as (3, 1, 0).
        /// </summary>
        public Vector3 Position;
        public int Reads;
        public bool TargetIsActive() => true;
        public Vector3 GetTargetPosition3D() => Position + Vector3.UnitY;
        public Vector2 GetTargetPosition2D()
        {
            Reads++;
            return new Vector2(Position.X, Position.Z);
        }
    }

    [Theory]
    [InlineData(0, 6f)]
    [InlineData(50, 12f)]
    public void TheAttackRadiusGrowsWithTheOwnersPower(int power, float radius)
    {
        var head = Main();
        head.Power = power;
        Assert.Equal(radius, UnitOf(head).AttackRadius, 4);
    }

    [Fact]
    public void APairOfUnitsScansOnceAndTheOddOneWaitsForItsPartner()
    {
        var head = Main(carts: 2);
        var target = new CountingTarget { Position = new Vector3(3f, 0f, 0f) };
        var bot = Bot(new Vector3(20f, 0f, 0f));
        // The bot's own cart is taken off the list, leaving the counting target as the only entry,
        // so each read can be attributed to a scan of it.
        bot.SegmentsTargets.Clear();
        bot.SegmentsTargets.Add(target);
        var even = UnitOf(head, 0);
        var odd = UnitOf(head, 1);
        // Precondition for sharing: the second cart's neighbour is the first, so the odd unit
        // looks to the even one for a result.
        Assert.Same(CartOf(head, 0), CartOf(head, 1)._neighbour);

        // The partner never scanned: nothing to share yet.
        Assert.False(odd.TargetInRadius_Neighbour(odd.Transform.Position, false, out _));
        Assert.Equal(0, target.Reads);

        StartBattle(head);
        // The baseline is taken after the battle starts, so reads made while starting do not
        // count.
        int before = target.Reads;
        Frames(10);
        // Ten reads in ten frames for two units means one scan per frame for the pair; separate
        // scans would give twenty.
        Assert.Equal(10, target.Reads - before);
        Assert.True(odd.GetTargetInRadius(out _));
        Assert.True(odd.Aiming);
        Assert.Equal(target.GetTargetPosition3D(), even.LastTargetPosition);
    }

    [Fact]
    public void ALostTargetLeavesTheAimPointWhereItWas()
    {
        var head = Main();
        var bot = Bot(new Vector3(3f, 0f, 0f));
        var unit = UnitOf(head);
        StartBattle(head);
        Frames(2);
        var aim = unit.LastTargetPosition;
        // Without this check the final equality could pass on an aim point that was never set.
        Assert.NotEqual(Vector3.Zero, aim);

        bot.SegmentsTargets.Clear();
        Frames(2);
        Assert.False(unit.Aiming);
        Assert.Equal(aim, unit.LastTargetPosition);
    }

    /// <summary>
    /// Columns are speed, local direction, expected blend and expected leg speed. Half of 4.2 gives
    /// half a blend (2.1 gives 0.5) and 4.2 gives a full one. At 5.2 the blend stays at length 1
    /// and the leg speed rises from 1 to 6 instead.
    /// </summary>
    public static TheoryData<float, Vector3, Vector2, float> Legs => new()
    {
        { 0f, new Vector3(0f, 0f, 1f), Vector2.Zero, 1f },
        { 2.1f, new Vector3(1f, 0f, 0f), new Vector2(0.5f, 0f), 1f },
        { 4.2f, new Vector3(0f, 0f, 1f), new Vector2(0f, 1f), 1f },
        { 5.2f, new Vector3(0f, 0f, -1f), new Vector2(0f, -1f), 6f },
    };

    [Theory]
    [MemberData(nameof(Legs))]
    public void TheLegBlendFollowsTheCartsSpeedAndLocalDirection(float speed, Vector3 local, Vector2 blend, float legSpeed)
    {
        SegmentUnit.ComputeLegs(local, speed, 5f, out var b, out float s);
        Assert.Equal(blend.X, b.X, 4);
        Assert.Equal(blend.Y, b.Y, 4);
        Assert.Equal(legSpeed, s, 4);
    }

    /// <summary>
    /// From 170° to −170° the short way is 20° through 180°, not 340° back through zero. With speed
    /// 3 and a frame of 1/60 s, about a twentieth of that gap closes, which is 1°, so the yaw reads
    /// 171 and is not wrapped to −189.
    /// </summary>
    [Theory]
    [InlineData(170f, -170f, 171f)]
    [InlineData(-170f, 170f, -171f)]
    public void AimingTurnsTheShortWayAcrossTheBackAxis(float fromYaw, float targetYaw, float afterOneFrame)
    {
        var head = Main();
        var unit = UnitOf(head);
        unit._rotateToTargetSpeed = 3f;
        StartBattle(head);
        // The yaw is forced after the battle starts and before the bot exists, so the single frame
        // below is the first one that turns towards it.
        unit._currentEulerAngles = new Vector3(0f, fromYaw, 0f);
        var p = unit.Transform.Position;
        // Yaw 0 looks along +z, so sine gives the x offset and cosine the z offset of a point 4
        // units away.
        float rad = targetYaw * MathF.PI / 180f;
        // The bot's cart stands one block behind its head.
        Bot(new Vector3(p.X + MathF.Sin(rad) * 4f, 0f, p.Z + MathF.Cos(rad) * 4f + 1.2f));

        Frames(1);

        Assert.Equal(afterOneFrame, unit.CurrentEulerAngles.Y, 0);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnArcherFacingAStillTargetTurnsBackToItWhenItsCartOrItsOwnModelIsTurned(bool cartTurns)
    {
        var (head, unit, _) = ShootingBesideABot(4f);
        // One second lets the archer settle on the target, so the next assertion compares angles
        // at rest.
        Frames(60);
        var character = unit._charTransform!;
        Assert.Equal(0f, MathEx.DeltaAngle(unit.CurrentEulerAngles.Y, character.EulerAngles.Y), 2);
        float facing = character.EulerAngles.Y;

        // Two ways to break the facing: the cart carries the unit round by 40°, or the model loses
        // its own local rotation. Either way the world yaw must be back within one frame.
        if (cartTurns) CartOf(head).Transform.Rotation = MathEx.Euler(0f, 40f, 0f) * CartOf(head).Transform.Rotation;
        else character.LocalRotation = Quaternion.Identity;
        Frames(1);

        Assert.Equal(0f, MathEx.DeltaAngle(facing, character.EulerAngles.Y), 2);
    }

    [Fact]
    public void TheLegBlendFollowsAStandingCartsVelocityAndTheArchersOwnTurn()
    {
        var head = Main();
        var unit = UnitOf(head);
        var cart = CartOf(head);
        StartBattle(head);
        Frames(2);
        var animator = unit.AnimationsController!.Animator;
        // Reads the animator anew on each call, so it must be called after the frame whose blend
        // is wanted.
        Vector2 Blend() => new(animator.GetFloat(Constants.HASH_ANIM_LegsBlendX), animator.GetFloat(Constants.HASH_ANIM_LegsBlendY));
        var at = cart.MovementController._currentPosition;

        // A cart keeps the velocity of its last placement until the next one.
        cart.SetPlacement(at + new Vector3(0.2f, 0f, 0f), 1f, 0f);
        Frames(1);
        Assert.Equal(1f, Blend().X, 3);
        Assert.Equal(0f, Blend().Y, 3);

        // Placed again where it stands: no velocity, the legs stop though the unit did not move.
        cart.SetPlacement(cart.MovementController._currentPosition, 1f, 0f);
        Frames(1);
        Assert.Equal(Vector2.Zero, Blend());

        // Walking sideways again, then the archer alone is turned: its legs see the walk from its new heading.
        cart.SetPlacement(cart.MovementController._currentPosition + new Vector3(0.2f, 0f, 0f), 1f, 0f);
        Frames(1);
        // A zero forward blend before the turn shows that the later change comes from the turn
        // alone; the cart is not placed again in between, so it keeps its velocity.
        Assert.Equal(0f, Blend().Y, 3);
        unit._charTransform!.LocalRotation = MathEx.Euler(0f, 90f, 0f);
        Frames(1);
        Assert.True(MathF.Abs(Blend().Y) > 0.1f, $"the blend {Blend()} did not follow the archer's turn");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AStandingUnitTakesANewNearestTargetWhenACartMovesOrLeavesItsList(bool moves)
    {
        var (_, unit, bot) = ShootingBesideABot(3f, botCarts: 2);
        var p = unit.Transform.Position;
        var first = CartOf(bot, 0);
        var second = CartOf(bot, 1);
        Frames(5);
        // Precondition: with both carts in the list, the first one is the nearest.
        Assert.Equal(first.GetTargetPosition3D(), unit.LastTargetPosition);

        // The second cart goes to 1 unit left of the unit, nearer than the first at 3 units right.
        // In the other case the first leaves the list and the second is the only one left.
        if (moves) second.MovementController.SetParamsOnApply(new Vector3(p.X - 1f, 0f, p.Z), Quaternion.Identity);
        else bot.SegmentsTargets.Remove(first);
        Frames(1);

        Assert.Equal(second.GetTargetPosition3D(), unit.LastTargetPosition);
    }

    /// <summary>The main player's unit, shooting, and a bot whose first cart stands <paramref name="dx"/> to the unit's right.</summary>
    private (PlayerHeader Head, SegmentUnit Unit, PlayerHeader Bot) ShootingBesideABot(float dx, int botCarts = 1)
    {
        var head = Main();
        var unit = UnitOf(head);
        StartBattle(head);
        // The bot is placed from the unit's real position, and the added 1.2 in z cancels the
        // cart's offset behind its head, so cart and unit share the same z.
        var p = unit.Transform.Position;
        // The bot's cart stands one block behind its head.
        var bot = Bot(new Vector3(p.X + dx, 0f, p.Z + 1.2f), botCarts);
        return (head, unit, bot);
    }
}
