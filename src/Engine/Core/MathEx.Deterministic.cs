using System.Numerics;

namespace Engine;

/// <summary>
/// Vector and matrix operations that round the same on every x64 processor.
/// <para>
/// Some System.Numerics operations (Lerp, Reflect, matrix products, transforms by a matrix) are lowered to
/// fused multiply-add where the processor has it and to a multiply and an add where it does not, so the same
/// seed played on a machine without AVX2 drifted apart from the first level. CreateFromYawPitchRoll takes a
/// vectorised sine and cosine that differs again when hardware intrinsics are off. These helpers spell the
/// arithmetic out in scalar code, one rounding per operation, in a fixed order. The JIT never contracts a
/// scalar multiply and add into a fused one, so the result depends only on the inputs.
/// </para>
/// The build bans the System.Numerics forms (BannedSymbols.txt); use these instead on every path that can
/// reach the simulation.
/// </summary>
public static partial class MathEx
{
    /// <summary>a * (1 - t) + b * t per component; t is not clamped.</summary>
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t)
    {
        float s = 1f - t;
        return new Vector3(a.X * s + b.X * t, a.Y * s + b.Y * t, a.Z * s + b.Z * t);
    }

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Clamp01(t));

    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t)
    {
        float s = 1f - t;
        return new Vector2(a.X * s + b.X * t, a.Y * s + b.Y * t);
    }

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => LerpUnclamped(a, b, Clamp01(t));

    public static Vector4 LerpUnclamped(Vector4 a, Vector4 b, float t)
    {
        float s = 1f - t;
        return new Vector4(a.X * s + b.X * t, a.Y * s + b.Y * t, a.Z * s + b.Z * t, a.W * s + b.W * t);
    }

    /// <summary>Component-wise blend the short way round, normalised (the same rule as Quaternion.Lerp); t clamped to [0, 1].</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        t = Clamp01(t);
        float s = 1f - t;
        if (Quaternion.Dot(a, b) < 0f) t = -t;
        var q = new Quaternion(a.X * s + b.X * t, a.Y * s + b.Y * t, a.Z * s + b.Z * t, a.W * s + b.W * t);
        return Quaternion.Normalize(q);
    }

    /// <summary><paramref name="v"/> mirrored in the plane with unit normal <paramref name="n"/>.</summary>
    public static Vector3 Reflect(Vector3 v, Vector3 n)
    {
        float d = 2f * (v.X * n.X + v.Y * n.Y + v.Z * n.Z);
        return new Vector3(v.X - d * n.X, v.Y - d * n.Y, v.Z - d * n.Z);
    }

    /// <summary>A point (w = 1) through a row-vector matrix: x * row1 + y * row2 + z * row3 + row4.</summary>
    public static Vector3 TransformPoint(Vector3 v, in Matrix4x4 m) => new(
        v.X * m.M11 + v.Y * m.M21 + v.Z * m.M31 + m.M41,
        v.X * m.M12 + v.Y * m.M22 + v.Z * m.M32 + m.M42,
        v.X * m.M13 + v.Y * m.M23 + v.Z * m.M33 + m.M43);

    /// <summary>A direction (w = 0) through a row-vector matrix: translation is ignored.</summary>
    public static Vector3 TransformVector(Vector3 v, in Matrix4x4 m) => new(
        v.X * m.M11 + v.Y * m.M21 + v.Z * m.M31,
        v.X * m.M12 + v.Y * m.M22 + v.Z * m.M32,
        v.X * m.M13 + v.Y * m.M23 + v.Z * m.M33);

    /// <summary>A four-component row vector through a matrix: x * row1 + y * row2 + z * row3 + w * row4.</summary>
    public static Vector4 Transform(Vector4 v, in Matrix4x4 m) => new(
        v.X * m.M11 + v.Y * m.M21 + v.Z * m.M31 + v.W * m.M41,
        v.X * m.M12 + v.Y * m.M22 + v.Z * m.M32 + v.W * m.M42,
        v.X * m.M13 + v.Y * m.M23 + v.Z * m.M33 + v.W * m.M43,
        v.X * m.M14 + v.Y * m.M24 + v.Z * m.M34 + v.W * m.M44);

    /// <summary>The product <paramref name="a"/> × <paramref name="b"/> (apply a, then b), as Matrix4x4's operator *.</summary>
    public static Matrix4x4 Multiply(in Matrix4x4 a, in Matrix4x4 b) => new(
        a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31 + a.M14 * b.M41,
        a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32 + a.M14 * b.M42,
        a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33 + a.M14 * b.M43,
        a.M11 * b.M14 + a.M12 * b.M24 + a.M13 * b.M34 + a.M14 * b.M44,
        a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31 + a.M24 * b.M41,
        a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32 + a.M24 * b.M42,
        a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33 + a.M24 * b.M43,
        a.M21 * b.M14 + a.M22 * b.M24 + a.M23 * b.M34 + a.M24 * b.M44,
        a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31 + a.M34 * b.M41,
        a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32 + a.M34 * b.M42,
        a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33 + a.M34 * b.M43,
        a.M31 * b.M14 + a.M32 * b.M24 + a.M33 * b.M34 + a.M34 * b.M44,
        a.M41 * b.M11 + a.M42 * b.M21 + a.M43 * b.M31 + a.M44 * b.M41,
        a.M41 * b.M12 + a.M42 * b.M22 + a.M43 * b.M32 + a.M44 * b.M42,
        a.M41 * b.M13 + a.M42 * b.M23 + a.M43 * b.M33 + a.M44 * b.M43,
        a.M41 * b.M14 + a.M42 * b.M24 + a.M43 * b.M34 + a.M44 * b.M44);

    /// <summary>
    /// <see cref="Multiply"/> for two matrices whose last column is (0, 0, 0, 1), as a transform's: the same sums for
    /// the first three columns (zero terms included, so signed zeros come out alike) and that last column as the
    /// product has it for finite entries.
    /// </summary>
    public static Matrix4x4 MultiplyAffine(in Matrix4x4 a, in Matrix4x4 b) => new(
        a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31 + a.M14 * b.M41,
        a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32 + a.M14 * b.M42,
        a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33 + a.M14 * b.M43,
        0f,
        a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31 + a.M24 * b.M41,
        a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32 + a.M24 * b.M42,
        a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33 + a.M24 * b.M43,
        0f,
        a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31 + a.M34 * b.M41,
        a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32 + a.M34 * b.M42,
        a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33 + a.M34 * b.M43,
        0f,
        a.M41 * b.M11 + a.M42 * b.M21 + a.M43 * b.M31 + a.M44 * b.M41,
        a.M41 * b.M12 + a.M42 * b.M22 + a.M43 * b.M32 + a.M44 * b.M42,
        a.M41 * b.M13 + a.M42 * b.M23 + a.M43 * b.M33 + a.M44 * b.M43,
        1f);

    /// <summary>
    /// Scale, then rotation, then translation, as one row-vector matrix: the product
    /// CreateScale(s) × CreateFromQuaternion(r) × CreateTranslation(t), written out.
    /// </summary>
    public static Matrix4x4 TranslationRotationScale(Vector3 t, Quaternion r, Vector3 s)
    {
        var m = Matrix4x4.CreateFromQuaternion(r);
        return new Matrix4x4(
            s.X * m.M11, s.X * m.M12, s.X * m.M13, 0f,
            s.Y * m.M21, s.Y * m.M22, s.Y * m.M23, 0f,
            s.Z * m.M31, s.Z * m.M32, s.Z * m.M33, 0f,
            t.X, t.Y, t.Z, 1f);
    }

    /// <summary>Rotation from yaw (about Y), pitch (about X) and roll (about Z) in radians, applied roll, pitch, yaw.</summary>
    public static Quaternion FromYawPitchRoll(float yaw, float pitch, float roll)
    {
        float hr = roll * 0.5f, hp = pitch * 0.5f, hy = yaw * 0.5f;
        float sr = MathF.Sin(hr), cr = MathF.Cos(hr);
        float sp = MathF.Sin(hp), cp = MathF.Cos(hp);
        float sy = MathF.Sin(hy), cy = MathF.Cos(hy);
        return new Quaternion(
            cy * sp * cr + sy * cp * sr,
            sy * cp * cr - cy * sp * sr,
            cy * cp * sr - sy * sp * cr,
            cy * cp * cr + sy * sp * sr);
    }
}
