/*
 * Reads and writes 16-bit PCM WAV files. Both read methods open the file, refuse it above
 * MaxBytes, then hand the reader to TryReadHeader, which walks the chunks and stops with the
 * stream on the first sample byte. The header-only read returns there, while the full read carries
 * on from that position, so nothing may move the stream in between. Failures come back as false
 * with a reason for missing, unreadable or malformed files. The writer is separate and lets its
 * exceptions reach the caller.
 */
namespace Engine;

/// <summary>
/// The sound file format the game ships: RIFF/WAVE with 16-bit PCM samples, mono or stereo. Reads the header (to
/// check a file and learn its length) or the whole file; writes mono 16-bit files (the sound tools).
/// </summary>
public static class WavFile
{
    /// <summary>Files larger than this are refused (a sound table entry is never a long recording).</summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    /// <summary>The header facts of a WAV file.</summary>
    public readonly record struct Info(int SampleRate, int Channels, int Frames)
    {
        /// <summary>
        /// Frames count one sample per channel, so 22050 frames at 44100 Hz last 0.5 s in mono and
        /// stereo alike. The guard covers a default Info, whose rate is 0.
        /// </summary>
        public float Seconds => SampleRate > 0 ? (float)Frames / SampleRate : 0f;
    }

    /// <summary>Reads and checks the header; false with a reason when the file is missing or not 16-bit PCM WAV.</summary>
    public static bool TryReadInfo(string path, out Info info, out string error)
    {
        info = default;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (fs.Length > MaxBytes) { error = $"larger than {MaxBytes / (1024 * 1024)} MiB"; return false; }
            using var reader = new BinaryReader(fs);
            return TryReadHeader(reader, fs.Length, out info, out _, out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // EndOfStreamException is an IOException, so a header cut off in mid-field also ends
            // up here.
            error = e is FileNotFoundException or DirectoryNotFoundException ? "file not found" : e.Message;
            return false;
        }
    }

    /// <summary>Reads the whole file as samples in [-1, 1], channels interleaved.</summary>
    public static bool TryRead(string path, out Info info, out float[] samples, out string error)
    {
        samples = Array.Empty<float>();
        info = default;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (fs.Length > MaxBytes) { error = $"larger than {MaxBytes / (1024 * 1024)} MiB"; return false; }
            using var reader = new BinaryReader(fs);
            if (!TryReadHeader(reader, fs.Length, out info, out long dataBytes, out error)) return false;
            // dataBytes cannot exceed the file length, which MaxBytes bounds, so the cast to int
            // cannot overflow.
            int count = (int)(dataBytes / 2);
            samples = new float[count];
            var bytes = reader.ReadBytes(count * 2);
            // Joins two little-endian bytes; the cast to short restores the sign. Bytes 00 80 give
            // -32768 and so -1, while the highest value, 32767, stays just below 1.
            for (int i = 0; i < bytes.Length / 2; i++) samples[i] = (short)(bytes[2 * i] | (bytes[2 * i + 1] << 8)) / 32768f;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = e is FileNotFoundException or DirectoryNotFoundException ? "file not found" : e.Message;
            return false;
        }
    }

    private static bool TryReadHeader(BinaryReader reader, long length, out Info info, out long dataBytes, out string error)
    {
        info = default;
        dataBytes = 0;
        error = "";
        // 44 bytes is the smallest layout: 12 for the RIFF header, 24 for a basic format chunk and
        // 8 for the data chunk's header. The reads run left to right and leave the stream on the
        // first chunk.
        if (length < 44 || reader.ReadUInt32() != 0x46464952 /* RIFF */ || reader.ReadUInt32() == 0 || reader.ReadUInt32() != 0x45564157 /* WAVE */)
        {
            error = "not a WAV file";
            return false;
        }
        int rate = 0, channels = 0;
        bool haveFormat = false;
        while (reader.BaseStream.Position + 8 <= length)
        {
            uint id = reader.ReadUInt32();
            long size = reader.ReadUInt32();
            // Chunks are padded to an even length, so a 5-byte chunk moves the walk on by 6.
            long next = reader.BaseStream.Position + size + (size & 1);
            if (id == 0x20746D66 /* fmt  */)
            {
                if (size < 16) break;
                int format = reader.ReadUInt16();
                channels = reader.ReadUInt16();
                rate = reader.ReadInt32();
                reader.ReadInt32();
                reader.ReadUInt16();
                int bits = reader.ReadUInt16();
                if (format != 1 || bits != 16 || channels is < 1 or > 2 || rate is < 8000 or > 192000)
                {
                    error = $"unsupported sample format (PCM 16-bit mono or stereo wanted, found format {format}, {bits} bits, {channels} channels, {rate} Hz)";
                    return false;
                }
                haveFormat = true;
            }
            else if (id == 0x61746164 /* data */)
            {
                // The frame size depends on the channel count, so a data chunk ahead of the format
                // chunk is rejected.
                if (!haveFormat) break;
                // A declared size that runs past the end of the file is cut to the bytes present.
                dataBytes = Math.Min(size, length - reader.BaseStream.Position);
                int frames = (int)(dataBytes / (2 * channels));
                if (frames == 0) { error = "holds no samples"; return false; }
                info = new Info(rate, channels, frames);
                return true;
            }
            if (next > length) break;
            // Seeking to the computed position skips unknown chunks and any extra format bytes
            // after the 16 read above.
            reader.BaseStream.Position = next;
        }
        error = "not a WAV file";
        return false;
    }

    /// <summary>Writes mono 16-bit PCM; samples outside [-1, 1] are clipped.</summary>
    public static void WriteMono16(string path, ReadOnlySpan<float> samples, int sampleRate)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write);
        using var w = new BinaryWriter(fs);
        int dataBytes = samples.Length * 2;
        // The RIFF size leaves out its own 8-byte prefix: 4 for the WAVE tag, 24 for the format
        // chunk and 8 for the data header make 36.
        w.Write(0x46464952u); w.Write(36 + dataBytes); w.Write(0x45564157u);
        w.Write(0x20746D66u); w.Write(16); w.Write((ushort)1); w.Write((ushort)1); w.Write(sampleRate); w.Write(sampleRate * 2); w.Write((ushort)2); w.Write((ushort)16);
        w.Write(0x61746164u); w.Write(dataBytes);
        // Scaling by 32767 keeps +1 within a short; -1 becomes -32767.
        foreach (var s in samples) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767f));
    }
}
