using System.Numerics;
using System.Text.Json;
using Engine;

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
        bool Shown() => screen.IsDrawn && hand.SceneObject.ActiveInHierarchy && hand.Color.a > 0.99f;
        void AssertAt(float x, float y)
        {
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
        Seconds(0.3f);
        Assert.True(Shown());
        AssertAt(0.25f, 0.5f);
        Assert.Equal(0.7f, hand.Transform.LocalScale.X, 3);       // pressed down

        Input.SetPointer(new Vector2(Screen.Width * 0.75f, Screen.Height * 0.2f), true);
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
        t.ShowScreen();
        Assert.Equal("0%", t.LoadingText!.Text);
        Frames(6);
        Assert.Equal(0, t.LoadRequests);
        Seconds(0.3f);
        Assert.Equal(1f, t.Group!.Alpha);
        Assert.Equal(1, t.LoadRequests);

        ui.ResetAllScreens();
        Assert.True(t.IsDrawn);
        ui.ShowLaunchSceneUI();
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
        Assert.Equal(1, Loader.GetSavesData().ResolutionIndex);
    }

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
