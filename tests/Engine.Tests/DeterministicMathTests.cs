/*
 * Runs MathEx and System.Numerics on the same random input and compares the results. Operations
 * holds the pairs by name, the one-letter helpers draw the input, and Parts flattens a result to
 * floats so that one loop can compare all the types. That comparison allows a small error, while
 * the later tests ask for equal bits or exact end values. Seeds are fixed, so a failing case comes
 * back on the next run.
 */
using System.Numerics;

namespace Engine.Tests;

/// <summary>
/// The scalar forms in MathEx compute what System.Numerics computes (up to the last bits, which is what they are
/// for: those bits no longer depend on the processor). Whether they agree across instruction sets is checked end
/// to end by the game's processor test, in child processes.
/// </summary>
public class DeterministicMathTests
{
    private const int Cases = 500;

    /// <summary>
    /// From -10 up to 10. Each call takes one number from the source, so adding or reordering calls
    /// changes all the cases after it.
    /// </summary>
    private static float F(Random r) => (float)(r.NextDouble() * 20 - 10);
    private static Vector3 V(Random r) => new(F(r), F(r), F(r));
    /// <summary>
    /// Normalised because only a unit quaternion stands for a pure rotation.
    /// </summary>
    private static Quaternion Q(Random r) => Quaternion.Normalize(new Quaternion(F(r), F(r), F(r), F(r)));
    /// <summary>
    /// The scale lies between 0.5 and 2.5 on each axis, so these matrices are never flat or
    /// mirrored. Row vectors are used, so scale comes first and translation last.
    /// </summary>
    private static Matrix4x4 M(Random r)
        => Matrix4x4.CreateScale(new Vector3(0.5f) + Vector3.Abs(V(r)) * 0.2f) * Matrix4x4.CreateFromQuaternion(Q(r)) * Matrix4x4.CreateTranslation(V(r));

    /// <summary>
    /// An unknown type throws; an empty array would let a comparison pass without checking
    /// anything.
    /// </summary>
    private static float[] Parts(object o) => o switch
    {
        Vector2 v => [v.X, v.Y],
        Vector3 v => [v.X, v.Y, v.Z],
        Vector4 v => [v.X, v.Y, v.Z, v.W],
        Quaternion q => [q.X, q.Y, q.Z, q.W],
        Matrix4x4 m => [m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44],
        _ => throw new ArgumentException(o.GetType().Name),
    };

    // name -> (ours, the System.Numerics one) on one random case
    private static readonly Dictionary<string, Func<Random, (object ours, object numerics)>> Operations = new()
    {
        ["Lerp3"] = r => { var (a, b, t) = (V(r), V(r), (float)r.NextDouble()); return (MathEx.Lerp(a, b, t), Vector3.Lerp(a, b, t)); },
        ["Lerp2"] = r => { var (a, b, t) = (new Vector2(F(r), F(r)), new Vector2(F(r), F(r)), (float)r.NextDouble()); return (MathEx.Lerp(a, b, t), Vector2.Lerp(a, b, t)); },
        ["Lerp4"] = r => { var (a, b, t) = (new Vector4(V(r), F(r)), new Vector4(V(r), F(r)), (float)r.NextDouble()); return (MathEx.LerpUnclamped(a, b, t), Vector4.Lerp(a, b, t)); },
        ["LerpQuaternion"] = r => { var (a, b, t) = (Q(r), Q(r), (float)r.NextDouble()); return (MathEx.Lerp(a, b, t), Quaternion.Lerp(a, b, t)); },
        ["Reflect"] = r => { var (v, n) = (V(r), Vector3.Normalize(V(r))); return (MathEx.Reflect(v, n), Vector3.Reflect(v, n)); },
        ["TransformPoint"] = r => { var (v, m) = (V(r), M(r)); return (MathEx.TransformPoint(v, m), Vector3.Transform(v, m)); },
        ["TransformVector"] = r => { var (v, m) = (V(r), M(r)); return (MathEx.TransformVector(v, m), Vector3.TransformNormal(v, m)); },
        ["Transform4"] = r => { var (v, m) = (new Vector4(V(r), F(r)), M(r)); return (MathEx.Transform(v, m), Vector4.Transform(v, m)); },
        ["Multiply"] = r => { var (a, b) = (M(r), M(r)); return (MathEx.Multiply(a, b), a * b); },
        ["TranslationRotationScale"] = r =>
        {
            // Here the scale comes from V and may be negative or near zero, unlike in M.
            var (t, q, s) = (V(r), Q(r), V(r));
            return (MathEx.TranslationRotationScale(t, q, s), Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(t));
        },
        ["FromYawPitchRoll"] = r => { var (y, p, z) = (F(r), F(r), F(r)); return (MathEx.FromYawPitchRoll(y, p, z), Quaternion.CreateFromYawPitchRoll(y, p, z)); },
    };

