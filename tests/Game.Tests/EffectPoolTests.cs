/*
 * Checks two pools through their static entry points: particle effects copied from templates, and
 * the short pop-up texts further down. The Particles and PopUps properties take a pool from the
 * hub and initialise it, and Play and Shown hand back the copy a test then follows. Time moves
 * only when a test runs frames, so a copy stays busy until enough frames have passed for its
 * effect or tween to end. The tests therefore count copies before and after to tell reuse from
 * growth, and compare transforms to see which copy was handed out.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

public sealed class EffectPoolTests : HeadTest
{
    /// <summary>
    /// Initialises the pool on each read. That is harmless to the counts, because a second
    /// Initialize adds no copies, as the first test shows.
    /// </summary>
    private static ParticlesPoolSystem Particles
    {
        get
        {
            var pool = InstancesHub.GetParticlesPoolSystem();
            pool.Initialize();
            return pool;
        }
    }

    /// <summary>
    /// Taken as a list, so a count or selection made from it stays as it was at that moment while
    /// later plays change the pool.
    /// </summary>
    private static List<ParticlesStruct> Copies(SceneObject template) => Particles.CopiesOf(template).ToList();

    /// <summary>
    /// Only for calls that are expected to play: it fails when no renderers come back, so tests of
    /// skipped effects call CreateParticles themselves.
    /// </summary>
    private static Transform Play(SceneObject template, Vector3 position, bool visibleCheck = false)
    {
        ParticlesPoolSystem.CreateParticles(template, out var tr, out var renderers, position, null, visibleCheck);
        Assert.NotNull(renderers);
        return tr!;
    }

    /// <summary>
    /// Converts seconds to frames at 60 per second and rounds up, so the run is not shorter than
    /// asked: 0.06 s is 3.6 frames and runs 4.
    /// </summary>
    private static void FramesFor(float seconds) => Frames((int)MathF.Ceiling(seconds * 60f));

    [Fact]
    public void TheRunsFirstFillMakesNineIdleCopiesThatFreeThemselves()
    {
        var pool = Particles;
        Assert.Same(pool, ParticlesPoolSystem.Instance);
        Assert.Same(SceneManager.PersistentScene, pool.SceneObject.Scene);
        foreach (var (template, count) in new[] { (Settings._dustFX!, 2), (Settings._collectEggFX!, 3), (Settings._mergeFX!, 4) })
        {
            var copies = Copies(template);
            Assert.Equal(count, copies.Count);
            Assert.All(copies, c => Assert.False(c._sceneObject.ActiveSelf));
            Assert.All(copies, c => Assert.Same(pool.Transform, c._transform.Parent));
            Assert.All(copies, c => Assert.NotEmpty(c._particleSystems));
            // The stop action is read from the template itself, not from a copy, so preparing a
            // pool changes the template too. Disabling on stop is what makes a finished copy free
            // without any call to the pool.
            Assert.Equal(ParticleStopAction.Disable, template.GetComponent<ParticleSystem>()!.StopAction);
            Assert.False(pool.IsLooped(template));
        }
        Assert.Equal(3, Copies(Settings._mergeFX!)[0]._particleSystems.Length);

        // Initialising again must not fill the queues a second time, or dust would have four
        // copies here.
        pool.Initialize();
        Assert.Equal(2, Copies(Settings._dustFX!).Count);
    }

    [Fact]
    public void AnEffectPlaysAtItsPointAndItsCopyIsFreeAgainWhenItEnds()
    {
        var at = new Vector3(4f, 0.5f, -2f);
        var tr = Play(Settings._dustFX!, at);
        Assert.Equal(at, tr.Position);
        Assert.True(tr.SceneObject.ActiveInHierarchy);
        // Particles are emitted as frames run, so the count is read after two of them and not
        // straight after the call.
        Frames(2);
        Assert.True(tr.SceneObject.GetComponent<ParticleSystem>()!.ParticleCount > 0);

        FramesFor(2f);
        Assert.False(tr.SceneObject.ActiveSelf);
        Assert.Equal(2, Copies(Settings._dustFX!).Count);
    }

    /// <summary>
    /// Only two dusts are queued at first, so the third and fourth plays find both busy and each
    /// adds a copy. After two seconds all four have ended, and a fifth play must take one of them
    /// instead of growing the queue to five.
    /// </summary>
    [Fact]
    public void FourDustsAtOnceGrowTheQueueToFourAndTheNextOneReusesAFinishedCopy()
    {
        var dust = Settings._dustFX!;
        var shown = new List<Transform>();
        for (int i = 0; i < 4; i++) shown.Add(Play(dust, new Vector3(i, 0f, 0f)));
        Assert.Equal(4, shown.Distinct().Count());
        Assert.Equal(4, Copies(dust).Count);
        Assert.All(shown, t => Assert.True(t.SceneObject.ActiveSelf));

        FramesFor(2f);
        var again = Play(dust, Vector3.Zero);
        Assert.Contains(again, shown);
        Assert.Equal(4, Copies(dust).Count);
    }

    [Fact]
    public void CopiesReservedAtALevelLoadAreHandedOutOnlyWhenEveryQueuedCopyIsBusyAndNothingIsMadeInPlay()
    {
        var pool = Particles;
        var dust = Settings._dustFX!;
        // Remembers the queued transforms in queue order before anything is reserved, to compare
        // with the first two copies handed out below.
        var queued = Copies(dust).Select(c => c._transform).ToList();
        // Five players: 15 swallows, 5 dust clouds and 10 merges, of which 3, 2 and 4 are queued already.
        pool.ReserveForPlayers(5);
        // 15 + 5 + 10 = 30 copies in all, 9 of them queued and 21 spare. TotalCount includes the
        // spares while CountOf sees only the queue, so dust still counts 2.
        Assert.Equal(30, pool.TotalCount);
        Assert.Equal(2, pool.CountOf(dust));
        // The reserve fills up to a total and does not add to it, so asking again for the same
        // number of players changes nothing.
        pool.ReserveForPlayers(5);
        Assert.Equal(30, pool.TotalCount);
        // Counted after the reserve, when the spares already hang under the pool, so any later
        // rise means a copy was made during play.
        int children = pool.Transform.ChildCount;

        // The queued copies play first, as before; a spare joins the queue only when both are busy.
        var shown = new List<Transform>();
        for (int i = 0; i < 5; i++) shown.Add(Play(dust, new Vector3(i, 0f, 0f)));
        Assert.Equal(queued, shown.Take(2));
        Assert.Equal(5, shown.Distinct().Count());
        // The two queued copies and the three spares make five. The child count stays level
        // because the spares only move into the queue.
        Assert.Equal(5, pool.CountOf(dust));
        Assert.Equal(children, pool.Transform.ChildCount);
        Assert.Equal(new Vector3(4f, 0f, 0f), shown[4].Position);

        // Past the reserve a copy is made, as without one.
        Play(dust, Vector3.Zero);
        // The sixth dust finds five busy copies and no spare left, so one is created and the total
        // goes from 30 to 31.
        Assert.Equal(children + 1, pool.Transform.ChildCount);
        Assert.Equal(31, pool.TotalCount);
    }

    /// <summary>
    /// Playing a template that the pool has not seen creates its queue on the spot, sets the stop
    /// action on the template and records whether it loops. The shot ends within a second and its
    /// single copy is reused, while the confetti is registered as looped.
    /// </summary>
    [Fact]
    public void AnUnlistedTemplateGetsAQueueOfOneCopyThatPlaysAtOnceAndIsPreparedLikeTheOthers()
    {
        var shot = ParticlePresets.Shot().SceneObject;
        var confetti = ParticlePresets.Confetti().SceneObject;

        var first = Play(shot, Vector3.One);
        Assert.Single(Copies(shot));
        Assert.True(first.SceneObject.ActiveSelf);
        Assert.Equal(ParticleStopAction.Disable, shot.GetComponent<ParticleSystem>()!.StopAction);
        Assert.False(Particles.IsLooped(shot));

        Play(confetti, Vector3.Zero);
        Assert.True(Particles.IsLooped(confetti));

        FramesFor(1f);
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.Same(first, Play(shot, Vector3.Zero));
        Assert.Single(Copies(shot));
    }

    /// <summary>
    /// The camera stands at (0, 10, -10), tilted 45 degrees down, so it looks straight at the
    /// origin. A point at x = 400 is in front of it but far off to the side. The point at z = -30
    /// lies behind it: the offset (0, -10, -20) has a depth of about -7 along the view direction.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(400f, 0f, 0f, false)]
    [InlineData(0f, 0f, -30f, false)]
    public void AVisibilityCheckedEffectOffScreenPlaysNothing(float x, float y, float z, bool plays)
    {
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.SetPositionAndRotation(new Vector3(0f, 10f, -10f), MathEx.Euler(new Vector3(45f, 0f, 0f)));
        cameraObject.AddComponent<Camera>().IsMain = true;
        var dust = Settings._dustFX!;
        // Active copies are compared with this earlier count, so a skipped effect must leave no
        // copy switched on, not merely return nulls.
        int before = Copies(dust).Count(c => c._sceneObject.ActiveSelf);

        ParticlesPoolSystem.CreateParticles(dust, out var tr, out var renderers, new Vector3(x, y, z), null, visibleCheck: true);

        Assert.Equal(plays, tr != null);
        Assert.Equal(plays, renderers != null);
        Assert.Equal(before + (plays ? 1 : 0), Copies(dust).Count(c => c._sceneObject.ActiveSelf));
    }

    /// <summary>
    /// A null template does not throw: both out values come back null and a warning naming the
    /// method is logged.
    /// </summary>
    [Fact]
    public void AMissingTemplateIsReportedAndPlaysNothing()
    {
        ParticlesPoolSystem.CreateParticles(null, out var tr, out var renderers, Vector3.Zero);
        Assert.Null(tr);
        Assert.Null(renderers);
        Assert.Contains(Warnings, w => w.Contains("CreateParticles"));
    }

    [Fact]
    public void ACopyLeftUnderAHiddenObjectIsFreeAndComesBackToThePoolWhenReused()
    {
        var merge = Settings._mergeFX!;
        var cart = new SceneObject("Cart");
        var tr = Play(merge, Vector3.Zero);
        tr.SetParent(cart.Transform, true);
        // Hiding the parent leaves the copy's own ActiveSelf true, so a pool that looked at that
        // flag alone would take the copy for busy for good.
        cart.SetActive(false);
        Assert.True(tr.SceneObject.ActiveSelf);

        // The four pooled copies: the one under the cart is now at the back; rotate through the three others.
        var seen = new List<Transform>();
        // Three plays use the other copies and the fourth reaches the one under the cart. If that
        // one did not count as free, a fifth copy would be made and the count below would fail.
        for (int i = 0; i < 4; i++) seen.Add(Play(merge, new Vector3(0f, 0f, 5f)));

        Assert.Contains(tr, seen);
        Assert.Equal(4, Copies(merge).Count);
        Assert.Same(Particles.Transform, tr.Parent);
        Assert.True(tr.SceneObject.ActiveInHierarchy);
        Assert.Equal(new Vector3(0f, 0f, 5f), tr.Position);
    }

    /// <summary>
    /// Both copies are moved under another object first, as that object could be destroyed along
    /// with its level. The looped one is off at once because it would not end by itself; the
    /// one-shot keeps playing under the pool and switches off when it ends.
    /// </summary>
    [Fact]
    public void ALevelChangeSwitchesLoopedEffectsOffAndBringsEveryCopyHomeWhileOneShotsPlayOut()
    {
        var confetti = ParticlePresets.Confetti().SceneObject;
        var holder = new SceneObject("Cart");
        var loop = Play(confetti, Vector3.Zero);
        var oneShot = Play(Settings._mergeFX!, Vector3.Zero);
        loop.SetParent(holder.Transform, true);
        oneShot.SetParent(holder.Transform, true);
        Frames(3);

        Particles.DisableLoopedParticles();

        Assert.False(loop.SceneObject.ActiveSelf);
        Assert.True(oneShot.SceneObject.ActiveSelf);
        Assert.Same(Particles.Transform, loop.Parent);
        Assert.Same(Particles.Transform, oneShot.Parent);
        FramesFor(1.5f);
        Assert.False(oneShot.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The first dust is still playing at the second call, so the two calls give different copies.
    /// The block is read from the renderer before the colour is set, which keeps its other values,
    /// and the tint must not show on the second copy.
    /// </summary>
    [Fact]
    public void ADustsRenderersCanBeTintedPerCopy()
    {
        ParticlesPoolSystem.CreateParticles(Settings._dustFX!, out _, out var first, Vector3.Zero);
        ParticlesPoolSystem.CreateParticles(Settings._dustFX!, out _, out var second, Vector3.Zero);
        var block = new MaterialPropertyBlock();
        first![0].GetPropertyBlock(block);
        block.SetColor(Constants.HASH_MAT_Color, Color.Red);
        first[0].SetPropertyBlock(block);

        Assert.Equal(Color.Red, first[0].GetEffectiveColor());
        Assert.NotEqual(Color.Red, second![0].GetEffectiveColor());
    }

    // ---------------------------------------------------------------- pop-up texts

    private static PopUpTextPoolSystem PopUps
    {
        get
        {
            var pool = InstancesHub.GetPopUpTextPoolSystem();
            pool.Initialize();
            return pool;
        }
    }

    /// <summary>
    /// Collects the texts in pool order, shown or hidden, so that they can be checked together.
    /// </summary>
    private static List<PopUpStruct> Texts()
    {
        var list = new List<PopUpStruct>();
        foreach (var p in PopUps) list.Add(p);
        return list;
    }

    /// <summary>
    /// Gives the first active text in pool order, so it identifies a particular text only while one
    /// is showing. It throws when none is.
    /// </summary>
    private static PopUpStruct Shown()
    {
        foreach (var p in PopUps)
            if (p._sceneObject.ActiveSelf) return p;
        throw new InvalidOperationException("no text shown");
    }

    /// <summary>
    /// The third argument is the rise relative to the start: (1, 1, 1) plus (0, 2, 0) ends at (1,
    /// 3, 1). The scale starts at 0.01 and has reached the template's after 12 frames, with the
    /// text still opaque. After 30 frames, 0.5 s, the rise is done and the alpha is below one half;
    /// four more frames pass 0.54 s and the text is off.
    /// </summary>
    [Fact]
    public void TwoTextsArePreparedAndATextRisesGrowsAndFadesOutIn054Seconds()
    {
        Assert.Equal(2, PopUps.Count);
        Assert.All(Texts(), p => Assert.False(p._sceneObject.ActiveSelf));
        var template = Settings._popUpTextTemplate!;
        var colour = template.GetComponent<Text3D>()!.Color;

        var at = new Vector3(1f, 1f, 1f);
        PopUpTextPoolSystem.CreatePopUpText("+5", at, new Vector3(0f, 2f, 0f));
        var popUp = Shown();
        Assert.Equal("+5", popUp._text.Text);
        Assert.Equal(colour, popUp._text.Color);
        Assert.Equal(0.01f, popUp._transform.LocalScale.X, 5);
        Assert.Equal(0f, popUp._transform.LocalEulerAngles.Y, 3);

        FramesFor(0.2f);
        Assert.Equal(template.Transform.LocalScale, popUp._transform.LocalScale);
        Assert.Equal(1f, popUp._text.Color.a);
        FramesFor(0.3f);
        Assert.True(popUp._sceneObject.ActiveSelf);
        Assert.True(popUp._text.Color.a < 0.5f);
        Assert.Equal(at + new Vector3(0f, 2f, 0f), popUp._transform.Position);
        FramesFor(0.06f);
        Assert.False(popUp._sceneObject.ActiveSelf);
    }

    /// <summary>
    /// No frames run between the requests, so both prepared texts are still showing when the third
    /// comes and a new one must be made.
    /// </summary>
    [Fact]
    public void TextsRequestedWhileTheNextIsShowingGrowThePool()
    {
        for (int i = 0; i < 3; i++) PopUpTextPoolSystem.CreatePopUpText(i.ToString(), Vector3.Zero, Vector3.UnitY);
        Assert.Equal(3, PopUps.Count);
        Assert.All(Texts(), p => Assert.True(p._sceneObject.ActiveSelf));
        PopUps.DisableAllPopUps();
        Assert.All(Texts(), p => Assert.False(p._sceneObject.ActiveSelf));
    }

    [Fact]
    public void AReusedTextIsNotCutShortByTheTweensOfItsEarlierShowing()
    {
        PopUpTextPoolSystem.CreatePopUpText("old", Vector3.Zero, Vector3.UnitY);
        var first = Shown();
        FramesFor(0.1f);
        PopUps.DisableAllPopUps();
        // The pool hands its texts out in turn, so this request uses up the second text and the
        // next one gets the first text back.
        PopUpTextPoolSystem.CreatePopUpText("b", Vector3.Zero, Vector3.UnitY);
        PopUpTextPoolSystem.CreatePopUpText("again", new Vector3(5f, 0f, 0f), Vector3.UnitY);
        Assert.Equal(2, PopUps.Count);
        Assert.Equal("again", first._text.Text);

        // The earlier showing would have ended 0.44 s from now.
        FramesFor(0.5f);
        // The new showing is 0.5 s old here, past the 0.44 s at which a leftover tween would have
        // hidden it. The rise has also finished from the new start: (5, 0, 0) plus (0, 1, 0).
        Assert.True(first._sceneObject.ActiveSelf);
        Assert.Equal(new Vector3(5f, 1f, 0f), first._transform.Position);
        FramesFor(0.06f);
        Assert.False(first._sceneObject.ActiveSelf);
    }
}
