/*
 * Tests the bot controller as a whole: its routines are stepped by frames, and the results are
 * read from its state, target point, joystick and the head it drives. Control runs from a scan or
 * a hit to the state, from there to a target point, on to a steering point that glides after it,
 * and last to the joystick direction handed to the head. StartBattle must come before a bot makes
 * decisions, and destroying the head ends them for good. The last class covers a shadow, which
 * decides in the same way but leaves its head alone.
 */
using System.Numerics;
using Engine;
using PatrolAction = CaravanClash.Input.BotPreset.PatrolActionSetting.PatrolAction;

namespace Game.Tests;

public class BotControllerTests : BotTest
{
    private static readonly VectorComparer Near = new(1e-4f);

    [Theory]
    [InlineData(false, 1.5f, 2.25f, -0.025f)]
    [InlineData(true, 7.5f, 11.25f, -0.0375f)]
    public void SteeringPointAndJoystickGlideFromTheOriginTowardsTheTargetAhead(bool eggAhead, float x, float z, float joystickX)
    {
        Time.FixedDeltaTime = 1f;                                  // no physics step: the head stays put
        var (head, bot) = SpawnBot(new Vector3(10f, 0f, 0f));
        if (eggAhead) Egg(new Vector3(10f, 0f, 6f));              // straight ahead: the patrol aims 15 ahead as well
        bot.StartBattle();
        // StartBattle sets the far target at once, while the steering point still rests at the
        // origin; the frames below show it catching up.
        Assert.Equal(new Vector3(10f, 0f, 15f), bot._targetPointPosition, Near);
        Assert.Equal(Vector3.Zero, bot._botTargetWorldPosition);

        GameLoop.RunFrame(0.02f);
        Assert.Equal(eggAhead, bot.IsMovingToPickupItem);
        // One frame covers 0.15 of the way to (10, 15), which gives (1.5, 2.25); with an egg ahead
        // it covers 0.75, which gives (7.5, 11.25).
        Assert.Equal(new Vector3(x, 0f, z), bot._botTargetWorldPosition, Near);
        // The joystick stepped first this frame, towards the steering point as it was: the origin.
        Assert.Equal(new Vector2(joystickX, 0f), bot.FakeJoystick, Near);

        var previous = bot.FakeJoystick;
        GameLoop.RunFrame(0.02f);
        Assert.Equal(previous, head.JoystickDirection, Near);    // the head gets the direction while the touch is held
        // The second step aims from the head at the steering point left by the first frame, again
        // one step behind.
        var d = Vector2.Normalize(new Vector2(x - 10f, z));
        float k = 0.02f * 1.25f * (eggAhead ? 1.5f : 1f);
        Assert.Equal(previous + (d - previous) * k, bot.FakeJoystick, Near);
    }

    [Fact]
    public void EverythingTheFirstStepNeedsExistsBeforeIt()
    {
        var (_, bot) = SpawnBot(Vector3.Zero);
        Assert.True(bot.UpdateIsRunning);
        Assert.Equal((20, 1), (bot._scannerResults.Length, bot._wallScannerResults.Length));
        Assert.NotNull(bot.PatrolState);
        Assert.NotNull(bot.BattleState);
        Assert.Equal(PlayerInput_Bot.State.Default, bot.CurrentState);
        // The update routine runs from creation, but the states routine waits for StartBattle.
        Assert.False(bot.StatesRoutineIsRunning);

        var orphan = new PlayerInput_Bot(null, null);               // no head, no preset: a warning and defaults
        Assert.Contains(Warnings, w => w.Contains("PlayerInput_Bot -> BotPreset is null!"));
        orphan.StartBattle();
        orphan.ForceBattleState(5f);
        Assert.Equal(PlayerInput_Bot.State.Default, orphan.CurrentState);
        // Without a head the routines must still get through their frames without throwing.
        Frames(3);
    }

    /// <summary>
    /// The cases pin a scan of radius 10 and 30° to either side with both limits included, and show
    /// that a cart inside it counts even when the head is far outside.
    /// </summary>
    public static TheoryData<Vector3, Vector3?, bool> ScannerCases => new()
    {
        { new Vector3(0f, 0f, 8f), null, true },                                                     // head 8 ahead
        { new Vector3(20f, 0f, 0f), new Vector3(0f, 0f, 5f), true },                                  // a cart inside, the head outside
        { new Vector3(10f * MathF.Sin(MathF.PI / 6f), 0f, 10f * MathF.Cos(MathF.PI / 6f)), null, true }, // exactly 10 at exactly 30°
        { new Vector3(8f * MathF.Sin(MathF.PI / 4f), 0f, 8f * MathF.Cos(MathF.PI / 4f)), null, false }, // 45°, no carts
        { new Vector3(0f, 0f, 10.01f), null, false },                                                 // just out of reach
    };

