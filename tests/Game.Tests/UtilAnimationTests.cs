/*
 * Steps the UI animation helpers frame by frame and checks their start value, midpoint, end value
 * and side effects. Each helper applies its starting scale or alpha during the call itself, so
 * that is asserted before any frame runs. Waits are given in frames of 1/60 s and overshoot the
 * expected end by a little, or stop at half time to check the curve. A second group of tests
 * covers the plain setters and the conversions between a UI rectangle, the screen and the world.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests;

public class UtilAnimationTests : UtilTest
{
    private static RectTransform MakeRect() => RectTransform.Create("element");

    private static float ScaleX(RectTransform rect) => rect.Transform.LocalScale.X;

    /// <summary>Runs frames one by one and gives the largest x scale seen.</summary>
    private static float MaxScaleOver(RectTransform rect, int frames)
    {
        // Starts at the lowest float so the first sample replaces it; with zero frames that value
        // would be returned.
        float max = float.MinValue;
        for (int i = 0; i < frames; i++)
        {
            // The frame runs before the sample, so the scale at the time of the call is not
            // included.
            Frames(1);
            max = MathF.Max(max, ScaleX(rect));
        }
        return max;
    }

    [Fact]
    public void OnceBounce_starts_and_ends_at_scale_one()
    {
        var rect = MakeRect();
        // An uneven scale shows that the helper resets all three axes at once rather than bouncing
        // from the current scale.
        rect.Transform.LocalScale = new Vector3(3f, 0.5f, 2f);
        var tween = NorvaneExtensions.OnceBounceObjectAnimation(rect);
        Assert.Equal(Vector3.One, rect.Transform.LocalScale);

        Assert.Equal(1.1f, MaxScaleOver(rect, 12), 2);   // out to 1.1 at 0.2 s
        // 12 + 14 frames are about 0.43 s, just past the end at 0.4 s.
        Frames(14);                                      // back by 0.4 s
        Assert.Equal(Vector3.One, rect.Transform.LocalScale);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Show_by_scale_grows_from_zero_with_an_overshoot_to_one()
    {
        var rect = MakeRect();
        NorvaneExtensions.ShowObjectAnimation(rect);
        Assert.Equal(Vector3.Zero, rect.Transform.LocalScale);
        // Twenty frames cover the whole animation, so the overshoot is caught here and the next
        // line can demand exactly one.
        Assert.True(MaxScaleOver(rect, 20) > 1.05f);     // OutBack passes beyond the end
        Assert.Equal(Vector3.One, rect.Transform.LocalScale);
    }

    [Fact]
    public void Show_by_alpha_fades_in_linearly_to_the_alpha_the_image_had()
    {
        var image = new SceneObject("image").AddComponent<UIImage>();
        image.Color = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        NorvaneExtensions.ShowObjectAnimation(image);
        // The alpha drops to zero at once, so the helper must have remembered 0.8 as its goal.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), image.Color);
        // Nine frames are 0.15 s, half of 0.3 s, so 0.8 has reached 0.4. Eleven more pass the end
        // at frame 18.
        Frames(9);
        Assert.Equal(0.4f, image.Color.a, 2);            // half the time, half the alpha
        Frames(11);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.8f), image.Color);
    }

    [Fact]
    public void Loop_bounce_hands_over_each_running_tween_and_swings_between_its_bounds()
    {
        var rect = MakeRect();
        var handed = new List<TweenHandle>();
        NorvaneExtensions.ShowObjectWithLoopBounceAnimation(rect, handed.Add);
        // The first handle arrives during the call, so a caller can stop the animation from the
        // start.
        Assert.Single(handed);
        Assert.Equal(Vector3.Zero, rect.Transform.LocalScale);

        // By now the growing tween has ended and the loop has replaced it. A caller that kept only
        // the first handle could no longer stop the animation.
        Frames(19);
        Assert.Equal(2, handed.Count);
        Assert.False(handed[0].IsActive);
        Assert.True(handed[1].IsActive);
        // The lower bound leaves room for the swing having already moved a little; the upper one
        // allows for rounding above 1.05.
        Assert.InRange(ScaleX(rect), 1.03f, 1.0501f);    // the swing starts where the first tween ended

        // Two seconds of samples take in both extremes of the swing, 0.95 and 1.05.
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 120; i++)
        {
            Frames(1);
            min = MathF.Min(min, ScaleX(rect));
            max = MathF.Max(max, ScaleX(rect));
        }
        Assert.Equal(0.95f, min, 2);
        Assert.Equal(1.05f, max, 2);
        Assert.True(handed[1].IsActive);                 // endless until killed
        handed[1].Kill();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Hide_by_scale_shrinks_then_deactivates_then_calls_back(bool withCallback)
    {
        var rect = MakeRect();
        // Three outcomes are told apart: null means the callback did not run, false that it ran
        // after deactivation, true that it ran too early.
        bool? activeAtCallback = null;
        var tween = withCallback
            ? NorvaneExtensions.HideObjectAnimation(rect, () => activeAtCallback = rect.SceneObject.ActiveSelf)
            : NorvaneExtensions.HideObjectAnimation(rect);
        Frames(10);
        Assert.True(rect.SceneObject.ActiveSelf);
        // 18 frames in all, the full 0.3 s, so scale, deactivation and callback must all be done
        // on that frame.
        Frames(8);
        Assert.Equal(Vector3.Zero, rect.Transform.LocalScale);
        Assert.False(rect.SceneObject.ActiveSelf);
        Assert.False(tween.IsActive);
        Assert.Equal(withCallback ? false : null, activeAtCallback);
    }

    [Fact]
    public void Hide_by_scale_with_an_empty_callback_still_deactivates()
    {
        var rect = MakeRect();
        // Null is passed explicitly, so deactivation must not depend on there being a callback.
        NorvaneExtensions.HideObjectAnimation(rect, null);
        Frames(20);
        Assert.False(rect.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Hide_by_alpha_fades_out_and_leaves_the_object_active(bool withCallback)
    {
        var image = new SceneObject("image").AddComponent<UIImage>();
        image.Color = new Color(1f, 0.5f, 0f, 0.9f);
        int calls = 0;
        NorvaneExtensions.HideObjectAnimation(image, withCallback ? () => calls++ : null);
        // Half of the 0.3 s fade takes 0.9 to 0.45.
        Frames(9);
        Assert.Equal(0.45f, image.Color.a, 2);
        Frames(11);
        Assert.Equal(new Color(1f, 0.5f, 0f, 0f), image.Color);
        // Unlike hiding by scale, fading out leaves switching the object off to the caller.
        Assert.True(image.SceneObject.ActiveSelf);
        Assert.Equal(withCallback ? 1 : 0, calls);
    }
}

/// <summary>
/// Covers the helpers that take effect at once, so no frames are stepped here.
/// </summary>
public class UtilUISetterTests : UtilTest
{
    [Fact]
    public void Alpha_setters_keep_the_colour()
    {
        var obj = new SceneObject("ui");
        var image = obj.AddComponent<UIImage>();
        var text = new SceneObject("text").AddComponent<UIText>();
        image.Color = new Color(0.1f, 0.2f, 0.3f, 1f);
        text.Color = new Color(0.7f, 0.6f, 0.5f, 0.4f);
        NorvaneExtensions.SetAlpha(image, 0.25f);
        NorvaneExtensions.SetAlpha(text, 1f);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.25f), image.Color);
        Assert.Equal(new Color(0.7f, 0.6f, 0.5f, 1f), text.Color);
    }

    [Fact]
    public void Anchored_position_setters_replace_one_component()
    {
        var rect = RectTransform.Create("element");
        // The three setters run in turn on one rectangle, so a setter that disturbed another axis
        // would show in the next comparison.
        rect.AnchoredPosition3D = new Vector3(1f, 2f, 3f);
        rect.SetAnchoredXPosition3D(10f);
        Assert.Equal(new Vector3(10f, 2f, 3f), rect.AnchoredPosition3D);
        rect.SetAnchoredYPosition3D(20f);
        Assert.Equal(new Vector3(10f, 20f, 3f), rect.AnchoredPosition3D);
        rect.SetAnchoredZPosition3D(30f);
        Assert.Equal(new Vector3(10f, 20f, 30f), rect.AnchoredPosition3D);
    }

    private static RectTransform MakeOverlayElement(Vector2 pivot)
    {
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var rect = RectTransform.Create("element", canvas.Transform);
        // The element sits away from the screen centre, so a conversion that ignored its position
        // would not pass by chance.
        rect.Set(new Vector2(0.5f), new Vector2(0.5f), pivot, new Vector2(-200f, 100f), new Vector2(100f, 50f));
        return rect;
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 1f)]
    public void GetWorldPointFromUIRect_goes_through_the_pivot_on_screen(float px, float py)
    {
        var rect = MakeOverlayElement(new Vector2(px, py));
        var cam = new SceneObject("camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 0f, -10f);

        // The world point is projected back through the same camera, which tests the conversion
        // without working out its formula.
        var world = rect.GetWorldPointFromUIRect(cam, 10f);
        var screen = cam.WorldToScreenPoint(world);
        var r = rect.GetScreenRect();
        // The pivot is a fraction of the rectangle: (0, 1) gives the left edge in x and the top
        // edge in y, (0.5, 0.5) the centre.
        Assert.Equal(r.XMin + r.Width * px, screen.X, 2);
        Assert.Equal(r.YMin + r.Height * py, screen.Y, 2);
        // The depth of the projected point is the distance that was passed in.
        Assert.Equal(10f, screen.Z, 3);
    }

    [Fact]
    public void CursorIsOverUIElement_tests_the_screen_rectangle()
    {
        var rect = MakeOverlayElement(new Vector2(0.5f));
        var r = rect.GetScreenRect();
        Assert.True(rect.CursorIsOverUIElement(r.Center));
        // Probes lie half a pixel inside the lower corner and one pixel outside on the right and
        // below; the exact edges are left untested.
        Assert.True(rect.CursorIsOverUIElement(r.Min + new Vector2(0.5f)));
        Assert.False(rect.CursorIsOverUIElement(r.Max + new Vector2(1f, 0f)));
        Assert.False(rect.CursorIsOverUIElement(r.Min - new Vector2(0f, 1f)));
    }
}
