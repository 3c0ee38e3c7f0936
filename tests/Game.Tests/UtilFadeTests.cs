/*
 * Checks how a renderer's colour is faded or set through property blocks, and when a world point
 * counts as visible. A fade either writes every slot at once or runs as a routine in the frame
 * phase, so the tests read the slots' blocks for colours and the routine count for leftover work.
 * Running fades are tracked per renderer: a new one takes over from the old. The visibility tests
 * use a camera ten units back from the origin and compare viewport coordinates with a border.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

public class UtilFadeTests : UtilTest
{
    /// <summary>
    /// Differs from the red material in all four channels, so a channel that is not faded would be
    /// noticed.
    /// </summary>
    private static readonly Color Target = new(0f, 0.5f, 1f, 0.25f);

    /// <summary>A renderer with two slots: a red material with an outline width and a green one without.</summary>
    private static MeshRenderer MakeRenderer(bool active = true)
    {
        var outlined = new Material("outlined", ShaderKind.Lit, new Color(1f, 0f, 0f, 1f));
        // Even a zero makes the property exist on this material. The fade writes an outline width
        // only where the material has one, which is why the second material is left without it.
        outlined.SetFloat(Constants.HASH_MAT_OutlineWidth, 0f);
        var plain = new Material("plain", ShaderKind.Lit, new Color(0f, 1f, 0f, 1f));
        var obj = new SceneObject("renderer");
        var r = obj.AddComponent<MeshRenderer>();
        r.SharedMaterials = new[] { outlined, plain };
        obj.SetActive(active);
        return r;
    }

    private static MaterialPropertyBlock Slot(MeshRenderer r, int slot)
    {
        // A new block is filled on each read, so values from an earlier read cannot leak into the
        // result.
        var block = new MaterialPropertyBlock();
        r.GetPropertyBlock(block, slot);
        return block;
    }

    /// <summary>
    /// Either a zero duration or the forced flag is enough for the immediate path, and only the
    /// forced flag gets past an inactive object.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, true)]     // immediate path: duration 0
    [InlineData(true, 2f, true)]      // forced wins over a duration
    [InlineData(true, 2f, false)]     // forced also reaches an inactive object
    public void Immediate_fade_sets_colour_and_outline_at_once(bool forced, float duration, bool active)
    {
        var r = MakeRenderer(active);
        NorvaneExtensions.FadeRendererColor(r, new MaterialPropertyBlock(), Target, 0.3f, duration, forced);

        Assert.Equal(Target, Slot(r, 0).GetColor(Constants.HASH_MAT_Color));
        Assert.Equal(Target, Slot(r, 1).GetColor(Constants.HASH_MAT_Color));
        Assert.Equal(0.3f, Slot(r, 0).GetFloat(Constants.HASH_MAT_OutlineWidth));
        Assert.False(Slot(r, 1).HasFloat(Constants.HASH_MAT_OutlineWidth));   // the material has no outline
        // No routine is left in the frame phase: the colour was written during the call.
        Assert.Equal(0, Routines.Count(Phase.Frame));
    }

    [Fact]
    public void Fade_on_an_inactive_object_is_skipped_unless_forced()
    {
        var r = MakeRenderer(active: false);
        // Zero duration alone would write at once, but the inactive object stops it first, so no
        // slot gets a block.
        NorvaneExtensions.FadeRendererColor(r, new MaterialPropertyBlock(), Target, 0.3f, 0f, forced: false);
        Assert.False(r.HasPropertyBlock(0));
        Assert.False(r.HasPropertyBlock(1));
    }

    /// <summary>
    /// A block colour with black RGB counts as unset whatever its alpha, so the fade starts from
    /// the material's red at alpha 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0.5f, 1f, 0f, 0f)]    // black block (any alpha): the material's red is the start
    [InlineData(0f, 0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(0.2f, 0f, 0f, 1f, 0.2f, 0f, 0f)]  // a written block colour is the start
    public void Animated_fade_starts_from_the_block_or_the_material(float br, float bg, float bb, float ba, float sr, float sg, float sb)
    {
        var r = MakeRenderer();
        var block = new MaterialPropertyBlock();
        block.SetColor(Constants.HASH_MAT_Color, new Color(br, bg, bb, ba));
        r.SetPropertyBlock(block, 0);

        // The block handed to the fade is empty, so the start colour has to come from the one
        // stored on the renderer.
        var mpb = new MaterialPropertyBlock();
        NorvaneExtensions.FadeRendererColor(r, mpb, Target, 0.3f, 1f, forced: false);
        Assert.Equal(0.3f, Slot(r, 0).GetFloat(Constants.HASH_MAT_OutlineWidth));   // the outline changes at once
        Frames(1);

        // With a duration of 1 s, the progress after one frame equals the frame time. At 1/60 s
        // the row starting from red 0.2 reads 0.2 × (1 − 1/60), about 0.197.
        float t = Time.HeadlessFrameTime;
        var expected = Color.Lerp(new Color(sr, sg, sb, 1f), Target, t);
        var actual = Slot(r, 0).GetColor(Constants.HASH_MAT_Color);
        Assert.Equal(expected.r, actual.r, 4);
        Assert.Equal(expected.g, actual.g, 4);
        Assert.Equal(expected.b, actual.b, 4);
        Assert.Equal(expected.a, actual.a, 4);
    }

    [Fact]
    public void Animated_fade_ends_on_exactly_the_target_and_stops()
    {
        var r = MakeRenderer();
        NorvaneExtensions.FadeRendererColor(r, new MaterialPropertyBlock(), Target, 0f, 0.5f, forced: false);
        // 15 frames are half of 0.5 s; with the next 20 the total is 35, past the 30 the fade
        // needs.
        Frames(15);
        Assert.NotEqual(Target, Slot(r, 1).GetColor(Constants.HASH_MAT_Color));
        Frames(20);
        Assert.Equal(Target, Slot(r, 0).GetColor(Constants.HASH_MAT_Color));
        Assert.Equal(Target, Slot(r, 1).GetColor(Constants.HASH_MAT_Color));
        Assert.Equal(0, Routines.Count(Phase.Frame));
    }

    [Fact]
    public void Animated_fade_ends_with_its_object()
    {
        var r = MakeRenderer();
        NorvaneExtensions.FadeRendererColor(r, new MaterialPropertyBlock(), Target, 0f, 0.5f, forced: false);
        Frames(2);
        var halfway = Slot(r, 0).GetColor(Constants.HASH_MAT_Color);
        r.SceneObject.SetActive(false);
        // Longer than the whole fade, so a routine that outlived the deactivation would have
        // changed the colour.
        Frames(40);
        Assert.Equal(halfway, Slot(r, 0).GetColor(Constants.HASH_MAT_Color));
    }

    [Theory]
    [InlineData(0.5f)]   // a second fade
    [InlineData(0f)]     // an immediate colour
    public void A_new_fade_on_the_same_renderer_replaces_the_running_one(float secondDuration)
    {
        var r = MakeRenderer();
        var other = new Color(1f, 1f, 0f, 1f);
        // Both fades share this block, as a caller that keeps one block per renderer would do.
        var block = new MaterialPropertyBlock();
        NorvaneExtensions.FadeRendererColor(r, block, Target, 0f, 2f, forced: false);
        Frames(10);
        NorvaneExtensions.FadeRendererColor(r, block, other, 0f, secondDuration, forced: false);
        // 160 frames in total exceed the first fade's 120, so if it were still alive it would have
        // written its own target last.
        Frames(150);

        // The first (longer) fade no longer writes: the renderer ends on the second colour.
        Assert.Equal(other, Slot(r, 0).GetColor(Constants.HASH_MAT_Color));
        Assert.Equal(other, Slot(r, 1).GetColor(Constants.HASH_MAT_Color));
        Assert.Equal(0, Routines.Count(Phase.Frame));

        // Fading the same renderer again takes no new memory (the second time: the scheduler's lists are warm then).
        long allocated = 0;
        // Each pass overwrites the measurement, so only the second counts. It fades to a different
        // colour than the first, so real work is measured.
        for (int pass = 0; pass < 2; pass++)
        {
            // The counter covers this thread only and never goes down, so the difference is what
            // the fade and its 40 frames allocated.
            long before = GC.GetAllocatedBytesForCurrentThread();
            NorvaneExtensions.FadeRendererColor(r, block, pass == 0 ? other : Target, 0f, 0.5f, forced: false);
            Frames(40);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
        // Shows that the measured fade really ran to its end.
        Assert.Equal(Target, Slot(r, 0).GetColor(Constants.HASH_MAT_Color));
    }

    [Fact]
    public void Renderer_without_materials_fades_nothing()
    {
        var r = new SceneObject("empty").AddComponent<MeshRenderer>();
        // Both paths are tried with zero slots: the immediate one here, the animated one below,
        // which must also finish and leave no routine behind.
        NorvaneExtensions.FadeRendererColor(r, new MaterialPropertyBlock(), Target, 0f, 0f, forced: false);
        NorvaneExtensions.FadeRendererColor(r, new MaterialPropertyBlock(), Target, 0f, 0.1f, forced: false);
        Frames(10);
        Assert.Equal(0, Routines.Count(Phase.Frame));
        Assert.False(r.HasPropertyBlock());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Renderer_colour_setters_write_their_own_property_and_slot(int slot)
    {
        var r = MakeRenderer();
        var mpb = new MaterialPropertyBlock();
        // One block is reused for all four writes. The base colour must not erase the colour
        // written just before, and the two writes without a slot go to the renderer's own block,
        // apart from the slot's.
        r.SetRendererColor(mpb, slot, Color.Blue);
        r.SetRendererBaseColor(mpb, slot, Color.Yellow);
        r.SetRendererColor(mpb, Color.Gray);
        r.SetRendererBaseColor(mpb, Color.Black);

        Assert.Equal(Color.Blue, Slot(r, slot).GetColor(Constants.HASH_MAT_Color));
        Assert.Equal(Color.Yellow, Slot(r, slot).GetColor(Constants.HASH_MAT_BaseColor));
        // 1 − slot is the other of the two slots.
        Assert.False(Slot(r, 1 - slot).HasColor(Constants.HASH_MAT_Color));
        var whole = new MaterialPropertyBlock();
        r.GetPropertyBlock(whole);
        Assert.Equal(Color.Gray, whole.GetColor(Constants.HASH_MAT_Color));
        Assert.Equal(Color.Black, whole.GetColor(Constants.HASH_MAT_BaseColor));
    }
}

public class UtilVisibilityTests : UtilTest
{
    private static Camera MakeCamera()
    {
        var cam = new SceneObject("camera").AddComponent<Camera>();
        // Points on the plane z = 0 are thus at depth 10.
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        return cam;
    }

    [Theory]
    [InlineData(-3f, 1f)]    // nearest to the left edge
    [InlineData(1f, -2f)]    // nearest to the bottom edge
    public void Bounds_are_inclusive_and_border_narrows(float x, float y)
    {
        var cam = MakeCamera();
        var target = new Vector3(x, y, 0f);
        Assert.True(NorvaneExtensions.ObjectIsVisible(cam, target, out var p));
        Assert.Equal(10f, p.Z, 4);
        // Both points lie nearest to the left or bottom edge, so the smaller viewport coordinate
        // is the distance to the closest edge.
        float nearest = MathF.Min(p.X, p.Y);
        Assert.InRange(nearest, 0.01f, 0.45f);

        // A border equal to that distance still accepts the point; 0.0001 more rejects it.
        Assert.True(NorvaneExtensions.ObjectIsVisible(cam, target, out _, nearest));   // exactly on the narrowed edge
        Assert.False(NorvaneExtensions.ObjectIsVisible(cam, target, out _, nearest + 1e-4f));
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(-0.15f, true)]   // a negative border accepts points just off the screen
    public void Off_screen_point_with_border(float border, bool expected)
    {
        var cam = MakeCamera();
        // 0.1 beyond the right edge. A border of −0.15 widens the limit to 1.15 and lets it in.
        var target = cam.ViewportToWorldPoint(new Vector3(1.1f, 0.5f, 10f));
        Assert.Equal(expected, NorvaneExtensions.ObjectIsVisible(cam, target, out var p, border));
        // The viewport point is handed out even when the answer is false.
        Assert.Equal(1.1f, p.X, 3);
    }

    [Fact]
    public void Point_behind_the_camera_counts_when_its_viewport_point_is_inside()
    {
        var cam = MakeCamera();
        // Ten units behind the camera on its axis, the point still projects inside the view. Only
        // x and y decide, so callers that care must check the sign of Z themselves.
        Assert.True(NorvaneExtensions.ObjectIsVisible(cam, new Vector3(0f, 0f, -20f), out var p));
        Assert.True(p.Z < 0f);
    }
}
