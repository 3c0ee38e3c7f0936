/*
 * Checks how a trail lays, ages and drops its points, and how it turns them into a ribbon of
 * triangles. The tests move the trail's object and run a frame after each move, since points are
 * laid and expire as frames pass. Point counts follow from speed, minimum distance and lifetime at
 * 60 frames per second. The ribbon is built on request for a given view position, and the gradient
 * tests need no frames.
 */
using System.Numerics;

namespace Engine.Tests;

public class TrailRendererTests : EngineTest
{
    private static TrailRenderer NewTrail(float time = 1f, float minDistance = 0.1f)
    {
        var trail = new SceneObject("arrow").AddComponent<TrailRenderer>();
        trail.Time = time;
        trail.MinVertexDistance = minDistance;
        return trail;
    }

    /// <summary>Moves the trail's object by <paramref name="step"/> each frame for <paramref name="frames"/> frames.</summary>
    private static void Fly(TrailRenderer trail, Vector3 step, int frames)
    {
        // The move comes before the frame, so that frame already sees the new position.
        for (int i = 0; i < frames; i++)
        {
            trail.Transform.Position += step;
            Frames(1);
        }
    }

    [Theory]
    [InlineData(0.04f, 0.1f)]
    [InlineData(0.25f, 0.1f)] // faster than the distance: a point every frame
    [InlineData(0.02f, 0f)]
    public void PointsAreAtLeastTheMinimumDistanceApart(float step, float minDistance)
    {
        var trail = NewTrail(time: 10f, minDistance: minDistance);
        Fly(trail, new Vector3(step, 0f, 0f), 40);

        float travelled = step * 40f;
        // With a step of 0.04 and a minimum of 0.1, the ratio of 2.5 rounds up to 3 steps, or 0.12
        // per point. A path of 1.6 then gives 13 points, or 14 with the one laid in the first
        // frame. The small subtraction keeps a ratio that lands just above a whole number from
        // being rounded up a step.
        float spacing = MathF.Max(step, minDistance);
        // A new point is due once the object is a whole number of steps past the spacing.
        float perPoint = MathF.Ceiling(spacing / step - 1e-3f) * step;
        Assert.InRange(trail.PositionCount, (int)(travelled / perPoint), (int)(travelled / perPoint) + 1);
        for (int i = 1; i < trail.PositionCount; i++)
            Assert.True(Vector3.Distance(trail.GetPosition(i - 1), trail.GetPosition(i)) >= minDistance - 1e-5f);
        // Oldest first.
        Assert.True(trail.GetPosition(0).X < trail.GetPosition(trail.PositionCount - 1).X);
    }

    [Fact]
    public void PointsLiveForTheTrailTimeAndNoNewOnesComeWhenNotEmitting()
    {
        var trail = NewTrail(time: 0.5f);
        // The flight lasts 1 s, twice the lifetime, so old points are already expiring.
        Fly(trail, new Vector3(0.2f, 0f, 0f), 60);
        // Half a second of points at one per frame.
        Assert.InRange(trail.PositionCount, 29, 31);
        Assert.True(trail.GetPosition(0).X >= trail.Transform.Position.X - 0.2f * 31);

        // Points already laid go on ageing. After 15 frames about half of the 30 are left, and
        // after 31 none are, so the ribbon has no vertices even though the object is still moving.
        trail.Emitting = false;
        Fly(trail, new Vector3(0.2f, 0f, 0f), 15);
        Assert.InRange(trail.PositionCount, 14, 16);
        Fly(trail, new Vector3(0.2f, 0f, 0f), 16);
        Assert.Equal(0, trail.PositionCount);
        Assert.Equal(0, trail.RibbonVertexCount);
    }

    [Fact]
    public void ClearEmptiesAndActivationStartsAFreshTrail()
    {
        var trail = NewTrail();
        Fly(trail, new Vector3(0.3f, 0f, 0f), 10);
        // A step of 0.3 exceeds the minimum of 0.1, so each frame lays a point, and 10 frames are
        // too short for any to expire.
        Assert.Equal(10, trail.PositionCount);
        trail.Clear();
        Assert.Equal(0, trail.PositionCount);

        Fly(trail, new Vector3(0.3f, 0f, 0f), 5);
        trail.SceneObject.SetActive(false);
        // Moved while inactive. If the old points survived, the ribbon would stretch from the old
        // place to the new one.
        trail.Transform.Position = new Vector3(100f, 0f, 0f);
        trail.SceneObject.SetActive(true);
        Assert.Equal(0, trail.PositionCount);
        Frames(1);
        Assert.Equal(1, trail.PositionCount);
        Assert.Equal(new Vector3(100f, 0f, 0f), trail.GetPosition(0));
    }

