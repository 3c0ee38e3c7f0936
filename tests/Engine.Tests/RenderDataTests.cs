/*
 * Checks the data that drawing depends on: property blocks and materials, the list of active
 * renderers, mesh building, ground shadows, fog and the choice of main light. Most checks read
 * effective values or geometry back through the public API, so no picture is drawn. The mesh tests
 * recompute normals, areas and winding from the raw vertices and indices, and so do not lean on
 * the builder's own figures. Shape tables feed the theories, with the expected triangle counts
 * written beside each shape.
 */
using System.Numerics;

namespace Engine.Tests;

public class RenderPropertyBlockTests : EngineTest
{
    private static readonly int ColorId = ShaderProperty.ToId("_Color");
    private static readonly int BaseColorId = ShaderProperty.ToId("_BaseColor");
    private static readonly int OutlineId = ShaderProperty.ToId("_OutlineWidth");

    /// <summary>
    /// Both materials are shared by the tests of this class and compared by reference, so a test
    /// should change colours through a block or a material of its own; writing to these would leak
    /// into the others.
    /// </summary>
    private static readonly Material Red = new("red", ShaderKind.Lit, Color.Red);
    private static readonly Material Blue = new("blue", ShaderKind.Lit, Color.Blue);

    /// <summary>
    /// Gives the renderer two slots, red in 0 and blue in 1, so a test can tell from the colour
    /// which slot it read and whether a block or the material supplied it. Without an owner it
    /// makes a new object.
    /// </summary>
    private static MeshRenderer MakeRenderer(SceneObject? owner = null)
    {
        var r = (owner ?? new SceneObject("r")).AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Cube();
        r.SharedMaterials = new[] { Red, Blue };
        return r;
    }

    [Fact]
    public void BlocksAreCopiedInAndOut()
    {
        var r = MakeRenderer();
        var mpb = new MaterialPropertyBlock();
        mpb.SetColor(ColorId, Color.Green);
        mpb.SetFloat(OutlineId, 0.2f);
        r.SetPropertyBlock(mpb);

        // Changing the caller's block afterwards does not reach the renderer.
        mpb.SetColor(ColorId, Color.Yellow);
        Assert.Equal(Color.Green, r.GetEffectiveColor(0));

        // Reading gives a copy, replacing what the destination held.
        var read = new MaterialPropertyBlock();
        read.SetFloat(ShaderProperty.ToId("_Other"), 1f);
        r.GetPropertyBlock(read);
        Assert.Equal(Color.Green, read.GetColor(ColorId));
        Assert.Equal(0.2f, read.GetFloat(OutlineId));
        Assert.False(read.HasFloat("_Other"));
        read.SetColor(ColorId, Color.Black);
        // Slot 1 has no block of its own, so the renderer-wide green applies there as well as in
        // slot 0, and painting the read copy black has not changed it.
        Assert.Equal(Color.Green, r.GetEffectiveColor(1));

        r.SetPropertyBlock(null);
        Assert.False(r.HasPropertyBlock());
        Assert.Equal(Color.Red, r.GetEffectiveColor(0));
        // Reading when no block is set empties the destination, so the values from the earlier
        // read do not linger.
        r.GetPropertyBlock(read);
        Assert.True(read.IsEmpty);
    }

    [Fact]
    public void SlotBlocksOverrideTheRendererBlockForTheirSlotOnly()
    {
        var r = MakeRenderer();
        var wide = new MaterialPropertyBlock();
        wide.SetColor(ColorId, Color.Gray);
        wide.SetFloat(OutlineId, 1f);
        r.SetPropertyBlock(wide);
        var slot = new MaterialPropertyBlock();
        // The slot block uses _BaseColor while the renderer's block uses _Color. The yellow read
        // below shows that both names feed the same effective colour and that the slot's block is
        // asked first.
        slot.SetColor(BaseColorId, Color.Yellow);
        r.SetPropertyBlock(slot, 1);

        Assert.Equal(Color.Gray, r.GetEffectiveColor(0));
        Assert.Equal(Color.Yellow, r.GetEffectiveColor(1));
        Assert.Equal(1f, r.GetEffectiveFloat(1, OutlineId)); // not in the slot block: the renderer's
        Assert.True(r.HasPropertyBlock(1));
        Assert.False(r.HasPropertyBlock(0));

        var read = new MaterialPropertyBlock();
        r.GetPropertyBlock(read, 1);
        Assert.Equal(Color.Yellow, read.GetColor(BaseColorId));
        Assert.False(read.HasColor(ColorId));
        // The renderer has only two slots; reading slot 5 empties the destination instead of
        // throwing.
        r.GetPropertyBlock(read, 5);
        Assert.True(read.IsEmpty);

        // The layers are taken off one at a time: without the slot block slot 1 falls back to the
        // renderer's gray, and without that to the blue material.
        r.SetPropertyBlock(null, 1);
        Assert.Equal(Color.Gray, r.GetEffectiveColor(1));
        r.SetPropertyBlock(null);
        Assert.Equal(Color.Blue, r.GetEffectiveColor(1));
    }

