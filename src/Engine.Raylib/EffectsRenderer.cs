using System.Numerics;
using Engine.RaylibHost.Ui;
using Engine.UI;
using Raylib_cs;
using EColor = Engine.Color;

namespace Engine.RaylibHost;

/// <summary>
/// Draws the effects of the 3D view: particles as instanced quads (one draw per material and blend mode), trails as
/// one reused dynamic mesh per material, and world texts on the screen with the UI's fonts.
/// <para>Particles and trails draw inside the scene pass, after the transparent objects, with depth test on, depth
/// writes off and fog (alpha-blended particles farthest first; additive ones fade into the fog instead of taking
/// its colour). Texts draw after the 3D view at window resolution, farthest first, so they read crisply at any
/// render scale.</para>
/// <para>Nothing is allocated per frame once the batches and buffers have grown to the scene.</para>
/// </summary>
public sealed class EffectsRenderer : IDisposable
{
    /// <summary>What one draw of a frame covers: particles or trails of one material and blend mode.</summary>
    private abstract class EffectBatch
    {
        public readonly Material Material;
        public readonly ParticleBlendMode Blend;
        public long Frame = -1;
        /// <summary>Instances or vertices the open scenes' effects can ask of this batch at once (room made ahead).</summary>
        public int Wanted;
        public int SortingOrder;
        public float FarthestDepth;

        protected EffectBatch(Material material, ParticleBlendMode blend)
        {
            Material = material;
            Blend = blend;
        }

        public abstract bool IsTrail { get; }

        public virtual void Begin(long frame)
        {
            Frame = frame;
            SortingOrder = int.MinValue;
            FarthestDepth = float.MinValue;
        }

        /// <summary>Keeps the highest sorting order and the farthest depth of what the batch holds.</summary>
        public void Include(int sortingOrder, float depth)
        {
            if (sortingOrder > SortingOrder) SortingOrder = sortingOrder;
            if (depth > FarthestDepth) FarthestDepth = depth;
        }
    }

    private sealed class ParticleBatch : EffectBatch
    {
        public readonly Batch Batch;

        public ParticleBatch(Batch batch, ParticleBlendMode blend) : base(batch.Material, blend) => Batch = batch;

        public override bool IsTrail => false;

        public override void Begin(long frame)
        {
            base.Begin(frame);
            Batch.Count = 0;
        }
    }

    private sealed class TrailBatch : EffectBatch
    {
        public TrailVertex[] Vertices = new TrailVertex[256];
        public int Count;
        public Raylib_cs.Mesh Mesh;
        public int Capacity;

        public TrailBatch(Material material) : base(material, ParticleBlendMode.Alpha) { }

        public override bool IsTrail => true;

        public override void Begin(long frame)
        {
            base.Begin(frame);
            Count = 0;
        }
    }

    private static readonly Material DefaultParticleMaterial = new("FX Default", ShaderKind.TransparentUnlit) { MainTexture = EffectTextures.SoftDot };

    private readonly SceneShader _shader;
    private Raylib_cs.Material _material;
    private readonly Shader _defaultShader;
    private readonly GpuMesh _quad;
    private readonly List<EffectBatch> _batches = new();
    private EffectBatch[] _order = new EffectBatch[16];
    private double[] _orderKeys = new double[16];
    private int _orderCount;
    private readonly Matrix4x4[] _identity = { Matrix4x4.Identity };
    private long _frame;

    /// <summary>Draw calls for particles and trails in the last frame.</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Particles drawn in the last frame.</summary>
    public int Particles { get; private set; }
    /// <summary>Trail ribbon vertices drawn in the last frame.</summary>
    public int TrailVertices { get; private set; }
    /// <summary>World texts drawn in the last frame.</summary>
    public static int TextsDrawn { get; private set; }

