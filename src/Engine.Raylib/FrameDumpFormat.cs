using System.IO.Compression;
using System.Numerics;
using System.Text;

namespace Engine.RaylibHost;

/// <summary>
/// One frame of the 3D scene as the window drew it: the camera, lights and fog, the shader's sources, the meshes
/// and textures used, and every instanced draw with its instance matrices, in draw order. Written by
/// <c>--dump-frame</c> and replayed by bench/FrameReplay with plain raylib calls.
/// <para>File: "CCFD", a little-endian version (ushort), then the body compressed with gzip. Meshes and textures
/// are stored once; draws refer to them by index. Instance matrices are stored as handed to raylib (transposed,
/// the bottom row holding the instance colour). Depends only on the base library, so the replay can compile it in.</para>
/// </summary>
public sealed class FrameDumpData
{
    public const string Magic = "CCFD";
    /// <summary>Version 2 marks the ground-shadow draws; version 1 files (no such mark) still read.</summary>
    public const ushort CurrentVersion = 2;
    /// <summary>Upper bound of any count in the file (vertices, indices, instances, pixels), against damaged files.</summary>
    public const int MaxCount = 1 << 26;

    /// <summary>Window size and the 3D view's size (smaller than the window below full render scale).</summary>
    public int WindowWidth, WindowHeight, ViewWidth, ViewHeight;
    public long Frame;
    /// <summary>The game's median wall milliseconds over the battle frames just before the dumped one (0: not known).</summary>
    public double GameFrameMs;
    /// <summary>The engine's camera matrices (System.Numerics convention, not yet transposed).</summary>
    public Matrix4x4 Projection, View;
    public Vector3 CameraPosition, CameraForward;
    public Vector4 Background;
    public Vector3 SunDirection, SunColor, Ambient;
    public Vector4[] PointPositionRange = Array.Empty<Vector4>();
    public Vector3[] PointColor = Array.Empty<Vector3>();
    public Vector3 FogColor;
    /// <summary>x: mode (0 none, 1 linear, 2 exponential, 3 exponential squared), y: start, z: end, w: density.</summary>
    public Vector4 FogParams;
    public string VertexShader = "", FragmentShader = "";
    public List<DumpMesh> Meshes = new();
    public List<DumpTexture> Textures = new();
    public List<DumpDraw> Draws = new();

    public sealed class DumpMesh
    {
        public float[] Vertices = Array.Empty<float>(), Normals = Array.Empty<float>(), TexCoords = Array.Empty<float>();
        public byte[] Colors = Array.Empty<byte>();
        public ushort[] Indices = Array.Empty<ushort>();
        public int VertexCount => Vertices.Length / 3;
    }

    public sealed class DumpTexture
    {
        public int Width, Height;
        public bool Smooth;
        /// <summary>RGBA8, top row first.</summary>
        public byte[] Pixels = Array.Empty<byte>();
    }

    public sealed class DumpDraw
    {
        public int Mesh;
        /// <summary>Index into <see cref="Textures"/>; −1 for none (raylib's white texture).</summary>
        public int Texture = -1;
        public bool Lit, Transparent;
        /// <summary>Drawn with the shadow variant (each instance a quad holding a soft disc).</summary>
        public bool Shadow;
        public Matrix4x4[] Instances = Array.Empty<Matrix4x4>();
    }

    public int InstanceCount
    {
        get
        {
            int n = 0;
            foreach (var d in Draws) n += d.Instances.Length;
            return n;
        }
    }

