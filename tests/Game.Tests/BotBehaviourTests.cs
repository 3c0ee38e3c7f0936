/*
 * Tests how a bot decides, mostly by calling the update methods of its patrol and battle states
 * directly instead of letting frames run. A decision is read from the bot's target point, its
 * current state and the flags of the battle state. Random draws come from Rng.Current, which tests
 * replace with a scripted or seeded source, so the order of draws is part of what is checked. The
 * arena test at the end works the other way round: it runs three loaded presets for 2400 frames
 * and checks only broad limits.
 */
using System.Numerics;
using Engine;
using PatrolAction = CaravanClash.Input.BotPreset.PatrolActionSetting.PatrolAction;

namespace Game.Tests;

public class BotBehaviourTests : BotTest
{
    private static readonly VectorComparer Near = new(1e-3f);

    // ---------------------------------------------------------------- patrol actions

    [Fact]
    public void ImmunitiesAgeAndFilterBeforeTheWeightedPick()
    {
        // The arguments are action, weight and the number of later changes for which a chosen
        // action stays barred. Nothing has 0, so it remains available as a candidate throughout.
        var preset = Preset(actions: new[]
        {
            Action(PatrolAction.Nothing, 1f, 0),
            Action(PatrolAction.LowTurn, 1f, 2),
            Action(PatrolAction.HighTurn, 1f, 2),
        });
        var (_, bot) = SpawnBot(Vector3.Zero, preset);
        var patrol = bot.PatrolState;
        var random = new ScriptedRandom();
        Rng.Current = random;

        // Each change: interval draw, pick draw, then the action's own draws. A pick of 0.4 lands on the first
        // candidate when two are left and on the second when three are (0.4 × sum against weights of 1).
        random.Values(0f, 0.5f, 0.5f, 1f);          // 3 candidates → LowTurn; angle, side
        // A chosen action is stored with its steps plus one, because the list ages by one before
        // the next filter. LowTurn enters with 3, is barred at 2 and at 1, and is free at 0 on the
        // fourth change.
        patrol.ChangePatrolAction();
        Assert.Equal(PatrolAction.LowTurn, patrol.LastAction);

        random.Values(0f, 0.6f, 0.5f);              // LowTurn barred: {Nothing, HighTurn}, 1.2 → HighTurn; angle
        patrol.ChangePatrolAction();
        Assert.Equal(PatrolAction.HighTurn, patrol.LastAction);

        random.Values(0f, 0.99f);                   // both turns barred: only Nothing
        patrol.ChangePatrolAction();
        Assert.Equal(PatrolAction.Nothing, patrol.LastAction);

        random.Values(0f, 0.6f, 0.5f, 1f);          // LowTurn free again: {Nothing, LowTurn}, 1.2 → LowTurn
        patrol.ChangePatrolAction();
        Assert.Equal(PatrolAction.LowTurn, patrol.LastAction);
        // Leftover values would mean that a draw was skipped and that later values had landed on
        // the wrong decision.
        Assert.True(random.AllUsed);
        // HighTurn entered with 3 at the second change and has aged twice since; LowTurn was
        // stored anew just now.
        Assert.Equal(new[] { (PatrolAction.HighTurn, 1), (PatrolAction.LowTurn, 3) },
            patrol.ImmuneActionsList.Select(e => (e._action, e._remainingSteps)));
    }

    [Theory]
    [InlineData(0.2f, PatrolAction.LowTurn)]    // 0.2 × 4 = 0.8 < 1
    [InlineData(0.3f, PatrolAction.HighTurn)]   // 1.2 ≥ 1
    public void WhenEveryActionIsBarredThePickIsWeightedOverAll(float pick, PatrolAction expected)
    {
        // Five barred steps outlast this test. The first two changes use up both actions, so the
        // third finds no free candidate and weighs both again, over a sum of 1 + 3 = 4.
        var preset = Preset(actions: new[] { Action(PatrolAction.LowTurn, 1f, 5), Action(PatrolAction.HighTurn, 3f, 5) });
        var (_, bot) = SpawnBot(Vector3.Zero, preset);
        var patrol = bot.PatrolState;
        var random = new ScriptedRandom();
        Rng.Current = random;
        random.Values(0f, 0f, 0.5f, 1f);            // LowTurn
        patrol.ChangePatrolAction();
        random.Values(0f, 0f, 0.5f);                // only HighTurn left
        patrol.ChangePatrolAction();
        Assert.Equal(PatrolAction.HighTurn, patrol.LastAction);
        random.Values(0f, pick, 0.5f);
        // LowTurn draws a side after its angle and HighTurn does not, so the extra value is
        // scripted just for LowTurn; otherwise AllUsed would fail.
        if (expected == PatrolAction.LowTurn) random.Values(1f);
        patrol.ChangePatrolAction();
        Assert.Equal(expected, patrol.LastAction);
        Assert.True(random.AllUsed);
    }

