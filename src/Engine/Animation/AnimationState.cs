using System.Numerics;

namespace Engine;

/// <summary>One world's animation settings and the pose buffers its animators share while writing a pose.</summary>
internal sealed class AnimationState
{
    /// <summary>Whether the world's animators write bone transforms (see <see cref="Animator.SamplePoses"/>).</summary>
    public bool SamplePoses = true;

    /// <summary>Scratch for one animator's pose at a time: the blended pose and one layer's pose, by channel.</summary>
    public Vector4[] Pose = Array.Empty<Vector4>();
    public Vector4[] LayerPose = Array.Empty<Vector4>();
}