    [Theory]
    [MemberData(nameof(ScannerCases))]
    public void MainPlayerInScannerLooksAtTheHeadAndTheActiveCarts(Vector3 mainPosition, Vector3? cart, bool found)
    {
        var (_, bot) = SpawnBot(Vector3.Zero);
        var main = SpawnMain(mainPosition, noTargets: true);
        if (cart is { } c) main.SegmentsTargets.Add(new FakeTarget(true, c));
        bot.StartBattle();
        Assert.Equal(found, bot.MainPlayerInScanner());
    }

    [Fact]
    public void InactiveCartsAndAKnockedOutMainPlayerAreNotSeen()
    {
        var (_, bot) = SpawnBot(Vector3.Zero);
        var main = SpawnMain(new Vector3(20f, 0f, 0f), noTargets: true);
        var cart = new FakeTarget(false, new Vector3(0f, 0f, 5f));
        main.SegmentsTargets.Add(cart);
        bot.StartBattle();
        Assert.False(bot.MainPlayerInScanner());
        // The same cart object is switched on, so the scan has to read the flag anew on each call.
        cart.Active = true;
        Assert.True(bot.MainPlayerInScanner());
        // The cart is still active in the cone, so the knocked out player alone must end the
        // sighting.
        main.DestroyPlayer(Vector3.UnitZ);
        Assert.False(bot.MainPlayerInScanner());
    }

    [Theory]
    [InlineData(-0.01f, true)]
    [InlineData(0.01f, false)]
    public void WallRayReachesExactlyTheScanRadius(float offset, bool seen)
    {
        var (_, bot) = SpawnBot(Vector3.Zero);
        // The wall stands at 9.99 or 10.01, just either side of the scan radius of 10.
        WallAcrossZ(10f + offset);
        Assert.Equal(seen, bot.WallInFront(new Vector3(0f, 1f, 0f), Vector3.UnitZ));
    }

    [Theory]
    [InlineData(false, 0f, 1f, -10f)]   // the forward ray reflected off the wall
    [InlineData(true, 0f, 0f, -15f)]    // a corner: the reflection is blocked too, so straight back
    public void AWallAheadTurnsTheBotAwayAndHoldsTheNextActionBack(bool wallBehind, float x, float y, float z)
    {
        var (head, bot) = SpawnBot(Vector3.Zero);
        WallAcrossZ(5f);
        if (wallBehind) WallAcrossZ(-5f);
        bot.StartBattle();
        Frames(1);
        // The reflection starts at the hit point: 5 - 15 = -10, at the ray's height of 1. Straight
        // back is measured from the head instead: 0 - 15 = -15 at height 0. The tolerance leaves
        // room for the head's movement in this frame.
        Assert.Equal(new Vector3(x, y, z), bot._targetPointPosition, new VectorComparer(0.05f));
        // The longer hold and the fresh time stamp keep the next patrol action from overriding the
        // turn straight away.
        Assert.Equal(PlayerInput_BotPatrolState.WallTurnHold, bot.PatrolState.PatrolActionInterval);
        Assert.Equal(Time.GameTime, bot.PatrolState.LastPatrolActionChange);
        Assert.Same(head, bot.ControlledHeader);
    }