    [Fact]
    public void InstantiatedCopiesShareMaterialsButNotBlocks()
    {
        var template = SceneObject.CreateTemplate("T");
        var original = MakeRenderer(template);
        var mpb = new MaterialPropertyBlock();
        mpb.SetColor(ColorId, Color.Green);
        original.SetPropertyBlock(mpb);
        // The same block is set for the whole renderer and for slot 0, so that the copy is tested
        // at both levels.
        original.SetPropertyBlock(mpb, 0);

        var copy = SceneObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        Assert.Same(Red, copy.SharedMaterial);
        Assert.Same(original.Mesh, copy.Mesh);
        Assert.Equal(Color.Green, copy.GetEffectiveColor(0));

        mpb.SetColor(ColorId, Color.Black);
        copy.SetPropertyBlock(mpb);
        copy.SetPropertyBlock(mpb, 0);
        // Slot 0 reads the slot block and slot 1 the renderer's block, so together the two lines
        // show that neither level is shared with the copy.
        Assert.Equal(Color.Green, original.GetEffectiveColor(0));
        Assert.Equal(Color.Green, original.GetEffectiveColor(1));
        Assert.Equal(Color.Black, copy.GetEffectiveColor(1));

        // The copy's materials array is its own too.
        copy.SharedMaterial = Blue;
        Assert.Same(Red, original.SharedMaterial);
    }

    [Fact]
    public void RegistryHoldsEnabledRenderersOnActiveObjects()
    {
        var a = MakeRenderer();
        var b = MakeRenderer();
        var template = SceneObject.CreateTemplate("T");
        MakeRenderer(template);
        // Three renderers exist but two are listed: the one on the template stays out until an
        // instance is made from it.
        Assert.Equal(2, MeshRenderer.ActiveRenderers.Length);

        b.Enabled = false;
        Assert.Equal(new[] { a }, MeshRenderer.ActiveRenderers.ToArray());
        a.SceneObject.SetActive(false);
        Assert.Equal(0, MeshRenderer.ActiveRenderers.Length);

        var copy = SceneObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        // b is switched on again before its object is destroyed, so its absence from the list
        // below is due to the destroy and not to Enabled.
        b.Enabled = true;
        a.SceneObject.SetActive(true);
        SceneObject.Destroy(b.SceneObject);
        var active = MeshRenderer.ActiveRenderers.ToArray();
        Assert.Equal(2, active.Length);
        Assert.Contains(a, active);
        Assert.Contains(copy, active);

        // Another world has its own list; a renderer disabled while it is current leaves its own world's list.
        using (new EngineWorld().Enter())
        {
            Assert.Equal(0, MeshRenderer.ActiveRenderers.Length);
            var other = MakeRenderer();
            // a belongs to the outer world. Disabling it here must take it out of that world's
            // list and leave this one's alone.
            a.Enabled = false;
            Assert.Equal(new[] { other }, MeshRenderer.ActiveRenderers.ToArray());
        }
        Assert.Equal(new[] { copy }, MeshRenderer.ActiveRenderers.ToArray());
    }

