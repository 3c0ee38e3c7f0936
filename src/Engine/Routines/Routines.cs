using System.Collections;

namespace Engine;

/// <summary>The scheduler phases. Within one phase, routines step in the order they were started.</summary>
public enum Phase
{
    /// <summary>Once per rendered frame.</summary>
    Frame,
    /// <summary>Once per fixed physics step (before the physics world steps).</summary>
    Physics,
    /// <summary>Once per frame, after the frame phase and frame tweens.</summary>
    Late,
    /// <summary>Low-rate work: stepped every <see cref="Routines.SlowInterval"/> seconds of unscaled time.</summary>
    Slow,
}

/// <summary>Handle of a started routine. A default handle is not running; Kill on it does nothing.</summary>
public readonly struct RoutineHandle
{
    private readonly Routine? _routine;
    private readonly int _version;

    internal RoutineHandle(Routine routine)
    {
        _routine = routine;
        _version = routine.Version;
    }

    /// <summary>True while the routine has steps left and, when bound, its object is alive and active.</summary>
    public bool IsRunning => _routine != null && _routine.Version == _version && _routine.IsAlive;

    /// <summary>Stops the routine where it is. Safe to call from inside the routine itself and more than once.</summary>
    public void Kill()
    {
        if (_routine != null && _routine.Version == _version) _routine.Kill();
    }
}

/// <summary>Extensions so a stored handle can be killed and cleared in one go.</summary>
public static class RoutineHandleExtensions
{
    public static void KillAndClear(ref this RoutineHandle handle)
    {
        handle.Kill();
        handle = default;
    }
}

/// <summary>
/// What a routine may yield. Instances from the <c>Wait</c> factories are pooled and used once; a routine that
/// wants to yield the same wait repeatedly can keep its own with <see cref="WaitInstruction.Reusable"/>.
/// Yielding null waits one tick of the routine's phase; yielding an <see cref="IEnumerator"/> runs it as a nested
/// routine and resumes when it ends.
/// </summary>
public sealed class WaitInstruction
{
    internal enum Kind { Seconds, UnscaledSeconds, Until, While, Ticks }

    internal Kind WaitKind;
    internal float Duration;
    internal int TickCount;
    internal Func<bool>? Predicate;
    internal bool Pooled;

    /// <summary>A pooled wait from the current world's scheduler.</summary>
    internal static WaitInstruction Rent(Kind kind) => EngineWorld.Current.Routines.RentWait(kind);

    internal void Return(Stack<WaitInstruction> pool)
    {
        if (!Pooled) return;
        Predicate = null;
        pool.Push(this);
    }

    /// <summary>A wait the caller keeps and yields as often as it likes (not returned to the pool).</summary>
    public static WaitInstruction Reusable(float seconds, bool unscaled = false)
        => new() { WaitKind = unscaled ? Kind.UnscaledSeconds : Kind.Seconds, Duration = seconds };

    /// <summary>Changes the length of a reusable wait.</summary>
    public void SetSeconds(float seconds) => Duration = seconds;
}

/// <summary>Factories of pooled waits: <c>yield return Wait.Seconds(1f);</c></summary>
public static class Wait
{
    /// <summary>Waits N seconds of scaled game time; 0 or less still waits one tick.</summary>
    public static WaitInstruction Seconds(float seconds)
    {
        var w = WaitInstruction.Rent(WaitInstruction.Kind.Seconds);
        w.Duration = seconds;
        return w;
    }

    /// <summary>Waits N seconds of unscaled time (runs at time scale 0 too).</summary>
    public static WaitInstruction Unscaled(float seconds)
    {
        var w = WaitInstruction.Rent(WaitInstruction.Kind.UnscaledSeconds);
        w.Duration = seconds;
        return w;
    }

    /// <summary>Waits until the condition holds, testing it once per tick (starting with the next tick).</summary>
    public static WaitInstruction Until(Func<bool> condition)
    {
        var w = WaitInstruction.Rent(WaitInstruction.Kind.Until);
        w.Predicate = condition;
        return w;
    }

    /// <summary>Waits while the condition holds.</summary>
    public static WaitInstruction While(Func<bool> condition)
    {
        var w = WaitInstruction.Rent(WaitInstruction.Kind.While);
        w.Predicate = condition;
        return w;
    }

    /// <summary>Waits a number of ticks of the routine's phase (at least one).</summary>
    public static WaitInstruction Ticks(int ticks)
    {
        var w = WaitInstruction.Rent(WaitInstruction.Kind.Ticks);
        w.TickCount = Math.Max(1, ticks);
        return w;
    }
}

