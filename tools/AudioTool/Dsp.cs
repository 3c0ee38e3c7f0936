namespace AudioTool;

/// <summary>Small building blocks for synthesised sounds: a mono buffer, oscillators, envelopes, noise and filters.</summary>
internal sealed class Buffer
{
    public const int Rate = 22050;
    public readonly float[] Data;

    public Buffer(float seconds) => Data = new float[Math.Max(1, (int)(seconds * Rate))];

    public int Length => Data.Length;

    /// <summary>Adds <paramref name="source"/> starting at <paramref name="at"/> seconds; with <paramref name="wrap"/> the tail goes round to the start (loops).</summary>
    public void Mix(float[] source, float at, float gain = 1f, bool wrap = false)
    {
        int start = (int)(at * Rate);
        for (int i = 0; i < source.Length; i++)
        {
            int j = start + i;
            if (wrap) j %= Data.Length;
            else if (j >= Data.Length) break;
            if (j >= 0) Data[j] += source[i] * gain;
        }
    }

    /// <summary>Scales so the loudest sample is <paramref name="peak"/>.</summary>
    public void Normalize(float peak)
    {
        float max = 0f;
        foreach (var s in Data) max = Math.Max(max, Math.Abs(s));
        if (max <= 0f) return;
        float k = peak / max;
        for (int i = 0; i < Data.Length; i++) Data[i] *= k;
    }
}

internal static class Dsp
{
    public const int Rate = Buffer.Rate;

    /// <summary>A seeded noise source, so every run of the tool writes the same files.</summary>
    public sealed class Noise(uint seed)
    {
        private uint _s = seed == 0 ? 1u : seed;

        public float Next()
        {
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            return (_s >> 8) / 8388608f - 1f;
        }
    }

    public enum Wave { Sine, Triangle, Saw, Square }

    /// <summary>
    /// A tone of <paramref name="seconds"/> whose frequency glides from <paramref name="f0"/> to <paramref name="f1"/>
    /// (exponentially), with an attack-decay envelope and optional vibrato.
    /// </summary>
    public static float[] Tone(float seconds, float f0, float f1, Wave wave, float attack, float decay, float vibratoHz = 0f, float vibratoDepth = 0f)
    {
        var o = new float[(int)(seconds * Rate)];
        double phase = 0;
        for (int i = 0; i < o.Length; i++)
        {
            float t = (float)i / Rate;
            float u = t / seconds;
            double f = f0 * Math.Pow(f1 / f0, u);
            if (vibratoDepth > 0f) f *= 1.0 + vibratoDepth * Math.Sin(2 * Math.PI * vibratoHz * t);
            phase += f / Rate;
            double p = phase - Math.Floor(phase);
            float s = wave switch
            {
                Wave.Sine => (float)Math.Sin(2 * Math.PI * p),
                Wave.Triangle => (float)(4 * Math.Abs(p - 0.5) - 1),
                Wave.Saw => (float)(2 * p - 1),
                _ => p < 0.5 ? 1f : -1f,
            };
            o[i] = s * Envelope(t, seconds, attack, decay);
        }
        return o;
    }

    /// <summary>Rises over <paramref name="attack"/> seconds (a smooth curve), then decays exponentially with time constant <paramref name="decay"/>, and fades to zero at the end.</summary>
    public static float Envelope(float t, float length, float attack, float decay)
    {
        float a = attack > 0f ? Math.Min(1f, t / attack) : 1f;
        a = a * a * (3f - 2f * a);
        float d = decay > 0f ? MathF.Exp(-Math.Max(0f, t - attack) / decay) : 1f;
        float tail = Math.Clamp((length - t) / 0.01f, 0f, 1f);
        return a * d * tail;
    }

    /// <summary>A bell-like note: a sine with a few inharmonic partials that die away faster.</summary>
    public static float[] Bell(float seconds, float f, float attack, float decay)
    {
        var o = Tone(seconds, f, f, Wave.Sine, attack, decay);
        Add(o, Tone(seconds, f * 2.01f, f * 2.01f, Wave.Sine, attack, decay * 0.5f), 0.35f);
        Add(o, Tone(seconds, f * 3.02f, f * 3.02f, Wave.Sine, attack, decay * 0.3f), 0.15f);
        Add(o, Tone(seconds, f * 4.17f, f * 4.17f, Wave.Sine, attack, decay * 0.2f), 0.06f);
        return o;
    }

