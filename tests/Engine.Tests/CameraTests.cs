/*
 * Checks Camera against points worked out by hand: world to viewport and screen and back, rays,
 * the cached matrices, the choice of the main camera and sphere visibility. Most tests build a
 * camera with MakeCamera and compare points with Near, which allows a small distance. The expected
 * numbers rest on a 60° vertical field of view and a 1280 × 720 screen, unless a test sets its
 * own. In viewport and screen points Z is the depth along the camera's forward axis, negative
 * behind it.
 */
using System.Numerics;

namespace Engine.Tests;

public class CameraTests : EngineTest
{
    /// <summary>
    /// Half of the 60° vertical field of view. At depth d the top edge of the picture is d × Tan30
    /// above the axis, about 5.77 at depth 10.
    /// </summary>
    private static readonly float Tan30 = MathF.Tan(30f * MathEx.Deg2Rad);
    /// <summary>
    /// Width over height. The right edge at depth d is d × Tan30 × Aspect from the axis, about
    /// 10.26 at depth 10.
    /// </summary>
    private const float Aspect = 1280f / 720f;

    private static Camera MakeCamera(Vector3 position = default, Vector3 euler = default, string name = "cam")
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        return o.AddComponent<Camera>();
    }

    /// <summary>
    /// Compares the distance between the points, not each component, so the tolerance is in the
    /// unit of the points: world units or pixels.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    public static TheoryData<Vector3, Vector3, Vector3, Vector3> ViewportCases => new()
    {
        // camera position, camera euler, world point, expected viewport point
        { Vector3.Zero, Vector3.Zero, new Vector3(0, 0, 10), new Vector3(0.5f, 0.5f, 10) },
        { Vector3.Zero, Vector3.Zero, new Vector3(0, Tan30 * 10, 10), new Vector3(0.5f, 1f, 10) },
        { Vector3.Zero, Vector3.Zero, new Vector3(0, -Tan30 * 4, 4), new Vector3(0.5f, 0f, 4) },
        { Vector3.Zero, Vector3.Zero, new Vector3(Tan30 * Aspect * 10, 0, 10), new Vector3(1f, 0.5f, 10) },
        { Vector3.Zero, Vector3.Zero, new Vector3(-Tan30 * Aspect * 5, Tan30 * 5, 5), new Vector3(0f, 1f, 5) },
        // looking down at 45° from (0, 10, -10): the origin is in the middle, 10√2 away
        { new Vector3(0, 10, -10), new Vector3(45, 0, 0), Vector3.Zero, new Vector3(0.5f, 0.5f, 10 * MathF.Sqrt(2)) },
        // turned 90° to the right: world +X is ahead
        { new Vector3(1, 2, 3), new Vector3(0, 90, 0), new Vector3(11, 2, 3), new Vector3(0.5f, 0.5f, 10) },
        // turned right, a point further along world −Z is to the camera's right
        { Vector3.Zero, new Vector3(0, 90, 0), new Vector3(10, 0, -Tan30 * Aspect * 10), new Vector3(1f, 0.5f, 10) },
    };

    [Theory]
    [MemberData(nameof(ViewportCases))]
    public void WorldToViewportMatchesHandComputedPoints(Vector3 camPos, Vector3 camEuler, Vector3 world, Vector3 expected)
    {
        var cam = MakeCamera(camPos, camEuler);
        Near(expected, cam.WorldToViewportPoint(world));
        // A screen point is the viewport point times the screen size, with the same depth and Y
        // still growing upwards. The tolerance is wider because pixel values are hundreds of times
        // larger.
        Near(new Vector3(expected.X * 1280, expected.Y * 720, expected.Z), cam.WorldToScreenPoint(world), 0.05f);
    }

    [Fact]
    public void PointBehindTheCameraHasNegativeDepth()
    {
        var cam = MakeCamera(new Vector3(0, 5, 0), new Vector3(30, 0, 0));
        // The camera is only pitched, so world X is at right angles to its forward axis: the
        // sideways step leaves the depth at exactly -7.
        var behind = cam.Transform.Position - cam.Transform.Forward * 7f + new Vector3(1, 0, 0);
        Assert.Equal(-7f, cam.WorldToViewportPoint(behind).Z, 3);
        Assert.True(cam.WorldToScreenPoint(behind).Z < 0f);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(1000, 1000)]
    public void ScreenToWorldInvertsWorldToScreen(int width, int height)
    {
        // Portrait, landscape and square, because a mix-up of width and height can go unseen at
        // one size.
        Screen.SetSize(width, height);
        var cam = MakeCamera(new Vector3(3, 12, -9), new Vector3(50, -20, 0));
        cam.FieldOfView = 45f;
        Vector3[] points = { new(0, 0, 0), new(5, 1, 2), new(-4, 0.5f, 10), new(1, 8, -2) };
        foreach (var p in points)
        {
            var s = cam.WorldToScreenPoint(p);
            // The way back is tested only for points in front of the camera, so this makes sure
            // that the chosen ones are.
            Assert.True(s.Z > 0f);
            // The screen point carries its depth in Z. Without it the pixel would stand for a
            // whole ray and not for one point.
            Near(p, cam.ScreenToWorldPoint(s));
            Near(p, cam.ViewportToWorldPoint(cam.WorldToViewportPoint(p)));
        }
    }

    [Fact]
    public void AspectFollowsTheScreenSize()
    {
        var cam = MakeCamera();
        var rightEdgeAt16By9 = new Vector3(Tan30 * Aspect * 10, 0, 10);
        Assert.Equal(Aspect, cam.Aspect, 5);
        Assert.Equal(1f, cam.WorldToViewportPoint(rightEdgeAt16By9).X, 4);

        Screen.SetSize(800, 800);
        Assert.Equal(1f, cam.Aspect);
        // The vertical field of view stays; the horizontal one narrows, so the same point is past the right edge.
        Assert.Equal(0.5f + 0.5f * Aspect, cam.WorldToViewportPoint(rightEdgeAt16By9).X, 4);
        // On a square screen the half width equals the half height, so Tan30 × 10 at depth 10 is
        // now the right edge, X = 800.
        Near(new Vector3(800, 400, 10), cam.WorldToScreenPoint(new Vector3(Tan30 * 10, 0, 10)), 0.05f);
    }

    /// <summary>The camera keeps its last matrices: each change of what they are made of must show at once.</summary>
    [Theory]
    [InlineData("position")]
    [InlineData("rotation")]
    [InlineData("parent moved")]
    [InlineData("field of view")]
    [InlineData("near plane")]
    [InlineData("far plane")]
    [InlineData("screen size")]
    public void MatricesFollowEveryChangeOfTheCamera(string change)
    {
        var parent = new SceneObject("rig");
        var cam = MakeCamera(new Vector3(1, 5, -3), new Vector3(20, 40, 0));
        // The parent is still at the origin and unturned, so the camera's pose is the same before
        // and after.
        cam.Transform.SetParent(parent.Transform);
        var point = new Vector3(2, 1, 6);
        var before = cam.WorldToViewportPoint(point);
        // These reads fill the cached matrices before the change. Without them a cache that is
        // never renewed would still pass.
        _ = cam.GetViewMatrix();
        _ = cam.GetProjectionMatrix();

        switch (change)
        {
            case "position": cam.Transform.Position += new Vector3(0.5f, 0, 0); break;
            case "rotation": cam.Transform.EulerAngles = new Vector3(20, 45, 0); break;
            // Nothing on the camera's own transform is set here, so the change has to be noticed
            // through the parent.
            case "parent moved": parent.Transform.Position = new Vector3(0, 0, -2); break;
            case "field of view": cam.FieldOfView = 45f; break;
            case "near plane": cam.NearClipPlane = 1f; break;
            case "far plane": cam.FarClipPlane = 50f; break;
            case "screen size": Screen.SetSize(800, 800); break;
        }

        var t = cam.Transform;
        // The view built afresh: move the camera to the origin, then undo its rotation (the
        // conjugate inverts a unit quaternion). The comparison is exact, so Camera must do the
        // same steps in the same order.
        var view = MathEx.Multiply(Matrix4x4.CreateTranslation(-t.Position), Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(t.Rotation)));
        Assert.Equal(view, cam.GetViewMatrix());
        Assert.Equal(Camera.Perspective(cam.FieldOfView, cam.Aspect, cam.NearClipPlane, cam.FarClipPlane), cam.GetProjectionMatrix());
        // The clip planes change only the depth written to clip space. A viewport point's X and Y
        // do not depend on them and its Z is a plain distance, so it rightly stays the same.
        if (change is not ("near plane" or "far plane")) Assert.NotEqual(before, cam.WorldToViewportPoint(point));
    }

    [Fact]
    public void MatricesAreTheOnesTheConversionsUse()
    {
        var cam = MakeCamera(new Vector3(-2, 7, 4), new Vector3(35, 120, 0));
        cam.NearClipPlane = 0.5f;
        cam.FarClipPlane = 200f;
        var vp = cam.GetViewProjectionMatrix();

        var p = new Vector3(-6, 1, 2);
        var clip = Vector4.Transform(new Vector4(p, 1), vp);
        var viewport = cam.WorldToViewportPoint(p);
        // Dividing by W gives -1 to 1 across the picture; half of that plus 0.5 gives the
        // viewport's 0 to 1.
        Assert.Equal(viewport.X, clip.X / clip.W * 0.5f + 0.5f, 4);
        Assert.Equal(viewport.Y, clip.Y / clip.W * 0.5f + 0.5f, 4);
        // The projection puts the view depth in W, so it equals the viewport Z without any
        // scaling.
        Assert.Equal(viewport.Z, clip.W, 4);

        // Depth: near plane → −1, far plane → +1 in normalised device space.
        var f = cam.Transform.Forward;
        var atNear = Vector4.Transform(new Vector4(cam.Transform.Position + f * 0.5f, 1), vp);
        var atFar = Vector4.Transform(new Vector4(cam.Transform.Position + f * 200f, 1), vp);
        Assert.Equal(-1f, atNear.Z / atNear.W, 3);
        Assert.Equal(1f, atFar.Z / atFar.W, 3);
    }

    [Fact]
    public void RaysStartOnTheNearPlaneAndPassThroughTheProjectedPoint()
    {
        var cam = MakeCamera(new Vector3(0, 10, -8), new Vector3(50, 10, 0));
        var center = cam.ScreenPointToRay(new Vector2(640, 360));
        Near(cam.Transform.Forward, center.Direction);
        // Measured along the forward axis, since the near plane is a plane and not a sphere round
        // the camera.
        Assert.Equal(cam.NearClipPlane, Vector3.Dot(center.Origin - cam.Transform.Position, cam.Transform.Forward), 4);

        var target = new Vector3(3, 0, 4);
        var s = cam.WorldToScreenPoint(target);
        var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
        // The length of the target's projection on the ray, which needs a unit direction. The
        // point there is the ray's closest to the target and equals it only if the ray passes
        // through.
        float along = Vector3.Dot(target - ray.Origin, ray.Direction);
        Near(target, ray.GetPoint(along));
        Near(ray.Direction, cam.ViewportPointToRay(cam.WorldToViewportPoint(target)).Direction);
    }

    [Fact]
    public void MainIsTheMarkedCameraElseTheFirstEnabledOne()
    {
        Assert.Null(Camera.Main);
        var first = MakeCamera(name: "first");
        var second = MakeCamera(name: "second");
        Assert.Same(first, Camera.Main);

        second.IsMain = true;
        Assert.Same(second, Camera.Main);

        // The mark does not help a disabled camera: the choice falls back to the first enabled
        // one.
        second.Enabled = false;
        Assert.Same(first, Camera.Main);

        var tagged = MakeCamera(name: "tagged");
        // The tag marks a camera just as IsMain does, and wins over "first", which was made
        // earlier.
        tagged.SceneObject.Tag = "MainCamera";
        Assert.Same(tagged, Camera.Main);

        tagged.SceneObject.SetActive(false);
        // No frame runs before the check, so a destroyed camera must drop out at once. "second" is
        // still disabled and "tagged" inactive, which leaves none.
        SceneObject.Destroy(first.SceneObject);
        Assert.Null(Camera.Main);
    }

    /// <summary>
    /// A sphere is visible when it reaches past every edge plane. For the top edge the distance is
    /// y × cos 30° - z × sin 30°: (0, 7, 10) is 1.06 outside, less than its radius of 1.5, while
    /// (0, 9, 10) is 2.79 outside with a radius of 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 0.5f, true)]    // straight ahead
    [InlineData(0, 0, -3, 1f, false)]     // behind
    [InlineData(0, 0, -3, 3.5f, true)]    // behind, but big enough to reach past the near plane
    [InlineData(0, 0, 1200, 5f, false)]   // past the far plane
    [InlineData(30, 0, 10, 1f, false)]    // far off to the right
    [InlineData(0, 7, 10, 1.5f, true)]    // just past the top edge, touching it
    [InlineData(0, 9, 10, 1f, false)]     // clear of the top edge
    public void SphereVisibility(float x, float y, float z, float radius, bool visible)
    {
        var cam = MakeCamera();
        Assert.Equal(visible, cam.IsSphereVisible(new Vector3(x, y, z), radius));
    }
}
