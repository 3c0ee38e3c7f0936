/*
 * Checks the choice of the nearest raycast hit and the setters that replace one component of a
 * rigidbody's position or velocity. The hit tests use plain arrays; the setter test builds a body
 * in a new physics world and reads it back without stepping the simulation.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

public class UtilPhysicsTests : UtilTest
{
    private static RaycastHit[] Hits(params float[] distances)
    {
        var hits = new RaycastHit[distances.Length + 2];   // spare slots past the count are never read
        // Spare slots get distance 0, so a search running past the count would pick one of them
        // and fail.
        for (int i = 0; i < hits.Length; i++) hits[i].Distance = i < distances.Length ? distances[i] : 0f;
        return hits;
    }

    /// <summary>
    /// Index 0 is also the answer when nothing qualifies, so it does not by itself prove a hit.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 5f, 3f, 3f }, 3, 1)]        // first of equally near hits
    [InlineData(new float[] { 5f, 3f, 1f }, 2, 1)]        // only the counted hits
    [InlineData(new float[] { 20000f, 10000f }, 2, 0)]    // none nearer than 10000
    [InlineData(new float[] { 20000f, 9999f }, 2, 1)]
    [InlineData(new float[] { 4f }, 0, 0)]                // no hits
    public void GetNearestObjectIndex_cases(float[] distances, int count, int expected)
    {
        Assert.Equal(expected, NorvaneExtensions.GetNearestObjectIndex(Hits(distances), count));
    }

    [Fact]
    public void Rigidbody_setters_replace_one_component()
    {
        PhysicsWorld.Create();
        var obj = new SceneObject("body");
        obj.AddComponent<SphereCollider>();
        var rb = obj.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Position = new Vector3(1f, 2f, 3f);
        rb.Velocity = new Vector3(4f, 5f, 6f);

        rb.SetXPosition(10f);
        rb.SetYPosition(20f);
        rb.SetZPosition(30f);
        rb.SetXVelocity(-1f);
        Assert.Equal(new Vector3(-1f, 5f, 6f), rb.Velocity);
        rb.SetYVelocity(-2f);
        rb.SetZVelocity(-3f);

        Assert.Equal(new Vector3(10f, 20f, 30f), rb.Position);
        // The transform must follow at once, since no physics step runs in between.
        Assert.Equal(new Vector3(10f, 20f, 30f), obj.Transform.Position);
        Assert.Equal(new Vector3(-1f, -2f, -3f), rb.Velocity);
    }
}