    internal EffectsRenderer()
    {
        _shader = new SceneShader();
        if (!_shader.IsValid) Log.Error("EffectsRenderer -> the effects shader did not compile; particles and trails are not drawn.");
        _material = Raylib.LoadMaterialDefault();
        _defaultShader = _material.Shader;
        _quad = new GpuMesh(MeshBuilder.Quad(1f, 1f, "ParticleQuad"));
        // The identity instance's spare row is the white tint.
        _identity[0].M41 = 1f; _identity[0].M42 = 1f; _identity[0].M43 = 1f; _identity[0].M44 = 1f;
        // The runtime makes its sorter for these types at their first sort: now, not at the first frame with two batches.
        Array.Sort(_orderKeys, _order, 0, 2);
    }

    /// <summary>
    /// Inside the scene pass (camera matrices set, depth test on, depth writes off, blending on): draws every live
    /// particle system and trail.
    /// </summary>
    public void Draw(Camera camera)
    {
        _frame++;
        DrawCalls = 0;
        Particles = 0;
        TrailVertices = 0;
        if (!_shader.IsValid) return;
        var view = camera.Transform;
        var eye = view.Position;
        var forward = view.Forward;
        ReserveAfterLoad(eye, forward);
        if (ParticleSystem.ActiveSystems.Length == 0 && TrailRenderer.ActiveTrails.Length == 0) return;

        _orderCount = 0;
        GatherParticles(eye, forward, view.Right, view.Up);
        GatherTrails(eye, forward);
        if (_orderCount == 0) return;
        // By sorting order, then farthest first.
        for (int i = 0; i < _orderCount; i++) _orderKeys[i] = _order[i].SortingOrder * 1e7 - _order[i].FarthestDepth;
        Array.Sort(_orderKeys, _order, 0, _orderCount);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        _shader.SetFrame(eye, forward);
        for (int i = 0; i < _orderCount; i++)
        {
            if (_order[i] is ParticleBatch pb) DrawParticles(pb);
            else DrawTrails((TrailBatch)_order[i]);
            _order[i] = null!;
        }
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
    }

    // ------------------------------------------------------------------ room made ahead

    /// <summary>Most instances one particle batch is given room for ahead; a bigger peak grows it in play.</summary>
    private const int MaxReservedParticles = 8192;

    private readonly SceneOpenWatch _sceneWatch = new();
    private readonly List<ParticleSystem> _foundSystems = new();
    private readonly List<TrailRenderer> _foundTrails = new();

    /// <summary>
    /// When a new scene is open (and again a moment later, when its pools have filled): gives every batch the
    /// scene's particle systems and trails can reach, active or pooled, its room and its texture now, and compiles the
    /// shader they draw with, so that effects first seen in play allocate nothing.
    /// </summary>
    private void ReserveAfterLoad(Vector3 eye, Vector3 forward)
    {
        if (!_sceneWatch.Due()) return;
        // The scene's fog picks the shader variant; it is compiled now, not at the first effect.
        _shader.SetFrame(eye, forward);
        _shader.SetSurface(false, true, out _);
        _sceneWatch.Find(_foundSystems);
        _sceneWatch.Find(_foundTrails);
        foreach (var b in _batches) b.Wanted = 0;
        foreach (var ps in _foundSystems)
        {
            var r = ps.Renderer;
            if (r == null || ps.IsDestroyed) continue;
            FindOrAddBatch(false, r.SharedMaterial ?? DefaultParticleMaterial, r.BlendMode).Wanted += ps.MaxParticles;
        }
        foreach (var trail in _foundTrails)
            if (!trail.IsDestroyed) FindOrAddBatch(true, trail.SharedMaterial ?? EffectMaterials.Trail, ParticleBlendMode.Alpha).Wanted += trail.MostRibbonVertices;
        _foundSystems.Clear();
        _foundTrails.Clear();

        foreach (var batch in _batches)
        {
            if (batch.Wanted == 0) continue;
            if (batch is ParticleBatch pb)
            {
                var b = pb.Batch;
                int room = Math.Min(batch.Wanted, MaxReservedParticles);
                if (b.Instances.Length < room)
                {
                    Array.Resize(ref b.Instances, room);
                    Array.Resize(ref b.SortKeys, room);
                }
                GpuTextures.Get(b.Material.MainTexture ?? EffectTextures.SoftDot);
            }
            else if (batch is TrailBatch tb)
            {
                if (tb.Vertices.Length < batch.Wanted) Array.Resize(ref tb.Vertices, batch.Wanted);
                if (tb.Capacity < tb.Vertices.Length) AllocateTrailMesh(tb, tb.Vertices.Length);
                GpuTextures.Get(tb.Material.MainTexture ?? EffectTextures.TrailStrip);
            }
        }
    }

