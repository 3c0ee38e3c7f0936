using Engine;

namespace CaravanClash.Units;

/// <summary>Receives the shooting clip's "ArrowShot" event: the moment the arrow leaves the bow.</summary>
public interface IAnimCallbacksReceiver
{
    void ArrowShot();
}

/// <summary>
/// Sits on the unit's animated character, next to its animator, and relays the clip events it cares about to the
/// receiver the unit registered. Events without a receiver, and events of other names, are ignored.
/// </summary>
public sealed class AnimationsCallbacks : Component, IAnimationEventReceiver
{
    public const string ArrowShotEvent = "ArrowShot";

    internal IAnimCallbacksReceiver? _receiver;

    public void SetReceiver(IAnimCallbacksReceiver? receiver) => _receiver = receiver;

    public void ArrowShot() => _receiver?.ArrowShot();

    public void OnAnimationEvent(string functionName)
    {
        if (functionName == ArrowShotEvent) ArrowShot();
    }
}
