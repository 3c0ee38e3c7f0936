using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>
/// Data that must not be shared between a template and its copies implements this; the cloner calls it
/// for every field holding such a value (property blocks, per-instance buffers).
/// </summary>
public interface IInstanceCopy
{
    object CopyForInstance();
}

/// <summary>
/// Deep copy of a scene object hierarchy.
/// <para>For every component the copy is a member-wise clone, then each reference field is fixed up:</para>
/// <list type="bullet">
/// <item>references to objects, transforms or components inside the copied hierarchy point to their copies;
/// references outside it (scene objects, assets, meshes, materials, settings) are shared;</item>
/// <item>arrays and generic collections are copied, with their elements fixed up the same way;</item>
/// <item>values implementing <see cref="IInstanceCopy"/> are copied through it;</item>
/// <item>delegate fields are cleared on the copy: components build their callbacks in Awake.</item>
/// </list>
/// </summary>
public static class ObjectCloner
{
    private enum FieldKind { Remap, Array, Collection, InstanceCopy, Delegate, Object }

    private readonly record struct FieldPlan(FieldInfo Field, FieldKind Kind);

    private static readonly Dictionary<Type, FieldPlan[]> Plans = new();

    public static SceneObject Clone(SceneObject original, Transform? parent, Vector3? position = null, Quaternion? rotation = null)
    {
        // The map does not leave this call: it is the world's, emptied for the next copy (a copy made from inside this
        // one, by a component's callback, takes another).
        var scratch = EngineWorld.CurrentOrNull?.ClonerScratch;
        var map = scratch?.RentMap() ?? NewMap();
        try { return Clone(original, parent, position, rotation, map, scratch); }
        finally { scratch?.Return(map); }
    }

    public static SceneObject Clone(SceneObject original, Transform? parent, Vector3? position, Quaternion? rotation, out Dictionary<object, object> map)
    {
        map = NewMap();
        return Clone(original, parent, position, rotation, map, EngineWorld.CurrentOrNull?.ClonerScratch);
    }

    private static Dictionary<object, object> NewMap() => new(ReferenceEqualityComparer.Instance);

    private static SceneObject Clone(SceneObject original, Transform? parent, Vector3? position, Quaternion? rotation, Dictionary<object, object> map, Scratch? scratch)
    {
        if (original.IsDestroyed) throw new InvalidOperationException($"Cannot instantiate destroyed '{original.Name}'.");
        var root = CopyTree(original, null, map);

        // Components: shallow clone first, so every remap target exists.
        var pairs = scratch?.RentPairs() ?? new List<(Component, Component)>();
        try
        {
            CollectComponents(original, map, pairs);
            foreach (var (src, dst) in pairs) FixFields(dst, map);
            foreach (var (src, dst) in pairs) dst.OnInstantiated(src);
        }
        finally { scratch?.Return(pairs); }

        root.Transform.LocalPosition = original.Transform.LocalPosition;
        root.Transform.LocalRotation = original.Transform.LocalRotation;
        root.Transform.LocalScale = original.Transform.LocalScale;

        // Pose and parent are set while the copy is still detached, so its Awake sees the final pose.
        if (parent != null) root.Transform.SetParent(parent, false);
        if (position.HasValue) root.Transform.Position = position.Value;
        if (rotation.HasValue) root.Transform.Rotation = rotation.Value;
        if (parent != null && parent.SceneObject.IsTemplate) return root;

        var scene = parent?.SceneObject.Scene ?? SceneManager.SceneForNewObjects;
        root.MakeLive(scene);
        if (parent == null) scene.AddRoot(root);
        root.RefreshActive();
        return root;
    }

    /// <summary>
    /// A world's maps and component lists for copies, kept between copies (a pool fill makes hundreds of copies of
    /// some hundred objects each). A few of each are kept; a copy made while all are out makes its own.
    /// </summary>
    internal sealed class Scratch
    {
        private const int Kept = 4;
        private readonly Stack<Dictionary<object, object>> _maps = new();
        private readonly Stack<List<(Component, Component)>> _pairs = new();

        public Dictionary<object, object> RentMap() => _maps.TryPop(out var map) ? map : NewMap();

        public void Return(Dictionary<object, object> map)
        {
            if (_maps.Count >= Kept) return;
            map.Clear();
            _maps.Push(map);
        }

        public List<(Component, Component)> RentPairs() => _pairs.TryPop(out var pairs) ? pairs : new List<(Component, Component)>();