    /// <summary>
    /// The test gets only the name and looks the functions up itself, so each operation shows up as
    /// a readable case of its own.
    /// </summary>
    public static TheoryData<string> OperationNames => new(Operations.Keys);

    [Theory]
    [MemberData(nameof(OperationNames))]
    public void AgreesWithSystemNumerics(string operation)
    {
        // The seed comes from the length of the name because string hash codes differ from run to
        // run in .NET. Names of equal length share a seed, which does no harm.
        var random = new Random(operation.Length * 7919);
        for (int i = 0; i < Cases; i++)
        {
            var (ours, numerics) = Operations[operation](random);
            float[] a = Parts(ours), b = Parts(numerics);
            float scale = 1f;
            // The allowed error grows with the largest component: at 200 it is 0.002. It never
            // falls below 1e-5, so results near zero are not held to an impossible limit.
            foreach (var x in b) scale = MathF.Max(scale, MathF.Abs(x));
            for (int k = 0; k < a.Length; k++)
                Assert.True(MathF.Abs(a[k] - b[k]) <= 1e-5f * scale, $"{operation} case {i}, component {k}: {a[k]} vs {b[k]}");
        }
    }

    [Fact]
    public void AffineProductIsTheFullProductBitForBit()
    {
        // Transform chains: random poses, and poses full of zeros of both signs, where a dropped zero term would
        // turn a -0 into +0 (a mirrored parent under an unturned child is one).
        var random = new Random(17);
        var poses = new List<Matrix4x4>
        {
            MathEx.TranslationRotationScale(new Vector3(-0f, 0f, -0f), Quaternion.Identity, Vector3.One),
            MathEx.TranslationRotationScale(new Vector3(1f, 0f, 2f), Quaternion.Identity, new Vector3(-1f, -1f, -1f)),
            MathEx.TranslationRotationScale(new Vector3(0f, -0f, 0f), new Quaternion(0f, -0f, 0f, 1f), new Vector3(-1f, 0f, 1f)),
            MathEx.TranslationRotationScale(new Vector3(-3f, 0f, 2f), MathEx.Euler(0, 180, 0), new Vector3(1f, -0f, 2f)),
        };
        // Taken before the random poses are added, so that Take(special) below gives just the
        // hand-made ones.
        int special = poses.Count;
        for (int i = 0; i < 100; i++) poses.Add(MathEx.TranslationRotationScale(V(random), Q(random), V(random)));
        // Compared as bits because 0 and -0 are equal as floats, and that difference is what this
        // test looks for.
        static int[] Bits(Matrix4x4 m) => Parts(m).Select(BitConverter.SingleToInt32Bits).ToArray();
        // Each of the 104 poses is a parent to the four special ones and to one picked at random,
        // 520 pairs in all.
        foreach (var parent in poses)
            foreach (var child in poses.Take(special).Append(poses[random.Next(poses.Count)]))
            {
                // The child stands on the left: with row vectors the left matrix is applied first.
                var full = MathEx.Multiply(child, parent);
                var affine = MathEx.MultiplyAffine(child, parent);
                Assert.Equal(Bits(full), Bits(affine));
                // One level further down the chain.
                Assert.Equal(Bits(MathEx.Multiply(child, full)), Bits(MathEx.MultiplyAffine(child, affine)));
            }
    }

    [Fact]
    public void LerpsClampAndHitTheirEndsExactly()
    {
        var a = new Vector3(1.1f, -2.3f, 7.9f);
        // The last component is tiny beside a's 7.9, so a + (b - a) would lose its low bits and
        // miss b at t = 1.
        var b = new Vector3(-4.7f, 0.3f, 1e-3f);
        Assert.Equal(a, MathEx.Lerp(a, b, 0f));
        Assert.Equal(b, MathEx.Lerp(a, b, 1f));
        Assert.Equal(a, MathEx.Lerp(a, b, -3f));
        Assert.Equal(b, MathEx.Lerp(a, b, 5f));
        Assert.Equal(new Vector2(b.X, b.Y), MathEx.Lerp(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y), 2f));
        // Unclamped goes past the ends.
        Assert.Equal(3f, MathEx.LerpUnclamped(new Vector3(1f), new Vector3(2f), 2f).X);

        // A quaternion blend takes the short way: q and -q are the same rotation.
        var q = MathEx.Euler(0f, 30f, 0f);
        // The negated end has a negative dot product with the start, so the blend must flip its
        // sign. Without that the result would be a turn of about 165° the other way, not 15°.
        var half = MathEx.Lerp(Quaternion.Identity, -q, 0.5f);
        Assert.True(MathEx.Angle(half, MathEx.Euler(0f, 15f, 0f)) < 0.01f);
    }
}
