/*
 * Steps the menu screens through real frames and checks what a player would see of each. Tests get
 * a UIManager from NewUI, call its show, reset or button methods, let frames or seconds pass, then
 * read the state of the drawn objects. The waits matter: short ones look inside an animation,
 * longer ones look after it has ended. The second class repeats lobbies and losses on one
 * UIManager, so anything an earlier round leaves behind shows up as a difference in a later one.
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.UI;

namespace Game.Tests;

public sealed class ScreenOtherTests : UITest
{
    [Fact]
    public void With_the_switch_on_the_creatives_hand_follows_the_pointer_and_shows_the_press()
    {
        var ui = NewUI();
        var screen = ui.GetUI_CreativesHandScreen!;
        var hand = screen.HandImage!;
        var size = screen._wholeCanvasRectTr!.Size;
        // A hand still fading in or out counts as not shown, because alpha must be above 0.99 as
        // well as the object being active on a drawn screen.
        bool Shown() => screen.IsDrawn && hand.SceneObject.ActiveInHierarchy && hand.Color.a > 0.99f;
        void AssertAt(float x, float y)
        {
            // Pointer pixels have to be converted to canvas units: a pointer at a quarter of the
            // screen width puts the hand at a quarter of the canvas width, whatever the two sizes
            // are.
            Assert.Equal(size.X * x, hand.RectTransform.AnchoredPosition.X, 2);
            Assert.Equal(size.Y * y, hand.RectTransform.AnchoredPosition.Y, 2);
        }

        // Switch off: the pointer leaves the hand alone.
        Input.SetPointer(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f), true);
        Seconds(0.3f);
        Input.SetPointer(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f), false);
        Frames(1);
        Assert.False(Shown());
        Assert.False(ui.CreativesHandIsDown);

        ui.ShowCreativesHand = true;
        Input.SetPointer(new Vector2(Screen.Width * 0.25f, Screen.Height * 0.5f), true);
        // Gives the fade-in and the press animation time to end, since the scale is compared with
        // its final 0.7.
        Seconds(0.3f);
        Assert.True(Shown());
        AssertAt(0.25f, 0.5f);
        Assert.Equal(0.7f, hand.Transform.LocalScale.X, 3);       // pressed down

        Input.SetPointer(new Vector2(Screen.Width * 0.75f, Screen.Height * 0.2f), true);
        // A single frame is enough here because the hand jumps to the pointer rather than easing
        // towards it.
        Frames(1);
        AssertAt(0.75f, 0.2f);

        Input.SetPointer(new Vector2(Screen.Width * 0.75f, Screen.Height * 0.2f), false);
        Seconds(0.6f);
        Assert.Equal(1f, hand.Transform.LocalScale.X, 3);         // lifted
        Assert.False(Shown());
        Assert.False(ui.CreativesHandIsDown);
    }

    [Fact]
    public void Transition_raises_the_cover_loads_once_and_fades_out_at_the_next_launch()
    {
        var ui = NewUI();
        var t = ui.GetUI_ScenesTransitionScreen!;
        ui.ShowLaunchSceneUI();
        Assert.False(t.IsDrawn);

        t.ShowScreen();
        // The repeated call must not start a second load; the request count of 1 further down
        // proves it.
        t.ShowScreen();
        Assert.Equal("0%", t.LoadingText!.Text);
        // Six frames are 0.1 s, when the cover is still rising. Loading has to wait for it,
        // otherwise the player would see the scene change behind a half-transparent cover.
        Frames(6);
        Assert.Equal(0, t.LoadRequests);
        Seconds(0.3f);
        Assert.Equal(1f, t.Group!.Alpha);
        Assert.Equal(1, t.LoadRequests);

        // Resetting the screens must leave the cover standing, as it hides the reload; only the
        // next launch screen takes it down.
        ui.ResetAllScreens();
        Assert.True(t.IsDrawn);
        ui.ShowLaunchSceneUI();
        // CoverUp drops at once, while the group stays active until its fade has finished, which
        // the next 0.3 s allow for.
        Assert.False(t.CoverUp);
        Seconds(0.3f);
        Assert.False(t.Group!.SceneObject.ActiveSelf);
        Assert.False(t.IsDrawn);
        Assert.Equal(1, t.LoadRequests);
    }

    [Fact]
    public void Vibration_switch_saves_each_press_and_opening_the_window_saves_nothing()
    {
        var ui = NewUI();
        var options = ui.GetUI_OptionsScreen!;
        // Opening the window copies this index into the dropdown. If setting that value counted as
        // a user's choice, it would write the save file, which must not exist yet.
        Loader.GetSavesData().ResolutionIndex = 1;
        ui.OptionsButtonPressed();
        Assert.False(File.Exists(SavePath));
        Assert.True(options.VibrationOnIcon!.ActiveSelf);
        Assert.Equal(1, options.ResolutionDropDown!.Value);

        ui.VibrationButtonPressed();
        Assert.False(SavedVibration());
        Assert.True(options.VibrationOffIcon!.ActiveSelf);
        ui.VibrationButtonPressed();
        Assert.True(SavedVibration());
        Assert.True(options.VibrationOnIcon!.ActiveSelf);
        // Saving the vibration switch must not disturb the resolution held in the same save data.
        Assert.Equal(1, Loader.GetSavesData().ResolutionIndex);
    }

    /// <summary>
    /// Parses the file afresh on each call, so the tests see what reached the disk and not the
    /// value in memory. It throws if nothing has been saved.
    /// </summary>
    private bool SavedVibration() => JsonDocument.Parse(File.ReadAllText(SavePath)).RootElement.GetProperty("VibrationOn").GetBoolean();

    [Fact]
    public void No_currency_keeps_the_counter_hidden()
    {
        var ui = NewUI(UIManager.CurrencyType.None);
        ui.ShowLaunchSceneUI();
        Assert.False(ui.GetUI_CurrenciesScreen!.IsDrawn);
        Assert.False(ui.GetUI_CurrenciesScreen!.Currency!.IsShown);
        Assert.Equal("", ui.CurrencySpriteText.ToString());
    }

    [Fact]
    public void No_internet_window_follows_the_connection_every_ten_seconds()
    {
        var ui = NewUI();
        var screen = ui.GetUI_NoInternetScreen!;
        NetworkReachability.SetOverride(false);
        screen.ShowScreen();
        screen.ShowScreen();
        // The connection is looked at 10 s after showing: the window is still hidden at 9.5 s and
        // up at 10.5 s. The network returns then, but at 19 s the window remains, and only the
        // look at 20 s closes it, as seen at 21 s.
        Seconds(9.5f);
        Assert.False(screen.Window!.ActiveSelf);
        Seconds(1f);
        Assert.True(screen.Window!.ActiveSelf);
        NetworkReachability.SetOverride(true);
        Seconds(8.5f);
        Assert.True(screen.Window!.ActiveSelf);
        Seconds(2f);
        Assert.False(screen.Window!.ActiveSelf);
        NetworkReachability.Reset();
    }
}

public sealed class LobbyAndBackdropTests : UITest
{
    [Fact]
    public void Every_lobby_of_a_run_shows_the_title_and_the_league_where_the_first_did()
    {
        var ui = NewUI();
        var launch = ui.GetUI_LaunchScreen!;
        // The middle entry is the parent of the level text, so the whole element is checked and
        // not just its label.
        var parts = new[] { launch.Title!, launch.CurrentLevelText!.SceneObject.Transform.Parent!.SceneObject, launch.TapToPlay! };
        var rest = new Vector2[parts.Length];
        for (int lobby = 1; lobby <= 3; lobby++)
        {
            ui.ShowLaunchSceneUI();
            Seconds(1f);
            for (int i = 0; i < parts.Length; i++)
            {
                var rect = RectTransform.Of(parts[i]);
                // The first lobby sets the reference positions; lobbies two and three are compared
                // with them, so a part that drifts with each hide and show is caught.
                if (lobby == 1) rest[i] = rect.AnchoredPosition;
                Assert.True(parts[i].ActiveInHierarchy, $"lobby {lobby}: {parts[i].Name} shows");
                Assert.Equal(rest[i], rect.AnchoredPosition);
                Assert.Equal(1f, parts[i].Transform.LocalScale.X, 3);
                var group = parts[i].GetComponent<CanvasGroup>();
                // A part without a CanvasGroup has no group fade and counts as fully opaque.
                Assert.Equal(1f, group?.Alpha ?? 1f, 3);
            }
            ui.StartGameplayButtonPressed();
            Seconds(1f);
            Assert.False(launch.Title!.ActiveSelf);
            ui.ResetAllScreens();
            ui.Initialize();
        }
    }

    [Fact]
    public void A_show_right_after_a_hide_is_not_undone_by_the_hide_finishing()
    {
        var ui = NewUI();
        var launch = ui.GetUI_LaunchScreen!;
        ui.ShowLaunchSceneUI();
        Seconds(1f);
        launch.HideScreen();
        // Three frames, 0.05 s, leave the hide animation unfinished. If showing did not cancel it,
        // its end would switch the title off during the following second.
        Frames(3);
        launch.ShowScreen();
        Seconds(1f);
        Assert.True(launch.Title!.ActiveSelf);
        Assert.True(launch.TapToPlay!.ActiveSelf);
    }

    [Fact]
    public void The_loss_backdrop_is_as_opaque_at_the_second_loss_as_at_the_first()
    {
        var ui = NewUI();
        var finish = ui.GetUI_FinishScreen!;
        var backdrop = finish._tryAgainBackgroundImage!;
        float first = 0f;
        for (int loss = 1; loss <= 3; loss++)
        {
            finish.ShowFinishScreen(false);
            Seconds(1f);
            Assert.True(backdrop.SceneObject.ActiveInHierarchy);
            float alpha = backdrop.EffectiveColor.a;
            if (loss == 1) first = alpha;
            // The lower bound is needed beside the equality check, which would also pass if the
            // backdrop were equally invisible at every loss.
            Assert.True(alpha > 0.5f, $"loss {loss}: backdrop alpha {alpha}");
            Assert.Equal(first, alpha, 3);
            finish.ResetScreen();
            // Checked without stepping a frame, so the reset has to switch the backdrop off
            // immediately.
            Assert.False(backdrop.SceneObject.ActiveSelf);
            if (loss == 2)
            {
                // A win in between keeps its own backdrop and leaves the loss one off.
                finish.ShowFinishScreen(true);
                Seconds(1f);
                Assert.False(backdrop.SceneObject.ActiveSelf);
                finish.ResetScreen();
            }
        }
    }
}
