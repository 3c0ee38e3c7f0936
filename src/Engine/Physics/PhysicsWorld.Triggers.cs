using System.Numerics;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Engine;

// Trigger pairs. After each step the colliders that moved or changed look up the shapes overlapping them (a pair of
// two unchanged colliders keeps last step's result); the sorted pair list is compared with the previous step's, and
// the differences become enter and exit calls, dispatched from a snapshot.
// A pair is keyed by the two colliders' registration serials, so a collider that leaves the world and comes back
// forms a new pair: its old pairs exit, and an overlap that still holds enters again.
public sealed partial class PhysicsWorld
{
    private struct TriggerPair
    {
        public ulong Key;
        public Collider A, B;
        /// <summary>The rigidbody objects that hear about the pair besides the colliders' own (null when the same).</summary>
        public SceneObject? HostA, HostB;
        public bool Delivered;
    }

    private readonly struct TriggerEvent
    {
        public readonly int Pair;
        public readonly bool Enter;
        public TriggerEvent(int pair, bool enter) { Pair = pair; Enter = enter; }
    }

    // Room for a battle's trigger pairs from the start (they double when a bigger one needs more).
    private TriggerPair[] _pairs = new TriggerPair[256];
    private int _pairCount;
    private TriggerPair[] _previous = new TriggerPair[256];
    private int _previousCount;
    /// <summary>Exits refer to the previous list, enters to the current one.</summary>
    private TriggerEvent[] _events = new TriggerEvent[256];
    private int _eventCount;
    private readonly ProxyBuffer _candidates = new();

    /// <summary>Trigger pairs overlapping after the last step.</summary>
    public int TriggerPairCount => _pairCount;

    /// <summary>Overlap tests the last step made for trigger pairs (pairs of unchanged colliders are kept untested).</summary>
    public int PairTestsLastStep { get; private set; }

    private void ResetTriggers()
    {
        Array.Clear(_pairs, 0, _pairCount);
        Array.Clear(_previous, 0, _previousCount);
        Array.Clear(_events, 0, _eventCount);
        _pairCount = _previousCount = _eventCount = 0;
    }

    private readonly List<Collider> _moved = new(512);
    private int _pairFilterVersion;
    /// <summary>Counts the passes of <see cref="UpdateTriggerPairs"/> (0: none yet).</summary>
    private int _pairPass;

    private void UpdateTriggerPairs()
    {
        // The current list becomes the previous one.
        // (The previous list was emptied by the last dispatch.)
        (_previous, _pairs) = (_pairs, _previous);
        _pairPass++;
        _previousCount = _pairCount;
        _pairCount = 0;

        // Colliders whose pose, size, layer or body changed since the last step are tested again; a pair of two
        // unchanged colliders keeps its result. A changed rule (layers, ignored bodies, detection) tests everything.
        bool all = _pairFilterVersion != _filterVersion;
        _pairFilterVersion = _filterVersion;
        // Layers with colliders in the world, and with triggers that did not change (a changed trigger looks up its
        // partners itself).
        uint occupied = 0, stillTriggers = 0;
        _moved.Clear();
        PairTestsLastStep = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            int layer = c.Layer;
            // A collider on a layer that meets no layer in both matrices can have no pair: it is out, as if detached.
            if (!c._attached || (_layerRows[layer & 31] & _triggerRows[layer & 31]) == 0)
            {
                if (c._attached && c.IsTrigger) LeaveTriggerToLibrary(c);
                c._pairId = 0;
                c._pairMoved = true;
                continue;
            }
            var shape = c._shape!;
            occupied |= 1u << (layer & 31);
            bool same = !all && c._pairId == c._id && c._pairHost == c._host && c._pairLayer == layer && c._pairShapeVersion == shape.Version;
            // A body-less collider's own body moves only when the world places it, which notes it on the collider.
            if (same && (c._host != null || c._pairPlaced))
            {
                ref var current = ref shape.RigidBody.Data;
                same = c._pairPosition == (Vector3)current.Position && c._pairRotation == (Quaternion)current.Orientation;
            }
            if (same)
            {
                c._pairMoved = false;
                if (c.IsTrigger)
                {
                    stillTriggers |= 1u << (layer & 31);
                    // One that stands on a body still in the library's moving set (a body-less one never is) leaves it.
                    if (c._host != null) KeepTriggerOutOfLibrary(shape);
                }
                continue;
            }
            ref var data = ref shape.RigidBody.Data;
            Vector3 position = data.Position;
            Quaternion rotation = data.Orientation;
            bool trigger = c.IsTrigger;
            // The motion since the last pass, when the collider was followed then as now.
            Vector3 motion = trigger && c._pairId == c._id && c._pairHost == c._host && c._pairShapeVersion == shape.Version
                ? position - c._pairPosition : Vector3.Zero;
            c._pairPlaced = false;
            c._pairMoved = true;
            c._pairId = c._id;
            c._pairHost = c._host;
            c._pairLayer = layer;
            c._pairShapeVersion = shape.Version;
            c._pairPosition = position;
            c._pairRotation = rotation;
            if (trigger) KeepTriggerInTree(c, shape, motion);
            if (c._host != null && !c._host.DetectCollisions) continue;
            _moved.Add(c);
        }