    // ------------------------------------------------------------------ particles

    private void GatherParticles(Vector3 eye, Vector3 forward, Vector3 right, Vector3 up)
    {
        foreach (var ps in ParticleSystem.ActiveSystems)
        {
            if (ps.ParticleCount == 0) continue;
            var r = ps.Renderer;
            if (r == null || !r.IsActiveAndEnabled) continue;
            var batch = (ParticleBatch)BatchFor(false, r.SharedMaterial ?? DefaultParticleMaterial, r.BlendMode);
            var b = batch.Batch;
            batch.Include(r.SortingOrder, float.MinValue);
            bool additive = r.BlendMode == ParticleBlendMode.Additive;
            var tint = r.GetEffectiveColor();
            var mode = r.RenderMode;
            foreach (ref readonly var p in ps.Particles)
            {
                var color = ps.GetCurrentColor(p) * tint;
                float size = ps.GetCurrentSize(p);
                if (color.a <= 0.002f || size <= 0f) continue;
                var pos = ps.GetWorldPosition(p);
                float depth = Vector3.Dot(pos - eye, forward);
                if (depth <= 0f) continue;
                if (additive) color.a *= RenderSettings.FogFactor(depth);

                float angle = p.Rotation * MathEx.Deg2Rad;
                float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
                Vector3 ax, ay, normal;
                switch (mode)
                {
                    case ParticleRenderMode.HorizontalBillboard:
                        ax = new Vector3(cos, 0f, -sin);
                        ay = new Vector3(sin, 0f, cos);
                        normal = Vector3.UnitY;
                        break;
                    case ParticleRenderMode.StretchedBillboard:
                    {
                        var v = ps.GetWorldVelocity(p);
                        float speed = v.Length();
                        var dir = speed > 1e-4f ? v / speed : up;
                        var side = Vector3.Cross(dir, eye - pos);
                        float len = side.Length();
                        ax = len > 1e-6f ? side / len : right;
                        ay = dir * (r.LengthScale + r.VelocityScale * speed / MathF.Max(size, 1e-4f));
                        normal = Vector3.Cross(ax, dir);
                        break;
                    }
                    default:
                        ax = right * cos + up * sin;
                        ay = up * cos - right * sin;
                        normal = -forward;
                        break;
                }
                ax *= size * ps.GetFlutterScale(p);
                ay *= size;
                var world = new Matrix4x4(
                    ax.X, ax.Y, ax.Z, 0f,
                    ay.X, ay.Y, ay.Z, 0f,
                    normal.X, normal.Y, normal.Z, 0f,
                    pos.X, pos.Y, pos.Z, 1f);
                b.Add(world, color, depth);
                batch.Include(int.MinValue, depth);
            }
        }
    }

    private EffectBatch FindOrAddBatch(bool trail, Material material, ParticleBlendMode blend)
    {
        foreach (var b in _batches)
            if (b.IsTrail == trail && b.Blend == blend && ReferenceEquals(b.Material, material)) return b;
        EffectBatch found = trail ? new TrailBatch(material) : new ParticleBatch(new Batch(_quad, 0, material), blend);
        _batches.Add(found);
        if (_order.Length < _batches.Count)
        {
            Array.Resize(ref _order, _batches.Count * 2);
            Array.Resize(ref _orderKeys, _batches.Count * 2);
        }
        return found;
    }