        public void Return(List<(Component, Component)> pairs)
        {
            if (_pairs.Count >= Kept) return;
            pairs.Clear();
            _pairs.Push(pairs);
        }
    }

    private static SceneObject CopyTree(SceneObject src, SceneObject? parentCopy, Dictionary<object, object> map)
    {
        var copy = SceneObject.CreateForClone(src.Name, null, true);
        copy.Layer = src.Layer;
        copy.Tag = src.Tag;
        copy.SetActiveSelfRaw(src.ActiveSelf);
        map[src] = copy;
        map[src.Transform] = copy.Transform;
        if (parentCopy != null)
        {
            copy.Transform.SetParent(parentCopy.Transform, false);
            copy.Transform.SetLocalPositionAndRotation(src.Transform.LocalPosition, src.Transform.LocalRotation);
            copy.Transform.LocalScale = src.Transform.LocalScale;
        }
        foreach (var c in src.Components)
        {
            var cc = c.CloneShallow();
            copy.AddComponentRaw(cc);
            map[c] = cc;
        }
        var tr = src.Transform;
        for (int i = 0; i < tr.ChildCount; i++) CopyTree(tr.GetChild(i).SceneObject, copy, map);
        return copy;
    }

    private static void CollectComponents(SceneObject src, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        foreach (var c in src.Components) pairs.Add((c, (Component)map[c]));
        var tr = src.Transform;
        for (int i = 0; i < tr.ChildCount; i++) CollectComponents(tr.GetChild(i).SceneObject, map, pairs);
    }

    private static void FixFields(Component dst, Dictionary<object, object> map)
    {
        foreach (var plan in GetPlan(dst.GetType()))
        {
            var value = plan.Field.GetValue(dst);
            if (value == null) continue;
            switch (plan.Kind)
            {
                case FieldKind.Delegate:
                    plan.Field.SetValue(dst, null);
                    break;
                case FieldKind.Remap:
                case FieldKind.Object:
                    plan.Field.SetValue(dst, CopyValue(value, map));
                    break;
                case FieldKind.InstanceCopy:
                    plan.Field.SetValue(dst, ((IInstanceCopy)value).CopyForInstance());
                    break;
                case FieldKind.Array:
                case FieldKind.Collection:
                    plan.Field.SetValue(dst, CopyValue(value, map));
                    break;
            }
        }
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        if (value == null) return null;
        if (map.TryGetValue(value, out var mapped)) return mapped;
        switch (value)
        {
            case IInstanceCopy ic:
                return ic.CopyForInstance();
            case Delegate:
                return null;
            case string:
                return value;
            case Array arr:
            {
                var et = arr.GetType().GetElementType()!;
                var copy = (Array)arr.Clone();
                if (!et.IsValueType)
                    for (int i = 0; i < copy.Length; i++) copy.SetValue(CopyValue(copy.GetValue(i), map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                bool refs = !value.GetType().GetGenericArguments()[0].IsValueType;
                foreach (var item in list) copy.Add(refs ? CopyValue(item, map) : item);
                return copy;
            }
        }
        var t = value.GetType();
        if (t.Namespace == "System.Collections.Generic" && value is IEnumerable)
        {
            // Other generic collections are copied with their own copy constructor.
            foreach (var ctor in t.GetConstructors())
            {
                var ps = ctor.GetParameters();
                if (ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(t)) return ctor.Invoke(new[] { value });
            }
            return Activator.CreateInstance(t);
        }
        return value;
    }

    private static FieldPlan[] GetPlan(Type type)
    {
        lock (Plans)
        {
            if (Plans.TryGetValue(type, out var plan)) return plan;
            var list = new List<FieldPlan>();
            for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var ft = f.FieldType;
                    if (ft.IsValueType || ft == typeof(string) || ft.IsPointer) continue;
                    FieldKind kind;
                    if (typeof(Delegate).IsAssignableFrom(ft)) kind = FieldKind.Delegate;
                    else if (typeof(Component).IsAssignableFrom(ft) || ft == typeof(SceneObject) || ft == typeof(Transform)) kind = FieldKind.Remap;
                    else if (ft.IsArray) kind = FieldKind.Array;
                    else if (typeof(IInstanceCopy).IsAssignableFrom(ft)) kind = FieldKind.InstanceCopy;
                    else if (typeof(IEnumerable).IsAssignableFrom(ft)) kind = FieldKind.Collection;
                    else kind = FieldKind.Object;
                    list.Add(new FieldPlan(f, kind));
                }
            }
            plan = list.ToArray();
            Plans[type] = plan;
            return plan;
        }
    }
}