    public void Write(Stream stream)
    {
        stream.Write(Encoding.ASCII.GetBytes(Magic));
        stream.Write(BitConverter.GetBytes(CurrentVersion));
        using var zip = new GZipStream(stream, CompressionLevel.Optimal, leaveOpen: true);
        using var w = new BinaryWriter(zip, Encoding.UTF8, leaveOpen: true);
        w.Write(WindowWidth); w.Write(WindowHeight); w.Write(ViewWidth); w.Write(ViewHeight);
        w.Write(Frame); w.Write(GameFrameMs);
        Put(w, Projection); Put(w, View);
        Put(w, CameraPosition); Put(w, CameraForward); Put(w, Background);
        Put(w, SunDirection); Put(w, SunColor); Put(w, Ambient);
        w.Write(PointPositionRange.Length);
        for (int i = 0; i < PointPositionRange.Length; i++) { Put(w, PointPositionRange[i]); Put(w, PointColor[i]); }
        Put(w, FogColor); Put(w, FogParams);
        w.Write(VertexShader); w.Write(FragmentShader);
        w.Write(Meshes.Count);
        foreach (var m in Meshes)
        {
            w.Write(m.VertexCount); w.Write(m.Indices.Length);
            foreach (var f in m.Vertices) w.Write(f);
            foreach (var f in m.Normals) w.Write(f);
            foreach (var f in m.TexCoords) w.Write(f);
            w.Write(m.Colors);
            foreach (var i in m.Indices) w.Write(i);
        }
        w.Write(Textures.Count);
        foreach (var t in Textures)
        {
            w.Write(t.Width); w.Write(t.Height); w.Write(t.Smooth);
            w.Write(t.Pixels);
        }
        w.Write(Draws.Count);
        foreach (var d in Draws)
        {
            w.Write(d.Mesh); w.Write(d.Texture); w.Write(d.Lit); w.Write(d.Transparent); w.Write(d.Shadow);
            w.Write(d.Instances.Length);
            foreach (var m in d.Instances) Put(w, m);
        }
    }

    /// <summary>Reads and checks a dump; a damaged or foreign file throws <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static FrameDumpData Read(Stream stream)
    {
        var head = new byte[6];
        if (stream.ReadAtLeast(head, 6, throwOnEndOfStream: false) < 6 || Encoding.ASCII.GetString(head, 0, 4) != Magic)
            throw new InvalidDataException("not a frame dump (no CCFD header)");
        ushort version = BitConverter.ToUInt16(head, 4);
        if (version is < 1 or > CurrentVersion)
            throw new InvalidDataException($"frame dump version {version} is not supported (this reader knows versions 1 to {CurrentVersion})");
        using var zip = new GZipStream(stream, CompressionMode.Decompress, leaveOpen: true);
        using var r = new BinaryReader(zip, Encoding.UTF8, leaveOpen: true);
        try
        {
            var d = new FrameDumpData
            {
                WindowWidth = Size(r.ReadInt32(), "window width"), WindowHeight = Size(r.ReadInt32(), "window height"),
                ViewWidth = Size(r.ReadInt32(), "view width"), ViewHeight = Size(r.ReadInt32(), "view height"),
                Frame = r.ReadInt64(), GameFrameMs = r.ReadDouble(),
                Projection = M(r), View = M(r),
                CameraPosition = V3(r), CameraForward = V3(r), Background = V4(r),
                SunDirection = V3(r), SunColor = V3(r), Ambient = V3(r),
            };
            int points = Count(r.ReadInt32(), "point lights", 64);
            d.PointPositionRange = new Vector4[points];
            d.PointColor = new Vector3[points];
            for (int i = 0; i < points; i++) { d.PointPositionRange[i] = V4(r); d.PointColor[i] = V3(r); }
            d.FogColor = V3(r); d.FogParams = V4(r);
            d.VertexShader = r.ReadString(); d.FragmentShader = r.ReadString();
            if (d.VertexShader.Length == 0 || d.FragmentShader.Length == 0) throw new InvalidDataException("the shader sources are empty");

            int meshes = Count(r.ReadInt32(), "meshes", MaxCount);
            for (int k = 0; k < meshes; k++)
            {
                int vertices = Count(r.ReadInt32(), $"mesh {k} vertices", ushort.MaxValue + 1);
                int indices = Count(r.ReadInt32(), $"mesh {k} indices", MaxCount);
                if (indices % 3 != 0) throw new InvalidDataException($"mesh {k}: {indices} indices is not a whole number of triangles");
                var m = new DumpMesh
                {
                    Vertices = Floats(r, vertices * 3), Normals = Floats(r, vertices * 3), TexCoords = Floats(r, vertices * 2),
                    Colors = Bytes(r, vertices * 4), Indices = new ushort[indices],
                };
                for (int i = 0; i < indices; i++)
                {
                    m.Indices[i] = r.ReadUInt16();
                    if (m.Indices[i] >= vertices) throw new InvalidDataException($"mesh {k}: index {m.Indices[i]} is past its {vertices} vertices");
                }
                d.Meshes.Add(m);
            }
            int textures = Count(r.ReadInt32(), "textures", 4096);
            for (int k = 0; k < textures; k++)
            {
                var t = new DumpTexture { Width = Size(r.ReadInt32(), $"texture {k} width"), Height = Size(r.ReadInt32(), $"texture {k} height"), Smooth = r.ReadBoolean() };
                if ((long)t.Width * t.Height * 4 > MaxCount) throw new InvalidDataException($"texture {k} is too large ({t.Width}x{t.Height})");
                t.Pixels = Bytes(r, t.Width * t.Height * 4);
                d.Textures.Add(t);
            }
            int draws = Count(r.ReadInt32(), "draws", MaxCount);
            for (int k = 0; k < draws; k++)
            {
                var draw = new DumpDraw { Mesh = r.ReadInt32(), Texture = r.ReadInt32(), Lit = r.ReadBoolean(), Transparent = r.ReadBoolean() };
                if (version >= 2) draw.Shadow = r.ReadBoolean();
                if (draw.Mesh < 0 || draw.Mesh >= d.Meshes.Count) throw new InvalidDataException($"draw {k}: mesh {draw.Mesh} does not exist ({d.Meshes.Count} meshes)");
                if (draw.Texture < -1 || draw.Texture >= d.Textures.Count) throw new InvalidDataException($"draw {k}: texture {draw.Texture} does not exist ({d.Textures.Count} textures)");
                draw.Instances = new Matrix4x4[Count(r.ReadInt32(), $"draw {k} instances", MaxCount)];
                for (int i = 0; i < draw.Instances.Length; i++) draw.Instances[i] = M(r);
                d.Draws.Add(draw);
            }
            if (zip.ReadByte() != -1) throw new InvalidDataException("unexpected data after the last draw");
            return d;
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("the frame dump is cut short");
        }
    }

