using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace CaravanClash.Debug;

using Input = Engine.Input;

/// <summary>What a replay starts from and where its recorded hash was taken.</summary>
public sealed class ReplayHeader
{
    /// <summary>The program's version and build (see <see cref="ReplayFile.ProgramVersion"/>).</summary>
    [JsonPropertyName("version")] public string Version { get; set; } = "";
    [JsonPropertyName("contentHash")] public string ContentHash { get; set; } = "";
    [JsonPropertyName("seed")] public int Seed { get; set; }
    /// <summary>The run's simulation mode: headless runs skip animation poses and load scenes in fewer frames.</summary>
    [JsonPropertyName("headless")] public bool Headless { get; set; }
    [JsonPropertyName("autoplay")] public bool Autoplay { get; set; }
    [JsonPropertyName("debugMenu")] public bool DebugMenu { get; set; }
    /// <summary>The device region the run used ("" when none could be read).</summary>
    [JsonPropertyName("region")] public string Region { get; set; } = "";
    /// <summary>--level of the run, or null when it played on from its save file.</summary>
    [JsonPropertyName("startLevel")] public int? StartLevel { get; set; }
    /// <summary>The save file's text at the run's start; null when there was none.</summary>
    [JsonPropertyName("save")] public string? Save { get; set; }
    /// <summary>The level of the run (1 = first) whose end gave <see cref="RecordedHash"/>; 0: the hash was taken after the last frame.</summary>
    [JsonPropertyName("levelOrdinal")] public int LevelOrdinal { get; set; }
    [JsonPropertyName("levelName")] public string LevelName { get; set; } = "";
    [JsonPropertyName("buildIndex")] public int BuildIndex { get; set; }
    /// <summary>The frame at which the level's scene started (a window replay shows the run from there).</summary>
    [JsonPropertyName("levelStartFrame")] public int LevelStartFrame { get; set; }
    [JsonPropertyName("recordedHash")] public string RecordedHash { get; set; } = "";
    [JsonPropertyName("recordedAt")] public string RecordedAt { get; set; } = "";
}

/// <summary>One recorded frame: its unscaled frame time, the window size and focus, and the input.</summary>
public struct ReplayFrame
{
    public float Dt;
    public ushort ScreenWidth;
    public ushort ScreenHeight;
    /// <summary>The window had the focus (losing it pauses a round the player plays).</summary>
    public bool Focused;
    public InputFrame Input;
}

/// <summary>
/// A replay file (".ccreplay"): the magic "CCREPLAY", a format number, then gzip of: the header as JSON
/// (length-prefixed), the frame count and the frames, then the typed characters (frame, character). Reading
/// checks every size against a cap before it allocates, and every value against its range, so a damaged or hostile
/// file gives an error, never a crash or a huge allocation.
/// </summary>
public sealed class ReplayFile
{
    public const string Extension = ".ccreplay";
    private static readonly byte[] Magic = Encoding.ASCII.GetBytes("CCREPLAY");
    public const int FormatVersion = 1;
    /// <summary>Largest file read (compressed).</summary>
    public const long MaxFileBytes = 64L << 20;
    public const int MaxHeaderBytes = 1 << 20;
    /// <summary>About 4.6 hours at 60 frames a second.</summary>
    public const int MaxFrames = 1_000_000;
    public const int MaxTypedChars = 100_000;

    public ReplayHeader Header = new();
    public ReplayFrame[] Frames = Array.Empty<ReplayFrame>();
    public int FrameCount;
    /// <summary>Characters typed, by frame, in frame order.</summary>
    public List<(int frame, char c)> Typed = new();

    /// <summary>
    /// The version a replay must match: the program's informational version and the builds (module ids) of the
    /// game and the engine, which change with any change of their code.
    /// </summary>
    public static string ProgramVersion { get; } = ComputeVersion();

    private static string ComputeVersion()
    {
        var game = typeof(ReplayFile).Assembly;
        var info = game.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
        return $"{info} game {game.ManifestModule.ModuleVersionId:N} engine {typeof(Input).Assembly.ManifestModule.ModuleVersionId:N}";
    }

    /// <summary>Bytes of one frame in the file: <see cref="EncodeFrame"/>.</summary>
    public const int FrameBytes = 54;
    /// <summary>Bytes of one typed character in the file: <see cref="EncodeTyped"/>.</summary>
    public const int TypedBytes = 6;

    /// <summary>Writes the frames and typed characters of this replay (see <see cref="WriteEncoded"/>).</summary>
    public void Write(string path)
    {
        var frames = new byte[FrameCount * FrameBytes];
        for (int i = 0; i < FrameCount; i++) EncodeFrame(Frames[i], frames.AsSpan(i * FrameBytes, FrameBytes));
        var typed = new byte[Typed.Count * TypedBytes];
        for (int i = 0; i < Typed.Count; i++) EncodeTyped(Typed[i].frame, Typed[i].c, typed.AsSpan(i * TypedBytes, TypedBytes));
        WriteEncoded(path, Header, FrameCount, frames, Typed.Count, typed);
    }