internal sealed class Routine
{
    public int Version;
    public Phase Phase;
    public SceneObject? Owner;
    public int OwnerEpoch;
    public bool Bound;
    public bool Dead;
    public readonly List<IEnumerator> Stack = new(2);
    public Action? DelayedAction;
    public bool DelayedFired;

    // The current wait.
    public WaitInstruction? Wait;
    public WaitInstruction.Kind WaitKind;
    public float ResumeAt;
    public int TicksLeft;
    public long YieldTick;

    /// <summary>The step of a routine that is a plain loop (<see cref="RoutineLoop"/>), called without the enumerator; null for any other routine.</summary>
    public Action? LoopStep;

    /// <summary>
    /// A bound routine starts on an active, live owner, and the owner counts every time it stops being active in
    /// the hierarchy or is destroyed: an unchanged count means it is still both.
    /// </summary>
    public bool OwnerAlive => !Bound || Owner!.DeactivationCount == OwnerEpoch;
    public bool IsAlive => !Dead && OwnerAlive;

    public void Kill() => Dead = true;
}

/// <summary>
/// The routine scheduler. Routines are C# iterators stepped on one <see cref="Phase"/>.
/// <list type="bullet">
/// <item>A started routine runs its first step at once, inside <see cref="Start"/>.</item>
/// <item>Routines of a phase step in start order; one started during a tick first steps on the next tick.</item>
/// <item>A wait of 0 seconds or less still yields one tick.</item>
/// <item>Scaled waits use game time (the fixed-step clock on the physics phase); unscaled waits use unscaled time.
/// When a frame runs no physics step (time scale 0), physics routines in an unscaled wait are still checked once.</item>
/// <item>A routine bound to a scene object ends when the object is destroyed or inactive in the hierarchy;
/// its handle reports not running from that moment on.</item>
/// <item>Delayed calls (<see cref="Delay"/>) are one-step routines and allocate nothing once the pools are warm.</item>
/// </list>
/// </summary>
public static class Routines
{
    /// <summary>Interval of the slow phase, unscaled seconds.</summary>
    public static float SlowInterval
    {
        get => EngineWorld.Current.Routines.SlowInterval;
        set => EngineWorld.Current.Routines.SlowInterval = value;
    }

    /// <summary>Count of live routines in a phase (for reports and tests).</summary>
    public static int Count(Phase phase) => EngineWorld.Current.Routines.Count(phase);

    /// <summary>Routines ever made: the live ones and the pooled ones (for reports: a bounded pool stops growing).</summary>
    public static int MadeCount => EngineWorld.Current.Routines.MadeCount;

    /// <summary>
    /// Makes routines and waits ahead until <paramref name="count"/> routines exist (live and pooled), with room for
    /// as many in each phase's list, so that starting them during play allocates nothing (call while loading).
    /// </summary>
    public static void Reserve(int count) => EngineWorld.Current.Routines.Reserve(count);

    /// <summary>Starts a routine; with an owner it is bound to that object's life and activity.</summary>
    public static RoutineHandle Start(IEnumerator routine, SceneObject? owner = null, Phase phase = Phase.Frame)
        => EngineWorld.Current.Routines.Start(routine, owner, phase);

    /// <summary>Calls <paramref name="action"/> after a delay (scaled by default); bound to an owner if given.</summary>
    public static RoutineHandle Delay(float seconds, Action action, SceneObject? owner = null, Phase phase = Phase.Frame, bool unscaled = false)
        => EngineWorld.Current.Routines.Delay(seconds, action, owner, phase, unscaled);

    /// <summary>Steps every routine of a phase once (called by the game loop).</summary>
    public static void Tick(Phase phase) => EngineWorld.Current.Routines.Tick(phase);

    /// <summary>Kills every routine of every phase (scene resets in tests, shutdown).</summary>
    public static void KillAll() => EngineWorld.Current.Routines.KillAll();
}

/// <summary>One world's routine scheduler (see <see cref="Routines"/>), with its pools of routines and waits.</summary>
internal sealed class RoutineScheduler
{
    private readonly Clock _clock;

    internal RoutineScheduler(Clock clock) => _clock = clock;

    private readonly List<Routine>[] Lists = { new(), new(), new(), new() };
    private readonly long[] TickIds = new long[4];
    private readonly Stack<Routine> Pool = new();
    private readonly Stack<WaitInstruction> WaitPool = new();
    private float _slowAccumulator;

    public float SlowInterval { get; set; } = 0.25f;

    /// <summary>Count of live routines in a phase (for reports and tests).</summary>
    public int Count(Phase phase)
    {
        int n = 0;
        foreach (var r in Lists[(int)phase]) if (r.IsAlive) n++;
        return n;
    }

    /// <summary>Routines ever made: the live ones and the pooled ones (for reports: a bounded pool stops growing).</summary>
    public int MadeCount
    {
        get
        {
            int n = Pool.Count;
            for (int i = 0; i < Lists.Length; i++) n += Lists[i].Count;
            return n;
        }
    }