    [Fact]
    public void MaterialNamesBothMainColoursAndWarnsOnceForMissingProperties()
    {
        var m = new Material("m", ShaderKind.Unlit, Color.Red);
        // Written under one name and read through Color, which shows that _BaseColor and _Color
        // stand for a single value.
        m.SetColor(BaseColorId, Color.Green);
        Assert.Equal(Color.Green, m.Color);
        Assert.True(m.HasProperty("_Color") && m.HasProperty("_BaseColor") && m.HasProperty("_MainTex"));
        Assert.False(m.HasProperty(OutlineId));

        // Capture has to start before the first read, since only that one warns; the second read
        // returns 0 silently.
        var log = Log.Capture();
        Assert.Equal(0f, m.GetFloat(OutlineId));
        Assert.Equal(0f, m.GetFloat(OutlineId));
        Assert.Single(log, e => e.Level == LogLevel.Warning && e.Message.Contains("_OutlineWidth"));

        m.SetFloat(OutlineId, 0.3f);
        Assert.True(m.HasProperty(OutlineId));
        // A value that was set, even for a property the shader lacked at first, travels with the
        // copy constructor.
        Assert.Equal(0.3f, new Material(m, "copy").GetFloat(OutlineId));
    }

    // Headless nothing takes the requests: they must not pile up over a long run.
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void MeshesAreQueuedForUploadOnlyWhenAHostDrawsTheWorld(bool hostDraws, int queued)
    {
        var rendering = EngineWorld.Current.Rendering;
        rendering.HostDraws = hostDraws;
        var r = MakeRenderer();
        var copy = r.Mesh!.Clone("copy");
        // The clone is passed in place of the renderer's own mesh, so the request must carry the
        // mesh from the argument and the materials from the renderer. The count of one also shows
        // that MakeRenderer queues nothing by assigning a mesh.
        r.PrepareToDraw(copy);
        Assert.Equal(queued, rendering.DrawPreparations.Count);
        if (queued > 0)
        {
            Assert.Same(copy, rendering.DrawPreparations[0].Mesh);
            Assert.Equal(new[] { Red, Blue }, rendering.DrawPreparations[0].Materials);
        }
    }
}

public class RenderMeshTests : EngineTest
{
    [Fact]
    public void RecalculateNormalsOnASharedVertexCube()
    {
        // 8 shared corners: every corner normal is the mean of its three faces, i.e. along the diagonal,
        // although each face's diagonal split gives some corners two triangles of a face and others one.
        var v = new Vector3[8];
        // The three low bits of i pick the signs of x, y and z: i = 5 has bits 0 and 2 set and
        // gives (1, -1, 1).
        for (int i = 0; i < 8; i++) v[i] = new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
        var box = MeshBuilder.Box(new Vector3(2));
        // Weld the builder's box onto the 8 corners so the winding comes from the builder.
        var idx = new int[box.Triangles.Length];
        // IndexOf compares exactly, which works because a box of size 2 has its corners at exactly
        // -1 and 1. A corner not found would give -1, which is no valid index.
        for (int t = 0; t < idx.Length; t++) idx[t] = Array.IndexOf(v, box.Vertices[box.Triangles[t]]);
        var mesh = Mesh.Create("welded", v, idx);
        for (int i = 0; i < 8; i++) AssertNear(Vector3.Normalize(v[i]), mesh.Normals[i]);
    }

    [Fact]
    public void RecalculateNormalsFollowsTheWinding()
    {
        // Seen from above, a → b → c runs clockwise: the face looks up.
        var up = Mesh.Create("up", new Vector3[] { new(0, 0, 0), new(0, 0, 1), new(1, 0, 0) }, new[] { 0, 1, 2 });
        Assert.All(up.Normals, n => AssertNear(Vector3.UnitY, n));
        var down = Mesh.Create("down", new Vector3[] { new(0, 0, 0), new(1, 0, 0), new(0, 0, 1) }, new[] { 0, 1, 2 });
        Assert.All(down.Normals, n => AssertNear(-Vector3.UnitY, n));
    }

    [Fact]
    public void VertexEditsKeepTopologyAndCopiesAreIndependent()
    {
        var original = MeshBuilder.Box(Vector3.One);
        var copy = original.Clone("egg");
        // Two counters are watched: Version advances on a vertex edit, while TopologyVersion must
        // stay put as long as the triangles still hold.
        int version = copy.Version, topology = copy.TopologyVersion;

        var moved = copy.Vertices.ToArray();
        // Scaling about the origin turns the unit box into one of size 2, which the bounds must
        // show without the original changing.
        for (int i = 0; i < moved.Length; i++) moved[i] *= 2f;
        copy.SetVertices(moved);
        Assert.True(copy.Version > version);
        Assert.Equal(topology, copy.TopologyVersion);
        Assert.Equal(new Vector3(2), copy.Bounds.Size);
        Assert.Equal(Vector3.One, original.Bounds.Size);
        Assert.Equal(original.Triangles, copy.Triangles);

        copy.Vertices[0] = new Vector3(0, 5, 0);
        // The line above writes straight into the vertex array, so the mesh has to be told; the
        // bounds are read only after this call.
        copy.MarkChanged();
        Assert.Equal(5f, copy.Bounds.Max.Y);
        Assert.Equal(0.5f, original.Vertices.Max(p => p.Y));

        // Only three vertices are left, so the old box indices would point past the end. The
        // triangles are dropped and the topology counter moves.
        copy.SetVertices(new Vector3[3]);
        Assert.True(copy.TopologyVersion > topology);
        Assert.Equal(0, copy.TriangleCount);
    }

