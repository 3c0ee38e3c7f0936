/*
 * Checks when a unit may shoot and how its arrow leaves. Shooting has two stages: ForceShot
 * applies the delay and view rules and starts the clip, and ArrowShot, normally called by the
 * clip's event, launches the arrow. Tests therefore read _lastShotTime for the first stage, and
 * the ArrowsFired count or the arrows in play for the second.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

public sealed class ShootTests : UnitTest
{
    /// <summary>The main player's unit shooting, with an enemy cart 4 units to its side.</summary>
    private SegmentUnit Armed(out PlayerHeader head)
    {
        head = Main();
        Bot(new Vector3(4f, 0f, 0f));
        StartBattle(head);
        Frames(2);
        return UnitOf(head);
    }

    [Fact]
    public void ALongReleaseFiresOncePerAttackDelay()
    {
        Armed(out var head);
        var shots = new List<float>();
        int fired = GameRun.Current.Stats.ArrowsFired;

        Release(head);
        // 177 frames are 2.95 s, room for three launches about 1 s apart but not a fourth. The
        // counter is compared with its value a frame earlier to put a time on each launch.
        for (int i = 0; i < 177; i++)
        {
            Frames(1);
            if (GameRun.Current.Stats.ArrowsFired > fired) shots.Add(Time.GameTime);
            fired = GameRun.Current.Stats.ArrowsFired;
        }
        head.Input!._tapIsPressed = true;
        head.TapDown();

        Assert.Equal(3, shots.Count);
        for (int i = 1; i < shots.Count; i++) Assert.InRange(shots[i] - shots[i - 1], 0.99f, 1.11f);
    }

    [Fact]
    public void ASecondReleaseSoonAfterAShotWaitsForTheDelay()
    {
        var unit = Armed(out _);
        unit.ForceShot();
        float first = unit._lastShotTime;
        // The delay is 1 s: a try after 0.5 s is refused and leaves the shot time untouched, and
        // one after 1.05 s goes through.
        Seconds(0.5f);
        unit.ForceShot();
        Assert.Equal(first, unit._lastShotTime);
        Seconds(0.55f);
        unit.ForceShot();
        Assert.True(unit._lastShotTime > first);
    }

    /// <summary>
    /// The view spans 0 to 1, so a tenth of margin allows -0.1 to 1.1; each edge is tried 0.01
    /// inside and 0.01 outside.
    /// </summary>
    [Theory]
    [InlineData(-0.09f, true)]
    [InlineData(-0.11f, false)]
    [InlineData(1.09f, true)]
    [InlineData(1.11f, false)]
    public void AUnitFiresOnlyWhileItStandsWithinTenPercentOfTheView(float viewportX, bool fires)
    {
        var head = Main();
        var unit = UnitOf(head);
        var cartAt = AtViewport(viewportX, 0.5f, 0.4f) - new Vector3(0f, 0.4f, 0f);
        CartOf(head).MovementController.SetParamsOnApply(cartAt, Quaternion.Identity);
        // The enemy stands well inside the view, in range.
        var enemy = Bot(new Vector3(50f, 0f, 50f));
        // The enemy is put 5 units towards the middle of the view, so only the shooter's own
        // position can decide the result.
        CartOf(enemy).MovementController.SetParamsOnApply(cartAt + new Vector3(viewportX < 0.5f ? 5f : -5f, 0f, 0f), Quaternion.Identity);
        unit.StartBattle();

        unit.ForceShot();

        // Negative infinity is the shot time of a unit that has not fired yet.
        Assert.Equal(fires, !float.IsNegativeInfinity(unit._lastShotTime));
    }

    /// <summary>
    /// The main player ignores the bot scale: at power 0 it keeps 5 despite the 0.8, and power 20
    /// raises it to 8.5. A bot's speed is scaled, 0.8 * 5.67 = 4.536 at power 10.
    /// </summary>
    [Theory]
    [InlineData(true, 0.8f, 10, 4.536f)]
    [InlineData(false, 0.8f, 0, 5f)]
    [InlineData(false, 1f, 20, 8.5f)]
    public void TheLaunchSpeedDependsOnTheOwnerAndItsPower(bool bot, float botScale, int power, float speed)
    {
        LevelSettings._botProjectileSpeedScale = botScale;
        var head = bot ? Bot(Vector3.Zero) : Main();
        head.Power = power;
        Assert.Equal(speed, UnitOf(head).LaunchSpeed, 3);
    }

    [Fact]
    public void TheLaunchIsHorizontalWhateverTheTargetsHeight()
    {
        var head = Main();
        head.Power = 0;
        var unit = UnitOf(head);
        unit.StartBattle();
        var hand = unit._projectileSpawnParent!.Position;
        // The target is 4 across and 3 up. Aiming straight at it with speed 5 would give (4, 3,
        // 0); a level launch keeps the full speed sideways, (5, 0, 0).
        unit._lastTargetPosition = hand + new Vector3(4f, 3f, 0f);

        unit.ArrowShot();
        var arrow = Assert.Single(ArrowsInPlay());
        PhysicsSteps(1);

        Assert.Equal(new Vector3(5f, 0f, 0f), arrow._rigidbody!.Velocity, new VectorComparer(1e-3f));
        Assert.Equal(hand.Y, arrow.Transform.Position.Y, 3);
        Assert.True(arrow.IsFlying);
    }

    [Fact]
    public void ALateShotEventAfterDeathOrAfterTheFinishLaunchesNothing()
    {
        var head = Main(carts: 2);
        var dead = UnitOf(head, 0);
        var late = UnitOf(head, 1);
        // Both units join the battle first, so a missing battle start cannot be what stops their
        // arrows.
        dead.StartBattle();
        late.StartBattle();
        dead.SegmentDestroyed(Vector3.UnitX);
        Manager.LevelProperties.Level_Is_Finished = true;

        dead.ArrowShot();
        late.ArrowShot();

        Assert.Empty(ArrowsInPlay());
        Assert.Equal(0, GameRun.Current.Stats.ArrowsFired);
    }

    [Fact]
    public void TheShootingClipsEventLaunchesOneArrowPerShot()
    {
        var unit = Armed(out var head);

        unit.ForceShot();
        // Just before the event time nothing has flown; 0.55 s after it there is exactly one
        // arrow, owned by the cart that shot.
        Seconds(ArcherAnimations.ArrowShotTime - 0.05f);
        Assert.Equal(0, GameRun.Current.Stats.ArrowsFired);
        Seconds(0.6f);
        Assert.Equal(1, GameRun.Current.Stats.ArrowsFired);
        var arrow = Assert.Single(ArrowsInPlay());
        Assert.Same(CartOf(head), arrow.OwnerSegment);
    }
}
