using System.Collections;

namespace Engine;

/// <summary>
/// A routine that runs one step every tick of its phase until it is killed: the allocation-free form of
/// <c>while (true) { step(); yield return null; }</c>. One instance can be started again and again (never twice at
/// once). A copied scene object gets none: the owner makes its own loop, bound to itself, on first use.
/// </summary>
public sealed class RoutineLoop : IEnumerator, IInstanceCopy
{
    private readonly Action _step;

    public RoutineLoop(Action step) => _step = step ?? throw new ArgumentNullException(nameof(step));

    public object? Current => null;

    public bool MoveNext()
    {
        _step();
        return true;
    }

    /// <summary>The step, for the scheduler to call directly.</summary>
    internal Action StepAction => _step;

    public void Reset() { }

    object IInstanceCopy.CopyForInstance() => null!;
}
