namespace Engine;

/// <summary>
/// The current world's running tweens and their pool, advanced from the game loop's entry points.
/// <para>Every update pass walks a snapshot of the list's length: a tween started during a pass (from a callback)
/// first advances in the next pass of its clock, and a tween killed during a pass is skipped from then on. Dead
/// tweens leave the list, and return to the pool, when no pass is running.</para>
/// </summary>
internal static class TweenRunner
{
    internal static int ActiveCount => EngineWorld.Current.Tweens.ActiveCount;
    internal static int PooledCount => EngineWorld.Current.Tweens.PooledCount;
    internal static TweenState Rent(TweenKind kind, float duration) => EngineWorld.Current.Tweens.Rent(kind, duration);
    internal static int KillAll() => EngineWorld.Current.Tweens.KillAll();
    internal static int Kill(object target, bool complete) => EngineWorld.Current.Tweens.Kill(target, complete);
    internal static bool IsTweening(object target) => EngineWorld.Current.Tweens.IsTweening(target);
}

/// <summary>One world's running tweens and their pool (see <see cref="TweenRunner"/>).</summary>
internal sealed class TweenScheduler
{
    private enum Pass { PhysicsStep, PhysicsUnscaled, Frame }

    private readonly List<TweenState> Active = new(64);
    private readonly Stack<TweenState> Pool = new(64);
    private int _depth;
    private int _deadInList;
    // Live tweens on the physics clock: while there are none, the physics passes have nothing to walk the list for.
    private int _physicsLive;

    /// <summary>Live tweens: started and not yet killed (a completed tween kept by SetAutoKill(false) counts).</summary>
    internal int ActiveCount { get; private set; }

    /// <summary>Tweens waiting in the pool (for tests).</summary>
    internal int PooledCount => Pool.Count;

    /// <summary>Tweens updated on the physics step, scaled time: once per step.</summary>
    internal void UpdatePhysicsStep(float fixedDt) => Run(Pass.PhysicsStep, fixedDt, fixedDt);

    /// <summary>Tweens updated on the physics step with unscaled time: once per frame, with the frame's unscaled time.</summary>
    internal void UpdatePhysicsUnscaled(float unscaledDt) => Run(Pass.PhysicsUnscaled, unscaledDt, unscaledDt);

    /// <summary>Frame tweens, scaled and unscaled.</summary>
    internal void UpdateFrame(float scaledDt, float unscaledDt) => Run(Pass.Frame, scaledDt, unscaledDt);

    /// <summary>Kills every tween without completing it and recycles them all.</summary>
    internal void Reset()
    {
        KillAll();
        if (_depth == 0) Compact();
    }

    internal void Reserve(int count)
    {
        for (int n = ActiveCount + Pool.Count; n < count; n++) Pool.Push(new TweenState());
        Active.EnsureCapacity(count);
    }

    internal TweenState Rent(TweenKind kind, float duration)
    {
        var t = Pool.Count > 0 ? Pool.Pop() : new TweenState();
        t.Init(kind, duration);
        t.Runner = this;
        Active.Add(t);
        ActiveCount++;
        return t;
    }

    internal void OnTweenDied(TweenState t)
    {
        ActiveCount--;
        _deadInList++;
        if (t.Update == TweenUpdate.Physics) _physicsLive--;
    }

    internal void PhysicsClockChanged(int delta) => _physicsLive += delta;

    internal int KillAll()
    {
        int n = 0;
        for (int i = 0; i < Active.Count; i++)
        {
            var t = Active[i];
            if (t.Dead) continue;
            t.Die();
            n++;
        }
        return n;
    }

    internal int Kill(object target, bool complete)
    {
        int n = 0;
        // Completion callbacks may start tweens: only the ones present now are considered.
        int count = Active.Count;
        for (int i = 0; i < count; i++)
        {
            var t = Active[i];
            if (t.Dead || !ReferenceEquals(t.Target, target)) continue;
            if (complete) t.Complete();
            t.Die();
            n++;
        }
        return n;
    }

    internal bool IsTweening(object target)
    {
        for (int i = 0; i < Active.Count; i++)
        {
            var t = Active[i];
            if (!t.Dead && ReferenceEquals(t.Target, target)) return true;
        }
        return false;
    }

    private void Run(Pass pass, float scaledDt, float unscaledDt)
    {
        if (pass != Pass.Frame && _physicsLive == 0)
        {
            if (_depth == 0 && _deadInList > 0) Compact();
            return;
        }
        _depth++;
        try
        {
            int count = Active.Count;
            for (int i = 0; i < count; i++)
            {
                var t = Active[i];
                if (t.Dead) continue;
                bool physics = t.Update == TweenUpdate.Physics;
                switch (pass)
                {
                    case Pass.PhysicsStep: if (!physics || t.Unscaled) continue; break;
                    case Pass.PhysicsUnscaled: if (!physics || !t.Unscaled) continue; break;
                    default: if (physics) continue; break;
                }
                try
                {
                    t.Advance(t.Unscaled ? unscaledDt : scaledDt);
                }
                catch (Exception e)
                {
                    t.Die();
                    Log.Error($"Tween -> update failed, tween killed: {e}");
                }
            }
        }
        finally
        {
            _depth--;
        }
        if (_depth == 0 && _deadInList > 0) Compact();
    }

    /// <summary>Drops dead tweens from the list, keeping order, and returns them to the pool.</summary>
    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < Active.Count; i++)
        {
            var t = Active[i];
            if (!t.Dead) { Active[w++] = t; continue; }
            t.Clear();
            Pool.Push(t);
        }
        if (w < Active.Count) Active.RemoveRange(w, Active.Count - w);
        _deadInList = 0;
    }
}
