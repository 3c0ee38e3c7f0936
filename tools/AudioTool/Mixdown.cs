/*
 * Measures how a played level sounds as a whole, through a WAV file, console figures and a plot.
 * Run drives everything in one pass: it collects the recorded voices, sums them into one float
 * buffer with Render, then derives the envelope and event count from that buffer. Spectrum works
 * on separate renders of single voices, so overlapping sounds don't colour it. The times in the
 * recording are shifted by a common start, which the mix, the event check and the plot must share
 * to line up.
 */
using Engine;
using ScottPlot;

namespace AudioTool;

/// <summary>
/// Plays one level headless through the recording sound sink and renders what it played, voice by voice at the
/// recorded level and pitch, into one mono WAV file (the sound volume at 100 %, no music). Then plots the mix's
/// envelope with a mark for every event, and the spectra of a merge, an arrow hit and a knock-out.
/// </summary>
internal static class Mixdown
{
    /// <summary>
    /// Clips at another rate are rejected when loaded, so Render resamples for pitch alone.
    /// </summary>
    private const int Rate = Buffer.Rate;
    /// <summary>Envelope windows of exactly 20 ms (441 samples).</summary>
    private const int EnvelopeSamples = Rate / 50;
    private const float EnvelopeWindow = EnvelopeSamples / (float)Rate;