    private static int Size(int v, string what)
        => v is >= 1 and <= 16384 ? v : throw new InvalidDataException($"{what} {v} is outside 1..16384");

    private static int Count(int v, string what, int max)
        => v >= 0 && v <= max ? v : throw new InvalidDataException($"{what}: count {v} is outside 0..{max}");

    private static float F(BinaryReader r)
    {
        float f = r.ReadSingle();
        return float.IsFinite(f) ? f : throw new InvalidDataException("a number in the dump is not finite");
    }

    private static float[] Floats(BinaryReader r, int n)
    {
        var a = new float[n];
        for (int i = 0; i < n; i++) a[i] = F(r);
        return a;
    }

    private static byte[] Bytes(BinaryReader r, int n)
    {
        var a = r.ReadBytes(n);
        return a.Length == n ? a : throw new EndOfStreamException();
    }

    private static Vector3 V3(BinaryReader r) => new(F(r), F(r), F(r));
    private static Vector4 V4(BinaryReader r) => new(F(r), F(r), F(r), F(r));
    private static Matrix4x4 M(BinaryReader r)
        => new(F(r), F(r), F(r), F(r), F(r), F(r), F(r), F(r), F(r), F(r), F(r), F(r), F(r), F(r), F(r), F(r));

    private static void Put(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
    private static void Put(BinaryWriter w, Vector4 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); w.Write(v.W); }
    private static void Put(BinaryWriter w, in Matrix4x4 m)
    {
        w.Write(m.M11); w.Write(m.M12); w.Write(m.M13); w.Write(m.M14);
        w.Write(m.M21); w.Write(m.M22); w.Write(m.M23); w.Write(m.M24);
        w.Write(m.M31); w.Write(m.M32); w.Write(m.M33); w.Write(m.M34);
        w.Write(m.M41); w.Write(m.M42); w.Write(m.M43); w.Write(m.M44);
    }
}
