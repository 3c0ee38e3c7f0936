/*
 * Drives tweens through the real game loop and checks values, loops, handle control, clocks,
 * punches and shakes, lifetime and allocation. A test starts a tween, advances it with Frames,
 * where 60 frames make one second, and then reads the target, the callback counters or the handle.
 * Values part way are compared with a tolerance, while finished tweens are mostly compared
 * exactly, because a tween must land on its end. Tween.ActiveCount, the pool and Time.TimeScale
 * are static state shared by the tweens of a test, so counts depend on what was started before.
 */
using System.Numerics;

namespace Engine.Tests;

public class TweenTests : EngineTest
{
    private const float Eps = 1e-4f;

    // ---------------------------------------------------------------- values and easing

    [Fact]
    public void TransformTweensReachTheirEndsWithTheDefaultEasing()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var obj = new SceneObject("obj", parent);
        var tr = obj.Transform;

        // The end is a world position: the object starts at its parent's 10, so three quarters of
        // the way to 20 is 17.5. The scale goes from 1 to 3 and reads 1 + 2 * 0.75 = 2.5.
        Tween.MoveTo(tr, new Vector3(20, 0, 0), 1f);
        Tween.ScaleTo(tr, 3f, 1f);
        Frames(30);
        // OutQuad at half time covers three quarters of the way.
        TweenAssert.Near(new Vector3(17.5f, 0, 0), tr.Position);
        TweenAssert.Near(new Vector3(2.5f), tr.LocalScale);
        Frames(30);
        Assert.Equal(new Vector3(20, 0, 0), tr.Position);
        Assert.Equal(new Vector3(3f), tr.LocalScale);

