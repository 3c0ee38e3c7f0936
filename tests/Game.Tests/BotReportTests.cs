/*
 * Checks that the state hash from LevelRunReport reacts to head power, head position and saved
 * currency, and that LevelPlayerReport counts battles per head.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

public class BotReportTests : BotTest
{
    [Fact]
    public void StateHashFollowsPositionsPowerCartsAndTheSave()
    {
        var main = SpawnMain(Vector3.Zero);
        var (head, bot) = SpawnBot(new Vector3(5f, 0f, 0f));
        Level.AddBotPlayer(head);
        var save = new PlayerSavesData();
        string first = LevelRunReport.StateHashOf(Level, save);
        Assert.Matches("^[0-9a-f]{16}$", first);
        Assert.Equal(first, LevelRunReport.StateHashOf(Level, save.Clone()));

        // Power and position are put back after each hash, so each later string differs from the
        // first by a single change.
        head.Power++;
        string powered = LevelRunReport.StateHashOf(Level, save);
        head.Power--;
        head.Transform.Position += new Vector3(0f, 0f, 1e-3f);
        string moved = LevelRunReport.StateHashOf(Level, save);
        head.Transform.Position -= new Vector3(0f, 0f, 1e-3f);
        save.Currency_Amount = 1;
        string paid = LevelRunReport.StateHashOf(Level, save);
        Assert.Equal(4, new[] { first, powered, moved, paid }.Distinct().Count());

        bot.StartBattle();
        bot.ForceBattleState(5f);
        bot.ForceBattleState(5f);
        // The start and the two forced states leave two battles on the bot's own head and none on
        // the main player's.
        Assert.Equal(2, LevelPlayerReport.Of(head, Level).Battles);
        Assert.Equal(0, LevelPlayerReport.Of(main, Level).Battles);
    }
}