    /// <summary>Starts a routine; with an owner it is bound to that object's life and activity.</summary>
    public RoutineHandle Start(IEnumerator routine, SceneObject? owner = null, Phase phase = Phase.Frame)
    {
        if (routine == null) throw new ArgumentNullException(nameof(routine));
        if (owner != null && (owner.IsDestroyed || !owner.ActiveInHierarchy))
        {
            Log.Warning($"Routines -> cannot start a routine on inactive object '{owner.Name}'!");
            return default;
        }
        var r = Rent(phase, owner);
        r.Stack.Add(routine);
        r.LoopStep = (routine as RoutineLoop)?.StepAction;
        var handle = new RoutineHandle(r);
        Lists[(int)phase].Add(r);
        Step(r, (int)phase);
        return handle;
    }

    /// <summary>Calls <paramref name="action"/> after a delay (scaled by default); bound to an owner if given.</summary>
    public RoutineHandle Delay(float seconds, Action action, SceneObject? owner = null, Phase phase = Phase.Frame, bool unscaled = false)
    {
        if (action == null) throw new ArgumentNullException(nameof(action));
        if (owner != null && (owner.IsDestroyed || !owner.ActiveInHierarchy))
        {
            Log.Warning($"Routines -> cannot start a delayed call on inactive object '{owner.Name}'!");
            return default;
        }
        var r = Rent(phase, owner);
        r.DelayedAction = action;
        r.DelayedFired = false;
        var handle = new RoutineHandle(r);
        Lists[(int)phase].Add(r);
        var wait = RentWait(unscaled ? WaitInstruction.Kind.UnscaledSeconds : WaitInstruction.Kind.Seconds);
        wait.Duration = seconds;
        SetWait(r, (int)phase, wait);
        return handle;
    }

    public void Reserve(int count)
    {
        for (int n = MadeCount; n < count; n++) Pool.Push(new Routine());
        foreach (var list in Lists) list.EnsureCapacity(count);
        while (WaitPool.Count < count / 2) WaitPool.Push(new WaitInstruction());
    }

    internal WaitInstruction RentWait(WaitInstruction.Kind kind)
    {
        var w = WaitPool.Count > 0 ? WaitPool.Pop() : new WaitInstruction();
        w.WaitKind = kind;
        w.Pooled = true;
        return w;
    }

    private Routine Rent(Phase phase, SceneObject? owner)
    {
        var r = Pool.Count > 0 ? Pool.Pop() : new Routine();
        r.Phase = phase;
        r.Owner = owner;
        r.Bound = owner != null;
        r.OwnerEpoch = owner?.DeactivationCount ?? 0;
        r.Dead = false;
        r.Wait = null;
        r.YieldTick = TickIds[(int)phase];
        return r;
    }

    /// <summary>Steps every routine of a phase once (called by the game loop).</summary>
    public void Tick(Phase phase) => TickInternal((int)phase, false);

    /// <summary>Checks physics routines waiting on unscaled time, for frames without a physics step.</summary>
    internal void TickPhysicsUnscaledOnly() => TickInternal((int)Phase.Physics, true);

    internal void AdvanceSlow(float unscaledDelta)
    {
        _slowAccumulator += unscaledDelta;
        if (_slowAccumulator + 1e-6f < SlowInterval) return;
        _slowAccumulator = 0f;
        Tick(Phase.Slow);
    }

