/*
 * Tests the performance measurements at three levels: the finished program, run through
 * ProgramRunner with its report or dump read back from disk; the histogram, fed with known values;
 * and the dump format, written to memory and read again. SmallDump supplies a tiny valid frame,
 * which the format tests compare with what was read or damage on purpose. Files go to a temporary
 * folder that belongs to one test and is deleted after it.
 */
using System.Numerics;
using System.Text.Json;
using Engine.RaylibHost;

namespace Game.Tests;

/// <summary>
/// The program's own measurements: the run report's battle frame times and allocations, the frame time histogram
/// behind them, and the frame dump that bench/FrameReplay replays.
/// </summary>
public sealed class FrameMeasureTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the random name keeps the save data and
    /// reports of parallel or earlier runs apart.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cc-measure", Guid.NewGuid().ToString("N"));

    public FrameMeasureTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file that is still held open must not turn a passed test into a failure, so an
        // IOException here only leaves the folder behind.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Plays one level with a fixed seed and returns the root of its report. The exit code is
    /// checked first, so a failed run shows its error output instead of a missing file. The
    /// JsonDocument is not disposed because the returned element reads from it.
    /// </summary>
    private JsonElement PlayOneLevel()
    {
        var report = Path.Combine(_dir, "r.json");
        var r = ProgramRunner.Run(false, null, "--headless", "--autoplay", "--seed", "5", "--levels", "1", "--data-dir", Path.Combine(_dir, "data"), "--report", report);
        Assert.True(r.ExitCode == 0, r.StdErr);
        return JsonDocument.Parse(File.ReadAllText(report)).RootElement;
    }

    [Fact]
    public void AHeadlessLevelReportsItsBattleFrameTimesAndAllocations()
    {
        var root = PlayOneLevel();
        long frames = root.GetProperty("frames").GetInt64();
        var ms = root.GetProperty("frameMs");
        double median = ms.GetProperty("median").GetDouble(), p95 = ms.GetProperty("p95").GetDouble();
        double p99 = ms.GetProperty("p99").GetDouble(), max = ms.GetProperty("max").GetDouble();
        // The exact times depend on the machine, so only their order is checked, and that the
        // median is above zero.
        Assert.True(median > 0 && median <= p95 && p95 <= p99 && p99 <= max, $"frameMs {ms}");
        var alloc = root.GetProperty("allocations");
        long battleFrames = alloc.GetProperty("battleFrames").GetInt64();
        // The lobby, the first second of the battle and the finish screen are not counted.
        Assert.InRange(battleFrames, 600, frames - 60);
        double share = alloc.GetProperty("allocatingShare").GetDouble();
        Assert.InRange(share, 0, 1);
        // The two figures must agree: a share of zero means that no battle frame allocated, and
        // then the largest allocation is zero too.
        Assert.Equal(share == 0, alloc.GetProperty("maxBytes").GetInt64() == 0);
        Assert.True(root.TryGetProperty("allocatedBytesPerFrame", out _));
    }

    [Fact]
    public void AWholeBattleAllocatesNothingAfterItsFirstSecond()
    {
        var alloc = PlayOneLevel().GetProperty("allocations");
        // Without a counted frame the maximum would be zero as well, and the test would pass
        // without proving anything.
        Assert.True(alloc.GetProperty("battleFrames").GetInt64() > 0);
        Assert.True(alloc.GetProperty("maxBytes").GetInt64() == 0, $"battle frames allocated: {alloc}");
    }

    [Fact]
    public void TheHistogramGivesPercentilesWithinOnePercentAndTheExactMaximum()
    {
        var h = new FrameTimeHistogram();
        // An empty histogram answers 0 rather than failing.
        Assert.Equal(0, h.Percentile(0.5));
        // 1 µs .. 2 s in steps of 1 µs below 10 ms, then a few slow frames.
        for (long ns = 1_000; ns <= 10_000_000; ns += 1_000) h.Add(ns);
        // These three slow frames join the 10,000 regular ones, which gives the count of 10,003.
        // The odd 123 ns checks that large values are accepted beyond round numbers, and 20 s is
        // the maximum that must be kept exactly.
        foreach (long slow in new[] { 150_000_000L, 2_000_000_123L, 20_000_000_000L }) h.Add(slow);
        Assert.Equal(10_003, h.Count);
        Assert.Equal(20_000_000_000L, h.Max);
        // The expected value is the one at rank share × count, rounded up. For the median, 0.5 ×
        // 10,003 = 5,001.5 gives rank 5,002, which is 5,002 µs; for 0.001, 10.003 gives rank 11,
        // or 11 µs.
        foreach (var (share, expected) in new[] { (0.5, 5_002_000L), (0.95, 9_503_000L), (0.001, 11_000L) })
        {
            long got = h.Percentile(share);
            // The allowed error is relative: about 50 µs at the median but only 110 ns at 11 µs.
            Assert.True(Math.Abs(got - expected) <= expected / 100, $"p{share}: {got} ns, expected about {expected}");
        }
        Assert.Equal(h.Max, h.Percentile(1.0));
    }

    /// <summary>
    /// Builds a new dump on each call, so a test can damage its copy without touching another's.
    /// The array lengths belong together: three vertices need 9 position floats, 9 normal floats, 6
    /// texture coordinates and 12 colour bytes.
    /// </summary>
    private static FrameDumpData SmallDump()
    {
        var d = new FrameDumpData
        {
            WindowWidth = 640, WindowHeight = 360, ViewWidth = 320, ViewHeight = 180, Frame = 77, GameFrameMs = 12.5,
            Projection = Matrix4x4.CreatePerspectiveFieldOfView(1f, 16f / 9f, 0.3f, 500f),
            View = Matrix4x4.CreateLookAt(new Vector3(0, 10, -10), Vector3.Zero, Vector3.UnitY),
            CameraPosition = new Vector3(0, 10, -10), CameraForward = Vector3.Normalize(new Vector3(0, -1, 1)), Background = Vector4.One,
            SunDirection = -Vector3.UnitY, SunColor = Vector3.One, Ambient = new Vector3(0.3f),
            PointPositionRange = new[] { new Vector4(1, 2, 3, 4) }, PointColor = new[] { Vector3.UnitX },
            FogColor = new Vector3(0.5f), FogParams = new Vector4(1, 10, 80, 0.01f),
            VertexShader = "#version 330\nvoid main() {}", FragmentShader = "#version 330\nvoid main() {}",
        };
        d.Meshes.Add(new FrameDumpData.DumpMesh
        {
            Vertices = new float[] { 0, 0, 0, 1, 0, 0, 0, 0, 1 }, Normals = new float[] { 0, 1, 0, 0, 1, 0, 0, 1, 0 },
            TexCoords = new float[6], Colors = Enumerable.Repeat((byte)255, 12).ToArray(), Indices = new ushort[] { 0, 1, 2 },
        });
        d.Textures.Add(new FrameDumpData.DumpTexture { Width = 2, Height = 1, Smooth = true, Pixels = new byte[8] });
        // The two draws differ in their texture, flags and instance count, so a reader that mixes
        // up fields or draws is noticed. Together they hold 2 + 1 = 3 instances.
        d.Draws.Add(new FrameDumpData.DumpDraw { Mesh = 0, Texture = 0, Lit = true, Instances = new[] { Matrix4x4.Identity, Matrix4x4.CreateScale(2f) } });
        d.Draws.Add(new FrameDumpData.DumpDraw { Mesh = 0, Texture = -1, Transparent = true, Shadow = true, Instances = new[] { Matrix4x4.Identity } });
        return d;
    }

    private static byte[] Bytes(FrameDumpData d)
    {
        using var s = new MemoryStream();
        d.Write(s);
        return s.ToArray();
    }

    [Fact]
    public void AFrameDumpReadsBackAsWritten()
    {
        var d = FrameDumpData.Read(new MemoryStream(Bytes(SmallDump())));
        Assert.Equal((640, 360, 320, 180, 77L, 12.5), (d.WindowWidth, d.WindowHeight, d.ViewWidth, d.ViewHeight, d.Frame, d.GameFrameMs));
        Assert.Equal(SmallDump().View, d.View);
        Assert.Equal(new Vector4(1, 2, 3, 4), Assert.Single(d.PointPositionRange));
        Assert.Equal(new ushort[] { 0, 1, 2 }, Assert.Single(d.Meshes).Indices);
        Assert.Equal(3, d.InstanceCount);
        Assert.Equal((0, true, false), (d.Draws[0].Texture, d.Draws[0].Lit, d.Draws[0].Transparent));
        Assert.Equal(Matrix4x4.CreateScale(2f), d.Draws[0].Instances[1]);
        Assert.Equal((-1, true), (d.Draws[1].Texture, d.Draws[1].Transparent));
        Assert.Equal((false, true), (d.Draws[0].Shadow, d.Draws[1].Shadow));
    }

    /// <summary>
    /// Version 1 has no shadow mark, so the reader must take it as false for both draws and still
    /// find the other flags and the instances in their places.
    /// </summary>
    [Fact]
    public void AVersion1FrameDumpStillReads()
    {
        // Written by the version 1 writer, before draws were marked as shadows: an opaque lit draw, a transparent one.
        const string V1 = "Q0NGRAEAH4sIAAAAAAAAA3JgYGBQYWBgcIDSrAwjF0grl6UWFWfm5ykYGxtwleVnpijkJmbmaWgqVNfik2NkYGBghmJU0GCPJoBDjFzAyMAEpiEkA8P/////MzKA3EO83bjFQKYxMEJMAycQdECkWIM9AAAA//8DAP/C0XxmAgAA";
        var d = FrameDumpData.Read(new MemoryStream(Convert.FromBase64String(V1)));
        Assert.Equal(2, d.Draws.Count);
        Assert.Equal((true, false, false), (d.Draws[0].Lit, d.Draws[0].Transparent, d.Draws[0].Shadow));
        Assert.Equal((true, false), (d.Draws[1].Transparent, d.Draws[1].Shadow));
        Assert.Equal(Matrix4x4.CreateScale(2f), Assert.Single(d.Draws[1].Instances));
    }

    /// <summary>
    /// Each entry pairs a kind of damage with a part of the message that the reader must give for
    /// it.
    /// </summary>
    public static TheoryData<string, string> DamagedDumps => new()
    {
        { "magic", "no CCFD header" },
        { "version", "version 9 is not supported" },
        { "cut", "cut short" },
        { "mesh", "mesh 3 does not exist" },
        { "index", "past its 3 vertices" },
        { "size", "outside 1..16384" },
    };

    [Theory]
    [MemberData(nameof(DamagedDumps))]
    public void ADamagedFrameDumpIsRefusedWithTheReason(string damage, string message)
    {
        var d = SmallDump();
        // Mesh, index and size are spoiled before writing, which gives a complete file with bad
        // content: only mesh 0 exists, and the valid vertex indices are 0 to 2.
        if (damage == "mesh") d.Draws[1].Mesh = 3;
        if (damage == "index") d.Meshes[0].Indices[2] = 3;
        if (damage == "size") d.ViewWidth = 0;
        var bytes = Bytes(d);
        // These three spoil the written bytes instead: the first byte of the magic, the version at
        // byte 4, and the length.
        if (damage == "magic") bytes[0] = (byte)'X';
        if (damage == "version") bytes[4] = 9;
        if (damage == "cut") bytes = bytes[..(bytes.Length / 2)];
        var e = Assert.Throws<InvalidDataException>(() => FrameDumpData.Read(new MemoryStream(bytes)));
        Assert.Contains(message, e.Message);
    }

    [SkippableFact]
    public void TheWindowDumpsABattleFrame()
    {
        // Drawing needs a real or virtual display, so without either the test is reported as
        // skipped, not as failed.
        Skip.IfNot(ProgramRunner.HasDisplay || ProgramRunner.HasXvfbRun, "needs a display or xvfb-run");
        var dump = Path.Combine(_dir, "frame.ccfd");
        var r = ProgramRunner.Run(true, null, "--uncapped", "--autoplay", "--frames", "900", "--seed", "5", "--data-dir", Path.Combine(_dir, "data"), "--dump-frame", dump);
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.True(File.Exists(dump), "no dump written; the program said: " + r.StdErr);
        using var file = File.OpenRead(dump);
        var d = FrameDumpData.Read(file);
        Assert.Equal((1280, 720), (d.WindowWidth, d.WindowHeight));
        // The limits are only low floors, enough to tell a populated battle scene from an empty or
        // half-recorded frame.
        Assert.True(d.Draws.Count > 5 && d.InstanceCount > 20 && d.Meshes.Count > 5, $"{d.Draws.Count} draws, {d.InstanceCount} instances, {d.Meshes.Count} meshes");
        Assert.Contains(d.Draws, x => x.Transparent);
        // The ground shadows are drawn with their own variant, which compiled.
        Assert.Contains(d.Draws, x => x.Shadow && x.Transparent);
        Assert.DoesNotContain("did not compile", r.StdErr + r.StdOut);
        Assert.True(d.GameFrameMs > 0, "the dump is not of a battle frame (no game frame time); the program said: " + r.StdErr);
    }
}
