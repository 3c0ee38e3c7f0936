/*
 * Checks how blend trees share weight among their children, and how those weights then drive a
 * playing animator. Most tests build a small tree, ask it for weights at one parameter point and
 * compare them by child index, in the order the children were added. The directional cases cover
 * both tree types with and without a centre child. One test runs a tree inside a controller and
 * reads back the bone position and state length; the last covers refused calls.
 */
using System.Numerics;

namespace Engine.Tests;

public class AnimatorBlendTreeTests : EngineTest
{
    /// <summary>
    /// The controller test declares parameters with these same two names, which is how SetFloat on
    /// an id reaches the tree there.
    /// </summary>
    private static readonly int X = AnimatorParameter.ToId("LegsBlendX");
    private static readonly int Y = AnimatorParameter.ToId("LegsBlendY");

    /// <summary>
    /// Weights depend on thresholds or positions and not on what a clip plays, so the held value of
    /// 0 is arbitrary.
    /// </summary>
    private static AnimationClip Clip(string name) => AnimatorRig.Hold(name, 0f);

    /// <summary>
    /// The buffer has exactly one slot per child, and slot i belongs to the i-th child added.
    /// </summary>
    private static float[] Weights(BlendTree tree, float x, float y)
    {
        var w = new float[tree.Children.Count];
        tree.ComputeWeights(x, y, w);
        return w;
    }

    /// <summary>
    /// The sum is checked separately from the entries, so a row of expected weights must itself add
    /// up to 1.
    /// </summary>
    private static void AssertWeights(float[] expected, float[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++) Assert.True(MathF.Abs(expected[i] - actual[i]) < 1e-4f, $"weight {i}: expected {expected[i]}, got {actual[i]} ({string.Join(", ", actual)})");
        Assert.True(MathF.Abs(actual.Sum() - 1f) < 1e-4f);
    }

    /// <summary>
    /// At 0.9 the value lies between thresholds 0.5 and 1, so the upper child gets (0.9 − 0.5) /
    /// 0.5 = 0.8. Values outside the range go wholly to the end child, and NaN goes to the lowest
    /// threshold.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(0.25f, 0.5f, 0.5f, 0f)]
    [InlineData(0.5f, 0f, 1f, 0f)]
    [InlineData(0.9f, 0f, 0.2f, 0.8f)]
    [InlineData(3f, 0f, 0f, 1f)]
    [InlineData(float.NaN, 1f, 0f, 0f)]
    public void OneDimensionalTreeSharesBetweenNeighbouringThresholds(float value, float w0, float w1, float w2)
    {
        // Added out of order: thresholds, not insertion order, decide the neighbours.
        var tree = BlendTree.Create1D(AnimatorParameter.ToId("IdleVar"))
            .Add(Clip("relaxed"), 0f).Add(Clip("aim"), 1f).Add(Clip("half"), 0.5f);
        // The children were added with thresholds 0, 1, 0.5, so the expected weights are reordered
        // to match.
        AssertWeights(new[] { w0, w2, w1 }, Weights(tree, value, 0f));
    }

    // Children: centre, forward (0, 1), back (0, -1), right (1, 0), left (-1, 0).
    public static TheoryData<BlendTreeType, float, float, float[]> Directional => new()
    {
        { BlendTreeType.FreeformDirectional2D, 0f, 0f, new[] { 1f, 0f, 0f, 0f, 0f } },
        { BlendTreeType.FreeformDirectional2D, 0f, 1f, new[] { 0f, 1f, 0f, 0f, 0f } },
        { BlendTreeType.FreeformDirectional2D, 0f, 0.5f, new[] { 0.5f, 0.5f, 0f, 0f, 0f } },
        { BlendTreeType.FreeformDirectional2D, 0f, 2f, new[] { 0f, 1f, 0f, 0f, 0f } },
        { BlendTreeType.FreeformDirectional2D, 0.70710677f, 0.70710677f, new[] { 0f, 0.5f, 0f, 0.5f, 0f } },
        { BlendTreeType.FreeformDirectional2D, -0.5f, 0f, new[] { 0.5f, 0f, 0f, 0f, 0.5f } },
        { BlendTreeType.SimpleDirectional2D, 0f, 0f, new[] { 1f, 0f, 0f, 0f, 0f } },
        { BlendTreeType.SimpleDirectional2D, 0f, 0.5f, new[] { 0.5f, 0.5f, 0f, 0f, 0f } },
        { BlendTreeType.SimpleDirectional2D, 0.25f, 0.25f, new[] { 0.5f, 0.25f, 0f, 0.25f, 0f } },
        { BlendTreeType.SimpleDirectional2D, 0.5f, 0.5f, new[] { 0f, 0.5f, 0f, 0.5f, 0f } },
        { BlendTreeType.SimpleDirectional2D, 1f, 1f, new[] { 0f, 0.5f, 0f, 0.5f, 0f } },
        { BlendTreeType.SimpleDirectional2D, 2f, 0f, new[] { 0f, 0f, 0f, 1f, 0f } },
        { BlendTreeType.SimpleDirectional2D, 0f, -0.75f, new[] { 0.25f, 0f, 0.75f, 0f, 0f } },
    };

