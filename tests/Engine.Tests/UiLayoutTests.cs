/*
 * Checks the rectangles that anchors, pivots, offsets, layout groups and cameras produce, against
 * values worked out by hand. Most tests place rects under an overlay canvas, write the expected
 * rect in canvas units with the origin at the bottom left, multiply it by the canvas scale and
 * compare it with GetScreenRect, which is in pixels. The canvas is 1080 units high whatever the
 * window, so the scale is window height / 1080, or 2/3 at the default 1280x720. Tests that change
 * the window or rely on a layout group run UISystem.UpdateCanvases first.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests;

public class UiLayoutTests : UiTest
{
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Anchor min, anchor max, pivot, anchored position, size delta, and the expected rectangle in canvas units
    /// (origin bottom-left) as a function of the canvas size.
    /// </summary>
    public static TheoryData<string, int, int> Windows() => new()
    {
        { "centre point", 1280, 720 }, { "centre point", 1920, 1080 }, { "centre point", 1024, 768 }, { "centre point", 2560, 1080 },
        { "top-right corner", 1280, 720 }, { "top-right corner", 1024, 768 }, { "top-right corner", 2560, 1440 },
        { "full stretch inset", 1280, 720 }, { "full stretch inset", 2560, 1080 },
        { "bottom bar", 1280, 720 }, { "bottom bar", 1024, 768 },
        { "left column", 1920, 1080 }, { "left column", 1280, 960 },
    };

    /// <summary>
    /// Looks up the settings behind a name used in Windows; a name without an arm throws. Size is a
    /// delta added to the span between the anchors, so the full stretch case with (-40, -60) ends
    /// up 20 units in from left and right and 30 from bottom and top. In the left column the
    /// anchors span 0.1 to 0.9 of the height, so a delta of 0 gives 864 of 1080 units, starting at
    /// 108.
    /// </summary>
    private static (Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Func<Vector2, UIRect> expected) Case(string name) => name switch
    {
        "centre point" => (V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), V(30, -20), V(200, 100),
            c => new UIRect(c.X / 2 + 30 - 100, c.Y / 2 - 20 - 50, 200, 100)),
        "top-right corner" => (V(1, 1), V(1, 1), V(1, 1), V(-20, -20), V(100, 50),
            c => new UIRect(c.X - 20 - 100, c.Y - 20 - 50, 100, 50)),
        "full stretch inset" => (V(0, 0), V(1, 1), V(0.5f, 0.5f), V(0, 0), V(-40, -60),
            c => new UIRect(20, 30, c.X - 40, c.Y - 60)),
        "bottom bar" => (V(0, 0), V(1, 0), V(0.5f, 0), V(0, 10), V(-100, 120),
            c => new UIRect(50, 10, c.X - 100, 120)),
        "left column" => (V(0, 0.1f), V(0, 0.9f), V(0, 0.5f), V(16, 0), V(300, 0),
            c => new UIRect(16, c.Y * 0.1f, 300, c.Y * 0.8f)),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Anchors_pivot_and_size_give_the_screen_rect_scaled_by_window_height(string name, int w, int h)
    {
        // The window size is set before the canvas is made, so the canvas is tested at that size
        // from the start.
        Screen.SetSize(w, h);
        var canvas = MakeCanvas();
        var (aMin, aMax, pivot, pos, size, expected) = Case(name);
        var rt = Rect(canvas, name, aMin, aMax, pivot, pos, size);

        // Only the height sets the scale; the width in canvas units follows from it. At 1024x768
        // the scale is 0.711 and the canvas is 1440x1080.
        float s = h / 1080f;
        Assert.Equal(s, canvas.ScaleFactor, 5);
        var canvasSize = new Vector2(w / s, 1080f);
        Assert.Equal(canvasSize.X, canvas.CanvasSize.X, 2);
        var e = expected(canvasSize);
        AssertRect(new UIRect(e.X * s, e.Y * s, e.Width * s, e.Height * s), rt.GetScreenRect());
    }

    [Fact]
    public void Nested_rects_compose_anchors_pivots_and_transform_scale()
    {
        var canvas = MakeCanvas();   // 1280x720 headless: canvas 1920x1080, scale 2/3
        // Anchor and pivot are both the top-left corner and y points up, so (60, -90) means 60 to
        // the right and 90 down.
        var panel = Rect(canvas, "Panel", V(0, 1), V(0, 1), V(0, 1), V(60, -90), V(600, 300));
        var inner = RectTransform.Create("Inner", panel.Transform).Stretch(20f);
        // In canvas units the inner rect is (80, 710, 560, 260), so the badge, held by its
        // bottom-right corner, starts at (550, 720).
        var badge = Rect(inner, "Badge", V(1, 0), V(1, 0), V(1, 0), V(-10, 10), V(80, 40));

        float s = 720f / 1080f;
        // Panel: top-left at (60, 1080-90) in canvas units.
        AssertRect(Scaled(new UIRect(60, 1080 - 90 - 300, 600, 300), s), panel.GetScreenRect());
        AssertRect(Scaled(new UIRect(80, 1080 - 90 - 300 + 20, 560, 260), s), inner.GetScreenRect());
        AssertRect(Scaled(new UIRect(80 + 560 - 10 - 80, 1080 - 90 - 300 + 20 + 10, 80, 40), s), badge.GetScreenRect());

        // Scaling the inner rect about its centre (its pivot) halves the badge and pulls it towards that centre.
        inner.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var innerCentre = new Vector2(80 + 280, 1080 - 90 - 300 + 20 + 130);
        // Halves the badge's distance from the centre (360, 840): its corner moves from (550, 720)
        // to (455, 780).
        var badgeMin = innerCentre + (new Vector2(80 + 560 - 10 - 80, 1080 - 90 - 300 + 20 + 10) - innerCentre) * 0.5f;
        AssertRect(Scaled(new UIRect(badgeMin.X, badgeMin.Y, 40, 20), s), badge.GetScreenRect());
    }

    [Fact]
    public void Window_resize_keeps_corner_anchored_rects_at_their_corner_and_transform_in_pixels()
    {
        var canvas = MakeCanvas();
        var corner = Rect(canvas, "Corner", V(1, 1), V(1, 1), V(1, 1), V(0, 0), V(100, 100));
        // Position is the place of the pivot, which for this rect is its top-right corner and so
        // the corner of the window.
        AssertClose(new Vector2(1280, 720), XY(corner.Transform.Position));

        Screen.SetSize(1920, 1080);
        // A frame and a canvas update let the new window size reach the canvas before the
        // transform is read.
        Frames(1);
        UISystem.UpdateCanvases();
        // The world position of overlay UI is in screen pixels, read straight from the transform.
        AssertClose(new Vector2(1920, 1080), XY(corner.Transform.Position));
        // Resizing moves the rect through its anchors alone; the stored offset must stay as it
        // was.
        AssertClose(new Vector2(0, 0), corner.AnchoredPosition);
    }

    [Fact]
    public void Writing_the_transform_moves_the_anchored_position_and_reparenting_keeps_the_screen_rect()
    {
        var canvas = MakeCanvas();
        var a = Rect(canvas, "A", V(0, 0), V(0, 0), V(0, 0), V(100, 100), V(300, 300));
        var b = Rect(canvas, "B", V(1, 1), V(1, 1), V(1, 1), V(-50, -50), V(400, 400));
        var item = Rect(a, "Item", V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 0), V(50, 50));

        // Screen pixels in, canvas units out (scale 2/3 at 720 px).
        item.Transform.Position = new Vector3(200, 150, 0);
        var before = item.GetScreenRect();
        AssertClose(new Vector2(200, 150), before.Center);
        // In canvas units the point is (300, 225). Less A's centre, (250, 250), where the item is
        // anchored, that leaves (50, -25).
        var expectedAnchored = (new Vector2(200, 150) / (720f / 1080f)) - new Vector2(100 + 150, 100 + 150);
        AssertClose(expectedAnchored, item.AnchoredPosition);

        // Passing true keeps the world placement, so the anchored position has to be worked out
        // anew against B, which has another size and corner.
        item.Transform.SetParent(b.Transform, true);
        AssertRect(before, item.GetScreenRect());
        // Checked again after an update, because a stale anchored position would make the item
        // jump only when the canvas is laid out.
        UISystem.UpdateCanvases();
        AssertRect(before, item.GetScreenRect());

        item.AnchoredPosition = Vector2.Zero;   // now relative to B's centre
        AssertClose(b.GetScreenRect().Center, item.GetScreenRect().Center);
    }

    [Fact]
    public void Contains_follows_rotation_and_rejects_a_zero_scale()
    {
        var canvas = MakeCanvas();
        var rt = Rect(canvas, "Diamond", V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 0), V(300, 300));
        rt.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        var centre = new Vector2(640, 360);
        Assert.True(rt.Contains(centre));
        // A corner of the unrotated square lies outside the diamond but inside its bounding box.
        var corner = centre + new Vector2(140, 140) * (720f / 1080f);
        Assert.True(rt.GetScreenRect().Contains(corner));
        Assert.False(rt.Contains(corner));

        // A zero scale cannot be inverted to bring the point into the rect's own space, so even
        // the centre must count as outside.
        rt.Transform.LocalScale = new Vector3(0, 0, 1);
        Assert.False(rt.Contains(centre));
    }

    [Fact]
    public void Size_helpers_and_offsets_agree_with_the_rect()
    {
        var canvas = MakeCanvas();
        var rt = Rect(canvas, "Bar", V(0, 0), V(1, 0), V(0.5f, 0), V(0, 0), V(-200, 80));
        rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 500);
        Assert.Equal(500, rt.Rect.Width, 3);
        // The anchors span the full 1920 units, so a width of 500 is stored as a delta of -1420.
        Assert.Equal(500 - 1920, rt.SizeDelta.X, 3);

        // Offsets are measured from the matching anchor. Both anchors have y = 0, so 20 and 120
        // are heights above the bottom edge, while x = -30 counts back from the right edge.
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, 120);
        var r = rt.GetScreenRect();
        float s = 720f / 1080f;
        AssertRect(Scaled(new UIRect(10, 20, 1920 - 40, 100), s), r);
    }

    [Fact]
    public void Vertical_layout_stacks_active_children_inside_padding()
    {
        var canvas = MakeCanvas();
        var list = Rect(canvas, "List", V(0, 1), V(0, 1), V(0, 1), V(0, 0), V(400, 600));
        var group = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        // The order is left, right, top, bottom, as the expected rects below show.
        group.Padding = new UIPadding(10, 20, 30, 5);
        group.Spacing = 8;
        var heights = new[] { 50f, 80f, 30f, 40f };
        var rows = new RectTransform[heights.Length];
        for (int i = 0; i < heights.Length; i++)
            rows[i] = Rect(list, "Row " + i, V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 0), V(100, heights[i]));
        // The inactive row must take neither height nor spacing, so row 3 follows straight after
        // row 1.
        rows[2].SceneObject.SetActive(false);

        UISystem.UpdateCanvases();
        float s = 720f / 1080f;
        float top = 1080 - 30;
        foreach (int i in new[] { 0, 1, 3 })
        {
            // Rows keep their heights but are widened from 100 to the 370 units between the
            // paddings. Their bottom edges come out at 1000, 912 and 864.
            AssertRect(Scaled(new UIRect(10, top - heights[i], 400 - 30, heights[i]), s), rows[i].GetScreenRect());
            top -= heights[i] + 8;
        }
        // The sum is 221: top padding, three rows with two gaps, and bottom padding.
        Assert.Equal(30 + 50 + 8 + 80 + 8 + 40 + 5, group.ContentHeight, 3);

        // Force-expanded heights share the spare room equally; a narrower preferred width is centred.
        group.ChildControlHeight = true;
        group.ChildForceExpandHeight = true;
        group.ChildForceExpandWidth = false;
        group.ChildAlignment = TextAlignment.MiddleCenter;
        rows[0].SceneObject.AddComponent<UILayoutElement>().PreferredWidth = 100;
        // Arranges the rows at once, so the new settings can be checked without a canvas update.
        group.Apply();
        // Spare height is 600 less 35 of padding and 186 of rows and gaps, so 379, or about 126.3
        // for each of the three active rows.
        float extra = (600 - 35 - (50 + 80 + 40 + 2 * 8)) / 3f;
        AssertRect(Scaled(new UIRect(10 + (370 - 100) / 2f, 1080 - 30 - 50 - extra, 100, 50 + extra), s), rows[0].GetScreenRect());
        // Row 1 has no preferred width and still fills the 370 units, while row 0 is 100 wide and
        // centred at x = 145.
        AssertRect(Scaled(new UIRect(10, 1080 - 30 - 50 - extra - 8 - 80 - extra, 370, 80 + extra), s), rows[1].GetScreenRect());
    }

    [Fact]
    public void World_canvas_rects_project_through_the_main_camera()
    {
        new SceneObject("Camera").AddComponent<Camera>().IsMain = true;   // at the origin, looking along +Z
        var panel = new SceneObject("Overhead");
        var canvas = panel.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.RectTransform.SizeDelta = new Vector2(2f, 1f);
        panel.Transform.Position = new Vector3(0f, 0f, 10f);

        // Pixels per world unit at distance 10: the window height over the visible height, with 30
        // degrees as half the vertical view angle. That is 720 / 11.55, or about 62.4, so the 2x1
        // panel shows as roughly 125 by 62 pixels.
        float pxPerUnit = 720f / (2f * 10f * MathF.Tan(30f * MathEx.Deg2Rad));
        var r = canvas.RectTransform.GetScreenRect();
        AssertClose(new Vector2(640, 360), r.Center, 0.05f);
        Assert.Equal(2f * pxPerUnit, r.Width, 1);
        Assert.Equal(pxPerUnit, r.Height, 1);
        // The size of a world canvas is in world units, so the window height does not scale it.
        Assert.Equal(1f, canvas.ScaleFactor);
    }

    [Fact]
    public void Instantiated_templates_keep_their_anchoring_and_own_their_text_and_listeners()
    {
        var canvas = MakeCanvas();
        var template = SceneObject.CreateTemplate("Row");
        var rt = template.AddComponent<RectTransform>();
        rt.Set(V(1, 1), V(1, 1), V(1, 1), V(-10, -10), V(200, 50));
        var label = RectTransform.Create("Label", template.Transform).Stretch(4).SceneObject.AddComponent<UIText>();
        label.Text = "template";
        var button = template.AddComponent<UIButton>();
        int clicks = 0;
        // The listener is there to be counted; the button is not clicked in this test.
        button.OnClick.AddListener(() => clicks++);

        var copy = SceneObject.Instantiate(template, canvas.Transform);
        var copyRect = copy.GetComponent<RectTransform>()!;
        float s = 720f / 1080f;
        AssertRect(Scaled(new UIRect(1920 - 10 - 200, 1080 - 10 - 50, 200, 50), s), copyRect.GetScreenRect());

        var copyLabel = copy.GetComponentInChildren<UIText>()!;
        // Changing the copy's text must leave the template's alone, which fails if the two share
        // one text component or its state.
        copyLabel.Text = "copy";
        Assert.Equal("template", label.Text);
        Assert.Equal("copy", copyLabel.Text);
        AssertRect(Scaled(new UIRect(1920 - 10 - 200 + 4, 1080 - 10 - 50 + 4, 192, 42), s), copyLabel.RectTransform.GetScreenRect());
        // Listeners added to the template in code do not come along with a copy, so a caller has
        // to add its own to every instance.
        Assert.Equal(0, copy.GetComponent<UIButton>()!.OnClick.ListenerCount);
        Assert.Equal(1, button.OnClick.ListenerCount);
    }

    private static Vector2 XY(Vector3 v) => new(v.X, v.Y);

    private static UIRect Scaled(UIRect r, float s) => new(r.X * s, r.Y * s, r.Width * s, r.Height * s);

    /// <summary>
    /// The tolerance takes up float rounding. A NaN coordinate fails too, because no comparison
    /// with it is true.
    /// </summary>
    private static void AssertClose(Vector2 expected, Vector2 actual, float tol = 0.02f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Compares position and size one by one, so each may be off by the tolerance on its own.
    /// </summary>
    internal static void AssertRect(UIRect expected, UIRect actual, float tol = 0.02f)
    {
        bool ok = MathF.Abs(expected.X - actual.X) <= tol && MathF.Abs(expected.Y - actual.Y) <= tol
            && MathF.Abs(expected.Width - actual.Width) <= tol && MathF.Abs(expected.Height - actual.Height) <= tol;
        Assert.True(ok, $"expected {expected}, got {actual}");
    }
}
