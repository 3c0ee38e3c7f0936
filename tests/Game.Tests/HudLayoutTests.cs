/*
 * Drives the whole UI through one level for each window size and, at each stage, measures what is
 * really drawn. The lobby comes first, then battle, second tutorial, win ranking, win ladder and
 * loss ranking; each stage starts from the state the one before left, so their order matters.
 * After each, AssertLayout asks VisibleBounds for the screen rectangle of every slot and compares
 * those rectangles with the window and with one another. TextBlock and ToScreen turn glyphs into
 * such rectangles. A separate test checks that a resize switches the layout between wide and tall.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests;

/// <summary>
/// The HUD, the lobby and the finish screen in windows from 640×480 to 3840×2160, landscape and portrait: in every
/// stage of a level, what shows of each part lies inside the window, no two parts overlap, and no text runs out of
/// its box.
/// </summary>
public sealed class HudLayoutTests : UITest
{
    /// <summary>
    /// Width and height of each run. Landscape and portrait are both here because the layout
    /// arranges its parts differently for each.
    /// </summary>
    public static IEnumerable<object[]> Windows() => new[]
    {
        new object[] { 1280, 720 }, new object[] { 1920, 1080 }, new object[] { 720, 1280 }, new object[] { 640, 600 },
        new object[] { 640, 480 }, new object[] { 3840, 2160 }, new object[] { 480, 640 }, new object[] { 2160, 3840 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void No_two_parts_overlap_and_all_stay_on_screen_in_every_stage(int width, int height)
    {
        // The size is set before the UI is built, so the first layout is already made for this
        // window.
        Screen.SetSize(width, height);
        UIManager._secondTutorCounter = 1; // no slow motion for the second tutorial
        var ui = NewUI();
        var layout = ui.Layout!;
        // Ten heads made with the values 20 down to 11, enough to fill the players list and the
        // longest ranking.
        var players = Enumerable.Range(0, 10).Select(i => Head(20 - i)).ToList();

        ui.ShowLaunchSceneUI();
        Seconds(1f);
        AssertLayout(ui, layout, "lobby");

        var gameplay = ui.GetUI_GameplayScreen!;
        ui.StartGameplayButtonPressed();
        gameplay.TimerParent!.SetActive(true);
        ui.SetTimerText(75);
        gameplay.ShowPlayers(players);
        Seconds(2.5f);
        Assert.True(ui.GetUI_TutorialsScreen!.MainTutorial!.ActiveSelf);
        AssertLayout(ui, layout, "battle");

        // A press and a release need a frame between them, or the UI would see only the final,
        // released state.
        Input.SetPointer(new Vector2(width / 2f, height / 2f), true);
        Frames(1);
        Input.SetPointer(new Vector2(width / 2f, height / 2f), false);
        Seconds(0.5f);
        ui.ShowSecondTutorial();
        Seconds(0.5f);
        AssertLayout(ui, layout, "second tutorial");
        ui.HideSecondTutorial();

        // A win with the biggest ranking, then its ladder.
        var finish = ui.GetUI_FinishScreen!;
        ui.LevelFinished();
        gameplay.HideScreen();
        ui.GetUI_OptionsScreen!.HideScreen();
        finish.ShowFinishScreen(true);
        // The wait lets the finish screen's opening animation run before rows are added; the half
        // second after FillRows does the same for the rows.
        Seconds(3.5f);
        finish.FillRows(players, players[4]);
        Seconds(0.5f);
        Assert.True(finish.ContinueButton!.ActiveSelf);
        AssertLayout(ui, layout, "win ranking");
        ui.ContinueButtonPressed();
        Seconds(3.5f);
        AssertLayout(ui, layout, "win ladder");

        // A loss with three players.
        finish.ResetScreen();
        finish.ShowFinishScreen(false);
        Seconds(3.5f);
        // The first three heads, with the last of them passed as the second argument, give the
        // shortest ranking of the test.
        finish.FillRows(players.GetRange(0, 3), players[2]);
        Seconds(0.5f);
        AssertLayout(ui, layout, "loss ranking");
    }

    [Fact]
    public void A_resize_places_the_parts_for_the_new_window()
    {
        Screen.SetSize(1920, 1080);
        var ui = NewUI();
        Assert.True(ui.Layout!.Wide);
        Screen.SetSize(720, 1280);
        Assert.False(ui.Layout.Wide);
        // A tall window has a canvas 1100 units wide whatever its pixels, here 720; compared to
        // one decimal.
        Assert.Equal(1100f, ui.Layout.CanvasSize.X, 1);
        Screen.SetSize(1920, 1080);
        Assert.True(ui.Layout.Wide);
    }

    /// <summary>
    /// Measures each slot of the layout and fails with the window size, stage and part names, so a
    /// failing theory row can be read without a debugger.
    /// </summary>
    private static void AssertLayout(UIManager ui, HudLayout layout, string stage)
    {
        // Lets pending layout and text changes take effect before anything is measured.
        Frames(2);
        var screen = new UIRect(0f, 0f, Screen.Width, Screen.Height);
        var slots = new (string Name, RectTransform? Slot)[]
        {
            ("options", layout._options), ("currency", layout._currency), ("timer", layout._timer), ("strip", layout._strip),
            ("players list", layout._playersList), ("main tutorial", layout._mainTutorial), ("second tutorial", layout._secondTutorial),
            ("title", layout._title), ("league", layout._league), ("tap to play", layout._tapToPlay), ("caption", layout._caption),
            ("reward", layout._reward), ("ranking", layout._players), ("ladder", layout._ladder), ("continue", layout._continue),
        };
        var shown = new List<(string Name, UIRect Bounds)>();
        foreach (var (name, slot) in slots)
        {
            Assert.NotNull(slot);
            // A slot with nothing visible yields null and is left out, since stages show different
            // parts.
            if (VisibleBounds(slot!.SceneObject, stage, name) is { } bounds) shown.Add((name, bounds));
        }
        // Without this floor a stage that showed nothing would pass the two checks below.
        Assert.True(shown.Count >= 4, $"{stage}: only {string.Join(", ", shown.Select(s => s.Name))} show");
        foreach (var (name, b) in shown)
            Assert.True(Inside(b, screen, 1f), $"{Screen.Width}x{Screen.Height} {stage}: {name} {Show(b)} leaves the window");
        // Starting j after i compares each pair once and never a part with itself.
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
                Assert.False(Overlap(shown[i].Bounds, shown[j].Bounds),
                    $"{Screen.Width}x{Screen.Height} {stage}: {shown[i].Name} {Show(shown[i].Bounds)} overlaps {shown[j].Name} {Show(shown[j].Bounds)}");
        _ = ui;
    }

    /// <summary>The screen rectangle of everything drawn under <paramref name="root"/> (soft shadows left out), or null when nothing shows.</summary>
    private static UIRect? VisibleBounds(SceneObject root, string stage, string part)
    {
        var graphics = new List<Graphic>();
        root.GetComponentsInChildren(graphics);
        UIRect? bounds = null;
        foreach (var g in graphics)
        {
            // Inactive graphics take no room, and a shadow may spread past its part without
            // counting as an overlap.
            if (!g.IsActiveAndEnabled || g.SceneObject.Name == "Shadow") continue;
            var canvas = g.SceneObject.GetComponentInParent<Canvas>();
            if (canvas == null || !canvas.Enabled) continue;
            // Nearly transparent or nearly zero-sized graphics, as in the middle of a fade or pop,
            // count as hidden.
            if (g.EffectiveColor.a < 0.02f || g.Transform.LossyScale.X < 0.05f) continue;
            UIRect r;
            if (g is UIText text)
            {
                // With no glyphs TextBlock would return its inverted starting extremes and spoil
                // the union.
                if (text.Glyphs.Count == 0) continue;
                var local = TextBlock(text);
                // Text is measured by its glyphs, not its box, so an oversized box does not count
                // as overlap; the fit is checked in local units before conversion to the screen.
                var box = text.RectTransform.Rect;
                Assert.True(Inside(local, box, 0.5f), $"{Screen.Width}x{Screen.Height} {stage}: {part} text '{text.Text}' runs out of its box");
                r = ToScreen(text.Transform, local);
            }
            else r = g.RectTransform.GetScreenRect();
            // Grows the union to take in this graphic; the first one found starts it.
            bounds = bounds is { } b ? UIRect.MinMax(MathF.Min(b.XMin, r.XMin), MathF.Min(b.YMin, r.YMin), MathF.Max(b.XMax, r.XMax), MathF.Max(b.YMax, r.YMax)) : r;
        }
        return bounds;
    }

    /// <summary>
    /// Smallest local rectangle around the glyphs, with Y upwards: a glyph at X 10, 8 wide, Top 5
    /// and Size 20 covers 10 to 18 across and -15 to 5 in height.
    /// </summary>
    private static UIRect TextBlock(UIText text)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var glyph in text.Glyphs)
        {
            x0 = MathF.Min(x0, glyph.X);
            x1 = MathF.Max(x1, glyph.X + glyph.Width);
            y1 = MathF.Max(y1, glyph.Top);
            y0 = MathF.Min(y0, glyph.Top - glyph.Size);
        }
        return UIRect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>
    /// Transforms two opposite corners, which is enough while the element is not tilted; the minima
    /// and maxima keep the edges in order if a scale is negative.
    /// </summary>
    private static UIRect ToScreen(Transform t, UIRect local)
    {
        var m = t.LocalToWorldMatrix;
        var a = Vector3.Transform(new Vector3(local.XMin, local.YMin, 0f), m);
        var b = Vector3.Transform(new Vector3(local.XMax, local.YMax, 0f), m);
        return UIRect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    /// <summary>
    /// Slack lets each edge stick out by that much, to absorb rounding.
    /// </summary>
    private static bool Inside(UIRect r, UIRect outer, float slack)
        => r.XMin >= outer.XMin - slack && r.YMin >= outer.YMin - slack && r.XMax <= outer.XMax + slack && r.YMax <= outer.YMax + slack;

    /// <summary>
    /// Touching parts do not count: if a ends at 100, b starting at 99.6 passes, while b starting
    /// at 99.4 overlaps.
    /// </summary>
    private static bool Overlap(UIRect a, UIRect b)
        => a.XMin < b.XMax - 0.5f && b.XMin < a.XMax - 0.5f && a.YMin < b.YMax - 0.5f && b.YMin < a.YMax - 0.5f;

    private static string Show(UIRect r) => $"[{r.XMin:0},{r.YMin:0} .. {r.XMax:0},{r.YMax:0}]";
}
