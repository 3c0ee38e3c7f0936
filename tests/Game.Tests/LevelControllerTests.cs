/*
 * Drives a level from the lobby to its end and checks the timed battle start, the unit values,
 * wins and losses, and spawning. Most tests change Settings or LevelUnitValues first, then call
 * LoadLevel, start the battle with PlayerSkippedMainMenu and step game time with Frames or
 * RunUntil. Tests that need a running battle wait for TimerIsRunning before they change powers or
 * knock players out. Outcomes are read from the controller, the manager's LevelProperties and
 * LevelRunLog. The colour tests need no level and ask a bare controller.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

public class LevelControllerTests : LevelControllerTest
{
    /// <summary>
    /// At least as many points as presets in any test here, and none at the origin, where the main
    /// player spawns.
    /// </summary>
    private static readonly Vector3[] ThreePoints = { new(-12f, 0f, 12f), new(12f, 0f, 12f), new(0f, 0f, -14f) };

    // ---------------------------------------------------------------- battle start

    [Fact]
    public void BattleStartRunsInTimedStepsAndTheTimerEndsTheLevelOnce()
    {
        // The three seconds count from the release, not from the press: release at about 1.34 plus
        // 3 gives the end at about 4.34, inside the range checked below.
        Settings._roundTimer = 3;
        var gm = LoadLevel(new[] { Preset("a"), Preset("b") }, ThreePoints);
        var level = gm.LevelController!;
        var main = level._mainPlayerHeader!;
        var bots = level.BotPlayerHeaders.ToArray();
        Assert.Equal(LevelController.State.Looby, level.CurrentState);
        Assert.Equal(20f, QualitySettings.ShadowDistance);
        Assert.Equal(PlayerHeader.GarageHeight, main._playerParent!.Position.Y, 4);

        // Each press adds a different amount (1, 10, 100), so the final value of 1 proves that
        // only the first press had its callback run, and only once.
        int enabled = 0;
        float t0 = Time.GameTime;
        level.PlayerSkippedMainMenu(() => enabled++);
        Assert.Equal(LevelController.State.MainGameplay, level.CurrentState);

        // Accepts the pending trigger or the open state, since the condition is looked at only
        // between frames. Like the other ranges, this one leaves room for whole frames.
        float action = RunUntil(() => Garage.GetCurrentStateInfo(0).IsName(LobbyGarage.OpenState) || Garage.IsTriggerSet(Constants.HASH_ANIM_Action)) - t0;
        Assert.InRange(action, 0.84f, 0.9f);
        Assert.Equal(0, enabled);
        Assert.InRange(QualitySettings.ShadowDistance, 20f, 30f);

        float release = RunUntil(() => enabled > 0) - t0;
        Assert.InRange(release, 1.34f, 1.4f);
        Assert.All(bots, b => Assert.True(b._navMeshAgent!.Enabled));
        Assert.True(level.TimerIsRunning);
        // The shadow distance climbs from 20 to 100 during the start, so here it must lie strictly
        // between the two.
        Assert.InRange(QualitySettings.ShadowDistance, 20.5f, 99.5f);
        // Released with equal powers: nobody leads and nobody wears the crown until a power changes.
        Assert.Null(level._leaderPlayer);
        Assert.False(HasCrown(main));
        Assert.All(bots, b => Assert.False(HasCrown(b)));

        // A second press while the battle starts changes nothing.
        level.PlayerSkippedMainMenu(() => enabled += 10);

        // The main player is held at garage height until the garage lets him down, so he reaches
        // the ground some time after the release.
        float lowered = RunUntil(() => main._playerParent.Position.Y <= 0f) - t0;
        Assert.InRange(lowered, 1.8f, 1.9f);
        Assert.True(main._navMeshAgent!.Enabled);

        float hidden = RunUntil(() => !Garage.SceneObject.ActiveSelf) - t0;
        Assert.InRange(hidden, 3.33f, 3.4f);
        Assert.Equal(100f, QualitySettings.ShadowDistance);

        float end = RunUntil(() => level.CurrentState == LevelController.State.LevelFinished) - t0;
        Assert.InRange(end, 4.3f, 4.42f);
        Assert.True(level._failedByTimerOut);
        Assert.False(level.TimerIsRunning);
        // Keeps the game running past the end, so that a second finish would show up as another
        // log entry or failed level.
        Frames(120);
        level.PlayerSkippedMainMenu(() => enabled += 100);
        Assert.Equal(1, enabled);
        Assert.Equal(1, LevelRunLog.Count);
        Assert.True(gm.LevelProperties.Level_Is_Finished);
        // A time-out without a leader counts as a failed level.
        Assert.Equal(1, Loader.GetSavesData().Failed_Levels_Count);
        Assert.False(level.BattleStartIsRunning);
    }

    [Fact]
    public void TheLevelsUnitValuesReachEveryTemplateAndPooledUnitAndSurviveAnUpgrade()
    {
        // Has to be set before LoadLevel, which hands it to the level settings. All six numbers
        // differ, so two mixed-up fields would be noticed.
        LevelUnitValues = new UnitLevelValues
        {
            ProjectileSpeed = 7f, ProjectileSpeedBot = 6f, ProjectileBonusSpeed = 0.05f,
            AttackBonusRadius = 0.03f, RotateToTargetSpeed = 40f, LegsAnimSpeedCoeff = 4f,
        };
        var gm = LoadLevel(new[] { Preset("a") }, ThreePoints);
        var main = gm.LevelController!._mainPlayerHeader!;
        static (float, float, float, float, float, float) Of(SegmentUnit u)
            => (u._projectileSpeed, u._projectileSpeedBot, u._projectileBonusSpeed, u._attackBonusRadius, u._rotateToTargetSpeed, u._legsAnimSpeedCoeff);
        var expected = (7f, 6f, 0.05f, 0.03f, 40f, 4f);

        Assert.All(Settings._unitTemplates, t => Assert.Equal(expected, Of(t)));
        Assert.Equal(expected, Of(Settings.GetPlayerSegmentTemplate.Unit!));
        var pool = InstancesHub.GetPlayerSegmentsPoolSystem();
        // The loop below would pass on an empty pool without checking anything.
        Assert.True(pool.Count > 0);
        foreach (var cart in pool) Assert.Equal(expected, Of(cart.Unit!));

        var unit = ((PlayerSegment)main.PlayerSegments[0]).Unit!;
        unit.UpgradeToNextLevel();
        // Proves that the upgrade took place, so the values compared next are those of the
        // upgraded unit.
        Assert.Equal(2, unit.GetID);
        Assert.Equal(expected, Of(unit));
    }

    [Fact]
    public void ALevelThatEndsBeforeTheReleaseLetsNobodyLooseAndStartsNoTimer()
    {
        var gm = LoadLevel(new[] { Preset("a") }, ThreePoints);
        var level = gm.LevelController!;
        int enabled = 0;
        level.PlayerSkippedMainMenu(() => enabled++);
        // Ends the level while the start is still under way, before the bots are released.
        Frames(30);
        level.PlayerDestroyed(level._mainPlayerHeader!, 3, Vector3.Zero, Vector3.UnitZ);

        // The start sequence is not cut off by the knock-out: it runs to its end and still hides
        // the garage, but skips the release and the timer.
        RunUntil(() => !level.BattleStartIsRunning);

        Assert.Equal(0, enabled);
        Assert.False(level.TimerIsRunning);
        Assert.False(level.BotPlayerHeaders[0]._navMeshAgent!.Enabled);
        Assert.False(level._failedByTimerOut);
        Assert.False(gm.LevelProperties.Player_Win);
        Assert.False(Garage.SceneObject.ActiveSelf);
    }

    [Fact]
    public void WithoutAGarageTheBattleStillStartsWithAWarning()
    {
        var gm = LoadLevel(new[] { Preset("a") }, ThreePoints);
        // Removed after loading but before the press, so the battle start itself has to cope with
        // the missing animator.
        gm._garageAnimator = null;
        int enabled = 0;
        gm.LevelController!.PlayerSkippedMainMenu(() => enabled++);
        RunUntil(() => enabled > 0, 3f);
        Assert.Equal(1, enabled);
        Assert.Contains("LevelController -> no garage animator, the lobby garage is skipped!", Warnings);
    }

    // ---------------------------------------------------------------- end of the level

    [Theory]
    // who gains power after the release (-1 nobody, 0 the main player, 1 the first bot) → win
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void TimeOutIsAWinOnlyWhileTheMainPlayerLeads(int stronger, bool win)
    {
        Settings._roundTimer = 1;
        var gm = LoadLevel(new[] { Preset("a"), Preset("b") }, ThreePoints);
        var level = gm.LevelController!;
        level.PlayerSkippedMainMenu(null);
        // Powers change only after the release. With -1 they stay equal, so nobody leads and the
        // time-out is a loss.
        RunUntil(() => level.TimerIsRunning);
        if (stronger >= 0)
        {
            var player = stronger == 0 ? level._mainPlayerHeader! : level.BotPlayerHeaders[0];
            player.Power += 2;
            level.PlayerSegmentsCountChanged(player);
        }

        RunUntil(() => level.CurrentState == LevelController.State.LevelFinished);

        Assert.Equal(win, gm.LevelProperties.Player_Win);
        // Holds for the win as well: despite its name, the flag records that the timer ended the
        // level, not that the player lost.
        Assert.True(level._failedByTimerOut);
        Assert.Equal(win ? "win" : "loss", LevelRunLog.Entries.Single().Result);
    }

    [Theory]
    // bots knocked out in this order (-1: the main player) → level finished, win
    [InlineData(new[] { 0 }, false, false)]
    [InlineData(new[] { 0, 1 }, true, true)]
    [InlineData(new[] { 1, 0 }, true, true)]
    [InlineData(new[] { -1 }, true, false)]
    [InlineData(new[] { 0, -1 }, true, false)]
    [InlineData(new[] { -1, 0, 1 }, true, false)]
    public void KnockOutsEndTheLevel(int[] knockedOut, bool finished, bool win)
    {
        var gm = LoadLevel(new[] { Preset("a"), Preset("b") }, ThreePoints);
        var level = gm.LevelController!;
        // Taken from the start list and copied, because BotPlayerHeaders shrinks with each
        // knock-out and the indexes in the rows must keep meaning the same bots.
        var bots = level.StartBotPlayerHeaders.ToArray();
        level.PlayerSkippedMainMenu(null);
        RunUntil(() => level.TimerIsRunning);

        // In the last row the main player falls first and both bots afterwards. The level must
        // stay lost, with a single log entry, although no bot is left.
        foreach (int i in knockedOut)
            level.PlayerDestroyed(i < 0 ? level._mainPlayerHeader! : bots[i], 2, Vector3.Zero, Vector3.UnitX);

        Assert.Equal(finished, level.CurrentState == LevelController.State.LevelFinished);
        Assert.Equal(finished ? 1 : 0, LevelRunLog.Count);
        if (finished) Assert.Equal(win, gm.LevelProperties.Player_Win);
        Assert.False(level._failedByTimerOut);
        Assert.Equal(2, level.StartBotPlayerHeaders.Count);
        // Bots leave this list even when they fall after the end: the last row goes from 2 to 0.
        Assert.Equal(2 - knockedOut.Count(i => i >= 0), level.BotPlayerHeaders.Count);
    }

    // ---------------------------------------------------------------- spawning

    [Fact]
    public void PlayersSpawnAtTheirPointsAndAnEmptyPresetSpawnsNoBot()
    {
        var a = Preset("a");
        var b = Preset("b");
        // The empty preset sits in the middle, so the bot after it must still be spawned and the
        // order a, b kept.
        var gm = LoadLevel(new[] { a, null, b }, ThreePoints);
        var level = gm.LevelController!;
        var main = level._mainPlayerHeader!;

        Assert.Same(level, InstancesHub.GetLevelController());
        Assert.True(main.IsMainPlayerHeader);
        Assert.Equal(0, main._colorIndex);
        Assert.Equal("YOU", main._nickName);
        Assert.NotNull(main._CountryFlagEntry);
        Assert.Equal(new Vector3(0f, PlayerHeader.GarageHeight, 0f), main.Transform.Position);
        Assert.IsType<PlayerInput_Human>(main.Input);

        var bots = level.BotPlayerHeaders;
        Assert.Equal(2, bots.Count);
        Assert.Equal(new[] { a, b }, bots.Select(h => h.GetBotPreset));
        Assert.All(bots, h =>
        {
            Assert.True(h.IsBotPlayerHeader);
            // Which bot gets which point is left open; only that it is one of the given points,
            // and not the same for both.
            Assert.Contains(h.Transform.Position, ThreePoints);
            Assert.Equal(Quaternion.Identity, h.Transform.Rotation);
            Assert.NotNull(h._CountryFlagEntry);
            Assert.InRange(h._colorIndex, 1, 3);
        });
        Assert.NotEqual(bots[0].Transform.Position, bots[1].Transform.Position);
        Assert.NotEqual(bots[0]._colorIndex, bots[1]._colorIndex);
        Assert.Null(level._leaderPlayer);
        Assert.NotNull(level._eggsSpawnerController);
        Assert.NotNull(level.FogValuesController);
    }

    /// <summary>
    /// The rows fit this order: distinct colours from 1 up, one draw for each bot beyond them, then
    /// one swap draw per position. With draws 2, 0, 1 the list 1, 2, 3 becomes 3, 2, 1, then 2, 3,
    /// 1, then 2, 1, 3. With six bots and five colours, draws 3 and 1 extend 1, 2, 3, 4 to 1, 2, 3,
    /// 4, 3, 1, and the other six swap each position with itself.
    /// </summary>
    [Theory]
    // colours (main player's included), bots, scripted draws → colour indexes in order
    [InlineData(5, 3, new[] { 0, 1, 2 }, new[] { 1, 2, 3 })]
    [InlineData(5, 3, new[] { 2, 0, 1 }, new[] { 2, 1, 3 })]
    [InlineData(5, 6, new[] { 3, 1, 0, 1, 2, 3, 4, 5 }, new[] { 1, 2, 3, 4, 3, 1 })]
    [InlineData(4, 1, new[] { 0 }, new[] { 1 })]
    [InlineData(2, 3, new[] { 1, 1, 0, 0, 0 }, new[] { 1, 1, 1 })]
    [InlineData(5, 0, new int[0], new int[0])]
    public void BotsTakeDistinctColoursWhileThereAreEnough(int colors, int count, int[] draws, int[] expected)
    {
        Settings._playersColors = Enumerable.Range(0, colors).Select(i => new Color(i / 10f, 0f, 0f)).ToArray();
        var rng = LevelFlowTest.Script().Ints(draws);

        var indexes = new LevelController().GetRandomColorsIndexes(count);

        Assert.Equal(expected, indexes);
        // Pins the number of draws, so code that draws less often fails even if the colours come
        // out right.
        Assert.True(rng.AllUsed);
        // Index 0 belongs to the main player.
        Assert.DoesNotContain(0, indexes);
    }

    [Fact]
    public void SixBotsWithFiveColoursGetEveryBotColourOnceAndTwoRepeats()
    {
        Settings._playersColors = new Color[5];
        // A fixed seed makes the 50 rounds the same on every run.
        Rng.Current = new SeededRandom(3);
        var level = new LevelController();
        for (int i = 0; i < 50; i++)
        {
            var indexes = level.GetRandomColorsIndexes(6);
            // Five colours leave four for the bots, so six bots must show all of 1 to 4 and two
            // repeats in every round.
            Assert.Equal(new[] { 1, 2, 3, 4 }, indexes.Distinct().OrderBy(c => c));
            Assert.All(indexes, c => Assert.InRange(c, 1, 4));
            Assert.Equal(6, indexes.Count);
        }
    }
}