    [Fact]
    public void TurnsStayInTheirRangesOverAThousandDraws()
    {
        Rng.Current = new SeededRandom(7);
        // The yaw of 30° makes the test fail if turns were measured from a world axis instead of
        // the head's forward direction.
        var (head, bot) = SpawnBot(Vector3.Zero, Preset(), yaw: 30f);
        var patrol = bot.PatrolState;
        var f = head.Transform.Forward;
        int lowLeft = 0, lowRight = 0, highLeft = 0, highRight = 0;
        for (int i = 0; i < 1000; i++)
        {
            patrol.ApplyNewPatrolAction(PatrolAction.LowTurn);
            // Target points lie 15 units from the head, so dividing by 15 gives a unit direction.
            var g = (bot._targetPointPosition - head.Transform.Position) / 15f;
            float a = MathEx.Angle(f, g);
            Assert.InRange(a, 20f - 1e-2f, 60f + 1e-2f);
            // With forward +Z and a target towards +X the cross product points up, so a positive Y
            // means a turn to the right.
            if (Vector3.Cross(f, g).Y > 0f) lowRight++; else lowLeft++;

            patrol.ApplyNewPatrolAction(PatrolAction.HighTurn);
            g = (bot._targetPointPosition - head.Transform.Position) / 15f;
            Assert.InRange(MathEx.Angle(f, g), 90f - 1e-2f, 180f);           // into the backward half
            if (Vector3.Cross(f, g).Y > 0f) highRight++; else highLeft++;
            Assert.Equal(1f, g.Length(), 3);
        }
        // An even choice gives about 500 of 1000 per side; 400 leaves room for chance but catches
        // a side that is strongly favoured.
        Assert.True(lowLeft > 400 && lowRight > 400, $"low turns {lowLeft} left, {lowRight} right");
        Assert.True(highLeft > 400 && highRight > 400, $"high turns {highLeft} left, {highRight} right");
    }

    [Fact]
    public void NoPatrolActionsMeansStraightOnWithOneWarning()
    {
        var preset = Preset();
        preset._patrolActionSettings = Array.Empty<BotPreset.PatrolActionSetting>();
        var (_, bot) = SpawnBot(new Vector3(3f, 0f, 0f), preset, yaw: 90f);
        for (int i = 0; i < 3; i++) bot.PatrolState.ChangePatrolAction();
        // Yaw 90° faces +X, so straight on from x = 3 ends at 3 + 15 = 18.
        Assert.Equal(new Vector3(18f, 0f, 0f), bot._targetPointPosition, Near);
        // Three changes were made, so the warning must not repeat with each of them.
        Assert.Single(Warnings, w => w.Contains("has no patrol actions"));
        Assert.Equal(PatrolAction.Nothing, bot.PatrolState.LastAction);
    }

    // ---------------------------------------------------------------- pickups and the enemy scan

    public static TheoryData<Vector3, bool, bool, bool, bool> PickupCases => new()
    {
        // egg, main player ahead, bot armed → flag, battle
        { new Vector3(3f, 0f, 6f), false, true, true, false },      // egg in the cone: go for it
        { new Vector3(0f, 0f, -5f), false, true, false, false },    // egg behind, in reach: ignored
        { new Vector3(3f, 0f, 6f), true, true, false, true },       // enemy and egg ahead: fight
        { new Vector3(3f, 0f, 6f), true, false, true, false },      // no unit left: collect, never fight
    };

    [Theory]
    [MemberData(nameof(PickupCases))]
    public void PatrolPrefersTheEnemyThenEggsInTheCone(Vector3 egg, bool enemyAhead, bool armed, bool flag, bool battle)
    {
        var (head, bot) = SpawnBot(Vector3.Zero);
        // When the enemy is not meant to be seen it stands 60 behind, far out of the scan, rather
        // than being absent.
        SpawnMain(enemyAhead ? new Vector3(0f, 0f, 8f) : new Vector3(0f, 0f, -60f), noTargets: true);
        if (!armed) DisarmAll(head);
        Egg(egg);
        bot.StartBattle();
        // Taken after StartBattle, which may already set a target; the update that switches to
        // battle must leave this point alone.
        var before = bot._targetPointPosition;
        bot.PatrolState.PatrolStateUpdate();
        Assert.Equal(flag, bot.IsMovingToPickupItem);
        Assert.Equal(battle ? PlayerInput_Bot.State.Battle : PlayerInput_Bot.State.Patrol, bot.CurrentState);
        // The bot aims 15 units along the direction to the egg, not at the egg itself, so the
        // target lies beyond it.
        if (flag) Assert.Equal(Vector3.Normalize(egg) * 15f, bot._targetPointPosition, Near);
        if (battle) Assert.Equal(before, bot._targetPointPosition);
    }

