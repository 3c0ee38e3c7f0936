using System.Numerics;

namespace Engine;

/// <summary>The value of a bone a pose channel holds.</summary>
internal enum BoneChannel { Position = 0, Rotation = 1, Scale = 2 }

/// <summary>
/// Pose values are kept as <see cref="Vector4"/>: positions and scales in x, y, z; rotations as quaternions (x, y, z, w).
/// Blending lerps positions and scales and normalised-lerps rotations.
/// </summary>
internal static class PoseMath
{
    public const int ChannelsPerBone = 3;

    public static readonly Vector4 IdentityRotation = new(0f, 0f, 0f, 1f);

    public static Vector4 FromQuaternion(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    public static Vector4 Nlerp(Vector4 a, Vector4 b, float t) => FromQuaternion(MathEx.Nlerp(ToQuaternion(a), ToQuaternion(b), t));

    public static BoneChannel ChannelOf(int channelIndex) => (BoneChannel)(channelIndex % ChannelsPerBone);

    /// <summary>From <paramref name="a"/> toward <paramref name="b"/> by <paramref name="t"/> in [0, 1].</summary>
    public static Vector4 Blend(BoneChannel channel, Vector4 a, Vector4 b, float t)
        => channel == BoneChannel.Rotation ? Nlerp(a, b, t) : MathEx.LerpUnclamped(a, b, t);

    /// <summary>What <paramref name="value"/> adds to <paramref name="reference"/>: a difference, or a relative rotation.</summary>
    public static Vector4 Delta(BoneChannel channel, Vector4 value, Vector4 reference)
        => channel == BoneChannel.Rotation
            ? FromQuaternion(Quaternion.Normalize(Quaternion.Inverse(ToQuaternion(reference)) * ToQuaternion(value)))
            : value - reference;

    /// <summary>The delta that changes nothing.</summary>
    public static Vector4 NoDelta(BoneChannel channel) => channel == BoneChannel.Rotation ? IdentityRotation : Vector4.Zero;

    /// <summary><paramref name="pose"/> with <paramref name="weight"/> of <paramref name="delta"/> added.</summary>
    public static Vector4 AddDelta(BoneChannel channel, Vector4 pose, Vector4 delta, float weight)
        => channel == BoneChannel.Rotation
            ? FromQuaternion(Quaternion.Normalize(ToQuaternion(pose) * MathEx.Nlerp(Quaternion.Identity, ToQuaternion(delta), weight)))
            : pose + delta * weight;
}
