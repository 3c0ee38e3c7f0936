/*
 * Follows arrows from a unit's hand to their return to the pool, and checks the damage, hit counts
 * and credit they leave behind. Launch takes an arrow from the pool, puts it in the hand and then
 * shoots it, in that order. Some tests call OnTriggerEnter themselves to fix the order of
 * contacts, while others let frames run so that flight and physics decide. In both, _isActive
 * turning false shows that the arrow is spent.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

public sealed class ArrowTests : UnitTest
{
    /// <summary>An arrow of the main player's unit launched along +X from its hand at <paramref name="speed"/>.</summary>
    private (PlayerHeader head, Projectile_Base arrow) Launch(float speed = 5f, Vector3? from = null)
    {
        var head = Main(from ?? Vector3.Zero);
        var unit = UnitOf(head);
        var arrow = ProjectilesPoolSystem.GetFreeProjectile()!;
        arrow.SpawnInHand(unit._projectileSpawnParent!, CartOf(head));
        arrow.Shoot(new Vector3(speed, 0f, 0f), unit._projectileSpawnParent!.Position, CartOf(head));
        return (head, arrow);
    }

    [Fact]
    public void AnArrowHitsAnEnemyCartOnceAndPassesItsOwnPlayersCarts()
    {
        var (head, arrow) = Launch();
        var own = CartOf(head);
        var enemy = CartOf(Bot(new Vector3(50f, 0f, 50f)));

        // Both colliders of the shooter's own cart are tried, its trigger and its unit's hitbox;
        // neither may use up the arrow or cost health.
        arrow.OnTriggerEnter(own._trigger!);
        arrow.OnTriggerEnter(own.Unit!._hitbox!);
        Assert.True(arrow._isActive);
        Assert.Equal(10f, own.CurrentHealth);

        // The cart's trigger and its unit's hitbox overlap: the first contact takes the arrow.
        arrow.OnTriggerEnter(enemy.Unit!._hitbox!);
        arrow.OnTriggerEnter(enemy._trigger!);
        Assert.False(arrow._isActive);
        // Two contacts were reported but the damage is taken off once, because the first one made
        // the arrow inactive.
        Assert.Equal(10f - UnitOf(head).GetDamage, enemy.CurrentHealth);
        Assert.Equal(1, GameRun.Current.Stats.Hits);
        Assert.Equal(1, enemy._playerHeader!.HitsTaken);
        Assert.Same(head, enemy._playerHeader.LastHitBy);
        Assert.Equal(0, head.HitsTaken);
    }

    [Fact]
    public void TheLastArrowsOwnerIsNamedAsTheOneWhoKnockedThePlayerOut()
    {
        var (head, first) = Launch();
        var enemy = Bot(new Vector3(50f, 0f, 50f), carts: 2);
        var level = new LevelController();
        var arrow = first;
        int arrows = 0;
        // An arrow is spent by its hit, so each pass strikes the first cart and then readies a new
        // arrow. The cap of 100 ends the loop if the enemy never falls, and the assertion after it
        // then fails.
        while (!enemy.IsDestroyed && arrows < 100)
        {
            arrow.OnTriggerEnter(((PlayerSegment)enemy.PlayerSegments[0])._trigger!);
            arrows++;
            arrow = ProjectilesPoolSystem.GetFreeProjectile()!;
            arrow.SpawnInHand(UnitOf(head)._projectileSpawnParent!, CartOf(head));
            arrow.Shoot(new Vector3(5f, 0f, 0f), UnitOf(head)._projectileSpawnParent!.Position, CartOf(head));
        }

        Assert.True(enemy.IsDestroyed);
        var report = LevelPlayerReport.Of(enemy, level);
        // The counter goes up once per contact, so the report must have registered every arrow,
        // including the last.
        Assert.Equal(arrows, report.HitsTaken);
        Assert.Equal("YOU", report.KnockedOutBy);
        Assert.Equal("", LevelPlayerReport.Of(head, level).KnockedOutBy);
    }

    [Fact]
    public void AFlyingArrowDamagesTheEnemyCartInItsPath()
    {
        var (head, arrow) = Launch();
        var enemy = Bot(Vector3.Zero);
        var hand = UnitOf(head)._projectileSpawnParent!.Position;
        // Puts the cart three units ahead of the hand on the line of flight. At 5 units a second
        // the arrow covers that in 0.6 seconds, within the second that is run.
        CartOf(enemy).MovementController.SetParamsOnApply(new Vector3(hand.X + 3f, 0f, hand.Z), Quaternion.Identity);

        Seconds(1f);

        Assert.False(arrow._isActive);
        Assert.Equal(10f - UnitOf(head).GetDamage, CartOf(enemy).CurrentHealth);
    }

    [Fact]
    public void AnArrowFlyingAtAMergingCartPassesThroughIt()
    {
        var (head, arrow) = Launch(speed: 20f);
        var enemy = Bot(Vector3.Zero, carts: 2);
        var hand = UnitOf(head)._projectileSpawnParent!.Position;
        var front = CartOf(enemy);
        front.MovementController.SetParamsOnApply(new Vector3(hand.X + 3f, 0f, hand.Z), Quaternion.Identity);
        // The rear cart starts its flight ten units behind, so the merge lasts well beyond the arrow's pass.
        CartOf(enemy, 1).MovementController.SetParamsOnApply(new Vector3(hand.X + 3f, 0f, hand.Z - 10f), Quaternion.Identity);
        enemy.MergeController!.Merge();
        // Confirms that the merge has begun; otherwise the arrow would be tested against an
        // ordinary cart.
        Assert.Equal(Player_MergeController.State.Merging, enemy.MergeController.CurrentState);

        // Runs until the arrow is 1.5 units past the cart. From the hand that is 4.5 units if the
        // cart stays put, under a quarter of a second at speed 20; the limit of 90 frames only
        // prevents an endless loop.
        for (int i = 0; i < 90 && arrow._isActive && arrow.Transform.Position.X < front.Transform.Position.X + 1.5f; i++) Frames(1);

        Assert.True(arrow._isActive);
        Assert.True(arrow.Transform.Position.X > front.Transform.Position.X + 1.5f);
        // Still merging after the pass, so the arrow met the cart during the merge and not after
        // it.
        Assert.Equal(Player_MergeController.State.Merging, enemy.MergeController.CurrentState);
        Assert.Equal(10f, front.CurrentHealth);
        Assert.Equal(0, GameRun.Current.Stats.Hits);
    }

    [Fact]
    public void AWallStopsTheArrowWithoutDamage()
    {
        var (_, arrow) = Launch();
        var wall = new SceneObject("Wall") { Layer = Constants.LAYER_WALL };
        var collider = wall.AddComponent<BoxCollider>();

        arrow.OnTriggerEnter(collider);

        // A returned arrow must be fully at rest: hidden, kinematic, its trigger off and parked
        // under the pool, so that it cannot touch anything before its next use.
        Assert.False(arrow._isActive);
        Assert.False(arrow.SceneObject.ActiveSelf);
        Assert.False(arrow.IsFlying);
        Assert.True(arrow._rigidbody!.IsKinematic);
        Assert.False(arrow._trigger!.Enabled);
        Assert.Same(InstancesHub.GetProjectilesPoolSystem().Transform, arrow.Transform.Parent);
        Assert.Equal(0, GameRun.Current.Stats.Hits);
    }

    /// <summary>
    /// The tiny speed shows that the limit counts time and not distance: the arrow is alive at 1.9
    /// seconds and gone by 2.05. With zero speed the shot never becomes active.
    /// </summary>
    [Theory]
    [InlineData(5f, 2f)]
    [InlineData(0.0001f, 2f)]
    [InlineData(0f, 0f)]
    public void AnArrowLivesAtMostTwoSecondsMovingOrNot(float speed, float life)
    {
        var (_, arrow) = Launch(speed);
        Assert.Equal(life > 0f, arrow._isActive);
        if (life == 0f) return;
        Seconds(life - 0.1f);
        Assert.True(arrow._isActive);
        Seconds(0.15f);
        Assert.False(arrow._isActive);
    }

    [Fact]
    public void AnArrowLeavingTheScreenOrOutlivingItsPlayerIsReturned()
    {
        var (_, leaving) = Launch(40f, AtViewport(0.9f, 0.5f));
        // The slow arrow is the control: after 0.6 seconds it is still active, well short of its
        // two-second life, so its return below comes from its owner's state.
        var (owner, orphan) = Launch(0.5f);
        Seconds(0.6f);
        Assert.False(leaving._isActive);
        Assert.True(orphan._isActive);

        owner._currentState = PlayerHeader.State.Destroyed;
        // One physics step is enough, so the owner is checked during flight and not only on
        // contact.
        PhysicsSteps(1);
        Assert.False(orphan._isActive);
    }

    [Fact]
    public void ArrowsTakeTheirOwnersColourAndLevelSize()
    {
        var scales = new[] { 1f, 1.12f, 1.24f };
        // The scales are put in place by reflection before any arrow is readied, since the arrow
        // takes its size from them.
        typeof(LevelController).GetProperty(nameof(LevelController.GetUnitsScales))!.SetValue(Level, scales);
        var (head, arrow) = Launch();
        var bot = Bot(new Vector3(40f, 0f, 0f));
        // ID 3 selects the third scale, 1.24, and is set before the arrow goes into the hand. The
        // main player's arrow is expected at the first scale, 1.
        UnitOf(bot).ID = 3;
        var botArrow = ProjectilesPoolSystem.GetFreeProjectile()!;
        botArrow.SpawnInHand(UnitOf(bot)._projectileSpawnParent!, CartOf(bot));

        Assert.Equal(Settings._playersColors[0], ShownColor(arrow._renderer!));
        Assert.Equal(Settings._playersColors[^1], ShownColor(botArrow._renderer!));
        Assert.Equal(Settings._playersColors[^1], botArrow._trailRenderer!.ColorGradient.GetColorKey(0).Color);
        // The world scale is compared, so the scale of the hand and the cart above the arrow
        // counts too.
        Assert.Equal(1f, arrow.Transform.LossyScale.X, 3);
        Assert.Equal(1.24f, botArrow.Transform.LossyScale.X, 3);
    }
}