    private EffectBatch BatchFor(bool trail, Material material, ParticleBlendMode blend)
    {
        var found = FindOrAddBatch(trail, material, blend);
        if (found.Frame != _frame)
        {
            found.Begin(_frame);
            _order[_orderCount++] = found;
        }
        return found;
    }

    private void DrawParticles(ParticleBatch pb)
    {
        var b = pb.Batch;
        if (b.Count == 0) return;
        // Additive light adds up in any order; blended particles go farthest first.
        if (pb.Blend == ParticleBlendMode.Alpha) Array.Sort(b.SortKeys, b.Instances, 0, b.Count);
        Raylib.BeginBlendMode(pb.Blend == ParticleBlendMode.Additive ? BlendMode.Additive : BlendMode.Alpha);
        if (!BindSurface(b.Material.MainTexture ?? EffectTextures.SoftDot)) return;
        Raylib.DrawMeshInstanced(_quad.Parts[0], _material, b.Instances, b.Count);
        DrawCalls++;
        Particles += b.Count;
    }

    private unsafe bool BindSurface(Texture texture)
    {
        if (!_shader.SetSurface(false, true, out var shader)) return false;
        _material.Shader = shader;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = GpuTextures.Get(texture);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
        return true;
    }

    // ------------------------------------------------------------------ trails

    private void GatherTrails(Vector3 eye, Vector3 forward)
    {
        foreach (var trail in TrailRenderer.ActiveTrails)
        {
            int needed = trail.RibbonVertexCount;
            if (needed == 0) continue;
            var batch = (TrailBatch)BatchFor(true, trail.SharedMaterial ?? EffectMaterials.Trail, ParticleBlendMode.Alpha);
            if (batch.Count + needed > batch.Vertices.Length)
            {
                int size = batch.Vertices.Length * 2;
                while (size < batch.Count + needed) size *= 2;
                Array.Resize(ref batch.Vertices, size);
            }
            int written = trail.BuildRibbon(eye, batch.Vertices.AsSpan(batch.Count));
            batch.Count += written;
            batch.Include(trail.SortingOrder, Vector3.Dot(trail.Transform.Position - eye, forward));
        }
    }