    // ---------------------------------------------------------------- battle

    /// <summary>A bot in battle at <paramref name="distance"/> behind a main player at the origin facing +Z, with no routine stepping it.</summary>
    /// With <paramref name="random"/>, that source is used from the battle's start on (the tap rhythm's first wait draws 0).
    private (PlayerHeader Head, PlayerInput_Bot Bot, PlayerHeader Main) InBattle(float distance, ScriptedRandom? random = null, float minDuration = 1f)
    {
        var (head, bot) = SpawnBot(new Vector3(0f, 0f, -distance), Preset(battleRadius: 15f, maxBattle: 6f, returnDistance: 12f));
        var main = SpawnMain(Vector3.Zero, noTargets: true);
        // The script is installed after both spawns, so no draw made while spawning can use up its
        // values.
        if (random != null) Rng.Current = random.Values(0f);
        // Entering the battle state directly leaves BattleStateUpdate to the test, which can
        // therefore move the head between two decisions.
        bot.BattleState.BattleStateEnabled(minDuration);
        return (head, bot, main);
    }

    private static void MoveTo(PlayerHeader head, float distance) => head.Transform.Position = new Vector3(0f, 0f, -distance);

    [Fact]
    public void ChargeVeerAndReturn()
    {
        var random = new ScriptedRandom();
        var (head, bot, _) = InBattle(10f, random);
        var battle = bot.BattleState;
        // The main player faces +Z, so +X is its right.
        var side = new Vector3(15f, 0f, 0f);

        battle.BattleStateUpdate();
        Assert.Equal(Vector3.Zero, bot._targetPointPosition);     // 10: charge at the main player
        Assert.True(battle.MovingToEnemy);

        random.Values(0.7f, 0.5f);                                // right side, 0°
        // At 10 the bot still charged and at 5.9 it veers. An update picks its target from the
        // flag as it stood and flips the flag afterwards, so a new direction shows one update
        // later.
        MoveTo(head, 5.9f);
        battle.BattleStateUpdate();
        Assert.Equal(Vector3.Zero, bot._targetPointPosition);     // still aimed at it this frame, now veering
        Assert.False(battle.MovingToEnemy);

        // 11 is beyond the veer distance but inside the return distance of 12, so the bot keeps
        // veering. The gap between the two limits stops it from switching back and forth.
        MoveTo(head, 11f);
        battle.BattleStateUpdate();
        Assert.Equal(side, bot._targetPointPosition, Near);       // 15 to the main player's right
        Assert.False(battle.MovingToEnemy);

        MoveTo(head, 12.1f);
        battle.BattleStateUpdate();
        Assert.Equal(side, bot._targetPointPosition, Near);
        Assert.True(battle.MovingToEnemy);                        // drifted too far: charge again

        random.Values(0.2f, 1f);                                  // a fresh side: left, turned 20°
        MoveTo(head, 5.9f);
        battle.BattleStateUpdate();
        Assert.False(battle.MovingToEnemy);
        // The head has not moved: the previous update only turned the flag, and this one sets the
        // target to the side.
        battle.BattleStateUpdate();
        // The angle draw of 0.5 gave 0° before, and 1 gives 20° here, turned from the left side of
        // the main player.
        var expected = MathEx.Rotate(MathEx.Euler(0f, 20f, 0f), -Vector3.UnitX) * 15f;
        Assert.Equal(expected, bot._targetPointPosition, Near);
        Assert.True(random.AllUsed);
    }

    [Theory]
    [InlineData(1.1f, 16f, true, true)]     // all three hold: the battle ends
    [InlineData(0.9f, 16f, true, false)]    // too soon
    [InlineData(1.1f, 14f, true, false)]    // still in reach
    [InlineData(1.1f, 16f, false, false)]   // touch lifted: never ends, however far
    public void TheBattleEndsOnlyAfterItsTimeOutOfReachWithTheTouchHeld(float after, float distance, bool held, bool ends)
    {
        var (_, bot, _) = InBattle(distance);
        Seconds(after);
        // Set after the time has passed, because the tap rhythm runs during those frames and may
        // have changed the touch.
        bot._tapIsPressed = held;
        bot.BattleState.BattleStateUpdate();
        // The end of the battle is read from the tap routine, which stops together with it.
        Assert.Equal(!ends, bot.BattleState.TapRoutineIsRunning);
    }

