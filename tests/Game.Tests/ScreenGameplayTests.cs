/*
 * Checks the gameplay screen's timer, player order, rows, indicators, progress bar and delayed
 * show. Tests take a UI from NewUI and call its gameplay screen directly, with Seconds letting
 * time pass where something appears late. A move to the next level is played by ResetAllScreens
 * followed by Initialize, and the tests check what is reused, kept or cleared across the two.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

public sealed class ScreenGameplayTests : UITest
{
    /// <summary>
    /// 75 seconds are one full minute and 15 left over. Seconds are not padded with a zero, and -3
    /// is shown as zero.
    /// </summary>
    [Theory]
    [InlineData(75f, "1m 15s")]
    [InlineData(9f, "0m 9s")]
    [InlineData(600f, "10m 0s")]
    [InlineData(0f, "0m 0s")]
    [InlineData(-3f, "0m 0s")]
    public void Timer_text_shows_minutes_and_seconds_never_negative(float time, string expected)
    {
        var screen = NewUI().GetUI_GameplayScreen!;
        screen.SetTimerText(time);
        Assert.Equal(expected, screen.TimerText!.Text);
    }

    [Fact]
    public void Timer_alert_fires_once_at_ten_seconds_and_clears_with_the_reset()
    {
        var ui = NewUI();
        var screen = ui.GetUI_GameplayScreen!;
        screen.SetTimerText(11f);
        Assert.False(screen.TimerAlert);
        Assert.Equal(Color.White, screen.TimerText!.Color);
        // The limit includes 10 itself: 11 leaves the timer white, 10 turns the text and icon to
        // the alert colour.
        screen.SetTimerText(10f);
        Assert.True(screen.TimerAlert);
        Assert.Equal(UI_GameplayScreen.AlertColor, screen.TimerText!.Color);
        Assert.Equal(UI_GameplayScreen.AlertColor, screen.TimerIcon!.Color);
        screen.SetTimerText(5f);
        Assert.True(screen.TimerAlert);
        ui.ResetAllScreens();
        Assert.False(screen.TimerAlert);
        Assert.Equal(Color.White, screen.TimerText!.Color);
        Assert.False(screen.TimerParent!.ActiveSelf);
    }

    [Fact]
    public void Players_are_ordered_leader_first_then_by_power_and_a_destroyed_leader_is_none()
    {
        var main = Head(5, PlayerHeader.Type.MainPlayer);
        var a = Head(9);
        var b = Head(2);
        // The leader has the lowest power, so only the leader rule can put it first; the others
        // follow as 9, 5, 2.
        var leader = Head(1);
        var list = new List<PlayerHeader>();
        var bots = new List<PlayerHeader> { a, b, leader };

        UI_GameplayScreen.OrderPlayers(list, main, bots, leader, UI_GameplayScreen._byPower);
        Assert.Equal(new[] { leader, a, main, b }, list);

        UI_GameplayScreen.OrderPlayers(list, main, bots, null, UI_GameplayScreen._byPower);
        Assert.Equal(new[] { a, main, b, leader }, list);

        leader._currentState = PlayerHeader.State.Destroyed;
        // A destroyed leader loses first place but stays in the list, sorted by its power. The
        // same list is passed each time, so OrderPlayers has to replace the earlier content.
        UI_GameplayScreen.OrderPlayers(list, main, bots, leader, UI_GameplayScreen._byPower);
        Assert.Equal(new[] { a, main, b, leader }, list);
    }

    [Fact]
    public void Rows_grow_by_copying_the_first_and_are_reused_with_the_surplus_invisible()
    {
        var ui = NewUI();
        var screen = ui.GetUI_GameplayScreen!;
        var five = new List<PlayerHeader> { Head(5), Head(4), Head(3), Head(2), Head(1) };
        screen.ShowPlayers(five);
        Assert.Equal(5, screen.PlayerRows.Count);
        Assert.All(screen.PlayerRows, r => Assert.Equal(1f, r.Alpha));
        // A copy of the row references, so the later comparison shows that the same rows are
        // reused.
        var rows = screen.PlayerRows.ToArray();

        ui.ResetAllScreens();
        ui.Initialize();
        screen.ShowPlayers(five.GetRange(0, 3));
        Assert.Equal(rows, screen.PlayerRows);
        // Three players on five rows leave two rows in the list with alpha 0.
        Assert.Equal(new[] { 1f, 1f, 1f, 0f, 0f }, screen.PlayerRows.Select(r => r.Alpha));
        Assert.NotNull(screen.PlayerRows[0].Flag);
    }

    [Fact]
    public void Indicator_indexes_restart_at_zero_each_level_and_reuse_the_made_ones()
    {
        var ui = NewUI();
        Assert.Equal(new[] { 0, 1, 2 }, new[] { ui.CreateIndicator(0), ui.CreateIndicator(1), ui.CreateIndicator(2) });
        var made = ui.GetUI_GameplayScreen!.Indicators.ToArray();
        ui.ResetAllScreens();
        ui.Initialize();
        // The result is the indicator's position in this level, not the argument: 3 goes in and 0
        // comes out. Three indicators still exist, but one is active.
        Assert.Equal(0, ui.CreateIndicator(3));
        Assert.Equal(made, ui.GetUI_GameplayScreen!.Indicators);
        Assert.Equal(1, ui.GetUI_GameplayScreen!.ActiveIndicatorsCount);
    }

    [Fact]
    public void Hiding_during_the_first_moments_of_the_show_keeps_the_strip_and_list_away()
    {
        var ui = NewUI();
        var screen = ui.GetUI_GameplayScreen!;
        screen.ShowScreen();
        // Half a second is before the strip and list appear. The full second after hiding gives a
        // delayed step that was not cancelled time to bring them back.
        Seconds(0.5f);
        screen.HideScreen();
        Seconds(1f);
        Assert.False(screen.PlayersListParent!.ActiveSelf);
        Assert.False(screen.LevelProgressParent!.ActiveSelf);

        screen.ShowScreen();
        Seconds(1f);
        Assert.True(screen.PlayersListParent!.ActiveSelf);
    }

    [Fact]
    public void A_full_progress_bar_stays_full_until_the_next_level()
    {
        var ui = NewUI();
        var screen = ui.GetUI_GameplayScreen!;
        screen.ProgressBarUI(1f);
        // After 1 the lower amount is ignored, and the reset keeps the bar full too; only
        // Initialize sets it to 0.
        screen.ProgressBarUI(0.3f);
        ui.ResetAllScreens();
        Assert.Equal(1f, screen.CurrentProgressAmount);
        ui.Initialize();
        Assert.Equal(0f, screen.CurrentProgressAmount);
    }
}
