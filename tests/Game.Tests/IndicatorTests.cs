/*
 * Checks the markers that point at things in the world: the on-screen indicators, the
 * ObjectIndicator that owns one for a game object, and the panel over a head. The first class
 * covers the arrow arithmetic, fading, late hook-up to the UI manager and headless runs. The
 * second resizes the window at several quality settings and measures the results in pixels. Its
 * tests set the size and quality first, then create the resolution controller, the camera and the
 * marker, and let frames pass before they measure, because positions are eased over time.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

public sealed class IndicatorTests : UITest
{
    /// <summary>
    /// Values for a 1000 by 500 window: half of each side is 500 and 250, and 0.78 of those is 390
    /// and 195. The arrow's rectangle therefore runs from 110 to 890 across and from 55 to 445 in
    /// height.
    /// </summary>
    private static readonly Vector3 Centre = new(500f, 250f, 0f);
    private static readonly Vector3 Bounds = new(390f, 195f, 0f);

    /// <summary>
    /// The offset from the centre is scaled until it meets the rectangle. For (1500, 350) it is
    /// (1000, 100); the factor 390/1000 = 0.39 makes it (390, 39), which lands on (890, 289). With
    /// negative depth the offset is turned round first, so 300 to the right becomes the left edge
    /// at 110.
    /// </summary>
    [Theory]
    [InlineData(900f, 250f, 1f, 890f, 250f)]   // straight right
    [InlineData(0f, 250f, 1f, 110f, 250f)]     // straight left
    [InlineData(500f, 1000f, 1f, 500f, 445f)]  // straight above
    [InlineData(500f, -300f, 1f, 500f, 55f)]   // straight below
    [InlineData(1000f, 500f, 1f, 890f, 445f)]  // corner
    [InlineData(1500f, 350f, 1f, 890f, 289f)]  // far right, a little up
    [InlineData(800f, 250f, -1f, 110f, 250f)]  // behind the camera: mirrored
    public void Arrow_sits_on_the_bound_rectangle_towards_the_target(float sx, float sy, float depth, float ex, float ey)
    {
        var p = UI_Indicator.ArrowPosition(new Vector3(sx, sy, depth), Centre, Bounds, out _);
        Assert.Equal(ex, p.X, 0.5f);
        Assert.Equal(ey, p.Y, 0.5f);
    }

    [Fact]
    public void One_sixtieth_of_a_second_moves_the_indicator_half_way()
    {
        var ui = NewUI();
        ui.CreateIndicator(1);
        var indicator = ui.GetUI_GameplayScreen!.Indicators[0];
        // The indicator starts at the origin, so half way to (400, 200) is (200, 100).
        indicator.Step(new Vector2(400f, 200f), 0f, 1f / 60f);
        Assert.Equal(new Vector2(200f, 100f), indicator.PixelPosition);
        Assert.Equal(Settings.GetPlayersColors[1], indicator.ArrowColor);
    }

    [Fact]
    public void Hiding_twice_fades_once_unless_forced()
    {
        var ui = NewUI();
        ui.CreateIndicator(0);
        var indicator = ui.GetUI_GameplayScreen!.Indicators[0];
        ui.ShowIndicator(0);
        // Longer than the fade, so the alpha has reached its end value.
        Seconds(0.4f);
        Assert.Equal(1f, indicator.Alpha);
        ui.HideIndicator(0);
        Seconds(0.4f);
        Assert.False(indicator.SceneObject.ActiveSelf);
        // A second hide on an indicator already hidden must change nothing.
        ui.HideIndicator(0);
        Assert.False(indicator.IsActive);

        // An index with no indicator is ignored: another, shown indicator stays shown.
        ui.CreateIndicator(1);
        var other = ui.GetUI_GameplayScreen.Indicators[1];
        ui.ShowIndicator(1);
        ui.HideIndicator(7);
        ui.HideIndicator(-1);
        Seconds(0.4f);
        Assert.True(other.IsActive);
        Assert.Equal(1f, other.Alpha);
    }

    /// <summary>
    /// The factor is 0.75 times the unit's scale relative to the first one, never below 1. IDs
    /// count from 1, so ID 3 in the first list reads 2 and gives 1.5. An empty list gives 1 as
    /// well.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 1f, 1f, 2f }, 1, 1f)]      // the smallest unit: 0.75 clamped to 1
    [InlineData(new float[] { 1f, 1f, 2f }, 3, 1.5f)]    // a unit twice as big
    [InlineData(new float[] { 1f, 2f }, 9, 1f)]          // an ID past the list reads the first scale
    [InlineData(new float[] { 0f, 2f }, 2, 1f)]          // a zero first scale
    [InlineData(new float[0], 1, 1f)]
    public void Panel_height_factor_follows_the_first_carts_unit(float[] scales, int firstId, float expected)
        => Assert.Equal(expected, Player3DInfo.HeightFactor(scales, firstId), 3);

    [Fact]
    public void An_object_indicator_waits_for_the_UI_manager_and_skips_calls_until_then()
    {
        // No UI manager exists yet, so Create can only remember its arguments; the index stays -1
        // while it waits.
        var owner = Spawn();
        var indicator = new ObjectIndicator();
        indicator.Create(owner, "7", 2);
        Assert.Equal(-1, indicator.IndicatorIndex);
        indicator.Show();
        indicator.SetIndicatorText("8");
        Assert.False(indicator.IsFollowing);
        Frames(2);

        var ui = NewUI();
        // Takes index 0 first, so the waiting object has to get 1 and a hard-coded 0 would be
        // noticed.
        ui.CreateIndicator(0);
        Frames(2);
        Assert.Equal(1, indicator.IndicatorIndex);
        // Still the text given to Create: the "8" set while waiting was dropped, not queued.
        Assert.Equal("7", ui.GetUI_GameplayScreen!.Indicators[1].Text);
        indicator.Show();
        Assert.True(indicator.IsFollowing);
        indicator.Hide();
        Assert.False(indicator.IsFollowing);
    }

    [Fact]
    public void Headless_the_indicator_does_not_follow_and_the_scenery_does_not_fade()
    {
        // Set before anything is created, so each object sees the headless run from its start.
        GameRun.Current.Headless = true;
        var owner = Spawn();
        var ui = NewUI();
        var indicator = new ObjectIndicator();
        indicator.Create(owner, "7", 0);
        Frames(2);
        indicator.Show();
        // Headless, the indicator is still switched on; only the per-frame following is left out.
        Assert.True(ui.GetUI_GameplayScreen!.Indicators[indicator.IndicatorIndex].IsActive);
        Assert.False(indicator.IsFollowing);

        LevelFlowTest.MainCamera(new Vector3(0f, 20f, -25f), new Vector3(40f, 0f, 0f));
        var wall = new SceneObject("Wall");
        // The wall fills z -18.6 to -17.4 up to height 3. The line from the camera to the target
        // is about 2.6 high at z -17.4, so it passes through the wall, which would be reason to
        // fade it.
        wall.Transform.Position = new Vector3(0f, 1.5f, -18f);
        var renderer = wall.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshBuilder.Box(new Vector3(40f, 3f, 1.2f));
        var solid = new Material("Wall", ShaderKind.Lit, Color.White);
        renderer.SharedMaterial = solid;
        var fader = new SceneObject("Environment").AddComponent<SceneryFader>();
        fader.Track(renderer);
        fader.Target = () => new Vector3(0f, 0.5f, -16.5f);
        Frames(30);
        Assert.Equal(1f, fader.AlphaOf(renderer));
        // The same material instance shows that no see-through copy was swapped in.
        Assert.Same(solid, renderer.SharedMaterial);
    }
}

/// <summary>Indicators and overhead panels measure the real window, through resizes and at every quality.</summary>
public sealed class WindowSizeMarkerTests : UITest
{
    public static IEnumerable<object[]> Windows()
    {
        // quality index, window before, window after a resize
        yield return new object[] { 0, 1280, 720, 1920, 1080 };
        // Turns landscape into portrait, so the shorter side changes from height to width.
        yield return new object[] { 1, 1280, 720, 720, 1280 };
        yield return new object[] { 2, 1920, 1080, 640, 480 };
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_indicator_centre_is_the_windows_centre_after_a_resize_and_at_any_quality(int quality, int w0, int h0, int w1, int h1)
    {
        Screen.SetSize(w0, h0);
        Loader.GetSavesData().ResolutionIndex = quality;
        var resolution = new ScreenResolutionController();
        var camera = LevelFlowTest.MainCamera(new Vector3(0f, 20f, -20f), new Vector3(45f, 0f, 0f));
        var ui = NewUI();
        ui.CreateIndicator(0);
        var indicator = ui.GetUI_GameplayScreen!.Indicators[0];
        // Far to the right of the camera's view, so the arrow has to stand at the right edge.
        var offScreen = new Vector3(400f, 0f, 30f);
        Routines.Start(Follow(indicator, offScreen), null, Phase.Frame);

        // The first round measures the starting window, the second the same indicator after a
        // resize.
        foreach (var (w, h) in new[] { (w0, h0), (w1, h1) })
        {
            Screen.SetSize(w, h);
            Frames(30);
            Assert.Equal(new Vector3(w / 2f, h / 2f, 0f), indicator.ScreenCentre);
            // For 1280 by 720 the bounds are 499.2 and 280.8. The right edge then lies at 0.5 +
            // 0.39 = 0.89 of the width, inside the 0.85 to 0.9 tested below.
            Assert.Equal(w / 2f * 0.78f, indicator.ScreenBounds.X, 3);
            Assert.Equal(h / 2f * 0.78f, indicator.ScreenBounds.Y, 3);
            // The arrow stands on the bound rectangle towards the right, inside the window.
            Assert.InRange(indicator.PixelPosition.X, w * 0.85f, w * 0.9f);
            Assert.InRange(indicator.PixelPosition.Y, 0f, h);
        }

        // A quality change afterwards leaves the window-sized bounds alone.
        Loader.GetSavesData().ResolutionIndex = 0;
        // Applies the quality just stored; SetPosition then measures the window again.
        resolution.SetUpResolution();
        indicator.SetPosition(offScreen);
        Assert.Equal(new Vector3(w1 / 2f, h1 / 2f, 0f), indicator.ScreenCentre);
        _ = camera;
    }

    /// <summary>
    /// Sets the position once a frame without end, as a moving target would, so the easing can go
    /// on and a resize is picked up.
    /// </summary>
    private static System.Collections.IEnumerator Follow(UI_Indicator indicator, Vector3 worldPosition)
    {
        while (true)
        {
            indicator.SetPosition(worldPosition);
            yield return null;
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_overhead_panel_is_the_same_share_of_the_windows_shorter_side_after_a_resize_and_at_any_quality(int quality, int w0, int h0, int w1, int h1)
    {
        Screen.SetSize(w0, h0);
        Loader.GetSavesData().ResolutionIndex = quality;
        _ = new ScreenResolutionController();
        var camera = LevelFlowTest.MainCamera(new Vector3(0f, 20f, -20f), new Vector3(45f, 0f, 0f));
        var head = Spawn();
        var panel = head._player3DInfo!;
        panel.Show();
        foreach (var (w, h) in new[] { (w0, h0), (w1, h1) })
        {
            Screen.SetSize(w, h);
            Seconds(1.5f);
            var t = panel.Transform;
            // Projects the middle of the panel's upper and lower edges; their distance in Y is its
            // height in pixels.
            var top = camera.WorldToScreenPoint(t.TransformPoint(new Vector3(0f, Player3DInfo.PanelUnits * 0.5f, 0f)));
            var bottom = camera.WorldToScreenPoint(t.TransformPoint(new Vector3(0f, -Player3DInfo.PanelUnits * 0.5f, 0f)));
            float share = MathF.Abs(top.Y - bottom.Y) / Math.Min(w, h);
            // The panel should take 7% of the shorter side, give or take a fourteenth of that:
            // about 50 pixels at both 1280 by 720 and 720 by 1280.
            Assert.InRange(share, 0.07f * 0.93f, 0.07f * 1.07f);
        }
    }

    [Fact]
    public void The_overhead_panel_shown_again_after_a_hide_follows_the_window_and_showing_allocates_nothing()
    {
        Screen.SetSize(1280, 720);
        Loader.GetSavesData().ResolutionIndex = 0;
        _ = new ScreenResolutionController();
        var camera = LevelFlowTest.MainCamera(new Vector3(0f, 20f, -20f), new Vector3(45f, 0f, 0f));
        var panel = Spawn()._player3DInfo!;
        // Twice round, so that the tweens' pool has its room.
        for (int i = 0; i < 2; i++)
        {
            panel.Show();
            Seconds(0.5f);
            panel.Hide();
            Seconds(0.5f);
        }
        // Counts this thread's allocations around Show alone, so even one closure or boxed value
        // fails the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        panel.Show();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        Screen.SetSize(720, 1280);
        Seconds(1.5f);
        var t = panel.Transform;
        var top = camera.WorldToScreenPoint(t.TransformPoint(new Vector3(0f, Player3DInfo.PanelUnits * 0.5f, 0f)));
        var bottom = camera.WorldToScreenPoint(t.TransformPoint(new Vector3(0f, -Player3DInfo.PanelUnits * 0.5f, 0f)));
        // 720 is now the width, the shorter side of the resized window.
        Assert.InRange(MathF.Abs(top.Y - bottom.Y) / 720f, 0.07f * 0.93f, 0.07f * 1.07f);
    }
}
