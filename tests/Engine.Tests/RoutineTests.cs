/*
 * Pins down when routines step, in what order, and what ends them, by starting them and running
 * the engine one headless frame at a time. Start runs a routine's first step before it returns, so
 * step counts here are one higher than the number of ticks that followed. Most tests let a local
 * iterator write to a captured log or counter, run some frames, and compare the exact result. The
 * base class gives each test its own engine world and fails it on an unexpected logged error, so
 * tests that provoke one announce it first.
 */
using System.Collections;

namespace Engine.Tests;

public class RoutineTests : EngineTest
{
    /// <summary>
    /// Writes one entry per step, so the log shows both order and timing. The first entry appears
    /// inside Start. With 3 steps the entries come at the start, on tick 1 and on tick 2, and the
    /// iterator finishes on tick 3.
    /// </summary>
    private static IEnumerator Record(List<string> log, string name, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            log.Add($"{name}{i}");
            yield return null;
        }
    }

    [Fact]
    public void FirstStepRunsAtOnceAndPhaseKeepsStartOrder()
    {
        var log = new List<string>();
        Routines.Start(Record(log, "a", 3));
        Routines.Start(Record(log, "b", 3));
        Assert.Equal(new[] { "a0", "b0" }, log);
        Frames(1);
        Assert.Equal(new[] { "a0", "b0", "a1", "b1" }, log);
    }

    /// <summary>
    /// Keeps its loop in a field so that later starts reuse the same object and delegate. The
    /// delegate captures this component, so a copy that shared the loop would advance the steps of
    /// the component it was copied from.
    /// </summary>
    private sealed class Looper : Component
    {
        public RoutineLoop? Loop;
        public int Steps;
        public RoutineHandle Start() => Routines.Start(Loop ??= new RoutineLoop(() => Steps++), SceneObject);
    }

    [Fact]
    public void ALoopStepsEveryTickRestartsWithoutAllocatingAndIsNotSharedByCopies()
    {
        var looper = new SceneObject("looper").AddComponent<Looper>();
        var handle = looper.Start();
        Frames(3);
        Assert.Equal(4, looper.Steps);   // the first step runs at the start
        handle.Kill();
        Frames(2);
        Assert.Equal(4, looper.Steps);

        var loop = looper.Loop;
        // The start and kill above have already created the loop, so only the cost of a restart is
        // measured. The assertions wait until after the second reading because they could allocate
        // themselves.
        long before = GC.GetAllocatedBytesForCurrentThread();
        handle = looper.Start();
        Frames(2);
        handle.Kill();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(loop, looper.Loop);
        // The 4 earlier steps, one at the restart and one for each of two frames.
        Assert.Equal(7, looper.Steps);

        var copy = SceneObject.Instantiate(looper.SceneObject).GetComponent<Looper>()!;
        // The loop is not carried over to the copy, so its first Start builds one around its own
        // counter. The counter itself was copied at 7, which is why 7 is subtracted below: one
        // step at the start and one in the frame make 2.
        Assert.Null(copy.Loop);
        copy.Start();
        Frames(1);
        Assert.Equal(7, looper.Steps);
        Assert.Equal(2, copy.Steps - 7);
    }

    [Fact]
    public void RoutineStartedDuringTickStepsNextTick()
    {
        var log = new List<string>();
        IEnumerator Starter()
        {
            yield return null;
            // The nested Start runs its first step on the spot, so "late0" is logged before
            // "started". The new routine must not be stepped a second time in the tick that
            // created it, so "late1" waits for the next frame.
            Routines.Start(Record(log, "late", 2));
            log.Add("started");
        }
        Routines.Start(Starter());
        Frames(1);
        Assert.Equal(new[] { "late0", "started" }, log);
        Frames(1);
        Assert.Equal(new[] { "late0", "started", "late1" }, log);
    }

    [Fact]
    public void KillsAndStartsWithinATickKeepOrderAndReuseTheRoutines()
    {
        // b kills the routine before it and the one after it, and starts a new one, on every tick from its second.
        var log = new List<string>();
        // Slot 0 holds the first routine to kill and slot 1 the second. Both are refilled after
        // each kill, so the next tick ends the pair made in this one.
        var handles = new RoutineHandle[2];
        IEnumerator Killer()
        {
            for (int n = 0; ; n++)
            {
                yield return null;
                handles[0].Kill();
                handles[1].Kill();
                handles[0] = Routines.Start(Record(log, $"x{n}.", 9));
                handles[1] = Routines.Start(Record(log, $"y{n}.", 9));
                log.Add("b");
            }
        }
        handles[0] = Routines.Start(Record(log, "a", 9));
        Routines.Start(Killer());
        handles[1] = Routines.Start(Record(log, "c", 9));
        // Drops "a0" and "c0", which were logged by the starts. The killer's own first step only
        // reaches its yield, so its first kill happens in the coming tick.
        log.Clear();
        Frames(1);
        // The first routine steps before the killer and gets its "a1" in. The third is killed
        // before its turn, so there is no "c1". The x and y entries come from the first steps run
        // inside Start.
        Assert.Equal(new[] { "a1", "x0.0", "y0.0", "b" }, log);
        log.Clear();
        Frames(1);
        Assert.Equal(new[] { "x1.0", "y1.0", "b" }, log);   // x0 and y0 were killed before their turn
        // The killer and the newest pair; killed routines no longer count.
        Assert.Equal(3, Routines.Count(Phase.Frame));

        // The 50 frames below kill and start 100 routines. An unchanged count shows that the new
        // ones run on records left by ended ones.
        int made = Routines.MadeCount;
        Frames(50);
        Assert.Equal(3, Routines.Count(Phase.Frame));
        Assert.Equal(made, Routines.MadeCount);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void NonPositiveWaitStillYieldsOneTick(float seconds)
    {
        int steps = 0;
        // If a wait that is already over let the routine run straight on, both increments would
        // happen inside Start and the count would be 2 before any frame.
        IEnumerator R() { steps++; yield return Wait.Seconds(seconds); steps++; }
        Routines.Start(R());
        Assert.Equal(1, steps);
        Frames(1);
        Assert.Equal(2, steps);
    }

    [Theory]
    // time scale, frames, scaled done?, unscaled done?
    [InlineData(1f, 61, true, true)]
    [InlineData(0f, 61, false, true)]
    [InlineData(0.01f, 61, false, true)]
    [InlineData(0.01f, 6001, true, true)]
    public void ScaledAgainstUnscaledWaits(float scale, int frames, bool scaledDone, bool unscaledDone)
    {
        // 61 frames of 1/60 s make about 1.017 s, one frame past the wait to leave room for
        // rounding. At scale 0.01 that is only about 0.01 s of scaled time, while 6001 frames give
        // about 1.0002 s.
        Time.TimeScale = scale;
        bool s = false, u = false;
        IEnumerator Scaled() { yield return Wait.Seconds(1f); s = true; }
        IEnumerator Unscaled() { yield return Wait.Unscaled(1f); u = true; }
        Routines.Start(Scaled());
        Routines.Start(Unscaled());
        Frames(frames);
        Assert.Equal(scaledDone, s);
        Assert.Equal(unscaledDone, u);
    }

    [Fact]
    public void PhysicsDelayIndependentOfTimeScaleFiresAtTimeScaleZero()
    {
        Time.TimeScale = 0f;
        int fired = 0;
        // With the time scale at zero, scaled time stands still, so the delay must count unscaled
        // time although it belongs to the physics phase. 59 frames are about 0.983 s, too early;
        // 61 are about 1.017 s. The last 100 frames show that it fires once.
        Routines.Delay(1f, () => fired++, phase: Phase.Physics, unscaled: true);
        Frames(59);
        Assert.Equal(0, fired);
        Frames(2);
        Assert.Equal(1, fired);
        Frames(100);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void PhysicsPhaseStepsWithFixedStep()
    {
        int steps = 0;
        IEnumerator R() { while (true) { steps++; yield return null; } }
        Routines.Start(R(), phase: Phase.Physics);
        Frames(60); // one second: 50 steps of 0.02 s
        // The step run by Start comes on top of the 50 fixed steps.
        Assert.Equal(51, steps);
    }

    /// <summary>A loop is stepped on its own path, without the enumerator: it must still end as any routine does.</summary>
    [Theory]
    [InlineData("owner deactivated")]
    [InlineData("parent deactivated")]
    [InlineData("owner deactivated and activated again")]
    [InlineData("owner destroyed")]
    [InlineData("killed inside its step")]
    [InlineData("owner deactivated inside its step")]
    [InlineData("step throws")]
    public void ALoopEndsLikeAnyRoutine(string how)
    {
        // Only this case may announce the error, since an announced error that never comes fails
        // the test too.
        if (how == "step throws") ExpectError("Routines -> routine failed: System.InvalidOperationException: loop");
        var parent = new SceneObject("parent");
        var o = new SceneObject("o", parent);
        int steps = 0;
        // Declared before the loop so that the delegate can capture the variable. The first step
        // runs inside Start, before the handle is assigned, which does no harm because the handle
        // is not used until the fourth step.
        RoutineHandle handle = default;
        var loop = new RoutineLoop(() =>
        {
            steps++;
            if (steps < 4) return;
            if (how == "killed inside its step") handle.Kill();
            else if (how == "owner deactivated inside its step") o.SetActive(false);
            else if (how == "step throws") throw new InvalidOperationException("loop");
        });
        handle = Routines.Start(loop, o);
        // Brings the count to 3: one step at the start and two in frames. The outside cases end
        // the loop now, and the inside ones match no case below and act in the next frame.
        Frames(2);
        Assert.True(handle.IsRunning);
        switch (how)
        {
            case "owner deactivated": o.SetActive(false); break;
            case "parent deactivated": parent.SetActive(false); break;
            case "owner deactivated and activated again": o.SetActive(false); o.SetActive(true); break;
            case "owner destroyed": SceneObject.Destroy(o); break;
        }
        Frames(3);
        Assert.False(handle.IsRunning);
        // Ended from outside after its third step, or from inside its fourth.
        Assert.Equal(how.Contains("inside") || how.Contains("throws") ? 4 : 3, steps);
        // A dead handle alone would not show that the routine has left the phase's list.
        Assert.Equal(0, Routines.Count(Phase.Frame));
    }

    [Fact]
    public void BoundRoutineEndsOnDeactivationAndDestroy()
    {
        var o = new SceneObject("o");
        int steps = 0;
        IEnumerator R() { while (true) { steps++; yield return null; } }
        // Starting through a component ties the routine to that component's object, so
        // deactivating the object ends it at once, without a frame in between.
        var h = o.Transform.SceneObject.AddComponent<Dummy>().StartRoutine(R());
        Assert.True(h.IsRunning);
        o.SetActive(false);
        Assert.False(h.IsRunning);
        o.SetActive(true);   // coming back does not revive it
        Frames(3);
        Assert.False(h.IsRunning);
        Assert.Equal(1, steps);

        var h2 = Routines.Start(R(), o);
        SceneObject.Destroy(o);
        Assert.False(h2.IsRunning);
        // A start on a destroyed owner does not throw; it returns a handle that is not running.
        Assert.False(Routines.Start(R(), o).IsRunning);
    }

    private sealed class Dummy : Component { }

    [Fact]
    public void RoutineKillsItselfAndHandlesGoStale()
    {
        int after = 0;
        RoutineHandle self = default;
        // Kill does not interrupt the step it is called from: the first increment still runs, and
        // the routine is not resumed after the yield that follows.
        IEnumerator R() { yield return null; self.Kill(); after++; yield return null; after++; }
        self = Routines.Start(R());
        Frames(3);
        Assert.Equal(1, after); // the rest of the step ran, nothing after the next yield
        Assert.False(self.IsRunning);
        // A recycled routine record does not make an old handle run again.
        var fresh = Routines.Start(Record(new List<string>(), "x", 10));
        Assert.True(fresh.IsRunning);
        Assert.False(self.IsRunning);
        // Killing through the stale handle must not reach the newer routine, even if that one uses
        // the same record.
        self.Kill();
        Assert.True(fresh.IsRunning);
    }

    [Fact]
    public void WaitUntilAndNestedRoutines()
    {
        bool flag = false;
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner-end"); }
        // The nested routine starts in the tick that sees the flag, and the outer one goes on in
        // the tick that ends the nested one. "inner-end" and "outer-end" therefore share a frame.
        IEnumerator Outer() { yield return Wait.Until(() => flag); yield return Inner(); log.Add("outer-end"); }
        Routines.Start(Outer());
        Frames(5);
        Assert.Empty(log);
        flag = true;
        Frames(1);
        Assert.Equal(new[] { "inner" }, log);
        Frames(1);
        Assert.Equal(new[] { "inner", "inner-end", "outer-end" }, log);
    }

    [Fact]
    public void FailingRoutineIsLoggedAndStopped()
    {
        ExpectError("Routines -> routine failed: System.InvalidOperationException: boom");
        var lines = Lines;
        // The yield puts the throw in a later tick, so the frame loop, and not Start, meets the
        // exception.
        IEnumerator R() { yield return null; throw new InvalidOperationException("boom"); }
        var h = Routines.Start(R());
        Frames(1);
        Assert.False(h.IsRunning);
        Assert.Contains(lines, l => l.Level == LogLevel.Error && l.Message.Contains("boom"));
    }
}
