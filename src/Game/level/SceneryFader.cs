using System.Collections;
using System.Numerics;
using Engine;

namespace CaravanClash.Level;

/// <summary>
/// Keeps the main player's caravan in sight: a wall or obstacle that stands between the camera and the player's
/// head turns see-through while it covers it, and solid again once it no longer does. Each frame, after the camera
/// has moved, two sight lines (to the head and to its base) are tested against the boxes of the tracked scenery;
/// a covering piece fades to <see cref="SeeThroughAlpha"/> and back within <see cref="FadeSeconds"/>.
/// <para>Only the picture changes: colliders, physics and game results are untouched. The scenery stands still, so
/// its boxes are measured once when tracked; a steady frame allocates nothing.</para>
/// </summary>
public sealed class SceneryFader : Component
{
    /// <summary>Opacity of scenery that covers the player's head.</summary>
    public const float SeeThroughAlpha = 0.3f;

    /// <summary>Seconds to fade from solid to see-through, or back.</summary>
    public const float FadeSeconds = 0.2f;

    /// <summary>Height of the upper sight line's end above the head's origin.</summary>
    public const float HeadHeight = 1.2f;

    private sealed class Piece
    {
        public MeshRenderer Renderer = null!;
        public Material Solid = null!;
        public Material SeeThrough = null!;
        public Vector3 Position, InverseScale;
        public Quaternion InverseRotation;
        public Vector3 Min, Max;
        public float Alpha = 1f;
        public bool Covering;
        public bool Faded;
    }

    private static readonly int ColorId = ShaderProperty.ToId("_Color");

    private readonly List<Piece> _pieces = new();
    private readonly List<(Material Solid, Material SeeThrough, Material[] Slots)> _materials = new();
    private readonly MaterialPropertyBlock _block = new();
    private readonly List<MeshRenderer> _scratch = new();
    private RoutineHandle _loop;
    private Func<Vector3?>? _target;

    /// <summary>How many pieces of scenery are watched.</summary>
    public int TrackedCount => _pieces.Count;

    /// <summary>Where the sight lines end (the main player's head by default); null when there is nothing to keep in sight.</summary>
    public Func<Vector3?> Target { get => _target ??= MainPlayerHead; set => _target = value; }

    /// <summary>Watches every mesh renderer under <paramref name="root"/> (walls, obstacles).</summary>
    public void TrackAll(SceneObject root)
    {
        _scratch.Clear();
        root.GetComponentsInChildren(_scratch);
        for (int i = 0; i < _scratch.Count; i++) Track(_scratch[i]);
        _scratch.Clear();
    }

    public void Track(MeshRenderer renderer)
    {
        var mesh = renderer.Mesh;
        var solid = renderer.SharedMaterial;
        if (mesh == null || solid == null || solid.IsTransparent) return;
        var t = renderer.Transform;
        var scale = t.LossyScale;
        if (MathF.Abs(scale.X) < 1e-6f || MathF.Abs(scale.Y) < 1e-6f || MathF.Abs(scale.Z) < 1e-6f) return;
        var bounds = mesh.Bounds;
        // Room for the see-through colour, so that fading the piece in play allocates nothing.
        renderer.ReservePropertyBlocks();
        _block.Reserve();
        var seeThrough = SeeThroughOf(solid, out var slots);
        // The window gets the see-through draw ready now, so that the first fade in play allocates nothing.
        renderer.PrepareToDraw(mesh, slots);
        _pieces.Add(new Piece
        {
            Renderer = renderer,
            Solid = solid,
            SeeThrough = seeThrough,
            Position = t.Position,
            InverseRotation = Quaternion.Inverse(t.Rotation),
            InverseScale = new Vector3(1f / scale.X, 1f / scale.Y, 1f / scale.Z),
            Min = bounds.Center - bounds.Extents,
            Max = bounds.Center + bounds.Extents,
        });
        StartLoop();
    }

    // A level's objects are built inactive and come alive with their scene: the loop starts then.
    protected override void OnEnable() => StartLoop();

    protected override void OnDisable() => _loop.Kill();

    private void StartLoop()
    {
        // Headless nothing is drawn, and the fade only changes the picture: the loop does not run.
        if (GameRun.Current.Headless) return;
        if (!_loop.IsRunning && _pieces.Count > 0 && _sceneObject.ActiveInHierarchy) _loop = StartRoutine(Loop(), Phase.Late);
    }

