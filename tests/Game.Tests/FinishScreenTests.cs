/*
 * Checks the screen shown after a level: the league ladder, the reward, the ranking and the
 * Continue button. The ladder and ranking rules are called directly as static methods; the other
 * tests build a UI, show the screen and move time on with Seconds and Frames. Their assertions
 * depend on the order and length of those waits, so a change to the animation timing can break
 * them. The first Continue press swaps the ranking for the ladder, and the next one starts the
 * level load.
 */
using System.Text.Json;
using Engine;

namespace Game.Tests;

public sealed class FinishScreenTests : UITest
{
    /// <summary>
    /// The last two columns are the expected marker row and the index of the name in the top row.
    /// For index 3, a win starts on row 0 with name 3 on top, and a loss on row 1 with name 2 on
    /// top: both begin on name 3 and leave a row to move to.
    /// </summary>
    public static IEnumerable<object[]> LadderCases()
    {
        // index, from random, main-list length, names, won → cur, first
        foreach (int main in new[] { 8, 10 })
        {
            yield return new object[] { 0, false, main, 12, true, 0, 0 };
            yield return new object[] { 0, false, main, 12, false, 0, 0 };
            yield return new object[] { 3, false, main, 12, true, 0, 3 };
            yield return new object[] { 3, false, main, 12, false, 1, 2 };
            yield return new object[] { 7, false, main, 12, true, 0, 7 };
            yield return new object[] { 7, false, main, 12, false, 1, 6 };
            // Random levels and an index past the list pin the marker to the last name: top name 7
            // plus row 4 is 11, the end of 12 names.
            yield return new object[] { 2, true, main, 12, true, 4, 7 };
            yield return new object[] { 2, true, main, 12, false, 4, 7 };
            yield return new object[] { 12, false, main, 12, true, 4, 7 };
        }
        // Index 8 exists in a list of 10 but not in one of 8, so this case stays out of the loop.
        yield return new object[] { 8, false, 10, 12, false, 1, 7 };
        // Three names cannot fill five rows, so the window starts at 0 and the marker takes row 2,
        // the last name.
        yield return new object[] { 0, false, 10, 3, true, 2, 0 };
    }

    [Theory]
    [MemberData(nameof(LadderCases))]
    public void Ladder_window_and_marker_row_stay_inside_the_rows_and_names(int index, bool random, int mainCount, int names, bool won, int cur, int first)
    {
        UI_FinishScreen.ComputeLadder(index, random, mainCount, names, won, 5, out int gotCur, out int gotFirst);
        Assert.Equal((cur, first), (gotCur, gotFirst));
    }

    /// <summary>
    /// Equal start and end rows mean that the marker has nowhere to go, at the bottom or the top of
    /// the ladder.
    /// </summary>
    [Theory]
    [InlineData(3, true, 0, 1)]
    [InlineData(3, false, 1, 0)]
    [InlineData(0, false, 0, 0)]
    [InlineData(12, true, 4, 4)]
    public void The_ladder_moves_the_marker_one_league_and_colours_the_rows(int index, bool won, int start, int end)
    {
        var settings = InstancesHub.GetGameplaySettingsSO()!;
        settings._leaguesNames = Enumerable.Range(1, 12).Select(i => "League " + i).ToArray();
        var ui = NewUI();
        var finish = ui.GetUI_FinishScreen!;
        finish._currentLevelIndex = index;
        finish._currentLevelFromRandom = false;
        finish.ShowFinishScreen(won);
        Seconds(3.5f);
        Assert.True(finish.ContinueButton!.ActiveSelf);
        ui.ContinueButtonPressed();
        // Two frames are enough to swap the lists but too few for the marker to leave its start
        // row.
        Frames(2);
        Assert.False(finish.PlayersListParent!.ActiveSelf);
        Assert.True(finish.LeaguesListParent!.ActiveSelf);
        Assert.Same(finish.LeagueRows[start].GetRect.Transform, finish.Marker!.Transform.Parent);
        Seconds(3.5f);
        Assert.Same(finish.LeagueRows[end].GetRect.Transform, finish.Marker!.Transform.Parent);
        var expected = won ? UI_FinishListItem.ColorType.Complete : UI_FinishListItem.ColorType.Failed;
        Assert.Equal(expected, finish.LeagueRows[end].CurrentColorType);
        Assert.True(finish.ContinueButton!.ActiveSelf);
    }