        // Now the end is in the parent's space, so (0, 1, 0) lies at (10, 1, 0) in the world.
        Tween.LocalMoveTo(tr, new Vector3(0, 1, 0), 0.5f);
        Frames(30);
        Assert.Equal(new Vector3(0, 1, 0), tr.LocalPosition);
        TweenAssert.Near(new Vector3(10, 1, 0), tr.Position);
    }

    [Fact]
    public void ColourAlphaAndVectorTweens()
    {
        var paint = new TweenPaint { TweenColor = new Color(0, 0, 0, 0), TweenAlpha = 1f };
        Vector2 anchor = Vector2.Zero;
        Func<Vector2> get = () => anchor;
        Action<Vector2> set = v => anchor = v;
        // Starts at a value the tween cannot produce, so a setter that is never called cannot
        // pass.
        float counted = -1f;

        Tween.ColorTo(paint, new Color(1, 0.5f, 0.25f, 1), 1f).SetEase(Ease.Linear);
        Tween.FadeTo(paint, 0f, 1f).SetEase(Ease.Linear);
        Tween.To(get, set, new Vector2(-195, 10), 1f).SetEase(Ease.Linear);
        Tween.Value(0f, 200f, 1f, v => counted = v).SetEase(Ease.Linear);
        Frames(30);
        Assert.Equal(0.5f, paint.TweenColor.r, 3);
        Assert.Equal(0.25f, paint.TweenColor.g, 3);
        Assert.Equal(0.5f, paint.TweenAlpha, 3);
        Assert.Equal(-97.5f, anchor.X, 2);
        Assert.Equal(100f, counted, 2);
        Frames(30);
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), paint.TweenColor);
        Assert.Equal(0f, paint.TweenAlpha);
        Assert.Equal(new Vector2(-195, 10), anchor);
        Assert.Equal(200f, counted);
    }

    [Fact]
    public void RotationTurnsTheShortWayUnlessRelative()
    {
        var tr = new SceneObject("r").Transform;
        tr.EulerAngles = new Vector3(0, 350, 0);
        // From 350 to 10 the short way is +20 through 0, so half time reads 0. Plain interpolation
        // of the numbers would read 180.
        Tween.RotateTo(tr, new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        Frames(30);
        TweenAssert.Near(MathEx.Euler(0, 0, 0), tr.Rotation);
        Frames(30);
        TweenAssert.Near(MathEx.Euler(0, 10, 0), tr.Rotation);

        // Relative: a full turn and a quarter, the long way, passing 180 at 40 %.
        var spin = new SceneObject("s").Transform;
        // SetRelative keeps the 450 as an amount to turn: 24 frames are 40 %, or 180 degrees, and
        // the whole turn ends at 450 - 360 = 90.
        Tween.LocalRotateTo(spin, new Vector3(0, 450, 0), 1f).SetEase(Ease.Linear).SetRelative();
        Frames(24);
        TweenAssert.Near(MathEx.Euler(0, 180, 0), spin.LocalRotation);
        Frames(36);
        TweenAssert.Near(MathEx.Euler(0, 90, 0), spin.LocalRotation);
    }

    [Fact]
    public void RelativeEndIsAnOffsetFromTheCapturedStart()
    {
        var tr = new SceneObject("o").Transform;
        tr.Position = new Vector3(1, 2, 3);
        // The offset is added to each axis of the start, so (1, 2, 3) ends at (1, 7, 3) and X and
        // Z do not run to 0.
        Tween.MoveTo(tr, new Vector3(0, 5, 0), 0.5f).SetRelative();
        Frames(30);
        Assert.Equal(new Vector3(1, 7, 3), tr.Position);
    }

    // ---------------------------------------------------------------- loops

    [Theory]
    // Yoyo: out over the first second, back over the second.
    [InlineData(LoopType.Yoyo, 15, 0.25f)]
    [InlineData(LoopType.Yoyo, 30, 0.5f)]
    [InlineData(LoopType.Yoyo, 45, 0.75f)]
    [InlineData(LoopType.Yoyo, 75, 0.75f)]
    [InlineData(LoopType.Yoyo, 90, 0.5f)]
    [InlineData(LoopType.Yoyo, 105, 0.25f)]
    [InlineData(LoopType.Restart, 75, 0.25f)]
    [InlineData(LoopType.Restart, 105, 0.75f)]
    public void LoopValuesAtQuarterPoints(LoopType type, int frames, float expected)
    {
        // One loop is 60 frames, so frame 75 is a quarter into the second loop: Yoyo is on its way
        // back at 0.75, Restart has begun again and is at 0.25.
        var box = new TweenBox();
        box.Linear().SetLoops(4, type);
        Frames(frames);
        Assert.Equal(expected, box.Value, 3);
    }

    [Theory]
    [InlineData(1, LoopType.Yoyo, 1f)]
    [InlineData(2, LoopType.Yoyo, 0f)]
    [InlineData(3, LoopType.Yoyo, 1f)]
    [InlineData(4, LoopType.Yoyo, 0f)]
    [InlineData(2, LoopType.Restart, 1f)]
    [InlineData(0, LoopType.Yoyo, 1f)]
    public void FiniteLoopsEndOnTheLastLoopsEndAndCompleteOnce(int loops, LoopType type, float expected)
    {
        var box = new TweenBox(0f);
        var h = box.Linear(end: 1f, duration: 0.5f).SetLoops(loops, type);
        // A loop count of 0 still plays once, so the expected length is never less than one play.
        int plays = Math.Max(1, loops);
        // Stops one frame short of the end to show that completion comes neither early nor once
        // per loop.
        Frames(30 * plays - 1);
        Assert.True(h.IsActive);
        Assert.Equal(0, box.Completions);
        Frames(1);
        Assert.Equal(expected, box.Value);
        Assert.Equal(1, box.Completions);
        Assert.False(h.IsActive);
        // Further frames must not run the completion again.
        Frames(30);
        Assert.Equal(1, box.Completions);
    }

    [Fact]
    public void EndlessYoyoKeepsRunningAndCompleteStopsItOnTheEnd()
    {
        var box = new TweenBox();
        var h = box.Linear(duration: 0.25f).SetLoops(-1, LoopType.Yoyo);
        // 600 frames are 10 s, or 40 loops of 0.25 s. An even number of Yoyo loops is back at the
        // start.
        Frames(600);
        Assert.True(h.IsPlaying);
        Assert.Equal(0f, box.Value, 3); // 40 loops: back at the start
        // An endless tween has no last loop, so Complete goes to the forward end, 1, wherever the
        // yoyo happens to be.
        h.Complete();
        Assert.Equal(1f, box.Value);
        Assert.Equal(1, box.Completions);
        Assert.False(h.IsActive);
    }

    // ---------------------------------------------------------------- control

    [Theory]
    [InlineData(false, 0, 0.5f)]
    [InlineData(true, 1, 1f)]
    public void KillRunsTheCompletionOnlyWhenAsked(bool complete, int completions, float value)
    {
        var box = new TweenBox();
        var h = box.Linear();
        Frames(30);
        h.Kill(complete);
        Assert.Equal(completions, box.Completions);
        Assert.Equal(value, box.Value, 3);
        Assert.False(h.IsActive);
        Assert.Equal(0, Tween.ActiveCount);

        // Killing a finished handle again, or one that never had a tween, does nothing, so callers
        // need not check IsActive first.
        h.Kill(complete);
        default(TweenHandle).Kill(true);
        Frames(60);
        Assert.Equal(completions, box.Completions);
        Assert.Equal(value, box.Value, 3);
    }

    [Fact]
    public void PausePlayAndRestart()
    {
        var box = new TweenBox(2f);
        var h = box.Linear(end: 4f).SetDelay(0.5f);
        // 30 of the 45 frames are delay, leaving a quarter of the second: 2 + 2 * 0.25 = 2.5.
        Frames(45);
        Assert.Equal(2.5f, box.Value, 3);

        h.Pause();
        Assert.True(h.IsActive);
        Assert.False(h.IsPlaying);
        // Time spent paused does not count, so 15 frames after Play the tween is at half, 3, not
        // at its end.
        Frames(60);
        Assert.Equal(2.5f, box.Value, 3);

        h.Play();
        Frames(15);
        Assert.Equal(3f, box.Value, 3);

        // Rewinds to the captured start at once, then waits the delay again.
        box.Value = 100f;
        // The captured start of 2 is written back over the 100 instead of being read again. The
        // delay then takes 30 frames and the run 60.
        h.Restart();
        Assert.Equal(2f, box.Value);
        Frames(30);
        Assert.Equal(2f, box.Value, 3);
        Frames(60);
        Assert.Equal(4f, box.Value);
        // One completion in total, since the first run was rewound before it finished.
        Assert.Equal(1, box.Completions);
    }

    [Fact]
    public void DelayHoldsTheTweenAndTheStartIsReadWhenItEnds()
    {
        var box = new TweenBox(0f);
        box.Linear(end: 10f).SetDelay(0.5f);
        Frames(15);
        // Updates are not reported during the delay, and the value is left for others to change.
        Assert.Equal(0, box.Updates);
        box.Value = 5f; // moved by someone else during the delay
        Frames(15);
        Assert.Equal(5f, box.Value, 3);
        Frames(30);
        // Half way from 5 to 10. Had the start been read when the tween was created, this would be
        // 0 + 10 * 0.5 = 5.
        Assert.Equal(7.5f, box.Value, 3);
        Frames(30);
        Assert.Equal(10f, box.Value);
    }

    [Fact]
    public void AutoKillOffKeepsACompletedTweenRestartable()
    {
        var box = new TweenBox();
        var h = box.Linear(duration: 0.5f).SetAutoKill(false);
        Frames(30);
        Assert.Equal(1, box.Completions);
        // With auto-kill off the finished tween stays active and counted, though no longer
        // playing, until it is killed explicitly.
        Assert.True(h.IsActive);
        Assert.False(h.IsPlaying);
        Assert.Equal(1, Tween.ActiveCount);

        h.Restart();
        Assert.Equal(0f, box.Value);
        Frames(30);
        Assert.Equal(1f, box.Value);
        Assert.Equal(2, box.Completions);

        h.Kill(complete: true); // already complete: no second completion
        Assert.Equal(2, box.Completions);
        Assert.False(h.IsActive);
    }

    [Fact]
    public void StaleHandleDoesNotTouchTheTweenThatReusedItsSlot()
    {
        var first = new TweenBox();
        var old = first.Linear(duration: 0.1f);
        // The tween lasts 6 frames, so after 10 it has finished and its state is back in the pool.
        Frames(10);
        Assert.False(old.IsActive);
        int pooled = TweenRunner.PooledCount;

        var second = new TweenBox();
        var fresh = second.Linear();
        // One fewer in the pool shows that the second tween took a pooled state, so both handles
        // now concern the same slot.
        Assert.Equal(pooled - 1, TweenRunner.PooledCount); // the pool hands back the tween it got last
        Assert.NotEqual(old, fresh);

        // Each of these calls would show up if it reached the new tween: a pause or a 5 s delay
        // would keep it from its end, and a null callback would lose its completion.
        old.Pause();
        old.SetDelay(5f).SetEase(Ease.InExpo).OnComplete(null);
        old.Kill(complete: true);
        Assert.True(fresh.IsPlaying);
        Frames(60);
        Assert.Equal(1f, second.Value);
        Assert.Equal(1, second.Completions);
        Assert.Equal(1, first.Completions);
    }

    [Fact]
    public void KillByTargetAndKillAll()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        var box = new TweenBox();
        Tween.MoveTo(a, Vector3.One, 1f);
        Tween.ScaleTo(a, 2f, 1f).OnComplete(box.Completed);
        Tween.MoveTo(b, Vector3.One, 1f);
        // A delegate tween has no object of its own, so SetTarget files it under b. MoveTo and
        // ScaleTo use the transform they were given.
        box.Linear().SetTarget(b);
        Assert.True(Tween.IsTweening(a));

        // Returns the number of tweens killed, both of a's. Completing them puts the scale on its
        // end and runs the one callback attached.
        Assert.Equal(2, Tween.Kill(a, complete: true));
        Assert.Equal(1, box.Completions);
        Assert.Equal(new Vector3(2f), a.LocalScale);
        Assert.False(Tween.IsTweening(a));
        Assert.Equal(0, Tween.Kill(a));
        Assert.Equal(0, Tween.Kill(null));
        Assert.Equal(2, Tween.ActiveCount);

        // Without a request to complete, the remaining two stop where they are and the completion
        // count stays at 1.
        Assert.Equal(2, Tween.KillAll());
        Assert.Equal(0, Tween.ActiveCount);
        Assert.Equal(1, box.Completions);
    }

    // ---------------------------------------------------------------- clocks

    [Fact]
    public void PhysicsTweensAdvanceOnlyOnPhysicsSteps()
    {
        var box = new TweenBox();
        box.Linear(duration: 2f).SetUpdate(TweenUpdate.Physics);
        int steps = 0;
        for (int i = 0; i < 60; i++)
        {
            float before = box.Value;
            Frames(1);
            steps += GameLoop.LastFrameSteps;
            // A frame that runs no physics step must leave the value alone.
            if (GameLoop.LastFrameSteps == 0) Assert.Equal(before, box.Value);
        }
        // One second holds 50 steps of 0.02 s, so the 2 s tween is at half and was updated once
        // per step, not once per frame.
        Assert.Equal(50, steps);
        Assert.Equal(50, box.Updates);
        Assert.Equal(0.5f, box.Value, 4);
    }

    [Fact]
    public void PhysicsTweensAdvanceWhateverOtherTweensDidOnThatClockBefore()
    {
        // Tweens that ran on the physics clock and left it in every way: killed, completed, moved to the frame clock
        // (then back and killed), and switched to physics only after they died.
        var done = new TweenBox().Linear(duration: 0.05f).SetUpdate(TweenUpdate.Physics, unscaled: true);
        var killed = new TweenBox().Linear().SetUpdate(TweenUpdate.Physics);
        var moved = new TweenBox().Linear().SetUpdate(TweenUpdate.Physics).SetUpdate(TweenUpdate.Frame);
        var back = new TweenBox().Linear().SetUpdate(TweenUpdate.Physics).SetUpdate(TweenUpdate.Frame).SetUpdate(TweenUpdate.Physics);
        Frames(10);
        killed.Kill();
        back.Kill();
        // The handle is already dead, so this change of clock must not count as a new physics
        // tween.
        back.SetUpdate(TweenUpdate.Physics);
        Frames(10);
        moved.Kill();
        // Frame tweens made from the pooled states the physics ones left.
        new TweenBox().Linear();
        new TweenBox().Linear().SetUpdate(TweenUpdate.Frame);

        // If the runner lost track of which tweens use the physics clock, the steps could pass
        // this box by and leave it at 0. Half of 2 s after 60 frames shows that it was advanced.
        foreach (bool unscaled in new[] { false, true })
        {
            var box = new TweenBox();
            box.Linear(duration: 2f).SetUpdate(TweenUpdate.Physics, unscaled);
            Frames(60);
            Assert.Equal(0.5f, box.Value, 4);
        }
    }

    [Theory]
    // time scale, clock, unscaled, progress after 30 frames (0.5 s of real time)
    [InlineData(1f, TweenUpdate.Frame, false, 0.5f)]
    [InlineData(0f, TweenUpdate.Frame, false, 0f)]
    [InlineData(0f, TweenUpdate.Frame, true, 0.5f)]
    [InlineData(0f, TweenUpdate.Physics, false, 0f)]
    [InlineData(0f, TweenUpdate.Physics, true, 0.5f)]
    [InlineData(0.01f, TweenUpdate.Frame, false, 0.005f)]
    [InlineData(0.01f, TweenUpdate.Frame, true, 0.5f)]
    [InlineData(0.01f, TweenUpdate.Physics, false, 0f)] // 0.005 s of game time: not one step yet
    [InlineData(0.01f, TweenUpdate.Physics, true, 0.5f)]
    public void ScaledAndUnscaledClocks(float timeScale, TweenUpdate update, bool unscaled, float expected)
    {
        // Scaled tweens get 0.5 s times this factor: 0.01 leaves 0.005 s, which is 0.005 of a 1 s
        // tween on the frame clock. Unscaled ones get the full 0.5 s, even at 0.
        Time.TimeScale = timeScale;
        var box = new TweenBox();
        box.Linear().SetUpdate(update, unscaled);
        Frames(30);
        Assert.Equal(expected, box.Value, 4);
    }

    // ---------------------------------------------------------------- punch and shake

    public static TheoryData<string> OffsetTweens() => new()
    {
        "PunchPosition", "PunchScale", "PunchRotation", "ShakePosition", "ShakeScale", "ShakeRotation",
    };

    /// <summary>
    /// The last arm takes ShakeRotation and any unlisted name, so a new kind needs an arm of its
    /// own here.
    /// </summary>
    private static TweenHandle StartOffsetTween(string kind, Transform tr) => kind switch
    {
        "PunchPosition" => Tween.PunchPosition(tr, new Vector3(0, 1, 0), 0.5f),
        "PunchScale" => Tween.PunchScale(tr, new Vector3(0.35f), 0.5f, vibrato: 8),
        "PunchRotation" => Tween.PunchRotation(tr, new Vector3(0, 0, 30), 0.45f, vibrato: 20),
        "ShakePosition" => Tween.ShakePosition(tr, 0.25f, 0.4f),
        "ShakeScale" => Tween.ShakeScale(tr, 0.5f, new Vector3(0.2f, 0.2f, 0)),
        _ => Tween.ShakeRotation(tr, 0.5f, 20f),
    };

    /// <summary>
    /// All three parts are kept, so a tween that disturbs a property other than its own is caught
    /// as well.
    /// </summary>
    private static (Vector3, Vector3, Quaternion) Pose(Transform tr) => (tr.LocalPosition, tr.LocalScale, tr.LocalRotation);

    [Theory]
    [MemberData(nameof(OffsetTweens))]
    public void PunchesAndShakesMoveAwayAndEndExactlyOnTheStart(string kind)
    {
        var tr = new SceneObject("o").Transform;
        // Uneven numbers on purpose: adding an offset and taking it off again could leave a
        // rounding error, and the final comparison is exact.
        tr.LocalPosition = new Vector3(1.3f, -2.7f, 0.1f);
        tr.LocalScale = new Vector3(0.7f, 1.1f, 1.9f);
        tr.LocalRotation = MathEx.Euler(10, 20, 30);
        var start = Pose(tr);

        var h = StartOffsetTween(kind, tr).SetEase(Ease.OutQuad);
        bool moved = false;
        while (h.IsActive)
        {
            Frames(1);
            // Checked only while the tween is active, because on its last frame the pose is
            // already back. Without this flag a tween that did nothing would pass.
            if (h.IsActive && Pose(tr) != start) moved = true;
        }
        Assert.True(moved);
        Assert.Equal(start, Pose(tr));
    }

    [Fact]
    public void PunchSwingsPastTheStartOnlyWithElasticity()
    {
        float Lowest(float elasticity)
        {
            var tr = new SceneObject("p").Transform;
            var h = Tween.PunchPosition(tr, new Vector3(0, 1, 0), 1f, vibrato: 6, elasticity: elasticity);
            // Both extremes begin at the rest height, 0, so a returned low of exactly 0 means the
            // punch never went below it.
            float low = 0f, high = 0f;
            while (h.IsActive)
            {
                Frames(1);
                low = MathF.Min(low, tr.LocalPosition.Y);
                high = MathF.Max(high, tr.LocalPosition.Y);
            }
            Assert.InRange(high, 0.7f, 1f);
            return low;
        }
        Assert.Equal(0f, Lowest(0f));
        Assert.True(Lowest(1f) < -0.4f);
    }

    [Fact]
    public void ShakeFollowsTheSharedRandomSource()
    {
        List<Vector3> Record(int seed)
        {
            // Restarting the world with the seed puts the random source back at a known point, so
            // recordings with seed 7 match frame by frame and seed 8 gives another path.
            EngineWorld.StartOnThisThread(seed);
            var tr = new SceneObject("cam").Transform;
            var h = Tween.ShakePosition(tr, 0.5f, 0.4f, vibrato: 10);
            var path = new List<Vector3>();
            while (h.IsActive) { Frames(1); path.Add(tr.LocalPosition); }
            return path;
        }
        var a = Record(7);
        var b = Record(7);
        var c = Record(8);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        // The strength limits each axis, not the length: with all three at 0.4 the offset is 0.4 *
        // √3, about 0.69, long.
        Assert.All(a, p => Assert.True(p.Length() <= 0.4f * MathF.Sqrt(3f) + Eps));
    }

    // ---------------------------------------------------------------- lifetime

    [Fact]
    public void DestroyingTheLinkedObjectKillsTheTweenWithoutCompleting()
    {
        var owner = new SceneObject("owner");
        var box = new TweenBox();
        // The box tween knows no scene object, so SetLink ties it to one. The MoveTo below needs
        // no link, as destroying the object it moves is enough.
        var h = box.Linear().SetLink(owner);
        var moved = new SceneObject("moved");
        var h2 = Tween.MoveTo(moved.Transform, Vector3.One, 1f).OnComplete(box.Completed);
        Frames(10);

        SceneObject.Destroy(owner);
        SceneObject.Destroy(moved);
        // Read after both objects are destroyed, so any later write to the box would show.
        float frozen = box.Value;
        Frames(60);
        Assert.False(h.IsActive);
        Assert.False(h2.IsActive);
        Assert.Equal(frozen, box.Value);
        Assert.Equal(0, box.Completions);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void CallbacksMayStartAndKillTweensDuringTheUpdate()
    {
        var a = new TweenBox();
        var b = new TweenBox();
        var c = new TweenBox();
        // Declared first because the callback below captures the variables and reads bHandle only
        // when it runs, after b has been started.
        TweenHandle bHandle = default, chained = default;
        a.Linear(duration: 0.5f).OnComplete(() =>
        {
            // Both tweens end on frame 30, but a was started first, so its callback kills b before
            // b can complete.
            bHandle.Kill();
            chained = c.Linear(end: 2f, duration: 0.5f);
            // Kills the first chained tween along with the rest. The one started on the next line
            // must survive, which is why one tween is left.
            Tween.KillAll();
            chained = c.Linear(end: 2f, duration: 0.5f);
        });
        bHandle = b.Linear(duration: 0.5f).OnComplete(b.Completed);

        Frames(30);
        Assert.Equal(0, b.Completions);
        Assert.Equal(0, c.Updates); // started during the pass: first advances next frame
        Assert.Equal(1, Tween.ActiveCount);
        Frames(30);
        Assert.Equal(2f, c.Value);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void AFailingCallbackKillsOnlyItsTween()
    {
        ExpectError("Tween -> update failed, tween killed: System.InvalidOperationException: boom");
        var lines = Lines;
        var box = new TweenBox();
        // Started before the box tween, so the throw happens earlier in the pass and the box must
        // still be advanced to its end.
        Tween.Value(0f, 1f, 0.5f, _ => throw new InvalidOperationException("boom"));
        box.Linear(duration: 0.5f);
        Frames(30);
        Assert.Equal(1f, box.Value);
        Assert.Contains(lines, l => l.Level == LogLevel.Error && l.Message.Contains("boom"));
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void BadInputIsLoggedNotThrown()
    {
        ExpectError("target or delegate is null, no tween started!");
        ExpectError("duration must be a finite number of seconds ≥ 0 (got NaN)");
        var lines = Lines;
        // A refused start returns an inactive handle, and setters can be chained on it without a
        // null check.
        Assert.False(Tween.MoveTo(null!, Vector3.One, 1f).IsActive);
        Assert.False(Tween.To(null!, _ => { }, 1f, 1f).IsActive);
        Assert.False(Tween.FadeTo(null!, 0f, 1f).SetEase(Ease.InQuad).IsActive);
        Assert.Equal(3, lines.Count(l => l.Level == LogLevel.Error));

        var box = new TweenBox();
        // A NaN duration logs an error, and the value is on its end after one frame. The endless
        // loop setting does not keep such a tween alive.
        var h = box.Linear(end: 3f, duration: float.NaN).SetLoops(-1);
        Frames(1);
        Assert.Equal(3f, box.Value);
        Assert.False(h.IsActive);
        // Three null targets or delegates and one bad duration make four errors. The chained
        // setters add none.
        Assert.Equal(4, lines.Count(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void SteadyStateStartsRunsAndFinishesWithoutAllocating()
    {
        var tr = new SceneObject("o").Transform;
        var box = new TweenBox();
        // Covers the ways a tween can end: run out, looped on the physics clock, delayed, or
        // killed at once. The yoyo needs 0.1 s and a cycle lasts 5 frames, about 0.083 s, so
        // cycles overlap.
        Action cycle = () =>
        {
            Tween.MoveTo(tr, Vector3.One, 0.05f).SetEase(Ease.OutBack).OnComplete(box.Completed);
            Tween.To(box.Get, box.Set, 1f, 0.05f).SetLoops(2, LoopType.Yoyo).SetUpdate(TweenUpdate.Physics);
            Tween.ShakeRotation(tr, 0.05f, 10f).SetDelay(0.02f);
            Tween.PunchScale(tr, Vector3.One, 0.05f).Kill();
            Frames(5);
        };
        // Warm-up: one-time costs such as filling the pool fall here, outside the measured part.
        for (int i = 0; i < 20; i++) cycle();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) cycle();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Only MoveTo reports completion, once per cycle: 20 warm-up and 50 measured runs make 70,
        // so the measured tweens did finish.
        Assert.Equal(70, box.Completions);
    }
}
