using Engine;

namespace CaravanClash.Player;

/// <summary>
/// What a cart and the tail share: their wheels, renderers, the collider and body that take over when they are
/// knocked away, the painted body, the two wheel sets and the colour they fade to, and their own property block.
/// </summary>
public abstract class PlayerChainPart : Component
{
    internal Animator? _wheelsAnimator;
    /// <summary>Renderers faded on destruction (and, for a cart, whose template colours are restored).</summary>
    internal MeshRenderer[] _renderers = Array.Empty<MeshRenderer>();
    internal Collider? _gravityCollider;
    /// <summary>Kinematic while in play.</summary>
    internal Rigidbody? _rigidbody;
    /// <summary>The body painted in the player's colour.</summary>
    internal MeshRenderer? _renderer;
    internal SceneObject? _mainPlayerWheels;
    internal SceneObject? _botPlayerWheels;
    internal Color _deadColor = new(0.35f, 0.33f, 0.32f, 1f);

    internal MaterialPropertyBlock? _mpb;
}
