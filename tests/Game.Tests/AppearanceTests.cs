/*
 * Checks how players and their rings look: the colour painted on bodies, chain parts and wheels,
 * the saving and restoring of template colours, and the ring that grows and shrinks. Paint lives
 * in property blocks per renderer and material slot, so tests read it back through PaintOf and
 * leave the materials alone. Ring tests build a bare ring with Ring and step frames, because its
 * scale changes over time; they compare directions and end values instead of the size at each
 * frame.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

public class AppearanceTests : HeadTest
{
    private static Color PaintOf(MeshRenderer r, int slot = 0)
    {
        var block = new MaterialPropertyBlock();
        r.GetPropertyBlock(block, slot);
        // A slot without a painted colour gives the default colour, so an unpainted part fails a
        // comparison with a palette colour instead of throwing.
        return block.TryGetColor(Constants.HASH_MAT_Color, out var c) ? c : default;
    }

    private static List<MeshRenderer> Renderers(SceneObject obj)
    {
        var list = new List<MeshRenderer>();
        obj.GetComponentsInChildren(list, true);
        return list;
    }

    [Fact]
    public void ABotWearsItsColourOnEveryPartAndOnlyBotWheels()
    {
        var bot = Spawn(new Vector3(5f, 0f, 5f), PlayerHeader.Type.Bot, colorIndex: 3);
        var c = Settings._playersColors[3];

        Assert.True(bot._botPlayerRenderer!.SceneObject.ActiveSelf);
        Assert.False(bot._mainPlayerRenderer!.SceneObject.ActiveSelf);
        Assert.Equal(c, PaintOf(bot._botPlayerRenderer));

        // The tail is held apart from PlayerSegments, so it is added by hand. The count of four,
        // the tail and three segments, also keeps the checks below from passing on an empty list.
        var parts = new List<PlayerChainPart> { bot.Tail! };
        parts.AddRange(bot.PlayerSegments.Cast<PlayerSegment>());
        Assert.Equal(4, parts.Count);
        // The head is not a chain part, so its own wheels are appended, which makes five wheel
        // sets to check.
        var wheelSets = parts.Select(p => (main: p._mainPlayerWheels!, bot: p._botPlayerWheels!)).Append((main: bot._mainPlayerWheels!, bot: bot._botPlayerWheels!));
        Assert.All(parts, p => Assert.Equal(c, PaintOf(p._renderer!)));
        Assert.All(wheelSets, w =>
        {
            Assert.False(w.main.ActiveSelf);
            Assert.True(w.bot.ActiveSelf);
            var wheels = Renderers(w.bot);
            // Assert.All passes on an empty list, so wheels without renderers have to be ruled out
            // first.
            Assert.NotEmpty(wheels);
            Assert.All(wheels, r => Assert.Equal(c, PaintOf(r)));
        });
    }

    [Theory]
    // the renderer's first material (none, lit, unlit) → painted under "_Color"
    [InlineData(null, false)]
    [InlineData(ShaderKind.Lit, true)]
    [InlineData(ShaderKind.Unlit, true)]
    public void SetColorPaintsTheFirstSlotOnlyWhenItsMaterialHasAColour(ShaderKind? shader, bool painted)
    {
        var head = Spawn(colorIndex: 2);
        var r = new SceneObject("Body").AddComponent<MeshRenderer>();
        var second = new Material("Second");
        // The second material is there to show that paint for slot 0 does not spill into slot 1.
        // In the null case the first slot has no material, and nothing may be painted.
        r.SharedMaterials = new[] { shader.HasValue ? new Material("First", shader.Value, Color.White) : null!, second };

        PlayerHeader.ApplyColorToPlayer(head, r, null, null);

        var block = new MaterialPropertyBlock();
        r.GetPropertyBlock(block, 0);
        Assert.Equal(painted, block.HasColor(Constants.HASH_MAT_Color));
        if (painted) Assert.Equal(Settings._playersColors[2], block.GetColor(Constants.HASH_MAT_Color));
        Assert.False(r.HasPropertyBlock(1));
        Assert.False(block.HasColor(Constants.HASH_MAT_BaseColor));
    }

    [Fact]
    public void WheelsWithoutARendererAreReportedOnce()
    {
        var head = Spawn();
        var bare = new SceneObject("Bare Wheels");
        PlayerHeader.ApplyColorToPlayer(head, null, bare, null);
        // The same object is passed twice on purpose: the first call warns and the second must
        // stay silent.
        PlayerHeader.ApplyColorToPlayer(head, null, bare, null);
        Assert.Single(Warnings, w => w == "PlayerHeader -> wheels 'Bare Wheels' have no renderer, left unpainted!");
        Assert.True(bare.ActiveSelf);
    }

    [Fact]
    public void SavedTemplateColoursRestoreSlotForSlotAroundASlotWithoutColour()
    {
        var outline = new Material("Outlined", ShaderKind.Lit, new Color(0.1f, 0.2f, 0.3f));
        outline.SetFloat(Constants.HASH_MAT_OutlineWidth, 2f);
        var a = new SceneObject("A").AddComponent<MeshRenderer>();
        a.SharedMaterials = new[] { new Material("Red", ShaderKind.Lit, Color.Red), null!, outline };
        var b = new SceneObject("B").AddComponent<MeshRenderer>();
        b.SharedMaterials = new[] { new Material("Blue", ShaderKind.Lit, Color.Blue) };
        // Two kinds of gap are mixed in: an empty material slot inside the first renderer and a
        // missing renderer between the two.
        var renderers = new[] { a, null!, b };
        var colors = new List<Color>();
        var ids = new List<int>();

        PlayerSegment.SaveDefaultColors(renderers, colors, ids);

        // The empty slot is saved as id 0 with a default colour, so later entries keep their
        // place, while the missing renderer adds no entry. The four entries are therefore a's
        // slots 0, 1 and 2, then b's slot 0.
        Assert.Equal(new[] { Constants.HASH_MAT_Color, 0, Constants.HASH_MAT_Color, Constants.HASH_MAT_Color }, ids);
        Assert.Equal(new[] { Color.Red, default, new Color(0.1f, 0.2f, 0.3f), Color.Blue }, colors);

        // Painted over, then restored.
        var mpb = new MaterialPropertyBlock();
        foreach (var (r, slot) in new[] { (a, 0), (a, 1), (a, 2), (b, 0) })
        {
            r.GetPropertyBlock(mpb, slot);
            mpb.SetColor(Constants.HASH_MAT_Color, Color.Green);
            mpb.SetFloat(Constants.HASH_MAT_OutlineWidth, 5f);
            r.SetPropertyBlock(mpb, slot);
        }
        PlayerSegment.SetDefaultColors(renderers, mpb, ids, colors);

        Assert.Equal(Color.Red, PaintOf(a, 0));
        // An id of 0 means there is nothing to restore, so the green paint stays in this slot.
        Assert.Equal(Color.Green, PaintOf(a, 1));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), PaintOf(a, 2));
        Assert.Equal(Color.Blue, PaintOf(b, 0));
        // Restoring sets the outline to 0, not to the material's own 2, in the slot whose material
        // was given an outline width. Slot 0 was given none and keeps the painted 5.
        Assert.Equal(0f, a.GetEffectiveFloat(2, Constants.HASH_MAT_OutlineWidth));
        Assert.Equal(5f, a.GetEffectiveFloat(0, Constants.HASH_MAT_OutlineWidth));

        // Fewer saved entries than slots: the rest is left alone.
        PlayerSegment.SetDefaultColors(new[] { b, a }, mpb, ids.Take(2).ToList(), colors.Take(2).ToList());
        // Entries are used up in the order of the renderers passed in. With b first, b takes a's
        // saved red although it was blue; a's slot 0 then meets the entry with id 0 and keeps the
        // red it already had.
        Assert.Equal(Color.Red, PaintOf(b, 0));
        Assert.Equal(Color.Red, PaintOf(a, 0));
    }

    // ---------------------------------------------------------------- rings

    private static SegmentHighlight Ring(float scale = 1.3f)
    {
        var obj = new SceneObject("Ring");
        // Set before Initialize, because the ring takes its scale at that moment as its full size;
        // later checks expect it to return to 1.3.
        obj.Transform.LocalScale = new Vector3(scale);
        var ring = obj.AddComponent<SegmentHighlight>();
        ring._cirle = new SceneObject("Circle", obj);
        ring._cirleDots = new SceneObject("Dots", obj);
        ring._cirleDots.SetActive(false);
        ring.Initialize();
        return ring;
    }

    [Fact]
    public void RingGrowsInOnceAndShrinksFromWhereItStands()
    {
        var ring = Ring();
        Assert.False(ring.SceneObject.ActiveSelf);

        ring.TurnOn();
        Assert.True(ring.SceneObject.ActiveSelf);
        Assert.Equal(0.01f, ring.Transform.LocalScale.X, 4);
        Frames(6);
        float grown = ring.Transform.LocalScale.X;
        // A second TurnOn during the growth must neither restart it nor jump: the scale is the
        // same right after the call and goes on rising in the next frame.
        ring.TurnOn();
        Assert.Equal(grown, ring.Transform.LocalScale.X);
        Frames(1);
        Assert.True(ring.Transform.LocalScale.X > grown);

        ring.TurnOff();
        float from = ring.Transform.LocalScale.X;
        // Makes sure the ring is between its smallest and full size, otherwise the shrink would
        // not start from the middle of the growth.
        Assert.InRange(from, 0.02f, 1.29f);
        Frames(1);
        // The shrink has to continue from the present scale; a rise of up to 0.05 in the first
        // frame is tolerated.
        Assert.True(ring.Transform.LocalScale.X < from + 0.05f);
        Frames(25);
        Assert.False(ring.SceneObject.ActiveSelf);
        Assert.Equal(0.01f, ring.Transform.LocalScale.X, 4);

        ring.TurnOn();
        Frames(30);
        Assert.Equal(1.3f, ring.Transform.LocalScale.X, 4);
        Assert.True(ring.IsOn);
    }

    [Fact]
    public void DotsSwapTheRingsLookAndThePoolResetClearsEverything()
    {
        var ring = Ring();
        ring.TurnOn();
        ring.EnableDots();
        // The second call must leave the dots showing and not toggle them back.
        ring.EnableDots();
        Assert.Equal((false, true), (ring._cirle!.ActiveSelf, ring._cirleDots!.ActiveSelf));
        Frames(3);

        // The reset comes while the ring is still growing. It must bring back the full scale at
        // once, although the ring is hidden, so that the next user of the pooled object does not
        // inherit a half-grown size.
        ring.ResetByPool();

        Assert.Equal((true, false), (ring._cirle.ActiveSelf, ring._cirleDots.ActiveSelf));
        Assert.False(ring.SceneObject.ActiveSelf);
        Assert.False(ring.IsOn);
        Assert.Equal(1.3f, ring.Transform.LocalScale.X);
    }

    [Theory]
    // knocked out before the delayed show → the head's ring shows
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void HeadRingShowsAfterTheReleaseUnlessThePlayerWasKnockedOut(bool knockedOut, bool shown)
    {
        Settings._withSnake = false;
        var head = Spawn();
        head.StartBattle();
        Frames(20);
        Assert.False(head._segmentHighlight!.IsOn);
        // The state is set directly after 20 frames, before the ring has shown, so the delayed
        // show has to look at the state when it fires and not when it was scheduled.
        if (knockedOut) head._currentState = PlayerHeader.State.Destroyed;

        Frames(40);

        Assert.Equal(shown, head._segmentHighlight.IsOn);
    }
}
