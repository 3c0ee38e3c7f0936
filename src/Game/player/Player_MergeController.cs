using Engine;

/// <summary>
/// Merges neighbouring carts whose units have the same level, one pair at a time per player. Holds its owner and
/// state; the merge checks themselves do nothing yet.
/// </summary>
public sealed class Player_MergeController
{
    public enum State
    {
        Default = 0,
        Merging = 1,
    }

    internal readonly PlayerHeader _owner;
    internal State _currentState;
    internal RoutineHandle _delayCoroutine;

    public Player_MergeController(PlayerHeader playerHeader) => _owner = playerHeader;

    public State CurrentState => _currentState;

    /// <summary>Schedules (with a delay) or runs a merge check. Does nothing yet.</summary>
    public void StartMerge(bool withDelay) { }

    /// <summary>Finds a pair and starts its merge. Does nothing yet.</summary>
    public void Merge() { }

    /// <summary>Ends a merge and checks again. Does nothing yet.</summary>
    public void UnitMergeCompleted() { }
}