    [Fact]
    public void A_win_saves_the_reward_at_once_and_the_counter_changes_when_the_coins_arrive()
    {
        Loader.GetSavesData().Currency_Amount = 40;
        var ui = NewUI();
        ui.ShowLaunchSceneUI();
        var counter = ui.GetUI_CurrenciesScreen!.Currency!.AmountText!;
        Assert.Equal("40 <sprite=0>", counter.Text);
        var finish = ui.GetUI_FinishScreen!;
        finish.ShowFinishScreen(true);
        Frames(1);
        // Reading the file proves that 40 + 100 is already stored, while the counter still shows
        // 40 for almost three seconds.
        Assert.Equal(140, JsonDocument.Parse(File.ReadAllText(SavePath)).RootElement.GetProperty("Currency_Amount").GetInt32());
        Seconds(1.2f);
        Assert.Equal("+", finish.EarnedCurrencyText!.Text[..1]);
        Seconds(1.6f);
        Assert.Equal("40 <sprite=0>", counter.Text);
        Assert.Equal("+100 <sprite=0>", finish.EarnedCurrencyText!.Text);
        Seconds(0.2f);
        Assert.Equal("140 <sprite=0>", counter.Text);
    }

    [Fact]
    public void Ranking_keeps_destroyed_bots_and_shows_them_knocked_out()
    {
        var main = Head(4, PlayerHeader.Type.MainPlayer);
        var dead = Head(7);
        dead._currentState = PlayerHeader.State.Destroyed;
        var strong = Head(9);
        var ranking = new List<PlayerHeader>();
        UI_FinishScreen.BuildRanking(ranking, new List<PlayerHeader> { dead, strong }, main, null);
        // Bots sort by power, 9 before 7. The main player comes last when the final argument is
        // null, and leads despite its power of 4 when it is passed there.
        Assert.Equal(new[] { strong, dead, main }, ranking);
        UI_FinishScreen.BuildRanking(ranking, new List<PlayerHeader> { dead, strong }, main, main);
        Assert.Equal(new[] { main, strong, dead }, ranking);

        var row = NewUI().GetUI_FinishScreen!.PlayerRows[1];
        // One row shows both heads in turn, so the knocked-out mark has to be cleared as well as
        // set.
        row.UdpateValues(dead);
        Assert.True(row.ShowsDead);
        row.UdpateValues(strong);
        Assert.False(row.ShowsDead);
        Assert.Equal("9", row.PowerText);
    }

    [Fact]
    public void Three_presses_lead_from_the_ranking_to_the_ladder_to_one_level_load()
    {
        var ui = NewUI();
        var finish = ui.GetUI_FinishScreen!;
        var transition = ui.GetUI_ScenesTransitionScreen!;
        ui.ShowFinishUI();
        Assert.Equal("失败", finish.TryAgainText!.Text);
        Seconds(2.3f);
        Assert.True(finish.PlayersListOn);
        Assert.True(finish.ContinueButton!.ActiveSelf);

        ui.ContinueButtonPressed();
        Assert.False(finish.ContinueButton!.ActiveSelf);
        Seconds(3.5f);
        Assert.True(finish.ContinueButton!.ActiveSelf);

        ui.ContinueButtonPressed();
        // No frame passes between these two presses, and the second must not add another load
        // request.
        ui.ContinueButtonPressed();
        Assert.True(transition.CoverUp);
        Seconds(0.5f);
        Assert.Equal(1, transition.LoadRequests);
    }

    [Fact]
    public void Reset_stops_the_screen_routines_and_tweens()
    {
        var ui = NewUI();
        var finish = ui.GetUI_FinishScreen!;
        finish.ShowFinishScreen(true);
        Seconds(0.7f);
        ui.ResetAllScreens();
        // This outlasts the 3.5 s after which the button appears elsewhere, so a routine that
        // survived the reset would show.
        Seconds(4f);
        Assert.False(finish.PlayersListOn);
        Assert.False(finish.PlayersListParent!.ActiveSelf);
        Assert.False(finish.ContinueButton!.ActiveSelf);
        Assert.False(finish.EarnedCurrencyObject!.ActiveSelf);
        Assert.False(finish.IsDrawn);
    }
}
