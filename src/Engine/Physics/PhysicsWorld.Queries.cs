using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Engine;

// Queries. None of them allocates: results go into the caller's buffers, tree candidates into a reused buffer,
// and the tree filters are cached delegates reading the query's settings from fields.
public sealed partial class PhysicsWorld
{
    private int _queryMask;
    private bool _queryTriggers;
    private DynamicTree.RayCastFilterPre _rayPre = null!;
    private DynamicTree.RayCastFilterPost _rayPost = null!;
    private readonly ProxyBuffer _queryCandidates = new();

    private void InitQueries()
    {
        _rayPre = AcceptProxy;
        // A ray starting inside a shape does not hit that shape.
        _rayPost = static result => result.Lambda > 0f;
    }

    private bool AcceptProxy(IDynamicTreeProxy proxy) => proxy is ColliderShape s && Accepts(s);

    private bool Accepts(ColliderShape s)
    {
        var c = s.Owner;
        return c._world == this && c._attached && (_queryTriggers || !c.IsTrigger) && LayerMask.Contains(_queryMask, c.Layer);
    }

    private void PrepareQuery(int layerMask, bool includeTriggers)
    {
        if (AutoSyncTransforms) SyncCollidersOn(layerMask);
        _queryMask = layerMask;
        _queryTriggers = includeTriggers;
    }

    /// <summary>
    /// The nearest collider hit by the ray within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>;
    /// triggers only with <paramref name="includeTriggers"/>. A collider containing the origin is not hit.
    /// Kinematic and dynamic bodies are where the last step left them.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool includeTriggers = false)
        => Current.RaycastCore(origin, direction, maxDistance, layerMask, out hit, includeTriggers);

    /// <summary>Every collider hit by the ray, nearest first, up to the buffer's length (the nearest ones); returns the count.</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, RaycastHit[] buffer, int layerMask = LayerMask.Everything, bool includeTriggers = false)
        => Current.RaycastAllCore(origin, direction, maxDistance, buffer, layerMask, includeTriggers);

    /// <summary>
    /// The colliders overlapping a sphere on the layers of <paramref name="layerMask"/>, triggers included unless
    /// <paramref name="includeTriggers"/> is false, up to the buffer's length; returns the count. The order (and, for a
    /// full buffer, the choice) is fixed by the order the colliders entered the world, not by the tree's shape.
    /// </summary>
    public static int OverlapSphere(Vector3 center, float radius, Collider[] buffer, int layerMask = LayerMask.Everything, bool includeTriggers = true)
        => Current.OverlapSphereCore(center, radius, buffer, layerMask, includeTriggers);

    private static bool PrepareRay(Vector3 origin, ref Vector3 direction, ref float maxDistance)
    {
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len) || !(maxDistance > 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        direction /= len;
        if (!float.IsFinite(maxDistance)) maxDistance = float.MaxValue;
        return true;
    }

    private bool RaycastCore(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool includeTriggers)
    {
        hit = default;
        if (!PrepareRay(origin, ref direction, ref maxDistance)) return false;
        PrepareQuery(layerMask, includeTriggers);
        if (!_world.DynamicTree.RayCast(origin, direction, maxDistance, _rayPre, _rayPost, out var proxy, out JVector normal, out float lambda)) return false;
        hit.Point = origin + direction * lambda;
        hit.Normal = normal;
        hit.Distance = lambda;
        hit.Collider = ((ColliderShape)proxy!).Owner;
        return true;
    }

    private int RaycastAllCore(Vector3 origin, Vector3 direction, float maxDistance, RaycastHit[] buffer, int layerMask, bool includeTriggers)
    {
        if (buffer == null || buffer.Length == 0 || !PrepareRay(origin, ref direction, ref maxDistance)) return 0;
        PrepareQuery(layerMask, includeTriggers);
        _queryCandidates.Clear();
        var sink = new ProxySink(_queryCandidates);
        JVector o = origin, d = direction;
        _world.DynamicTree.Query(ref sink, o, d);
        int count = 0;
        for (int i = 0; i < _queryCandidates.Count; i++)
        {
            if (_queryCandidates.Items[i] is not ColliderShape s || !Accepts(s)) continue;
            if (!s.RayCast(o, d, out var normal, out float lambda) || !(lambda > 0f) || lambda >= maxDistance) continue;
            count = Insert<RaycastHit, ByDistance>(buffer, count, new RaycastHit { Point = origin + direction * lambda, Normal = normal, Distance = lambda, Collider = s.Owner });
        }
        _queryCandidates.Clear();
        return count;
    }

    private int OverlapSphereCore(Vector3 center, float radius, Collider[] buffer, int layerMask, bool includeTriggers)
    {
        if (buffer == null || buffer.Length == 0 || !(radius >= 0f) || !float.IsFinite(radius)) return 0;
        PrepareQuery(layerMask, includeTriggers);
        _queryCandidates.Clear();
        var sink = new ProxySink(_queryCandidates);
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        _world.DynamicTree.Query(ref sink, box);
        int count = 0;
        for (int i = 0; i < _queryCandidates.Count; i++)
        {
            if (_queryCandidates.Items[i] is not ColliderShape s || !Accepts(s)) continue;
            if (ShapeGeometry.SphereOverlaps(center, radius, s)) count = Insert<Collider, ById>(buffer, count, s.Owner);
        }
        _queryCandidates.Clear();
        return count;
    }

    // The tree hands out candidates in an order that depends on its shape, so results are put in a fixed order
    // (overlaps by collider id, ray hits by distance then id). A full buffer keeps the first ones in that order.

    private interface IOrder<T>
    {
        static abstract bool Before(in T a, in T b);
    }

    private readonly struct ById : IOrder<Collider>
    {
        public static bool Before(in Collider a, in Collider b) => a._id < b._id;
    }

    private readonly struct ByDistance : IOrder<RaycastHit>
    {
        public static bool Before(in RaycastHit a, in RaycastHit b)
            => a.Distance < b.Distance || (a.Distance == b.Distance && a.Collider!._id < b.Collider!._id);
    }

    /// <summary>Puts <paramref name="item"/> into the sorted first <paramref name="count"/> entries; a full buffer drops its last.</summary>
    private static int Insert<T, TOrder>(T[] buffer, int count, T item) where TOrder : struct, IOrder<T>
    {
        int i = count;
        while (i > 0 && TOrder.Before(item, buffer[i - 1])) i--;
        if (i >= buffer.Length) return count;
        int last = Math.Min(count, buffer.Length - 1);
        for (int j = last; j > i; j--) buffer[j] = buffer[j - 1];
        buffer[i] = item;
        return Math.Min(count + 1, buffer.Length);
    }
}