    private void TickInternal(int p, bool unscaledOnly)
    {
        TickIds[p]++;
        var list = Lists[p];
        int count = list.Count;
        // One pass steps the routines and drops the dead ones, keeping order. One killed by a routine stepped after
        // it stays in the list, skipped, until the next tick drops it.
        int w = 0;
        long tick = TickIds[p];
        for (int i = 0; i < count; i++)
        {
            var r = list[i];
            var loopStep = r.LoopStep;
            if (loopStep != null)
            {
                // A plain loop never waits: it steps on every tick after the one it last stepped on, and only with the
                // phase's clock (so not in a frame's unscaled-only check).
                if (!r.IsAlive)
                {
                    Recycle(r);
                    continue;
                }
                if (!unscaledOnly && tick > r.YieldTick)
                {
                    try { loopStep(); }
                    catch (Exception e) { Failed(r, e); }
                    if (!r.IsAlive)
                    {
                        Recycle(r);
                        continue;
                    }
                    r.YieldTick = tick;
                }
                if (w != i) list[w] = r;
                w++;
                continue;
            }
            if (!r.IsAlive)
            {
                Recycle(r);
                continue;
            }
            if ((!unscaledOnly || (r.Wait != null && r.WaitKind == WaitInstruction.Kind.UnscaledSeconds)) && WaitIsOver(r, p))
            {
                ClearWait(r);
                Step(r, p);
                if (!r.IsAlive)
                {
                    Recycle(r);
                    continue;
                }
            }
            if (w != i) list[w] = r;
            w++;
        }
        // The routines started during this tick, after the ones kept.
        for (int i = count; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.IsAlive) Recycle(r);
            else if (w != i) list[w++] = r;
            else w++;
        }
        if (w < list.Count) list.RemoveRange(w, list.Count - w);
    }

    private float Now(int p, WaitInstruction.Kind kind)
        => kind == WaitInstruction.Kind.UnscaledSeconds ? _clock.UnscaledTime
            : p == (int)Phase.Physics ? _clock.FixedTime : _clock.GameTime;

    private bool WaitIsOver(Routine r, int p)
    {
        if (TickIds[p] <= r.YieldTick) return false;
        var w = r.Wait;
        if (w == null) return true;
        switch (r.WaitKind)
        {
            case WaitInstruction.Kind.Seconds:
            case WaitInstruction.Kind.UnscaledSeconds:
                return Now(p, r.WaitKind) + 1e-5f >= r.ResumeAt;
            case WaitInstruction.Kind.Until:
                return w.Predicate == null || w.Predicate();
            case WaitInstruction.Kind.While:
                return w.Predicate == null || !w.Predicate();
            case WaitInstruction.Kind.Ticks:
                return --r.TicksLeft <= 0;
        }
        return true;
    }

    private void ClearWait(Routine r)
    {
        r.Wait?.Return(WaitPool);
        r.Wait = null;
    }

    private void SetWait(Routine r, int p, WaitInstruction w)
    {
        r.Wait = w;
        r.WaitKind = w.WaitKind;
        r.YieldTick = TickIds[p];
        switch (w.WaitKind)
        {
            case WaitInstruction.Kind.Seconds:
            case WaitInstruction.Kind.UnscaledSeconds:
                r.ResumeAt = Now(p, w.WaitKind) + w.Duration;
                break;
            case WaitInstruction.Kind.Ticks:
                r.TicksLeft = w.TickCount;
                break;
        }
    }

    private void Step(Routine r, int p)
    {
        if (r.LoopStep != null)
        {
            StepLoop(r, p);
            return;
        }
        if (r.DelayedAction != null)
        {
            if (r.DelayedFired) { r.Dead = true; return; }
            r.DelayedFired = true;
            r.Dead = true;
            var a = r.DelayedAction;
            a();
            return;
        }

        try
        {
            while (true)
            {
                if (r.Dead || !r.OwnerAlive) { r.Dead = true; return; }
                var top = r.Stack[^1];
                bool more = top.MoveNext();
                if (r.Dead) return;
                if (!more)
                {
                    r.Stack.RemoveAt(r.Stack.Count - 1);
                    if (r.Stack.Count == 0) { r.Dead = true; return; }
                    continue; // resume the parent at once
                }
                switch (top.Current)
                {
                    case null:
                        r.YieldTick = TickIds[p];
                        return;
                    case WaitInstruction w:
                        SetWait(r, p, w);
                        return;
                    case IEnumerator nested:
                        r.Stack.Add(nested);
                        continue;
                    default:
                        // Unknown yields wait one tick.
                        r.YieldTick = TickIds[p];
                        return;
                }
            }
        }
        catch (Exception e) { Failed(r, e); }
    }

    /// <summary>One step of a <see cref="RoutineLoop"/>: what <see cref="Step"/> does for it (it never waits, nests or ends), without the enumerator calls.</summary>
    private void StepLoop(Routine r, int p)
    {
        if (r.Dead || !r.OwnerAlive) { r.Dead = true; return; }
        try { r.LoopStep!(); }
        catch (Exception e) { Failed(r, e); }
        if (!r.Dead) r.YieldTick = TickIds[p];
    }

    /// <summary>A routine that threw ends, and the failure goes to the log.</summary>
    private static void Failed(Routine r, Exception e)
    {
        r.Dead = true;
        Log.Error($"Routines -> routine failed: {e}");
    }

    private void Recycle(Routine r)
    {
        ClearWait(r);
        r.Stack.Clear();
        r.LoopStep = null;
        r.Owner = null;
        r.Bound = false;
        r.DelayedAction = null;
        r.Version++;
        r.Dead = true;
        Pool.Push(r);
    }

    /// <summary>Kills every routine of every phase (scene resets in tests, shutdown).</summary>
    public void KillAll()
    {
        foreach (var list in Lists)
        {
            foreach (var r in list) { r.Dead = true; Recycle(r); }
            list.Clear();
        }
        _slowAccumulator = 0f;
    }
}