    /// <summary>
    /// Writes a replay whose frames and typed characters are already encoded (<see cref="EncodeFrame"/>,
    /// <see cref="EncodeTyped"/>), through a temporary file that replaces <paramref name="path"/> once complete.
    /// </summary>
    public static void WriteEncoded(string path, ReplayHeader header, int frameCount, ReadOnlySpan<byte> frames, int typedCount, ReadOnlySpan<byte> typed)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        var temp = path + ".tmp";
        using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
        {
            Span<byte> number = stackalloc byte[4];
            file.Write(Magic);
            BinaryPrimitives.WriteInt32LittleEndian(number, FormatVersion);
            file.Write(number);
            using var zip = new GZipStream(file, CompressionLevel.Fastest);
            var json = JsonSerializer.SerializeToUtf8Bytes(header, ReplayJsonContext.Default.ReplayHeader);
            BinaryPrimitives.WriteInt32LittleEndian(number, json.Length);
            zip.Write(number);
            zip.Write(json);
            BinaryPrimitives.WriteInt32LittleEndian(number, frameCount);
            zip.Write(number);
            zip.Write(frames[..(frameCount * FrameBytes)]);
            BinaryPrimitives.WriteInt32LittleEndian(number, typedCount);
            zip.Write(number);
            zip.Write(typed[..(typedCount * TypedBytes)]);
        }
        File.Move(temp, path, true);
    }

    /// <summary>
    /// A frame as the file holds it (<see cref="FrameBytes"/> bytes, little-endian): frame time, window width and
    /// height, focus (0 or 1), pointer x and y, pointer flags, stick x and y, scroll, keys held, down and up.
    /// </summary>
    public static void EncodeFrame(in ReplayFrame f, Span<byte> to)
    {
        to = to[..FrameBytes];
        BinaryPrimitives.WriteSingleLittleEndian(to, f.Dt);
        BinaryPrimitives.WriteUInt16LittleEndian(to[4..], f.ScreenWidth);
        BinaryPrimitives.WriteUInt16LittleEndian(to[6..], f.ScreenHeight);
        to[8] = f.Focused ? (byte)1 : (byte)0;
        BinaryPrimitives.WriteSingleLittleEndian(to[9..], f.Input.Pointer.X);
        BinaryPrimitives.WriteSingleLittleEndian(to[13..], f.Input.Pointer.Y);
        to[17] = f.Input.PointerFlags;
        BinaryPrimitives.WriteSingleLittleEndian(to[18..], f.Input.Stick.X);
        BinaryPrimitives.WriteSingleLittleEndian(to[22..], f.Input.Stick.Y);
        BinaryPrimitives.WriteSingleLittleEndian(to[26..], f.Input.Scroll);
        BinaryPrimitives.WriteUInt64LittleEndian(to[30..], f.Input.KeysHeld);
        BinaryPrimitives.WriteUInt64LittleEndian(to[38..], f.Input.KeysDown);
        BinaryPrimitives.WriteUInt64LittleEndian(to[46..], f.Input.KeysUp);
    }

    /// <summary>A typed character as the file holds it (<see cref="TypedBytes"/> bytes): its frame, then the UTF-16 unit.</summary>
    public static void EncodeTyped(int frame, char c, Span<byte> to)
    {
        BinaryPrimitives.WriteInt32LittleEndian(to, frame);
        BinaryPrimitives.WriteUInt16LittleEndian(to[4..], c);
    }

    /// <summary>The replay in <paramref name="path"/>, or null with a message saying what is wrong with it.</summary>
    public static ReplayFile? Read(string path, out string error)
    {
        error = "";
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { error = $"replay '{path}' not found"; return null; }
            if (info.Length > MaxFileBytes) { error = $"replay '{path}' is larger than {MaxFileBytes >> 20} MiB"; return null; }
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read);
            var magic = new byte[Magic.Length + 4];
            if (file.ReadAtLeast(magic, magic.Length, false) < magic.Length || !magic.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            { error = $"'{path}' is not a replay file"; return null; }
            int format = BitConverter.ToInt32(magic, Magic.Length);
            if (format != FormatVersion) { error = $"replay '{path}' has format {format}, this program reads format {FormatVersion}"; return null; }
            using var zip = new GZipStream(file, CompressionMode.Decompress);
            using var r = new BinaryReader(zip);
            var replay = new ReplayFile();
            int headerLength = r.ReadInt32();
            if (headerLength <= 0 || headerLength > MaxHeaderBytes) return Damaged(path, "header size", out error);
            var headerBytes = r.ReadBytes(headerLength);
            if (headerBytes.Length != headerLength) return Damaged(path, "header cut short", out error);
            replay.Header = JsonSerializer.Deserialize(headerBytes, ReplayJsonContext.Default.ReplayHeader) ?? new ReplayHeader();
            if (!HeaderIsSound(replay.Header, out var field)) return Damaged(path, "header field " + field, out error);
            int count = r.ReadInt32();
            if (count < 0 || count > MaxFrames) return Damaged(path, "frame count", out error);
            // The array grows as frames arrive, so a damaged count cannot make a large allocation by itself.
            replay.Frames = new ReplayFrame[Math.Min(count, 1 << 14)];
            for (int i = 0; i < count; i++)
            {
                if (i == replay.Frames.Length) Array.Resize(ref replay.Frames, Math.Min(count, replay.Frames.Length * 2));
                var f = new ReplayFrame { Dt = r.ReadSingle(), ScreenWidth = r.ReadUInt16(), ScreenHeight = r.ReadUInt16() };
                byte focused = r.ReadByte();
                if (focused > 1) return Damaged(path, $"frame {i}", out error);
                f.Focused = focused == 1;
                f.Input.Pointer = new Vector2(r.ReadSingle(), r.ReadSingle());
                f.Input.PointerFlags = r.ReadByte();
                f.Input.Stick = new Vector2(r.ReadSingle(), r.ReadSingle());
                f.Input.Scroll = r.ReadSingle();
                f.Input.KeysHeld = r.ReadUInt64();
                f.Input.KeysDown = r.ReadUInt64();
                f.Input.KeysUp = r.ReadUInt64();
                if (!FrameIsSound(f)) return Damaged(path, $"frame {i}", out error);
                replay.Frames[i] = f;
                replay.FrameCount = i + 1;
            }
            int typed = r.ReadInt32();
            if (typed < 0 || typed > MaxTypedChars) return Damaged(path, "typed characters count", out error);
            int last = 0;
            for (int i = 0; i < typed; i++)
            {
                int frame = r.ReadInt32();
                char c = (char)r.ReadUInt16();
                if (frame < last || frame >= count) return Damaged(path, $"typed character {i}", out error);
                last = frame;
                replay.Typed.Add((frame, c));
            }
            if (replay.Header.LevelOrdinal == 0 && count == 0) return Damaged(path, "no frames", out error);
            return replay;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or JsonException or UnauthorizedAccessException or EndOfStreamException or NotSupportedException)
        {
            error = $"replay '{path}' is damaged: {e.Message}";
            return null;
        }
    }

    private static ReplayFile? Damaged(string path, string what, out string error)
    {
        error = $"replay '{path}' is damaged: bad {what}";
        return null;
    }

    private static bool HeaderIsSound(ReplayHeader h, out string field)
    {
        field = "";
        if (string.IsNullOrEmpty(h.Version)) field = "version";
        else if (string.IsNullOrEmpty(h.ContentHash)) field = "contentHash";
        else if (h.LevelOrdinal < 0 || h.LevelOrdinal > 100_000) field = "levelOrdinal";
        else if (h.StartLevel is < 1 or > 10_000) field = "startLevel";
        else if (h.LevelStartFrame < 0 || h.LevelStartFrame > MaxFrames) field = "levelStartFrame";
        else if (h.Save is { Length: > 1 << 20 }) field = "save";
        else if (h.Region.Length > 100) field = "region";
        return field.Length == 0;
    }

    private static bool FrameIsSound(in ReplayFrame f)
        => f.Dt >= 0f && f.Dt <= 10f && f.ScreenWidth >= 1 && f.ScreenHeight >= 1
           && float.IsFinite(f.Input.Pointer.X) && float.IsFinite(f.Input.Pointer.Y)
           && float.IsFinite(f.Input.Stick.X) && float.IsFinite(f.Input.Stick.Y) && f.Input.Stick.LengthSquared() <= 1.0001f
           && float.IsFinite(f.Input.Scroll) && f.Input.PointerFlags <= 7;
}

/// <summary>The result of a replay, for the run report.</summary>
public sealed class ReplayCheck
{
    [JsonPropertyName("recordedHash")] public string RecordedHash { get; set; } = "";
    [JsonPropertyName("replayedHash")] public string ReplayedHash { get; set; } = "";
    [JsonPropertyName("matches")] public bool Matches { get; set; }
}

[JsonSourceGenerationOptions(WriteIndented = false)]
[JsonSerializable(typeof(ReplayHeader))]
internal partial class ReplayJsonContext : JsonSerializerContext
{
}
