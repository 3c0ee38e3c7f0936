using Engine;

namespace CaravanClash.Units;

/// <summary>The collider of one ragdoll part: off while the unit is alive, on once it falls.</summary>
public sealed class SegmentUnit_RagdollTrigger : Component
{
    internal Collider? _trigger;

    public Collider? Collider => _trigger;

    /// <summary>Finds the part's collider when the template did not name one, and switches it off.</summary>
    public void Initialize(SegmentUnit unit)
    {
        _trigger ??= _sceneObject.GetComponent<Collider>();
        if (_trigger == null) Log.Warning($"SegmentUnit_RagdollTrigger -> '{Name}' of '{unit.Name}' has no collider!");
        DisableCollider();
    }

    public void EnableCollider()
    {
        if (_trigger != null) _trigger.Enabled = true;
    }

    public void DisableCollider()
    {
        if (_trigger != null) _trigger.Enabled = false;
    }
}