    [Fact]
    public void TheRibbonFacesTheViewAndNarrowsAndFadesTowardsItsTail()
    {
        var trail = NewTrail(minDistance: 0.5f);
        trail.StartWidth = 0.4f;
        trail.EndWidth = 0.1f;
        trail.ColorGradient = Gradient.Between(Color.Red, new Color(0f, 0f, 1f, 0f));
        Fly(trail, new Vector3(0f, 0f, 1f), 4);
        trail.Transform.Position += new Vector3(0f, 0f, 0.25f); // a live head between the last point and the object
        Assert.Equal(4, trail.PositionCount);
        // Three stretches between the four points and one from the newest point to the object,
        // each drawn as two triangles of three vertices. The last move of 0.25 is below the
        // minimum of 0.5 and no frame has run, so it added no point.
        Assert.Equal(4 * 6, trail.RibbonVertexCount);

        var buffer = new TrailVertex[64];
        Assert.Equal(0, trail.BuildRibbon(new Vector3(0f, 10f, 0f), buffer.AsSpan(0, 10))); // too small: nothing
        int n = trail.BuildRibbon(new Vector3(0f, 10f, 0f), buffer);
        Assert.Equal(24, n);

        // Seen from above, the ribbon lies flat: its sides run along x.
        var head0 = buffer[0];
        var head1 = buffer[2];
        Assert.Equal(trail.Transform.Position.Z, head0.Position.Z, 4);
        Assert.Equal(0.4f, Vector3.Distance(head0.Position, head1.Position), 4);
        Assert.Equal(0f, (head0.Position - head1.Position).Y, 4);
        Assert.Equal(Color.Red, head0.Color);
        Assert.Equal(0f, head0.UV.X);

        // The last two vertices are the two sides at the oldest point, where width, colour and the
        // texture coordinate along the trail reach their end values.
        var tail0 = buffer[n - 2];
        var tail1 = buffer[n - 1];
        Assert.Equal(0.1f, Vector3.Distance(tail0.Position, tail1.Position), 4);
        Assert.Equal(1f, tail1.UV.X, 4);
        Assert.Equal(0f, tail1.Color.a, 4);
        Assert.Equal(1f, tail1.Color.b, 4);
    }

    [Fact]
    public void RecolouringKeepsKeyTimesAndAlphaAndEveryCopyOwnsItsGradient()
    {
        var template = SceneObject.CreateTemplate("arrow");
        var t = template.AddComponent<TrailRenderer>();
        t.ColorGradient = new Gradient(
            new[] { new GradientColorKey(Color.White, 0f), new GradientColorKey(Color.Gray, 0.7f) },
            new[] { new GradientAlphaKey(0.8f, 0f), new GradientAlphaKey(0f, 1f) });

        var a = SceneObject.Instantiate(template).GetComponent<TrailRenderer>()!;
        var b = SceneObject.Instantiate(template).GetComponent<TrailRenderer>()!;
        // Gives each colour key the new colour but leaves key times and alpha keys alone, so the
        // second key stays at 0.7 and the start keeps its alpha of 0.8. The other copy and the
        // template must stay white.
        a.SetColorKeys(Color.Red);
        Assert.Equal(2, a.ColorGradient.ColorKeyCount);
        Assert.Equal(0.7f, a.ColorGradient.GetColorKey(1).Time);
        Assert.Equal(new Color(1f, 0f, 0f, 0.8f), a.ColorGradient.Evaluate(0f));
        Assert.Equal(Color.White.WithAlpha(0.8f), b.ColorGradient.Evaluate(0f));
        Assert.Equal(Color.White.WithAlpha(0.8f), t.ColorGradient.Evaluate(0f));

        // Handing over a shared gradient copies it.
        var shared = Gradient.Between(Color.Green, Color.Green);
        b.ColorGradient = shared;
        // Changed after the assignment: the trail would turn blue if it had kept the caller's
        // object.
        shared.SetColorKeysColor(Color.Blue);
        Assert.Equal(Color.Green, b.ColorGradient.Evaluate(0.5f));
        Assert.Throws<ArgumentNullException>(() => b.ColorGradient = null!);
    }

    [Fact]
    public void InvalidSettingsAreRejected()
    {
        var trail = NewTrail();
        Assert.Throws<ArgumentOutOfRangeException>(() => trail.Time = -1f);
        // NaN compares false with any number, so a plain check for values below zero would let it
        // through.
        Assert.Throws<ArgumentOutOfRangeException>(() => trail.MinVertexDistance = float.NaN);
        // No frame has run, so the trail is empty and even index 0 is out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => trail.GetPosition(0));
    }
}
