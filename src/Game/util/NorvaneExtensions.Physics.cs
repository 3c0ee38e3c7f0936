using Engine;

namespace CaravanClash.Util;

/// <summary>Rigid-body setters and the nearest ray-cast hit.</summary>
public static partial class NorvaneExtensions
{
    private const float NearestHitLimit = 10000f;

    public static void SetXPosition(this Rigidbody rb, float x) { var v = rb.Position; v.X = x; rb.Position = v; }
    public static void SetYPosition(this Rigidbody rb, float y) { var v = rb.Position; v.Y = y; rb.Position = v; }
    public static void SetZPosition(this Rigidbody rb, float z) { var v = rb.Position; v.Z = z; rb.Position = v; }

    public static void SetXVelocity(this Rigidbody rb, float x) { var v = rb.Velocity; v.X = x; rb.Velocity = v; }
    public static void SetYVelocity(this Rigidbody rb, float y) { var v = rb.Velocity; v.Y = y; rb.Velocity = v; }
    public static void SetZVelocity(this Rigidbody rb, float z) { var v = rb.Velocity; v.Z = z; rb.Velocity = v; }

    /// <summary>
    /// Index of the nearest of the first <paramref name="hitsCount"/> hits; the first of equally near hits wins.
    /// Hits at 10000 or farther are never taken, so 0 comes back when none is nearer or there are no hits.
    /// </summary>
    public static int GetNearestObjectIndex(RaycastHit[] raycastResults, int hitsCount)
    {
        float best = NearestHitLimit;
        int index = 0;
        for (int i = 0; i < hitsCount; i++)
        {
            float distance = raycastResults[i].Distance;
            if (distance < best)
            {
                best = distance;
                index = i;
            }
        }
        return index;
    }
}
