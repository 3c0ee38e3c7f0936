using Engine;

namespace AudioTool;

/// <summary>
/// The game's sound tool.
/// <list type="bullet">
/// <item><c>synth [--out DIR]</c>: writes every sound and music loop (synthesised, no recordings) into DIR
/// (default: the repository's content/audio).</item>
/// <item><c>mix [--seed N] [--content DIR] [--out FILE.wav] [--plot FILE.png]</c>: plays one level headless through the
/// recording sound sink, renders what was played to a WAV file and plots its envelope and the spectra of three events.</item>
/// </list>
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine("usage: AudioTool synth [--out DIR] | mix [--seed N] [--content DIR] [--out FILE.wav] [--plot FILE.png]");
            return args.Length == 0 ? 2 : 0;
        }
        var options = new Dictionary<string, string>();
        for (int i = 1; i + 1 < args.Length; i += 2)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal)) { Console.Error.WriteLine($"AudioTool: unexpected '{args[i]}'"); return 2; }
            options[args[i][2..]] = args[i + 1];
        }
        switch (args[0])
        {
            case "synth":
                Synth(options.GetValueOrDefault("out") ?? Path.Combine(RepositoryRoot(), "content", "audio"));
                return 0;
            case "mix":
                return Mixdown.Run(
                    int.Parse(options.GetValueOrDefault("seed") ?? "11"),
                    options.GetValueOrDefault("content") ?? Path.Combine(RepositoryRoot(), "content"),
                    options.GetValueOrDefault("out") ?? "mix.wav",
                    options.GetValueOrDefault("plot") ?? "mix.png");
            default:
                Console.Error.WriteLine($"AudioTool: unknown command '{args[0]}'");
                return 2;
        }
    }

    private static void Synth(string dir)
    {
        Directory.CreateDirectory(dir);
        foreach (var (file, make, peak) in Sounds.All())
        {
            var b = make();
            var buffer = new Buffer(b.Length / (float)Buffer.Rate);
            Array.Copy(b, buffer.Data, Math.Min(b.Length, buffer.Length));
            buffer.Normalize(peak);
            FadeEdges(buffer.Data);
            WavFile.WriteMono16(Path.Combine(dir, file), buffer.Data, Buffer.Rate);
            Console.WriteLine($"{file,-32} {buffer.Length / (float)Buffer.Rate,5:0.00} s  peak {peak:0.00}");
        }
        foreach (var (file, make) in new (string, Func<float[]>)[] { ("music-lobby.wav", Music.Lobby), ("music-battle.wav", Music.Battle) })
        {
            var data = make();
            WavFile.WriteMono16(Path.Combine(dir, file), data, Buffer.Rate);
            Console.WriteLine($"{file,-32} {data.Length / (float)Buffer.Rate,5:0.00} s  (loop)");
        }
    }

    /// <summary>A few samples of fade at both ends, so no clip starts or stops with a click.</summary>
    private static void FadeEdges(float[] x)
    {
        int n = Math.Min(x.Length / 4, 32);
        for (int i = 0; i < n; i++)
        {
            float k = (float)i / n;
            x[i] *= k;
            x[x.Length - 1 - i] *= k;
        }
    }

    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "CaravanClash.sln"))) return dir.FullName;
        return Directory.GetCurrentDirectory();
    }
}