    private unsafe void DrawTrails(TrailBatch tb)
    {
        int n = tb.Count;
        if (n == 0) return;
        if (tb.Capacity < n) AllocateTrailMesh(tb, Math.Max(n, tb.Vertices.Length));
        ref var m = ref tb.Mesh;
        var src = tb.Vertices;
        for (int i = 0; i < n; i++)
        {
            ref readonly var v = ref src[i];
            m.Vertices[i * 3] = v.Position.X; m.Vertices[i * 3 + 1] = v.Position.Y; m.Vertices[i * 3 + 2] = v.Position.Z;
            // Engine UVs start at the bottom of the picture; the GPU rows start at the top.
            m.TexCoords[i * 2] = v.UV.X; m.TexCoords[i * 2 + 1] = 1f - v.UV.Y;
            m.Colors[i * 4] = Conversions.ToByte(v.Color.r); m.Colors[i * 4 + 1] = Conversions.ToByte(v.Color.g);
            m.Colors[i * 4 + 2] = Conversions.ToByte(v.Color.b); m.Colors[i * 4 + 3] = Conversions.ToByte(v.Color.a);
        }
        Raylib.UpdateMeshBuffer(m, 0, m.Vertices, n * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(m, 1, m.TexCoords, n * 2 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(m, 3, m.Colors, n * 4, 0);

        Raylib.BeginBlendMode(BlendMode.Alpha);
        if (!BindSurface(tb.Material.MainTexture ?? EffectTextures.TrailStrip)) return;
        var draw = m;
        draw.VertexCount = n;
        draw.TriangleCount = n / 3;
        Raylib.DrawMeshInstanced(draw, _material, _identity, 1);
        DrawCalls++;
        TrailVertices += n;
    }

    private static unsafe void AllocateTrailMesh(TrailBatch tb, int capacity)
    {
        if (tb.Capacity > 0) Raylib.UnloadMesh(tb.Mesh);
        var m = new Raylib_cs.Mesh(capacity, capacity / 3);
        m.AllocVertices();
        m.AllocTexCoords();
        m.AllocNormals();
        m.AllocColors();
        for (int i = 0; i < capacity; i++)
        {
            m.Normals[i * 3] = 0f; m.Normals[i * 3 + 1] = 1f; m.Normals[i * 3 + 2] = 0f;
        }
        Raylib.UploadMesh(ref m, true);
        tb.Mesh = m;
        tb.Capacity = capacity;
    }

    public unsafe void Dispose()
    {
        foreach (var b in _batches)
            if (b is TrailBatch { Capacity: > 0 } tb) Raylib.UnloadMesh(tb.Mesh);
        _batches.Clear();
        _quad.Unload();
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = GpuTextures.White;
        _material.Shader = _defaultShader;
        Raylib.UnloadMaterial(_material);
        _material = default;
        _shader.Dispose();
    }

    // ------------------------------------------------------------------ world texts

    private static Text3D[] _texts = new Text3D[16];
    private static float[] _textDepths = new float[16];

    /// <summary>
    /// After the 3D view, before the UI, in window pixels: draws every active <see cref="Text3D"/> seen by
    /// <paramref name="camera"/>, by sorting order and then farthest first.
    /// </summary>
    public static void DrawTexts(Camera? camera)
    {
        TextsDrawn = 0;
        var all = Text3D.ActiveTexts;
        if (camera == null || all.Length == 0) return;
        if (UIText.FontMetrics is not UiFonts fonts || !fonts.Any) return;

        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        int n = 0;
        foreach (var t in all)
        {
            if (t.Text.Length == 0 || t.Color.a <= 0.002f || t.FontSize <= 0f) continue;
            float depth = Vector3.Dot(t.Transform.Position - eye, forward);
            if (depth <= camera.NearClipPlane) continue;
            if (n == _texts.Length)
            {
                Array.Resize(ref _texts, n * 2);
                Array.Resize(ref _textDepths, n * 2);
            }
            // Insert by (order, farthest first).
            int i = n++;
            while (i > 0 && (_texts[i - 1].SortingOrder > t.SortingOrder || (_texts[i - 1].SortingOrder == t.SortingOrder && _textDepths[i - 1] < depth)))
            {
                _texts[i] = _texts[i - 1];
                _textDepths[i] = _textDepths[i - 1];
                i--;
            }
            _texts[i] = t;
            _textDepths[i] = depth;
        }
        float height = Screen.Height;
        for (int i = 0; i < n; i++)
        {
            if (TextMap(_texts[i], camera, _textDepths[i], height, out var o, out var x, out var y))
            {
                DrawText(_texts[i], fonts, o, x, y);
                TextsDrawn++;
            }
            _texts[i] = null!;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
    }

    /// <summary>The text's local (x, y) to window pixels (y down): origin plus two axis vectors.</summary>
    private static bool TextMap(Text3D t, Camera camera, float depth, float height, out Vector2 o, out Vector2 x, out Vector2 y)
    {
        var tr = t.Transform;
        var s = camera.WorldToScreenPoint(tr.Position);
        o = new Vector2(s.X, height - s.Y);
        if (t.Billboard)
        {
            var scale = tr.LossyScale;
            float perUnit = height / (2f * MathF.Tan(camera.FieldOfView * MathEx.Deg2Rad * 0.5f) * depth);
            x = new Vector2(perUnit * MathF.Abs(scale.X), 0f);
            y = new Vector2(0f, -perUnit * MathF.Abs(scale.Y));
            return true;
        }
        var px = camera.WorldToScreenPoint(tr.TransformPoint(Vector3.UnitX));
        var py = camera.WorldToScreenPoint(tr.TransformPoint(Vector3.UnitY));
        if (px.Z <= 0f || py.Z <= 0f) { x = y = default; return false; }
        x = new Vector2(px.X, height - px.Y) - o;
        y = new Vector2(py.X, height - py.Y) - o;
        return true;
    }

    private static void DrawText(Text3D t, UiFonts fonts, Vector2 o, Vector2 ax, Vector2 ay)
    {
        var color = t.Color;
        float outline = t.OutlineWidth * t.FontSize;
        if (outline > 0f && t.OutlineColor.a > 0f)
        {
            var oc = t.OutlineColor;
            oc.a *= color.a;
            // Eight offsets around the glyphs make an even outline.
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4f;
                DrawGlyphs(t, fonts, o, ax, ay, new Vector2(MathF.Cos(a), MathF.Sin(a)) * outline, oc);
            }
        }
        DrawGlyphs(t, fonts, o, ax, ay, Vector2.Zero, color);
    }

    private static unsafe void DrawGlyphs(Text3D t, UiFonts fonts, Vector2 o, Vector2 ax, Vector2 ay, Vector2 offset, EColor color)
    {
        var rc = new Raylib_cs.Color(Conversions.ToByte(color.r), Conversions.ToByte(color.g), Conversions.ToByte(color.b), Conversions.ToByte(color.a));
        string s = t.Text;
        float size = t.FontSize;
        float lineStep = size * t.LineSpacing;
        int lines = t.LineCount;
        float top = (size + (lines - 1) * lineStep) * 0.5f;
        float primaryAscent = fonts.Ascent;
        int start = 0;
        for (int line = 0; line < lines; line++)
        {
            float width = t.MeasureLine(start, out int end) * size;
            float pen = t.Alignment switch { Text3DAlignment.Left => 0f, Text3DAlignment.Right => -width, _ => -width * 0.5f };
            float lineTop = top - line * lineStep;
            for (int i = start; i < end;)
            {
                int cp = Text3D.CodepointAt(s, i, out int length);
                i += length;
                var r = fonts.Find(cp, t.Bold);
                if (r.Face == null) continue;
                var font = r.Face.Font;
                var rec = font.Recs[r.Index];
                var info = font.Glyphs[r.Index];
                if (rec.Width > 0 && rec.Height > 0)
                {
                    float scale = size / font.BaseSize;
                    float pad = UiFonts.QuadPadding;
                    // Every face sits on the primary face's baseline.
                    float glyphTop = lineTop - (primaryAscent - r.Face.Ascent) * size + offset.Y - (info.OffsetY - pad) * scale;
                    float x0 = pen + (info.OffsetX - pad) * scale + offset.X;
                    float x1 = x0 + (rec.Width + 2f * pad) * scale;
                    float y0 = glyphTop - (rec.Height + 2f * pad) * scale;
                    float tw = font.Texture.Width, th = font.Texture.Height;
                    float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th;
                    float u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
                    var tl = o + ax * x0 + ay * glyphTop;
                    var bl = o + ax * x0 + ay * y0;
                    var br = o + ax * x1 + ay * y0;
                    var trc = o + ax * x1 + ay * glyphTop;
                    Rlgl.CheckRenderBatchLimit(4);
                    Rlgl.SetTexture(font.Texture.Id);
                    Rlgl.Begin((int)DrawMode.Quads);
                    Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
                    Rlgl.Normal3f(0f, 0f, 1f);
                    Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, tl.Y);
                    Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, bl.Y);
                    Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, br.Y);
                    Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(trc.X, trc.Y);
                    Rlgl.End();
                }
                pen += r.Advance * size;
            }
            start = end + 1;
        }
    }
}