    /// <summary>
    /// With three vertices the valid indices are 0 to 2: the first row has an incomplete triangle,
    /// the second runs past the end and the third is negative.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1 }, "multiple of 3")]
    [InlineData(new[] { 0, 1, 9 }, "outside")]
    [InlineData(new[] { 0, 1, -1 }, "outside")]
    public void BadIndicesAreRejectedWithAClearError(int[] indices, string message)
    {
        var mesh = new Mesh("tri");
        mesh.SetVertices(new Vector3[3]);
        var e = Assert.Throws<ArgumentException>(() => mesh.SetTriangles(indices));
        Assert.Contains(message, e.Message);
        // The message must also name the mesh, so that a failure can be traced to the one that
        // caused it.
        Assert.Contains("tri", e.Message);
    }

    /// <summary>
    /// The counts follow from the shape. A cylinder of 10 sides has 20 side triangles and 10 per
    /// cap, 40 in all; a sphere of 10 by 6 has 2 x 10 x (6 - 1) = 100, as the pole bands have one
    /// triangle per side; a torus of 12 by 6 has 2 x 72 = 144. A rounded box has 6 faces of 3 x 3
    /// cells by default, 108, and of 5 x 5 cells when given 2. The torus is closed but not convex,
    /// so its last value is false.
    /// </summary>
    public static TheoryData<string, Mesh, int, bool> Primitives => new()
    {
        // name, mesh, triangles, closed and convex (faces point away from the centre)
        { "box", MeshBuilder.Box(new Vector3(2, 1, 3)), 12, true },
        { "rounded box", MeshBuilder.RoundedBox(new Vector3(2, 1, 3), 0.2f), 108, true },
        { "rounded box 2", MeshBuilder.RoundedBox(new Vector3(1, 1, 1), 0.3f, 2), 6 * 50, true },
        { "cylinder", MeshBuilder.Cylinder(0.5f, 2f, 10), 40, true },
        { "cone", MeshBuilder.Cone(1f, 2f, 8), 16, true },
        { "sphere", MeshBuilder.Sphere(1f, 10, 6), 100, true },
        { "odd sphere", MeshBuilder.Sphere(1f, 8, 5), 64, true },
        { "capsule", MeshBuilder.Capsule(0.5f, 2f, 8, 2), 8 * 2 + 8 * 2 * 3, true }, // two pole fans, three bands
        { "icosphere", MeshBuilder.IcoSphere(1f, 1), 80, true },
        { "wedge", MeshBuilder.Wedge(new Vector3(1, 1, 2)), 8, true },
        { "plane", MeshBuilder.Plane(4, 2, 3, 2), 12, false },
        { "quad", MeshBuilder.Quad(2, 1), 2, false },
        { "disc", MeshBuilder.Disc(1f, 12), 12, false },
        { "ring", MeshBuilder.Ring(0.8f, 1f, 16), 32, false },
        { "torus", MeshBuilder.Torus(1f, 0.2f, 12, 6), 144, false },
        { "plane around a square", MeshBuilder.PlaneAround(4, 4, new Vector2[] { new(-1, -1), new(1, -1), new(1, 1), new(-1, 1) }), 8, false },
    };