        for (int i = 0; i < _previousCount; i++)
        {
            ref var pair = ref _previous[i];
            if (pair.A._pairMoved || pair.B._pairMoved || !InWorldAs(pair.A, pair.Key >> 32) || !InWorldAs(pair.B, pair.Key & 0xFFFFFFFF)) continue;
            if (_pairCount == _pairs.Length) Array.Resize(ref _pairs, _pairs.Length * 2);
            _pairs[_pairCount++] = pair;
        }

        var tree = _world.DynamicTree;
        for (int i = 0; i < _moved.Count; i++)
        {
            var x = _moved[i];
            // Looked up only when something it could pair with is there: for a trigger any collider on a layer it
            // meets, for a solid collider an unchanged trigger.
            int xl = x.Layer & 31;
            uint meets = _layerRows[xl] & _triggerRows[xl] & (x.IsTrigger ? occupied : stillTriggers);
            if (meets == 0) continue;
            var shape = x._shape!;
            var box = PairBox(x);
            _candidates.Clear();
            // The layer lists were brought up to date at the step's start.
            if (CollidersOn(meets) <= FewCandidates) AddBoxCandidates(meets, box);
            else
            {
                var sink = new ProxySink(_candidates);
                tree.Query(ref sink, box);
            }
            bool xTrigger = x.IsTrigger;
            for (int k = 0; k < _candidates.Count; k++)
            {
                if (_candidates.Items[k] is not ColliderShape os || os == shape) continue;
                var o = os.Owner;
                if (o._world != this || !o._attached) continue;
                bool oTrigger = o.IsTrigger;
                if (!xTrigger && !oTrigger) continue;
                // The pair is tested from its trigger (of two, the one that entered the world first); when both sides
                // changed, only from that side.
                bool fromX = xTrigger && (!oTrigger || x._id < o._id);
                if (fromX) TestPair(x, o);
                else if (!o._pairMoved) TestPair(o, x);
            }
        }
        _moved.Clear();
        _candidates.Clear();
        SortByKey(_pairs, 0, _pairCount - 1);