    [Fact]
    public void AHitInPatrolGivesABattleOfAtLeastFiveSecondsAndTheLastUnitLostGivesPatrol()
    {
        Rng.Current = new MiddleRandom();                         // taps: 0.375 s wait, 1.75 s lift, 1.25 s press
        var (head, bot) = SpawnBot(Vector3.Zero);
        // Out of the scan and out of battle reach, so just the hit can start the battle and just
        // its duration can hold it.
        SpawnMain(new Vector3(0f, 0f, -100f));                     // far beyond the battle radius, behind
        bot.StartBattle();
        Frames(2);
        Assert.Equal(PlayerInput_Bot.State.Patrol, bot.CurrentState);

        head.SegmentDamaged();
        Assert.Equal(PlayerInput_Bot.State.Battle, bot.CurrentState);
        Assert.True(bot.IsInBattleState());
        float hit = Time.GameTime;
        // Stops 0.05 s short of the five seconds so that a frame step cannot cross the limit
        // inside the loop.
        while (Time.GameTime < hit + 4.95f)
        {
            Frames(1);
            Assert.Equal(PlayerInput_Bot.State.Battle, bot.CurrentState);
        }
        // A battle ends on a held touch, and a lift lasts 1.75 s, so 3.5 s is long enough to
        // include a press.
        Seconds(3.5f);                                            // ends on a held touch after the 5 s
        Assert.Equal(PlayerInput_Bot.State.Patrol, bot.CurrentState);
        Assert.False(bot.BattleState.TapRoutineIsRunning);

        head.SegmentDamaged();
        Assert.True(bot.BattleState.TapRoutineIsRunning);
        // The units must be gone before the loss is reported, because the bot checks then whether
        // it has one left.
        DisarmAll(head);
        head.SegmentDestroyed((PlayerSegment)head.PlayerSegments[0], Vector3.UnitZ);
        Assert.Equal(PlayerInput_Bot.State.Patrol, bot.CurrentState);
        Assert.True(bot.BattleState.TapRoutineIsRunning);         // the rhythm keeps toggling the touch
        head.SegmentDamaged();                                    // no unit left: no battle
        Assert.Equal(PlayerInput_Bot.State.Patrol, bot.CurrentState);
    }

    [Fact]
    public void AfterPlayerDestroyedNoRoutineOfTheBotTouchesTheHead()
    {
        Rng.Current = new MiddleRandom();
        var (head, bot) = SpawnBot(Vector3.Zero);
        SpawnMain(new Vector3(0f, 0f, 8f));
        bot.StartBattle();
        Frames(1);
        Assert.Equal(PlayerInput_Bot.State.Battle, bot.CurrentState);   // the main player is in the cone
        Frames(40);                                                     // inside the tap rhythm

        head.DestroyPlayer(Vector3.UnitZ);
        Assert.Equal(PlayerInput_Bot.State.Destroyed, bot.CurrentState);
        Frames(30);                                                     // the head's own direction fade runs out
        bool tap = bot._tapIsPressed;
        // An arbitrary direction that the bot would not produce by itself; a routine still writing
        // to the head would replace it.
        var sentinel = new Vector2(0.3f, -0.4f);
        head.TapIsPressed(sentinel);
        for (int i = 0; i < 300; i++)
        {
            Frames(1);
            Assert.Equal(sentinel, head.JoystickDirection);
            Assert.Equal(tap, bot._tapIsPressed);
        }
        Assert.False(bot.UpdateIsRunning || bot.StatesRoutineIsRunning || bot.JoystickRoutineIsRunning
            || bot.TargetPointRoutineIsRunning || bot.BattleState.TapRoutineIsRunning);

        // Destroyed is final: none of these three calls may bring the bot back or restart its
        // taps.
        bot.ForceBattleState(5f);
        bot.ForcePatrolState();
        bot.StartBattle();
        Assert.Equal(PlayerInput_Bot.State.Destroyed, bot.CurrentState);
        Assert.False(bot.BattleState.TapRoutineIsRunning);
    }
}

public class BotShadowTests : BotTest
{
    [Fact]
    public void AShadowDecidesWithoutTouchingItsHeadAndFightsTheNearestBot()
    {
        Time.FixedDeltaTime = 1f;                                  // no physics step: nothing moves the heads
        var main = SpawnMain(Vector3.Zero, noTargets: true);
        var (near, _) = SpawnBot(new Vector3(0f, 0f, 8f));
        var (far, _) = SpawnBot(new Vector3(0f, 0f, 30f));
        // The far bot is registered first, so taking the first entry of the list would pick the
        // wrong opponent.
        Level.AddBotPlayer(far);
        Level.AddBotPlayer(near);
        var shadow = PlayerInput_Bot.Shadow(main, Preset());
        Assert.False(shadow.DrivesHead);
        shadow.StartBattle();
        Assert.True(shadow._tapIsPressed);
        Frames(30);
        Assert.Equal(PlayerInput_Bot.State.Battle, shadow.CurrentState);   // the near bot is in the cone
        // The near bot stands 8 ahead, inside the scan, and the target is exactly its position
        // because nothing moves the heads.
        Assert.Equal(near.Transform.Position, shadow._targetPointPosition);
        Assert.NotEqual(Vector2.Zero, shadow.FakeJoystick);
        // The shadow's own joystick has moved, so a zero here shows that its direction is held
        // back rather than never computed.
        Assert.Equal(Vector2.Zero, main.JoystickDirection);               // nothing reached the head
        Assert.False(main.MoveRoutineIsRunning || main.ForceShotRoutineIsRunning);
    }
}