    private static Vector2[] RegularPolygon(int sides, float radius, Vector2 centre, bool clockwise = false)
    {
        var p = new Vector2[sides];
        for (int i = 0; i < sides; i++)
        {
            // The half step turns the polygon so that no corner lies at angle zero: an octagon
            // starts at 22.5 degrees. Negating the angle gives the same shape in the opposite
            // order.
            float a = (i + 0.5f) / sides * MathF.Tau * (clockwise ? -1f : 1f);
            p[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return p;
    }

    /// <summary>
    /// Holes lie in the ground plane, so the Y of each Vector2 is the z of the mesh. Every point
    /// stays within the 400 by 400 plane, whose edges are at -200 and 200. The notch of the concave
    /// shape stops at -5, which leaves the mean of its points, (0, -1), inside.
    /// </summary>
    public static TheoryData<string, Vector2[]> GroundHoles => new()
    {
        { "octagon", RegularPolygon(8, 25f, Vector2.Zero) },
        { "octagon wound clockwise", RegularPolygon(8, 25f, Vector2.Zero, clockwise: true) },
        { "24-gon off centre", RegularPolygon(24, 30f, new Vector2(60f, -40f)) },
        { "triangle near a corner", new Vector2[] { new(150, 150), new(195, 160), new(170, 198) } },
        { "concave, centre in its kernel", new Vector2[] { new(-20, -20), new(0, -5), new(20, -20), new(20, 20), new(-20, 20) } },
    };

    [Theory]
    [MemberData(nameof(GroundHoles))]
    public void PlaneAroundCoversThePlaneLessTheHoleExactly(string name, Vector2[] hole)
    {
        var mesh = MeshBuilder.PlaneAround(400, 400, hole);
        double holeArea = 0;
        // The shoelace sum, with j trailing i and starting at the last point so that the polygon
        // closes. It gives twice the signed area, and the absolute value below makes either
        // winding acceptable. For the octagon of radius 25 the area is about 1767.8.
        for (int i = 0, j = hole.Length - 1; i < hole.Length; j = i++) holeArea += (double)hole[j].X * hole[i].Y - (double)hole[i].X * hole[j].Y;
        holeArea = Math.Abs(holeArea) * 0.5;

        double area = 0;
        var idx = mesh.Triangles;
        for (int t = 0; t < idx.Length; t += 3)
        {
            Vector3 a = mesh.Vertices[idx[t]], b = mesh.Vertices[idx[t + 1]], c = mesh.Vertices[idx[t + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // The mesh is flat, so the cross product has only a y part, equal to twice the
            // triangle's area. Zero is allowed, so degenerate slivers pass here.
            Assert.True(face.Y >= 0f, $"{name}: triangle {t / 3} faces down");
            area += face.Y * 0.5;
            // No piece reaches into the hole.
            var centroid = (a + b + c) / 3f;
            // Slivers are left out because their centroid can fall on the hole's outline, where
            // rounding decides what Inside returns.
            Assert.False(face.Y > 1e-3f && Inside(hole, new Vector2(centroid.X, centroid.Z)), $"{name}: triangle {t / 3} lies in the hole");
        }
        // A gap would make the sum too small and an overlap too large. For the octagon the target
        // is 160000 - 1767.8, compared to one decimal.
        Assert.Equal(400.0 * 400.0 - holeArea, area, 1);
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var p = mesh.Vertices[i];
            Assert.Equal(0f, p.Y);
            Assert.InRange(p.X, -200f, 200f);
            Assert.InRange(p.Z, -200f, 200f);
            Assert.Equal(Vector3.UnitY, mesh.Normals[i]);
            // The full plane's UVs at the same spot.
            Assert.Equal(p.X / 400f + 0.5f, mesh.UVs![i].X, 5);
            Assert.Equal(p.Z / 400f + 0.5f, mesh.UVs[i].Y, 5);
        }
    }

    /// <summary>
    /// Each of these must fall back to the plain plane. The notch up to (0, 15) puts the mean of
    /// the points, (0, 3), outside the first shape; the octagon of radius 250 has corners at about
    /// 231, past the edge at 200; the rest have too few points, no area or a NaN.
    /// </summary>
    public static TheoryData<string, Vector2[]> HolesKeptWhole => new()
    {
        { "centre outside its kernel", new Vector2[] { new(-20, -20), new(0, 15), new(20, -20), new(20, 20), new(-20, 20) } },
        { "past the plane's edge", RegularPolygon(8, 250f, Vector2.Zero) },
        { "two points", new Vector2[] { new(0, 0), new(1, 1) } },
        { "no area", new Vector2[] { new(0, 0), new(1, 1), new(2, 2) } },
        { "not finite", new Vector2[] { new(0, 0), new(float.NaN, 1), new(2, 0) } },
    };

    [Theory]
    [MemberData(nameof(HolesKeptWhole))]
    public void PlaneAroundAHoleItCannotFanIsTheWholePlane(string name, Vector2[] hole)
    {
        var mesh = MeshBuilder.PlaneAround(400, 400, hole);
        // Six indices are the two triangles of an undivided plane; comparing the vertices below
        // then shows that no trace of the hole is left.
        Assert.True(mesh.Triangles.Length == 6, name);
        Assert.Equal(MeshBuilder.Plane(400, 400).Vertices, mesh.Vertices);
    }

    /// <summary>
    /// Even-odd test: counts the edges crossed by a ray from p towards positive X, and an odd count
    /// means inside. Callers pass a ground position as (x, z).
    /// </summary>
    private static bool Inside(Vector2[] polygon, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            Vector2 a = polygon[i], b = polygon[j];
            // The strict comparison on one side makes a corner shared by two edges count
            // consistently, and it skips horizontal edges, so the division by b.Y - a.Y never
            // meets zero.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    [Theory]
    [MemberData(nameof(Primitives))]
    public void PrimitivesAreConsistent(string name, Mesh mesh, int triangles, bool convex)
    {
        Assert.Equal(triangles * 3, mesh.Triangles.Length);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.UVs!.Length);
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 3));
        var inside = Vector3.Zero;
        // The mean of the vertices serves as an inner point. For a convex shape it lies inside, so
        // every face must point away from it; for the others it is not used.
        foreach (var p in mesh.Vertices) inside += p / mesh.VertexCount;
        var idx = mesh.Triangles;
        for (int t = 0; t < idx.Length; t += 3)
        {
            Assert.All(new[] { idx[t], idx[t + 1], idx[t + 2] }, i => Assert.InRange(i, 0, mesh.VertexCount - 1));
            var a = mesh.Vertices[idx[t]];
            var face = Vector3.Cross(mesh.Vertices[idx[t + 1]] - a, mesh.Vertices[idx[t + 2]] - a);
            Assert.True(face.Length() > 1e-7f, $"{name}: degenerate triangle {t / 3}");
            // The winding agrees with the vertex normals…
            var vertexNormals = mesh.Normals[idx[t]] + mesh.Normals[idx[t + 1]] + mesh.Normals[idx[t + 2]];
            Assert.True(Vector3.Dot(face, vertexNormals) > 0f, $"{name}: triangle {t / 3} faces against its normals");
            // …and for closed convex shapes points away from the centre.
            if (convex)
            {
                var centroid = (a + mesh.Vertices[idx[t + 1]] + mesh.Vertices[idx[t + 2]]) / 3f;
                Assert.True(Vector3.Dot(face, centroid - inside) > 0f, $"{name}: triangle {t / 3} faces inward");
            }
        }
    }

    /// <summary>
    /// The cylinder is given radius 0.5 and height 2, hence 1 by 2 by 1. For the capsule the 3 is
    /// the full height including both caps, not just the straight part.
    /// </summary>
    [Theory]
    [InlineData("box", 2f, 1f, 3f)]
    [InlineData("rounded", 2f, 1f, 3f)]
    [InlineData("cylinder", 1f, 2f, 1f)]
    [InlineData("capsule", 1f, 3f, 1f)]
    [InlineData("sphere", 2f, 2f, 2f)]
    public void PrimitivesAreCentredWithTheirSize(string kind, float x, float y, float z)
    {
        var mesh = kind switch
        {
            "box" => MeshBuilder.Box(new Vector3(2, 1, 3)),
            "rounded" => MeshBuilder.RoundedBox(new Vector3(2, 1, 3), 0.25f),
            "cylinder" => MeshBuilder.Cylinder(0.5f, 2f, 16),
            "capsule" => MeshBuilder.Capsule(0.5f, 3f),
            _ => MeshBuilder.Sphere(1f, 16, 8),
        };
        AssertNear(Vector3.Zero, mesh.Bounds.Center);
        AssertNear(new Vector3(x, y, z), mesh.Bounds.Size);
    }

    [Fact]
    public void CombineBakesTransformsColoursAndSubMeshes()
    {
        var cube = MeshBuilder.Cube(1f);
        var tinted = MeshBuilder.Cube(1f).Tinted(new Color(1, 1, 1, 0.5f));
        var combined = MeshBuilder.Combine("cart",
            MeshPart.At(cube, new Vector3(0, 0.5f, 0), Color.Red),
            MeshPart.At(tinted, new Vector3(3, 0, 0), Color.Blue, new Vector3(0, 45, 0), new Vector3(2, 1, 1), subMesh: 1),
            new MeshPart(cube, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(-3, 0, 0), Color.Green));

        Assert.Equal(3 * 24, combined.VertexCount);
        Assert.Equal(2, combined.SubMeshCount);
        // Two cubes of 12 triangles give 24 x 3 = 72 indices; the part put in submesh 1 has its
        // own 36.
        Assert.Equal(24 * 3, combined.GetSubMesh(0).IndexCount); // red and green cubes
        Assert.Equal(12 * 3, combined.GetSubMesh(1).IndexCount);
        // Parts are appended in order with 24 vertices each, so 0, 24 and 48 are the first
        // vertices of the three. The second shows that the part's colour multiplies the mesh's
        // own: blue times white at half alpha keeps the 0.5.
        Assert.Equal(Color.Red, combined.Colors![0]);
        Assert.Equal(new Color(0, 0, 1, 0.5f), combined.Colors[24]);
        Assert.Equal(Color.Green, combined.Colors[48]);
        Assert.Equal(1f, combined.Bounds.Max.Y, 4);

        // Every face of every part still points away from its own part's centre (the mirrored one too).
        Vector3[] centres = { new(0, 0.5f, 0), new(3, 0, 0), new(-3, 0, 0) };
        var idx = combined.Triangles;
        for (int t = 0; t < idx.Length; t += 3)
        {
            var a = combined.Vertices[idx[t]];
            var face = Vector3.Cross(combined.Vertices[idx[t + 1]] - a, combined.Vertices[idx[t + 2]] - a);
            // Dividing a vertex index by 24 gives its part: vertex 30 belongs to part 1. Each face
            // is measured from its own part's centre because the combined mesh is not convex.
            var centre = centres[idx[t] / 24];
            // One corner is enough here, since every point of the face's plane gives the same dot
            // product with its normal.
            Assert.True(Vector3.Dot(face, a - centre) > 0f, $"triangle {t / 3} faces inward");
            Assert.True(Vector3.Dot(face, combined.Normals[idx[t]]) > 0f, $"triangle {t / 3} disagrees with its normal");
        }
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}

public class RenderSettingsTests : EngineTest
{
    /// <summary>
    /// Makes a box renderer with a material of its own, so the size, pose and shader of one case
    /// cannot affect another. The tests change the returned renderer further before asking for a
    /// shadow.
    /// </summary>
    private static MeshRenderer Caster(Vector3 size, Vector3 position, Vector3 euler = default, ShaderKind shader = ShaderKind.Lit)
    {
        var o = new SceneObject("caster");
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Box(size);
        r.SharedMaterial = new Material("m", shader);
        return r;
    }

    /// <summary>
    /// Reads the object's matrix at the time of the call, so a test can move or turn the object and
    /// ask again.
    /// </summary>
    private static bool Shadow(MeshRenderer r, Vector3 camera, out Matrix4x4 m, out float alpha)
        => BlobShadows.TryGet(r, r.Transform.LocalToWorldMatrix, camera, out m, out alpha);

    [Fact]
    public void GroundShadowSitsUnderTheObjectAndFollowsItsFootprint()
    {
        var r = Caster(new Vector3(4, 1, 2), new Vector3(5, 0.5f, -2));
        Assert.True(Shadow(r, new Vector3(5, 10, -12), out var m, out float alpha));
        Assert.Equal(QualitySettings.ShadowStrength, alpha, 4);
        Assert.Equal(new Vector3(5, BlobShadows.GroundHeight, -2), m.Translation);
        // TransformNormal leaves the translation out, so each result is the shadow's reach from
        // its centre along that axis.
        var alongX = Vector3.TransformNormal(Vector3.UnitX, m);
        var alongZ = Vector3.TransformNormal(Vector3.UnitZ, m);
        Assert.True(alongX.X > alongZ.Z * 1.5f, "the long side of the box is along x");
        // It reaches past the half width (2) so the soft rim shows around the object.
        Assert.InRange(alongX.X, 2f * 1.2f, 2f * BlobShadows.Spread * 1.05f);

        // Turned a quarter round, the long side of the shadow turns with it.
        r.Transform.EulerAngles = new Vector3(0, 90, 0);
        Assert.True(Shadow(r, new Vector3(5, 10, -12), out m, out _));
        // After the quarter turn the box's 4-unit side lies along z, so the longer reach has to
        // move from x to z.
        Assert.True(Vector3.TransformNormal(Vector3.UnitZ, m).Z > Vector3.TransformNormal(Vector3.UnitX, m).X * 1.5f);

        // Lifted, it fades; far away, it is gone.
        r.Transform.Position = new Vector3(5, 4, -2);
        Assert.True(Shadow(r, new Vector3(5, 10, -12), out _, out float lifted));
        Assert.InRange(lifted, 0.01f, alpha * 0.8f);
        // The camera is about 11.7 units from the lifted box, so a limit of 5 rules the shadow out
        // although nothing else has changed.
        QualitySettings.ShadowDistance = 5f;
        Assert.False(Shadow(r, new Vector3(5, 10, -12), out _, out _));
    }

    [Theory]
    [InlineData("off")]
    [InlineData("flat")]
    [InlineData("transparent")]
    [InlineData("underground")]
    [InlineData("distance")]
    public void SomeRenderersCastNoGroundShadow(string why)
    {
        // The flat slab has its top at y = 0 and the underground box its top at -1.5. The off and
        // distance rows share the plain box resting on the ground, and differ from it only by the
        // flag or the camera set below.
        var r = why switch
        {
            "flat" => Caster(new Vector3(40, 0.2f, 40), new Vector3(0, -0.1f, 0)),
            "transparent" => Caster(Vector3.One, new Vector3(0, 0.5f, 0), shader: ShaderKind.Transparent),
            "underground" => Caster(Vector3.One, new Vector3(0, -2, 0)),
            _ => Caster(Vector3.One, new Vector3(0, 0.5f, 0)),
        };
        if (why == "off") r.CastShadows = false;
        // One unit beyond ShadowDistance along z alone, so the camera is too far whatever the
        // setting's current value is.
        var camera = why == "distance" ? new Vector3(0, 10, -QualitySettings.ShadowDistance - 1) : new Vector3(0, 10, -10);
        Assert.False(Shadow(r, camera, out _, out _));
    }

    /// <summary>
    /// Linear at depth 10 gives (25 - 10) / (25 - 5) = 0.75; depth 0 would give 1.25 and depth 60
    /// would give -1.75, so both are clamped to 1 and 0. Exponential gives e^-0.2, and the squared
    /// mode e^-(0.2 x 0.2) = e^-0.04.
    /// </summary>
    [Theory]
    [InlineData(FogMode.Linear, 10f, 0.75f)]
    [InlineData(FogMode.Linear, 0f, 1f)]
    [InlineData(FogMode.Linear, 60f, 0f)]
    [InlineData(FogMode.Exponential, 10f, 0.81873f)]
    [InlineData(FogMode.ExponentialSquared, 10f, 0.96079f)]
    public void FogFactorPerMode(FogMode mode, float depth, float expected)
    {
        RenderSettings.Fog = true;
        RenderSettings.FogMode = mode;
        RenderSettings.FogStartDistance = 5f;
        RenderSettings.FogEndDistance = 25f;
        RenderSettings.FogDensity = 0.02f;
        Assert.Equal(expected, RenderSettings.FogFactor(depth), 4);
        RenderSettings.Fog = false;
        // 1 means no fog at all, so switching it off must win over the mode and distances that are
        // still set.
        Assert.Equal(1f, RenderSettings.FogFactor(depth));
    }

    [Fact]
    public void MainLightIsTheSunElseTheBrightestDirectionalLight()
    {
        Light Make(LightType type, float intensity)
        {
            var l = new SceneObject("light").AddComponent<Light>();
            l.Type = type;
            l.Intensity = intensity;
            return l;
        }
        Assert.Null(Light.Main);
        var dim = Make(LightType.Directional, 0.5f);
        // The point light is the strongest of the three, so choosing by intensity alone would pick
        // it; only directional lights may win.
        Make(LightType.Point, 5f);
        var bright = Make(LightType.Directional, 1.2f);
        Assert.Same(bright, Light.Main);
        // The named sun beats a brighter light, but only while it is enabled: switching it off
        // below hands the role back to the brightest one, although Sun still refers to it.
        RenderSettings.Sun = dim;
        Assert.Same(dim, Light.Main);
        dim.Enabled = false;
        Assert.Same(bright, Light.Main);
    }
}