    /// <summary>The opacity a watched renderer is drawn with now (1 when solid); -1 for one not watched.</summary>
    public float AlphaOf(MeshRenderer renderer)
    {
        for (int i = 0; i < _pieces.Count; i++)
            if (ReferenceEquals(_pieces[i].Renderer, renderer)) return _pieces[i].Alpha;
        return -1f;
    }

    private Material SeeThroughOf(Material solid, out Material[] slots)
    {
        for (int i = 0; i < _materials.Count; i++)
            if (ReferenceEquals(_materials[i].Solid, solid))
            {
                slots = _materials[i].Slots;
                return _materials[i].SeeThrough;
            }
        var seeThrough = new Material(solid.Name + " See-Through", ShaderKind.Transparent, solid.Color);
        slots = new[] { seeThrough };
        _materials.Add((solid, seeThrough, slots));
        return seeThrough;
    }

    private IEnumerator Loop()
    {
        while (true)
        {
            Step(Time.UnscaledDeltaTime);
            yield return null;
        }
    }

    /// <summary>One frame: which pieces cover the target now, and each piece's opacity a step nearer its goal.</summary>
    internal void Step(float deltaTime)
    {
        for (int i = 0; i < _pieces.Count; i++) _pieces[i].Covering = false;
        var camera = Camera.Main;
        var target = Target();
        if (camera != null && target is { } head)
        {
            var eye = camera.Transform.Position;
            MarkCovering(eye, head + new Vector3(0f, HeadHeight, 0f));
            MarkCovering(eye, head + new Vector3(0f, 0.2f, 0f));
        }
        float step = MathF.Max(0f, deltaTime) / FadeSeconds * (1f - SeeThroughAlpha);
        for (int i = 0; i < _pieces.Count; i++)
        {
            var p = _pieces[i];
            float goal = p.Covering ? SeeThroughAlpha : 1f;
            p.Alpha = p.Alpha < goal ? MathF.Min(goal, p.Alpha + step) : MathF.Max(goal, p.Alpha - step);
            Apply(p);
        }
    }

    private void MarkCovering(Vector3 from, Vector3 to)
    {
        for (int i = 0; i < _pieces.Count; i++)
        {
            var p = _pieces[i];
            if (p.Covering || p.Renderer.IsDestroyed || !p.Renderer.IsActiveAndEnabled) continue;
            var a = ToLocal(p, from);
            var b = ToLocal(p, to);
            if (SegmentHitsBox(a, b, p.Min, p.Max)) p.Covering = true;
        }
    }

    private static Vector3 ToLocal(Piece p, Vector3 world) => Vector3.Transform(world - p.Position, p.InverseRotation) * p.InverseScale;

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> passes through the box (slab test).</summary>
    internal static bool SegmentHitsBox(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        float t0 = 0f, t1 = 1f;
        var d = b - a;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
            float v = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(v) < 1e-9f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float ta = (lo - o) / v, tb = (hi - o) / v;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }

    private void Apply(Piece p)
    {
        if (p.Renderer.IsDestroyed) return;
        if (p.Alpha >= 0.999f)
        {
            if (!p.Faded) return;
            p.Faded = false;
            p.Renderer.SharedMaterial = p.Solid;
            p.Renderer.SetPropertyBlock(null);
            return;
        }
        if (!p.Faded)
        {
            p.Faded = true;
            p.Renderer.SharedMaterial = p.SeeThrough;
        }
        // The level's colour scheme may have changed the solid colour: the see-through copy follows it.
        var c = p.Solid.Color;
        p.SeeThrough.Color = c;
        _block.Clear();
        _block.SetColor(ColorId, new Color(c.r, c.g, c.b, p.Alpha));
        p.Renderer.SetPropertyBlock(_block);
    }

    private static Vector3? MainPlayerHead()
    {
        var head = InstancesHub.Instance.CurrentLevelController?._mainPlayerHeader;
        if (head == null || head.IsDestroyed || ((Component)head).IsDestroyed) return null;
        return head.Transform.Position;
    }

    protected override void OnDestroy() => _loop.Kill();
}