    /// <summary>
    /// In the simple tree, (0.25, 0.25) is a quarter forward plus a quarter right, and the centre
    /// takes the remaining 0.5. At (1, 1) the two directions would add up to 2, so they are scaled
    /// down to 0.5 each and the centre gets nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Directional))]
    public void DirectionalTreesWeighCentreAndNeighbouringDirections(BlendTreeType type, float x, float y, float[] expected)
    {
        var tree = BlendTree.Create2D(type, X, Y)
            .Add(Clip("idle"), 0f, 0f).Add(Clip("fwd"), 0f, 1f).Add(Clip("back"), 0f, -1f)
            .Add(Clip("right"), 1f, 0f).Add(Clip("left"), -1f, 0f);
        AssertWeights(expected, Weights(tree, x, y));
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 0f, 0f)]
    [InlineData(0.5f, 0.5f, 0.25f, 0.25f, 0.25f, 0.25f)]
    [InlineData(0.5f, 0f, 0.5f, 0.5f, 0f, 0f)]
    [InlineData(1f, 1f, 0f, 0f, 0f, 1f)]
    public void CartesianTreeBlendsGridCorners(float x, float y, float w00, float w10, float w01, float w11)
    {
        // The corners are added in the order of the expected weights, with x changing first. At
        // (0.5, 0) only the two corners on the y = 0 edge share.
        var tree = BlendTree.Create2D(BlendTreeType.FreeformCartesian2D, X, Y)
            .Add(Clip("a"), 0f, 0f).Add(Clip("b"), 1f, 0f).Add(Clip("c"), 0f, 1f).Add(Clip("d"), 1f, 1f);
        AssertWeights(new[] { w00, w10, w01, w11 }, Weights(tree, x, y));
    }

    [Theory]
    [InlineData(BlendTreeType.SimpleDirectional2D)]
    [InlineData(BlendTreeType.FreeformDirectional2D)]
    public void ATreeWeighedBeforeAChildIsAddedWeighsTheNewChildToo(BlendTreeType type)
    {
        // What a tree keeps from its children's positions after weighing them has to follow a child added later.
        var tree = BlendTree.Create2D(type, X, Y).Add(Clip("idle"), 0f, 0f).Add(Clip("fwd"), 0f, 1f);
        // This first weighing is what gives the test its meaning: without it the tree would have
        // nothing kept that could be out of date when the child is added.
        Assert.Equal(1f, Weights(tree, 1f, 0f).Sum(), 4);
        tree.Add(Clip("right"), 1f, 0f);
        // The point sits exactly on the new child, so stale data would show up as weight left on
        // the older two.
        AssertWeights(new[] { 0f, 0f, 1f }, Weights(tree, 1f, 0f));
    }

    [Fact]
    public void DirectionalTreeWithoutCentreStillSumsToOne()
    {
        var tree = BlendTree.Create2D(BlendTreeType.SimpleDirectional2D, X, Y)
            .Add(Clip("fwd"), 0f, 1f).Add(Clip("right"), 1f, 0f);
        // With no centre child to take the remainder, the small weights are scaled up to fill 1.
        // At the origin there is no direction to choose by, and the children share equally.
        AssertWeights(new[] { 0.5f, 0.5f }, Weights(tree, 0.1f, 0.1f));
        AssertWeights(new[] { 0.5f, 0.5f }, Weights(tree, 0f, 0f));
        var freeform = BlendTree.Create2D(BlendTreeType.FreeformDirectional2D, X, Y)
            .Add(Clip("fwd"), 0f, 1f).Add(Clip("right"), 1f, 0f);
        AssertWeights(new[] { 0.5f, 0.5f }, Weights(freeform, 0.5f, 0.5f));
    }

    [Fact]
    public void LegBlendTreeDrivesThePoseAndTheStateLength()
    {
        // Forward is 2 s long and puts the bone at x = 10; idle is 1 s at x = 0.
        var tree = BlendTree.Create2D(BlendTreeType.FreeformDirectional2D, X, Y)
            .Add(AnimatorRig.Hold("idle", 0f), 0f, 0f)
            .Add(AnimatorRig.Hold("fwd", 10f, 2f), 0f, 1f);
        var c = new AnimatorController("Legs").AddFloat("LegsBlendX").AddFloat("LegsBlendY");
        c.AddLayer("Base").AddState("Move", tree);
        var a = AnimatorRig.Create(c);
        // Half forward puts the bone at 0.5 × 10 = 5 and makes the state 0.5 × 1 + 0.5 × 2 = 1.5
        // seconds long. A frame has to run after each SetFloat before either value is read.
        a.SetFloat(Y, 0.5f);
        Frames(1);
        Assert.Equal(5f, AnimatorRig.BoneX(a), 3);
        Assert.Equal(1.5f, a.GetCurrentStateInfo(0).Length, 4);
        a.SetFloat(Y, 1f);
        Frames(1);
        Assert.Equal(10f, AnimatorRig.BoneX(a), 3);
        Assert.Equal(2f, a.GetCurrentStateInfo(0).Length, 4);
        Assert.True(a.GetCurrentStateInfo(0).Loop);
    }

    [Fact]
    public void WrongChildKindAndTooSmallSpansAreRefused()
    {
        var oneD = BlendTree.Create1D(X);
        // Two coordinates don't fit a one-dimensional tree, and a single threshold doesn't fit a
        // two-dimensional one.
        Assert.Throws<InvalidOperationException>(() => oneD.Add(Clip("a"), 0f, 1f));
        var twoD = BlendTree.Create2D(BlendTreeType.FreeformCartesian2D, X, Y);
        Assert.Throws<InvalidOperationException>(() => twoD.Add(Clip("a"), 0f));
        Assert.Throws<ArgumentException>(() => BlendTree.Create2D(BlendTreeType.Simple1D, X, Y));
        twoD.Add(Clip("a"), 0f, 0f).Add(Clip("b"), 1f, 0f);
        Assert.Throws<ArgumentException>(() => twoD.ComputeWeights(0f, 0f, new float[1]));
        // Index 1 is clip "b" at (1, 0), which also shows that the refused Add above left no child
        // behind.
        Assert.Equal(Vector2.UnitX, twoD.Children[1].Position);
    }
}
