using System.Numerics;

namespace Engine;

/// <summary>
/// Moves its object over a <see cref="NavSurface"/> (its own <see cref="Surface"/>, or <see cref="NavSurface.Current"/>),
/// keeping <see cref="Radius"/> from every edge and sliding along edges instead of stopping at them.
/// A disabled agent (or one on an inactive object) does not move its body. The object's transform is moved; a body on
/// it follows (a kinematic body is driven there during the next step, a dynamic one is placed there).
/// </summary>
public sealed class NavAgent : Component
{
    private float _radius = 0.5f;
    private bool _warnedNoSurface;

    /// <summary>The surface this agent walks on; null uses <see cref="NavSurface.Current"/>.</summary>
    public NavSurface? Surface { get; set; }

    /// <summary>Distance kept from the walkable area's edges (≥ 0).</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value))
            {
                Log.Error($"NavAgent -> invalid Radius {value} on '{_sceneObject?.Name}' (kept {_radius})!");
                return;
            }
            _radius = value;
        }
    }

    /// <summary>The surface in use, or null when there is none.</summary>
    public NavSurface? ActiveSurface => Surface ?? NavSurface.Current;

    /// <summary>
    /// Moves by <paramref name="offset"/> (world units), clamped onto the surface with sliding. Returns false when the
    /// agent is disabled (nothing moves). Without a surface the offset is applied as it is, with one warning.
    /// </summary>
    public bool Move(Vector3 offset)
    {
        if (!IsActiveAndEnabled) return false;
        var from = _transform.Position;
        var surface = ActiveSurface;
        if (surface == null)
        {
            WarnNoSurface();
            _transform.Position = from + offset;
            return true;
        }
        _transform.Position = surface.Move(from, offset, _radius);
        return true;
    }

    /// <summary>Places the agent at <paramref name="position"/>, clamped onto the surface when it lies off it.</summary>
    public void Warp(Vector3 position)
    {
        var surface = ActiveSurface;
        if (surface != null && surface.TryClamp(position, _radius, out var clamped)) position = clamped;
        else if (surface == null) WarnNoSurface();
        _transform.Position = position;
    }

    private void WarnNoSurface()
    {
        if (_warnedNoSurface) return;
        _warnedNoSurface = true;
        Log.Warning($"NavAgent -> no walkable surface for '{_sceneObject.Name}', moving freely!");
    }
}