        // Merge the two sorted lists into events.
        _eventCount = 0;
        int p = 0, q = 0;
        while (p < _previousCount || q < _pairCount)
        {
            if (q >= _pairCount || (p < _previousCount && _previous[p].Key < _pairs[q].Key))
            {
                if (_previous[p].Delivered) AddEvent(p, false);
                p++;
            }
            else if (p >= _previousCount || _pairs[q].Key < _previous[p].Key)
            {
                AddEvent(q, true);
                q++;
            }
            else
            {
                _pairs[q].Delivered = _previous[p].Delivered;
                p++;
                q++;
            }
        }
    }

    /// <summary>
    /// Room around a trigger's box in the tree: on every side, and ahead in the direction it moved, that motion times
    /// the steps, up to the reach. A move longer than the reach is a jump and gets no room ahead.
    /// </summary>
    private const float TriggerTreeMargin = 0.5f;
    private const float TriggerTreeSteps = 24f;
    private const float TriggerTreeReach = 3f;

    /// <summary>
    /// Triggers make no contact, so the library has nothing to do with them at its steps: their proxies are kept out of
    /// its moving set, and this pass, which sees every trigger that moved, brings their boxes in the tree up to date
    /// (before any lookup of the pass). One that leaves its padded box is put in again with room on every side and ahead
    /// of its motion, so a trigger that moves steadily is put in again only every so many steps. Queries test a leaf by
    /// the shape's own box, so the room changes no query's result. (The library puts a proxy back in its moving set when
    /// its body wakes; the pass takes it out again, whether the trigger moved or not.)
    /// </summary>
    private void KeepTriggerInTree(Collider c, ColliderShape shape, Vector3 motion)
    {
        var tree = _world.DynamicTree;
        KeepTriggerOutOfLibrary(shape);
        var box = PairBox(c);
        shape.SetWorldBox(box);
        if (tree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(box)) return;
        PlaceTriggerInTree(shape, box, motion);
    }

    /// <summary>Puts a trigger in the tree again at <paramref name="box"/>, with room around it and ahead of its motion.</summary>
    private void PlaceTriggerInTree(ColliderShape shape, in JBoundingBox box, Vector3 motion)
    {
        var ahead = motion * TriggerTreeSteps;
        float reach = ahead.Length();
        if (motion.Length() > TriggerTreeReach) ahead = Vector3.Zero;
        else if (reach > TriggerTreeReach) ahead *= TriggerTreeReach / reach;
        var margin = new Vector3(TriggerTreeMargin);
        shape.PlaceInTree(_world.DynamicTree, box, Vector3.Min(ahead, Vector3.Zero) - margin, Vector3.Max(ahead, Vector3.Zero) + margin);
    }

    /// <summary>Takes a trigger's proxy out of the library's moving set; its box in the tree is where its body is.</summary>
    private void KeepTriggerOutOfLibrary(ColliderShape shape)
    {
        var tree = _world.DynamicTree;
        if (tree.Proxies.IsActive(shape)) tree.DeactivateProxy(shape);
    }

    /// <summary>A trigger on a layer that meets no layer is not followed by the pass: the library keeps its box.</summary>
    private void LeaveTriggerToLibrary(Collider c)
    {
        var tree = _world.DynamicTree;
        var shape = c._shape!;
        if (shape.RigidBody.IsActive && !tree.Proxies.IsActive(shape)) tree.ActivateProxy(shape);
    }

    /// <summary>
    /// Up to this many colliders on the layers a collider may pair with are tested box by box; more are looked up in
    /// the tree. (A cart's trigger meets only the few arrows in flight; a head meets every pickup of the arena.)
    /// </summary>
    private const int FewCandidates = 16;

    private int CollidersOn(uint layers)
    {
        int count = 0;
        while (layers != 0)
        {
            count += _layerColliders[System.Numerics.BitOperations.TrailingZeroCount(layers)]!.Count;
            layers &= layers - 1;
        }
        return count;
    }

    /// <summary>The shapes on <paramref name="layers"/> whose boxes at their bodies' poses meet <paramref name="box"/>.</summary>
    private void AddBoxCandidates(uint layers, in JBoundingBox box)
    {
        while (layers != 0)
        {
            var bucket = _layerColliders[System.Numerics.BitOperations.TrailingZeroCount(layers)]!;
            layers &= layers - 1;
            for (int i = 0; i < bucket.Count; i++)
            {
                var o = bucket[i];
                if (o._attached && !JBoundingBox.Disjoint(box, PairBox(o))) _candidates.Add(o._shape!);
            }
        }
    }

    /// <summary>The collider's box at its body's pose, computed once in a pass (a few arrows meet many carts).</summary>
    private JBoundingBox PairBox(Collider c)
    {
        if (c._pairBoxPass != _pairPass)
        {
            var shape = c._shape!;
            ref var data = ref shape.RigidBody.Data;
            shape.CalculateBoundingBox(data.Orientation, data.Position, out c._pairBox);
            c._pairBoxPass = _pairPass;
        }
        return c._pairBox;
    }

    /// <summary>Adds the pair of trigger <paramref name="c"/> and collider <paramref name="o"/> when its rules allow it and they overlap.</summary>
    private void TestPair(Collider c, Collider o)
    {
        var host = c._host;
        if (host != null && !host.DetectCollisions) return;
        if (o.SceneObject == c.SceneObject) return;
        var oh = o._host;
        if (oh != null && (oh == host || !oh.DetectCollisions)) return;
        int cl = c.Layer, ol = o.Layer;
        if (!LayersCollide(cl, ol) || !TriggerLayersMeet(cl, ol) || BodiesIgnored(host, oh)) return;
        PairTestsLastStep++;
        if (!ShapeGeometry.Overlaps(c._shape!, o._shape!)) return;
        AddPair(c, o);
    }

    /// <summary>In-place quicksort by key (the library sorts box their comparers; this one allocates nothing).</summary>
    private static void SortByKey(TriggerPair[] items, int lo, int hi)
    {
        while (hi - lo > 12)
        {
            ulong pivot = items[lo + (hi - lo) / 2].Key;
            int i = lo, j = hi;
            while (i <= j)
            {
                while (items[i].Key < pivot) i++;
                while (items[j].Key > pivot) j--;
                if (i <= j)
                {
                    (items[i], items[j]) = (items[j], items[i]);
                    i++;
                    j--;
                }
            }
            // Recurse into the smaller side, loop on the larger.
            if (j - lo < hi - i)
            {
                SortByKey(items, lo, j);
                lo = i;
            }
            else
            {
                SortByKey(items, i, hi);
                hi = j;
            }
        }
        for (int i = lo + 1; i <= hi; i++)
        {
            var item = items[i];
            int k = i - 1;
            while (k >= lo && items[k].Key > item.Key)
            {
                items[k + 1] = items[k];
                k--;
            }
            items[k + 1] = item;
        }
    }

    private void AddPair(Collider a, Collider b)
    {
        if (a._id > b._id) (a, b) = (b, a);
        if (_pairCount == _pairs.Length) Array.Resize(ref _pairs, _pairs.Length * 2);
        ref var pair = ref _pairs[_pairCount++];
        pair.Key = ((ulong)(uint)a._id << 32) | (uint)b._id;
        pair.A = a;
        pair.B = b;
        pair.HostA = HostObject(a);
        pair.HostB = HostObject(b);
        pair.Delivered = false;
    }

    private static SceneObject? HostObject(Collider c)
    {
        var h = c._host;
        return h != null && h.SceneObject != c.SceneObject ? h.SceneObject : null;
    }

    private void AddEvent(int pair, bool enter)
    {
        if (_eventCount == _events.Length) Array.Resize(ref _events, _events.Length * 2);
        _events[_eventCount++] = new TriggerEvent(pair, enter);
    }

    private void DispatchTriggerEvents(int generation)
    {
        // Exits first, then enters, each in pair order.
        for (int pass = 0; pass < 2; pass++)
        {
            bool enters = pass == 1;
            for (int i = 0; i < _eventCount; i++)
            {
                if (_generation != generation) return;
                var e = _events[i];
                if (e.Enter != enters) continue;
                if (e.Enter)
                {
                    ref var pair = ref _pairs[e.Pair];
                    // A side that left the world during earlier calls of this dispatch no longer enters.
                    if (!InWorldAs(pair.A, pair.Key >> 32) || !InWorldAs(pair.B, pair.Key & 0xFFFFFFFF)) continue;
                    pair.Delivered = true;
                    var (a, b, ha, hb) = (pair.A, pair.B, pair.HostA, pair.HostB);
                    Notify(a.SceneObject, b, true);
                    if (ha != null) Notify(ha, b, true);
                    Notify(b.SceneObject, a, true);
                    if (hb != null) Notify(hb, a, true);
                }
                else
                {
                    var pair = _previous[e.Pair];
                    Notify(pair.A.SceneObject, pair.B, false);
                    if (pair.HostA != null) Notify(pair.HostA, pair.B, false);
                    Notify(pair.B.SceneObject, pair.A, false);
                    if (pair.HostB != null) Notify(pair.HostB, pair.A, false);
                }
            }
        }
        Array.Clear(_previous, 0, _previousCount);
        _previousCount = 0;
        Array.Clear(_events, 0, _eventCount);
        _eventCount = 0;
    }

    private bool InWorldAs(Collider c, ulong id) => c._world == this && (ulong)(uint)c._id == id;

    private static void Notify(SceneObject target, Collider other, bool enter)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp is not ITriggerReceiver receiver || !comp.IsActiveAndEnabled) continue;
            try
            {
                if (enter) receiver.OnTriggerEnter(other);
                else receiver.OnTriggerExit(other);
            }
            catch (Exception ex)
            {
                Log.Error($"PhysicsWorld -> trigger {(enter ? "enter" : "exit")} handler of {comp} failed: {ex}");
            }
        }
    }
}

/// <summary>A growable list of tree proxies, filled by the tree's queries without allocating in steady state.</summary>
internal sealed class ProxyBuffer
{
    public IDynamicTreeProxy[] Items = new IDynamicTreeProxy[256];
    public int Count;

    public void Add(IDynamicTreeProxy proxy)
    {
        if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
        Items[Count++] = proxy;
    }

    public void Clear()
    {
        Array.Clear(Items, 0, Count);
        Count = 0;
    }
}

internal struct ProxySink : ISink<IDynamicTreeProxy>
{
    private readonly ProxyBuffer _buffer;
    public ProxySink(ProxyBuffer buffer) => _buffer = buffer;
    public readonly void Add(in IDynamicTreeProxy item) => _buffer.Add(item);
}
