using Engine;

namespace CaravanClash.Player;

/// <summary>
/// Merges neighbouring carts whose units have the same level, one pair at a time per player: the rear cart flies into
/// the front one, which takes its unit to the next level. A check runs one second after the chain last changed, and a
/// finished merge checks again at once, so cascades need no delay. Switched by the settings' merge flag.
/// </summary>
public sealed class Player_MergeController
{
    public enum State
    {
        Default = 0,
        Merging = 1,
    }

    /// <summary>Seconds from a chain change to its merge check.</summary>
    public const float MergeCheckDelay = 1f;

    internal readonly PlayerHeader _owner;
    internal State _currentState;
    internal RoutineHandle _delayCoroutine;

    private readonly Action _merge;
    private readonly Action _unitMergeCompleted;
    private ISegment? _mergingSegment1;
    private ISegment? _mergingSegment2;

    public Player_MergeController(PlayerHeader playerHeader)
    {
        _owner = playerHeader;
        _merge = Merge;
        _unitMergeCompleted = UnitMergeCompleted;
    }

    public State CurrentState => _currentState;

    /// <summary>Merges counted over the controller's life.</summary>
    public int MergesCount { get; private set; }

    private bool OwnerIsGone => _owner == null || ((Component)_owner).IsDestroyed || !_owner.IsInitialized;

    private static bool MergeEnabled(PlayerHeader owner) => (owner.Settings ?? InstancesHub.GetGameplaySettingsSO())?._merge ?? false;

    /// <summary>
    /// Runs a merge check now, or (with <paramref name="withDelay"/>) one second from now unless one is already
    /// pending; the pending check is bound to the head, so it goes with the head's object. Ignored while merging.
    /// </summary>
    public void StartMerge(bool withDelay)
    {
        if (OwnerIsGone || !MergeEnabled(_owner) || _currentState == State.Merging) return;
        if (!withDelay)
        {
            Merge();
            return;
        }
        if (_delayCoroutine.IsRunning || !_owner.SceneObject.ActiveInHierarchy) return;
        _delayCoroutine = Routines.Delay(MergeCheckDelay, _merge, _owner.SceneObject, Phase.Frame);
    }

    /// <summary>Finds the first matching pair and flies its rear cart into its front cart; both stop taking hits meanwhile.</summary>
    public void Merge()
    {
        if (OwnerIsGone) return;
        if (!_owner.MergeAvailable(out var segment1, out var segment2) || segment1 == null || segment2 == null) return;
        _currentState = State.Merging;
        _mergingSegment1 = segment1;
        _mergingSegment2 = segment2;
        segment1.DisableTriggerByMerge();
        segment2.DisableTriggerByMerge();
        segment2.MergeTo(segment1, _unitMergeCompleted);
    }

    /// <summary>The merge finished: back to <see cref="State.Default"/> and an immediate new check.</summary>
    public void UnitMergeCompleted()
    {
        _currentState = State.Default;
        _mergingSegment1 = _mergingSegment2 = null;
        MergesCount++;
        GameRun.Current.Stats.Merges++;
        StartMerge(false);
    }

    /// <summary>
    /// A merge flight was stopped before it ended (its cart destroyed or returned to the pool): the player may merge
    /// again, and a front cart still in play takes hits again.
    /// </summary>
    public void MergeCutShort()
    {
        if (_currentState != State.Merging) return;
        _currentState = State.Default;
        RestoreTrigger(_mergingSegment1);
        RestoreTrigger(_mergingSegment2);
        _mergingSegment1 = _mergingSegment2 = null;
    }

    private static void RestoreTrigger(ISegment? segment)
    {
        if (segment is PlayerSegment cart) cart.EnableTriggerAfterMerge();
    }
}
