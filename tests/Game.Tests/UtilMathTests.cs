/*
 * Checks helpers for vectors, transforms, angles, rounding, curve lookup, time scale and scene
 * names. Many of the vector and transform helpers change their receiver, so those tests call the
 * helper and then read the object back. Others are pure functions checked row by row. Some tests
 * touch static engine state, namely the time scale, the log and the scene build list, and rely on
 * the base class to give each test a fresh state.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

public class UtilMathTests : UtilTest
{
    [Theory]
    [InlineData(3f, 4f, 0.6f, 0.8f)]
    [InlineData(0.000001f, 0f, 0f, 0f)]   // at or below 1e-5 the vector becomes zero
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0f, -0.5f, 0f, -1f)]
    public void CustomNormalize_2D_scales_to_one_or_zeroes(float x, float y, float ex, float ey)
    {
        var v = new Vector2(x, y);
        // The helper rewrites the variable it is called on and the test reads v afterwards, so an
        // extension working on a copy would leave (3, 4) and fail.
        v.CustomNormalize();
        Assert.Equal(ex, v.X, 6);
        Assert.Equal(ey, v.Y, 6);
    }

    [Theory]
    [InlineData(0.000001f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 2f, 0f, 0f, 1f)]
    [InlineData(2f, 3f, 6f, 2f / 7f, 3f / 7f, 6f / 7f)]
    public void CustomNormalize_3D_scales_to_one_or_zeroes(float x, float y, float z, float ex, float ey, float ez)
    {
        // The last row has length √(4 + 9 + 36) = 7, hence the sevenths.
        var v = new Vector3(x, y, z);
        v.CustomNormalize();
        Assert.Equal(new Vector3(ex, ey, ez), v, new VectorComparer(1e-6f));
    }

    [Fact]
    public void Vector_arithmetic_changes_the_callers_vector()
    {
        // Each call works on the result of the one before: (1, 2) → (4, 6) → (3, 5) → (6, 10) →
        // (1.5, 2.5). These values are exact in binary, so no tolerance is needed.
        var v2 = new Vector2(1, 2);
        v2.PlusVector2(new Vector2(3, 4));
        v2.MinusVector2(new Vector2(1, 1));
        v2.MultiplyVector2(2f);
        v2.DevideVector2(4f);
        Assert.Equal(new Vector2(1.5f, 2.5f), v2);

        var v3 = new Vector3(1, 2, 3);
        v3.PlusVector3(new Vector3(1, 1, 1));
        v3.MinusVector3(new Vector3(0, 1, 2));
        v3.MultiplyVector3(3f);
        v3.DevideVector3(2f);
        Assert.Equal(new Vector3(3f, 3f, 3f), v3);

        // Float division by zero gives infinity instead of an exception, and the helper passes
        // that on.
        v3.DevideVector3(0f);
        Assert.True(float.IsPositiveInfinity(v3.X));
    }

    /// <summary>
    /// Each row pairs a setter with the getter of the same property and the index of the component
    /// it writes (0 = x, 1 = y, 2 = z). The name serves the failure message, because the delegates
    /// do not say which setter failed.
    /// </summary>
    public static TheoryData<string, Action<Transform, float>, Func<Transform, Vector3>, int> TransformSetters => new()
    {
        { "SetXPosition", (t, f) => t.SetXPosition(f), t => t.Position, 0 },
        { "SetYPosition", (t, f) => t.SetYPosition(f), t => t.Position, 1 },
        { "SetZPosition", (t, f) => t.SetZPosition(f), t => t.Position, 2 },
        { "SetXLocalPosition", (t, f) => t.SetXLocalPosition(f), t => t.LocalPosition, 0 },
        { "SetYLocalPosition", (t, f) => t.SetYLocalPosition(f), t => t.LocalPosition, 1 },
        { "SetZLocalPosition", (t, f) => t.SetZLocalPosition(f), t => t.LocalPosition, 2 },
        { "SetXEulerAngles", (t, f) => t.SetXEulerAngles(f), t => t.EulerAngles, 0 },
        { "SetYEulerAngles", (t, f) => t.SetYEulerAngles(f), t => t.EulerAngles, 1 },
        { "SetZEulerAngles", (t, f) => t.SetZEulerAngles(f), t => t.EulerAngles, 2 },
        { "SetXLocalEulerAngles", (t, f) => t.SetXLocalEulerAngles(f), t => t.LocalEulerAngles, 0 },
        { "SetYLocalEulerAngles", (t, f) => t.SetYLocalEulerAngles(f), t => t.LocalEulerAngles, 1 },
        { "SetZLocalEulerAngles", (t, f) => t.SetZLocalEulerAngles(f), t => t.LocalEulerAngles, 2 },
        { "SetXLocalScale", (t, f) => t.SetXLocalScale(f), t => t.LocalScale, 0 },
        { "SetYLocalScale", (t, f) => t.SetYLocalScale(f), t => t.LocalScale, 1 },
        { "SetZLocalScale", (t, f) => t.SetZLocalScale(f), t => t.LocalScale, 2 },
    };

    [Theory]
    [MemberData(nameof(TransformSetters))]
    public void Transform_setters_replace_one_component_of_their_own_property(
        string name, Action<Transform, float> set, Func<Transform, Vector3> get, int axis)
    {
        // Under a moved, turned and scaled parent, world and local values differ, so a setter writing the wrong
        // property shows.
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(5, -2, 7);
        parent.Transform.EulerAngles = new Vector3(0, 30, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child", parent);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        child.Transform.LocalEulerAngles = new Vector3(10, 20, 15);
        child.Transform.LocalScale = new Vector3(0.5f, 1.5f, 2.5f);

        // Read before the setter runs, so the two components that must survive are known.
        var expected = get(child.Transform);
        // The offset makes the new value differ from the current one, so a setter that does
        // nothing fails.
        float value = expected.GetElement(axis) + 12.5f;
        expected = expected.WithElement(axis, value);
        set(child.Transform, value);
        // Compares the whole vector, so a disturbed neighbour component also fails. The tolerance
        // absorbs rounding from converting world values through the parent's rotation and scale.
        Assert.True(new VectorComparer(1e-3f).Equals(expected, get(child.Transform)), $"{name}: {get(child.Transform)} ≠ {expected}");
    }

    /// <summary>
    /// An angle outside the sector goes to the edge that is nearer around the circle, expressed in
    /// the turn of the input. For 200, the edge 45 is 155 away and -45, seen as 315, is 115 away,
    /// so the result is 315 and not -45.
    /// </summary>
    [Theory]
    [InlineData(100f, -45f, 45f, 45f)]
    [InlineData(30f, -45f, 45f, 30f)]
    [InlineData(-100f, -45f, 45f, -45f)]
    [InlineData(350f, -45f, 45f, 350f)]   // inside the sector by winding: unchanged, not reduced
    [InlineData(200f, -45f, 45f, 315f)]   // nearer to -45: turned onto it in the winding of 200
    [InlineData(460f, -45f, 45f, 405f)]   // a full turn past 100: clamped to 45 + 360
    [InlineData(10f, 20f, 80f, 20f)]
    [InlineData(170f, 20f, 80f, 80f)]
    public void ClampAngle_turns_onto_the_nearer_edge_keeping_the_winding(float current, float min, float max, float expected)
    {
        Assert.Equal(expected, NorvaneExtensions.ClampAngle(current, min, max), 3);
    }

    /// <summary>
    /// The start is brought into one turn first. If it then exceeds the end, the sector wraps
    /// through 0 and a target passes when it is at or above the start or at or below the end: with
    /// 300 to 20, 350 passes and 180 does not.
    /// </summary>
    [Theory]
    [InlineData(350f, 300f, 20f, true)]    // wrapping sector
    [InlineData(180f, 300f, 20f, false)]
    [InlineData(10f, 370f, 30f, true)]     // start above 360 counts as 10
    [InlineData(20f, 300f, 20f, true)]     // bounds included
    [InlineData(300f, 300f, 20f, true)]
    [InlineData(100f, -60f, 120f, true)]   // start below 0 counts as 300: wrapping
    [InlineData(200f, -60f, 120f, false)]
    [InlineData(-20f, 340f, 359f, false)]  // the target is not adjusted (-20 would be 340)
    [InlineData(50f, 40f, 60f, true)]
    [InlineData(61f, 40f, 60f, false)]
    public void AngleInSector_cases(float target, float from, float to, bool expected)
    {
        Assert.Equal(expected, NorvaneExtensions.AngleInSector(target, from, to));
    }

    [Theory]
    [InlineData(1.23456789f, 1.234568f)]
    [InlineData(0.0000005f, 0f)]      // 0.5 after scaling: ties go to the even integer
    [InlineData(0.0000015f, 0.000002f)]
    [InlineData(0.0000025f, 0.000002f)]
    public void RoundToSixDemical_rounds_ties_to_even(float f, float expected)
    {
        // Seven decimals are finer than the rounding step of one millionth, so 0.000002 and
        // 0.000003 stay distinguishable.
        Assert.Equal(expected, NorvaneExtensions.RoundToSixDemical(f), 7);
    }

    /// <summary>
    /// The nine floats are the vectors a, b and the axis. The sign follows the dot product of a × b
    /// with the axis: x × z is (0, -1, 0), which against (0, 1, 0) gives -1 and so -90. A dot
    /// product of 0 counts as positive, which is why opposite vectors give +180.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 0f, 1f, 0f, 1f, 0f, -90f)]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 0f, 1f, 0f, 90f)]
    [InlineData(1f, 0f, 0f, 0f, 0f, 1f, 1f, 0f, 0f, 90f)]    // axis at right angles to a × b: counts as positive
    [InlineData(1f, 0f, 0f, -1f, 0f, 0f, 0f, 1f, 0f, 180f)]
    [InlineData(1f, 0f, 1f, 1f, 0f, 1f, 0f, 1f, 0f, 0f)]
    public void SignedAngleBetween_signs_by_the_axis(float ax, float ay, float az, float bx, float by, float bz, float nx, float ny, float nz, float expected)
    {
        var angle = NorvaneExtensions.SignedAngleBetween(new Vector3(ax, ay, az), new Vector3(bx, by, bz), new Vector3(nx, ny, nz));
        Assert.Equal(expected, angle, 3);
    }

    [Theory]
    [InlineData(0.3f, 1f, 20, 0.3f)]
    [InlineData(0.9f, 1f, 20, 0.9f)]
    [InlineData(0f, 1f, 20, 0f)]
    [InlineData(0.3f, 1f, 0, 0f)]     // no passes: the first key's time
    [InlineData(0.3f, 1f, 1, 0f)]     // one pass: 0.3 is nearer to the start than to the end
    [InlineData(0.8f, 1f, 1, 1f)]
    public void GetTimeByValue_on_a_straight_line(float value, float limit, int accuracy, float expected)
    {
        // On this line time equals value, so the expected time is the searched value itself. A
        // single pass yields an end of the range, not a midpoint: 0.8 is 0.2 from the end and 0.8
        // from the start, so the answer is 1.
        var curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        Assert.Equal(expected, NorvaneExtensions.GetTimeByValue(curve, value, limit, accuracy), 4);
    }

    [Fact]
    public void GetTimeByValue_searches_from_the_first_key_of_a_shifted_eased_curve()
    {
        var curve = AnimationCurve.EaseInOut(1f, 10f, 3f, 20f);
        // The value 12 lies above the 10 held at the first key, so the time found must be later
        // than 1. The limit of 1 therefore cannot be an absolute end time.
        float t = NorvaneExtensions.GetTimeByValue(curve, 12f, 1f, 24);
        // Evaluating the curve at the found time checks the search without needing a formula for
        // the eased shape.
        Assert.Equal(12f, curve.Evaluate(t), 3);
        Assert.InRange(t, 1f, 3f);
    }

    [Fact]
    public void GetTimeByValue_on_an_empty_curve_warns_and_gives_zero()
    {
        var log = Log.Capture();
        Assert.Equal(0f, NorvaneExtensions.GetTimeByValue(new AnimationCurve(), 1f, 1f, 10));
        Assert.Equal(LogLevel.Warning, Assert.Single(log).Level);
    }

    [Fact]
    public void Time_scale_setters()
    {
        // Moves the scale away from 1 first, so that the return to normal is visible.
        NorvaneExtensions.SetTimeScale(0.25f);
        Assert.Equal(0.25f, Time.TimeScale);
        NorvaneExtensions.SetNormalTimeScale();
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// Both the extension and the "Assets/Scenes/" folder are removed wherever they occur, even in
    /// the middle of the path. Other folders stay, so "scenes/Level 2.json" keeps its "scenes/".
    /// </summary>
    [Theory]
    [InlineData("Assets/Scenes/Level 1.json", "Level 1")]
    [InlineData("Assets/Scenes/Sub/Assets/Scenes/Boot.json", "Sub/Boot")]
    [InlineData("scenes/Level 2.json", "scenes/Level 2")]
    [InlineData("a.json.json", "a")]
    [InlineData("Level", "Level")]
    public void FormatScenePathToName_removes_every_extension_and_scenes_folder(string path, string expected)
    {
        Assert.Equal(expected, NorvaneExtensions.FormatScenePathToName(path));
    }

    [Theory]
    [InlineData(0, "Boot")]
    [InlineData(1, "Level 1")]
    [InlineData(2, "Level.2")]
    [InlineData(3, "Level")]
    public void GetSceneNameByBuildIndex_keeps_the_file_name_without_extension(int index, string expected)
    {
        // The position in this list is the build index. The factories return null because only the
        // paths matter here. "Level.2.json" loses just its last extension, and "x.y/Level" shows
        // that a dot in a folder name must not be taken for one.
        SceneManager.SetBuildList(new[]
        {
            new SceneEntry("a", "Boot.json", _ => null),
            new SceneEntry("b", "scenes/Level 1.json", _ => null),
            new SceneEntry("c", "scenes/x.y/Level.2.json", _ => null),
            new SceneEntry("d", "scenes/x.y/Level", _ => null),
        });
        Assert.Equal(expected, NorvaneExtensions.GetSceneNameByBuildIndex(index));
    }
}