    [Fact]
    public void AReHitChargesAgainAndExtendsTheBattle()
    {
        var (head, bot, _) = InBattle(5.9f);
        var battle = bot.BattleState;
        battle.BattleStateUpdate();
        Assert.False(battle.MovingToEnemy);
        Seconds(0.5f);
        // The second hit replaces the minimum of 1 s with 5 s, counted from this moment, and turns
        // the veer back into a charge.
        battle.BattleStateEnabled(5f);                            // hit again
        Assert.True(battle.MovingToEnemy);
        // 20 is outside the battle radius of 15, so with the touch held just the time keeps the
        // battle going: still on at 4.9 s, over at 5.05 s.
        MoveTo(head, 20f);
        float hit = Time.GameTime;
        Seconds(4.9f);
        bot._tapIsPressed = true;
        battle.BattleStateUpdate();
        Assert.True(battle.TapRoutineIsRunning);
        Until(hit + 5.05f);
        bot._tapIsPressed = true;
        battle.BattleStateUpdate();
        Assert.False(battle.TapRoutineIsRunning);
        // The hit during a running battle counts as a battle of its own.
        Assert.Equal(2, battle.BattlesCount);
    }

    [Fact]
    public void ThePowerRecordGrowsWithinTwentySecondsAndRenewsAfter()
    {
        var (head, bot, _) = InBattle(30f);
        var battle = bot.BattleState;
        // The window runs from the moment the record was set, not from the latest battle. At 25
        // the 8 from time 10 is 15 s old and stays; at 31 it is 21 s old, so the lower 5 replaces
        // it; at 40 the higher 9 wins inside the window. Times must ascend, since Until runs the
        // clock forward.
        var table = new (float Time, int Power, int Record)[] { (10f, 8, 8), (25f, 6, 8), (31f, 5, 5), (40f, 9, 9) };
        foreach (var (t, power, record) in table)
        {
            Until(t);
            head.Power = power;
            battle.BattleStateEnabled(1f);
            Assert.Equal(record, battle._battleStartSegmentsCount);
        }
        Assert.Equal(9, bot.GetSegmentsCountForDefeatReward());
    }
}

public class BotArenaTests : BotTest
{
    [Fact]
    public void ShippedPresetsRoamInsideTheWallsAndFightTheMainPlayer()
    {
        Rng.Current = new SeededRandom(5);
        // Four walls 1 thick, centred 25 from the origin. A length of 52 reaches 26 each way, past
        // the outer faces at 25.5, so the corners have no gap.
        foreach (var (x, z, sx, sz) in new[] { (0f, 25f, 52f, 1f), (0f, -25f, 52f, 1f), (25f, 0f, 1f, 52f), (-25f, 0f, 1f, 52f) })
        {
            var wall = new SceneObject("Arena Wall") { Layer = Constants.LAYER_WALL };
            wall.Transform.Position = new Vector3(x, 1f, z);
            wall.AddComponent<BoxCollider>().Size = new Vector3(sx, 4f, sz);
        }
        SpawnMain(Vector3.Zero);
        var bots = new List<(PlayerHeader Head, PlayerInput_Bot Bot)>();
        var names = new[] { "cautious", "normal", "aggressive" };
        for (int i = 0; i < names.Length; i++)
        {
            var preset = BotPreset.Load(names[i]);
            Assert.NotNull(preset);
            bots.Add(SpawnBot(new Vector3(-15f + 15f * i, 0f, -15f), preset));
        }
        // Started after all three have spawned, so no bot begins before the others exist.
        foreach (var (head, _) in bots) head.StartBattle();

        for (int frame = 0; frame < 60 * 40; frame++)
        {
            Frames(1);
            foreach (var (head, _) in bots)
            {
                var p = head.Transform.Position;
                // 27 lies outside the walls, so a head beyond it has got through or over one.
                // Checking after each frame catches a short escape too.
                Assert.True(MathF.Abs(p.X) < 27f && MathF.Abs(p.Z) < 27f, $"{head._nickName} left the arena at {p}");
            }
        }
        Assert.Empty(Errors);
        // Bots that stand still would pass the wall check, so each must also have covered some
        // distance.
        Assert.All(bots, b => Assert.True(b.Head.DistanceTravelled > 60f, $"{b.Head.GetBotPreset?.Name} drove {b.Head.DistanceTravelled}"));
        // One battle among the three is enough, since which bot meets the main player depends on
        // how they roam.
        Assert.Contains(bots, b => b.Bot.BattleState.BattlesCount > 0);
    }
}