    /// <summary>Enveloped white noise.</summary>
    public static float[] NoiseBurst(float seconds, float attack, float decay, uint seed)
    {
        var n = new Noise(seed);
        var o = new float[(int)(seconds * Rate)];
        for (int i = 0; i < o.Length; i++) o[i] = n.Next() * Envelope((float)i / Rate, seconds, attack, decay);
        return o;
    }

    /// <summary>A plucked string (a delay line with a soft averaging filter).</summary>
    public static float[] Pluck(float seconds, float f, float damping, uint seed)
    {
        var n = new Noise(seed);
        int period = Math.Max(2, (int)(Rate / f));
        var line = new float[period];
        for (int i = 0; i < period; i++) line[i] = n.Next();
        // A softer excitation: smooth the noise first.
        for (int k = 0; k < 3; k++) for (int i = 1; i < period; i++) line[i] = 0.5f * (line[i] + line[i - 1]);
        // No offset: the string rests at zero, so its end makes no thump.
        float mean = line.Average();
        for (int i = 0; i < period; i++) line[i] -= mean;
        var o = new float[(int)(seconds * Rate)];
        int idx = 0;
        for (int i = 0; i < o.Length; i++)
        {
            int next = (idx + 1) % period;
            float v = line[idx];
            line[idx] = damping * 0.5f * (line[idx] + line[next]);
            // A 4 ms rise keeps the pluck soft; a 10 ms fade ends it.
            o[i] = v * Math.Clamp(i / (0.004f * Rate), 0f, 1f) * Math.Clamp((o.Length - i) / (0.01f * Rate), 0f, 1f);
            idx = next;
        }
        return o;
    }

    public static void Add(float[] into, float[] source, float gain, int offset = 0)
    {
        for (int i = 0; i < source.Length && i + offset < into.Length; i++) if (i + offset >= 0) into[i + offset] += source[i] * gain;
    }

    public static float[] Scale(float[] x, float gain)
    {
        for (int i = 0; i < x.Length; i++) x[i] *= gain;
        return x;
    }

    /// <summary>A two-pole state-variable filter whose cut-off moves from <paramref name="f0"/> to <paramref name="f1"/>; mode low, band or high.</summary>
    public static float[] Filter(float[] x, float f0, float f1, float q, char mode)
    {
        var o = new float[x.Length];
        float low = 0f, band = 0f;
        float damp = 1f / Math.Max(0.5f, q);
        for (int i = 0; i < x.Length; i++)
        {
            float u = x.Length > 1 ? (float)i / (x.Length - 1) : 0f;
            float fc = f0 * MathF.Pow(f1 / f0, u);
            float f = 2f * MathF.Sin(MathF.PI * Math.Min(fc, Rate * 0.2f) / Rate);
            // Two passes per sample keep the filter stable at high cut-offs.
            for (int pass = 0; pass < 2; pass++)
            {
                low += f * 0.5f * band;
                float high = x[i] - low - damp * band;
                band += f * 0.5f * high;
                if (pass == 1) o[i] = mode switch { 'l' => low, 'b' => band, _ => high };
            }
        }
        return o;
    }

    /// <summary>A soft room: a few feedback delays mixed under the dry sound.</summary>
    public static float[] Room(float[] x, float mix, float tail = 0.35f, bool wrap = false)
    {
        int extra = wrap ? 0 : (int)(tail * 1.5f * Rate);
        var o = new float[x.Length + extra];
        Array.Copy(x, o, x.Length);
        int[] delays = { (int)(0.031f * Rate), (int)(0.047f * Rate), (int)(0.071f * Rate), (int)(0.097f * Rate) };
        foreach (var d in delays)
        {
            var line = new float[o.Length];
            float fb = MathF.Exp(-d / (tail * Rate) * 3f);
            float lp = 0f;
            for (int pass = 0; pass < (wrap ? 2 : 1); pass++)
            {
                for (int i = 0; i < o.Length; i++)
                {
                    int j = i - d;
                    float prev = j >= 0 ? line[j] : (wrap ? line[j + o.Length] : 0f);
                    float input = i < x.Length ? x[i] : 0f;
                    lp += 0.4f * (prev - lp);
                    line[i] = input + lp * fb;
                }
            }
            for (int i = 0; i < o.Length; i++) o[i] += (line[i] - (i < x.Length ? x[i] : 0f)) * mix / delays.Length;
        }
        return o;
    }

    /// <summary>Equal-tempered note frequency; 0 is A4 (440 Hz).</summary>
    public static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);
}