    /// <summary>
    /// Returns 1 when nothing was played or when any mixed sample reaches full scale, otherwise 0.
    /// With clipping, the WAV file and the plot are still written before the 1 is returned.
    /// </summary>
    public static int Run(int seed, string content, string outWav, string outPlot)
    {
        // The process id keeps runs going on at the same time out of each other's directory.
        var data = Path.Combine(Path.GetTempPath(), "cc-mix-" + Environment.ProcessId);
        Log.WriteToStderr = false;
        RecordedSound[] sounds;
        try
        {
            sounds = SoundRecording.PlayLevels(seed, data, content).Sounds.ToArray();
        }
        finally
        {
            // Runs after a failed level too. The log is closed before its directory goes, and an
            // IOException from the delete is swallowed so that leftovers don't spoil the result.
            Log.CloseFile();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        if (sounds.Length == 0) { Console.Error.WriteLine("AudioTool: the level played no sound"); return 1; }

        var clips = new Dictionary<string, float[]>();
        // Loads each file once and keeps it by path. The length calculation below asks for every
        // clip, so an unreadable or wrongly formatted file throws before any output is written.
        float[] Clip(string file)
        {
            if (clips.TryGetValue(file, out var c)) return c;
            if (!WavFile.TryRead(file, out var info, out c, out var error) || info.Channels != 1 || info.SampleRate != Rate)
                throw new InvalidOperationException($"{file}: {error} (mono {Rate} Hz wanted)");
            return clips[file] = c;
        }

        // Half a second of silence leads in, counted from the first recorded voice, which is taken
        // as the earliest.
        float start = sounds[0].Time - 0.5f;
        // The mix must reach the end of the voice that stops last, not the one that starts last.
        // Pitch shortens a clip: 22050 samples at pitch 2 last 0.5 s. Another half second follows.
        float end = sounds.Max(s => s.Time - start + Clip(s.File).Length / (float)Rate / s.Pitch) + 0.5f;
        var mix = new float[(int)(end * Rate)];
        foreach (var s in sounds) Render(Clip(s.File), s, mix, s.Time - start);

        float peak = mix.Max(MathF.Abs);
        // Counted on the float mix, where overlapping voices can sum past 1.
        int clipped = mix.Count(x => MathF.Abs(x) >= 1f);
        WavFile.WriteMono16(outWav, mix, Rate);

        var envelope = Envelope(mix);
        var (peaked, events) = PeaksAtEvents(envelope, sounds, start);
        Console.WriteLine($"{outWav}: {mix.Length / (float)Rate:0.0} s, {sounds.Length} voices of {sounds.Select(s => s.Name).Distinct().Count()} events, " +
                          $"peak {peak:0.000} ({20 * Math.Log10(peak):0.0} dBFS), {clipped} clipped samples");
        Console.WriteLine($"envelope: a rise within 60 ms of the start at {peaked} of {events} event starts");

        var spectra = new List<(string Name, double[] Db, double Centroid)>();
        foreach (var name in new[] { GameAudio.Merge, GameAudio.ArrowHit, GameAudio.PlayerKnockedOut, GameAudio.MainPlayerKnockedOut })
        {
            var first = sounds.FirstOrDefault(s => s.Name == name);
            // An event that never played gives a default record with a null Sound. It is left out,
            // so there may be fewer than four spectra.
            if (first.Sound == null) continue;
            // The length must be a power of two for Fft. 8192 samples are about 0.37 s: Render
            // cuts longer voices there, and shorter ones leave zeros behind them.
            var alone = new float[8192];
            Render(Clip(first.File), first, alone, 0f);
            var (db, centroid) = Spectrum(alone);
            spectra.Add((name, db, centroid));
            Console.WriteLine($"spectrum of {name,-24} centroid {centroid,6:0} Hz, pitch {first.Pitch:0.00}");
        }
        for (int a = 0; a < spectra.Count; a++)
            for (int b = a + 1; b < spectra.Count; b++)
                Console.WriteLine($"spectra {spectra[a].Name} / {spectra[b].Name}: correlation {Correlation(spectra[a].Db, spectra[b].Db):0.00}");

        Plot(outPlot, envelope, sounds, start, spectra);
        Console.WriteLine($"{outPlot}: written");
        return clipped == 0 ? 0 : 1;
    }

    /// <summary>Adds a voice: the clip resampled by its pitch (linear), at its level.</summary>
    private static void Render(float[] clip, RecordedSound s, float[] into, float at)
    {
        int offset = (int)(at * Rate);
        double step = s.Pitch;
        for (int i = 0; ; i++)
        {
            // The position is computed afresh from i, so rounding doesn't build up over a long
            // clip. At pitch 1.5, output sample 3 reads position 4.5, halfway between clip samples
            // 4 and 5.
            double pos = i * step;
            int k = (int)pos;
            // Interpolation needs the sample after k, so the voice stops before the clip's last
            // sample would need a neighbour.
            if (k + 1 >= clip.Length || offset + i >= into.Length) break;
            float frac = (float)(pos - k);
            if (offset + i >= 0) into[offset + i] += s.Volume * (clip[k] + (clip[k + 1] - clip[k]) * frac);
        }
    }

    /// <summary>The largest absolute sample in each 20 ms window.</summary>
    private static double[] Envelope(float[] mix)
    {
        const int w = EnvelopeSamples;
        // An incomplete last window is dropped: 1000 samples give 2 windows, and the last 118
        // samples are not measured.
        var env = new double[mix.Length / w];
        for (int i = 0; i < env.Length; i++)
        {
            float m = 0f;
            for (int j = i * w; j < (i + 1) * w; j++) m = Math.Max(m, MathF.Abs(mix[j]));
            env[i] = m;
        }
        return env;
    }

    /// <summary>How many distinct event starts (voices begun apart from the one before) show a rise in the envelope.</summary>
    private static (int peaked, int events) PeaksAtEvents(double[] env, RecordedSound[] sounds, float start)
    {
        int peaked = 0, events = 0;
        int last = -10;
        foreach (var s in sounds)
        {
            int i = (int)((s.Time - start) / EnvelopeWindow);
            // Voices less than two windows after the last counted one belong to its event and
            // don't move last. Starts in windows 25, 26 and 27 count as two events, 25 and 27.
            // This relies on the sounds being in time order.
            if (i - last < 2) continue;
            last = i;
            events++;
            double before = i > 0 ? env[i - 1] : 0;
            double after = 0;
            for (int k = i; k < Math.Min(env.Length, i + 3); k++) after = Math.Max(after, env[k]);
            // A rise of at least 0.005 of full scale (-46 dBFS) within 60 ms.
            if (after - before >= 0.005) peaked++;
        }
        return (peaked, events);
    }

    /// <summary>Hann-windowed magnitude spectrum in dB (relative to its top), and the spectral centroid.</summary>
    private static (double[] Db, double Centroid) Spectrum(float[] x)
    {
        int n = x.Length;
        var re = new double[n];
        var im = new double[n];
        // The window is zero at both ends and greatest in the middle, so what sounds about 0.19 s
        // into the voice weighs most.
        for (int i = 0; i < n; i++) re[i] = x[i] * 0.5 * (1 - Math.Cos(2 * Math.PI * i / (n - 1)));
        Fft(re, im);
        // The input is real, so the upper half of the transform mirrors the lower and is left out.
        // Bin i stands for i * Rate / n Hz; bin 100 is about 269 Hz.
        var mag = new double[n / 2];
        double sum = 0, weighted = 0, top = 1e-12;
        for (int i = 0; i < mag.Length; i++)
        {
            mag[i] = Math.Sqrt(re[i] * re[i] + im[i] * im[i]);
            sum += mag[i];
            weighted += mag[i] * i * Rate / (double)n;
            top = Math.Max(top, mag[i]);
        }
        // The top bin lands at 0 dB and one half as strong at about -6. The small constants keep
        // silence finite, and it ends at the -80 floor.
        var db = mag.Select(m => Math.Max(-80, 20 * Math.Log10(m / top + 1e-12))).ToArray();
        return (db, weighted / Math.Max(sum, 1e-12));
    }

    /// <summary>
    /// In-place radix-2 transform without scaling, which is enough because the results are only
    /// used relative to each other. The length must be a power of two.
    /// </summary>
    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        // Puts the samples in bit-reversed order, with j counting from the top bit down; for n =
        // 8, index 3 (011) swaps with 6 (110). The i < j test keeps a pair from being swapped
        // back.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            for (int i = 0; i < n; i += len)
                for (int k = 0; k < len / 2; k++)
                {
                    double wr = Math.Cos(ang * k), wi = Math.Sin(ang * k);
                    int a = i + k, b = i + k + len / 2;
                    double xr = re[b] * wr - im[b] * wi, xi = re[b] * wi + im[b] * wr;
                    // Index b is written first because it needs the old value at a.
                    re[b] = re[a] - xr; im[b] = im[a] - xi;
                    re[a] += xr; im[a] += xi;
                }
        }
    }

    /// <summary>
    /// Pearson correlation of two equally long spectra: 1 for the same shape, whatever the offset
    /// in dB. The small constant gives 0 instead of a division by zero when one is flat.
    /// </summary>
    private static double Correlation(double[] a, double[] b)
    {
        double ma = a.Average(), mb = b.Average(), num = 0, da = 0, dbb = 0;
        for (int i = 0; i < a.Length; i++) { num += (a[i] - ma) * (b[i] - mb); da += (a[i] - ma) * (a[i] - ma); dbb += (b[i] - mb) * (b[i] - mb); }
        return num / Math.Sqrt(da * dbb + 1e-12);
    }

    private static void Plot(string path, double[] envelope, RecordedSound[] sounds, float start, List<(string Name, double[] Db, double Centroid)> spectra)
    {
        // A name's place in this list is its row and its colour in the event plot. Names missing
        // from GameAudio.Events have index -1 and come first.
        var names = sounds.Select(s => s.Name).Distinct().OrderBy(n => Array.IndexOf(GameAudio.Events, n)).ToList();
        var palette = new ScottPlot.Palettes.Category20();

        var env = new ScottPlot.Plot();
        var signal = env.Add.Signal(envelope, EnvelopeWindow);
        signal.Color = ScottPlot.Colors.Black;
        signal.LineWidth = 1;
        env.Add.HorizontalLine(1.0, 1, ScottPlot.Colors.Red, ScottPlot.LinePattern.Dashed).Text = "full scale";
        env.Axes.SetLimitsY(0, 1.05);
        env.Title("Mix of one level: peak level per 20 ms (full scale 1.0)");
        env.YLabel("peak");

        var marks = new ScottPlot.Plot();
        for (int n = 0; n < names.Count; n++)
        {
            var times = sounds.Where(s => s.Name == names[n]).Select(s => (double)(s.Time - start)).ToArray();
            var sc = marks.Add.ScatterPoints(times, Enumerable.Repeat((double)n, times.Length).ToArray());
            sc.Color = palette.GetColor(n);
            sc.MarkerSize = 6;
            sc.MarkerShape = ScottPlot.MarkerShape.VerticalBar;
        }
        marks.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericManual(
            Enumerable.Range(0, names.Count).Select(i => (double)i).ToArray(), names.ToArray());
        marks.Axes.SetLimitsY(-0.7, names.Count - 0.3);
        marks.XLabel("seconds");
        marks.Title("Events started (one mark per voice)");
        // Both time plots get the same limits, so a mark sits at the same x as its peak in the
        // envelope.
        double maxX = envelope.Length * EnvelopeWindow;
        env.Axes.SetLimitsX(0, maxX);
        marks.Axes.SetLimitsX(0, maxX);

        var spectrumPlot = new ScottPlot.Plot();
        for (int i = 0; i < spectra.Count; i++)
        {
            var (name, db, centroid) = spectra[i];
            // One-third-octave-ish smoothing so the lines read.
            var xs = new List<double>();
            var ys = new List<double>();
            // Each point is the loudest bin in a span of about 3 %, so narrow peaks survive. Low
            // down the step is one bin; from k = 100 it goes to 103. Starting at 2 also avoids the
            // logarithm of 0 Hz.
            for (int k = 2; k < db.Length; k = (int)Math.Max(k + 1, k * 1.03))
            {
                int to = Math.Min(db.Length, (int)(k * 1.03) + 1);
                xs.Add(k * Rate / (double)(db.Length * 2));
                ys.Add(db.Skip(k).Take(to - k).Max());
            }
            var line = spectrumPlot.Add.ScatterLine(xs.Select(Math.Log10).ToArray(), ys.ToArray());
            line.LegendText = $"{name} (centroid {centroid:0} Hz)";
            line.Color = palette.GetColor(i * 3);
            line.LineWidth = 2;
        }
        // The points are already log10 of the frequency on a linear axis, so the ticks sit at the
        // logarithms and carry the Hz values as labels. The limits below are in the same unit, up
        // to half the sample rate.
        spectrumPlot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(
            new[] { 50, 100, 200, 500, 1000, 2000, 5000, 10000 }.Select(f => Math.Log10(f)).ToArray(),
            new[] { "50", "100", "200", "500", "1k", "2k", "5k", "10k" });
        spectrumPlot.Axes.SetLimits(Math.Log10(40), Math.Log10(11025), -80, 5);
        spectrumPlot.Title("Spectra of single events (dB below each one's top)");
        spectrumPlot.XLabel("Hz");
        spectrumPlot.YLabel("dB");
        spectrumPlot.ShowLegend(ScottPlot.Alignment.UpperRight);

        var multi = new ScottPlot.Multiplot();
        multi.Reset(env);
        multi.AddPlot(marks);
        multi.AddPlot(spectrumPlot);
        multi.SavePng(path, 1600, 1500);
    }
}
