using static AudioTool.Dsp;

namespace AudioTool;

/// <summary>The two music loops. Each is rendered with wrap-around, so note tails carry over the loop point without a click.</summary>
internal static class Music
{
    /// <summary>The lobby and finish loop: a calm pad, a plucked arpeggio and a soft bass (96 beats per minute, 8 bars).</summary>
    public static float[] Lobby()
    {
        const float bpm = 96f;
        float beat = 60f / bpm;
        var b = new Buffer(32 * beat);
        // C maj7, A min7, F maj7, G (6, 4 sus) as semitones from A4.
        int[][] chords = { new[] { -9, -5, -2, 2 }, new[] { -12, -9, -5, -2 }, new[] { -16, -12, -9, -5 }, new[] { -14, -10, -7, -2 } };
        int[] roots = { -33, -36, -40, -38 };
        for (int c = 0; c < 4; c++)
        {
            float at = c * 8 * beat;
            foreach (var n in chords[c])
            {
                var pad = Tone(8 * beat + 0.6f, Note(n), Note(n), Wave.Saw, 0.8f, 6f, 0.3f, 0.002f);
                Add(pad, Tone(8 * beat + 0.6f, Note(n) * 1.004f, Note(n) * 1.004f, Wave.Saw, 0.8f, 6f, 0.27f, 0.002f), 1f);
                b.Mix(Filter(pad, 700f, 500f, 0.8f, 'l'), at, 0.06f, wrap: true);
            }
            for (int k = 0; k < 4; k++)
                b.Mix(Tone(2 * beat, Note(roots[c]), Note(roots[c]), Wave.Sine, 0.02f, 0.8f), at + k * 2 * beat, 0.35f, wrap: true);
            // Eighth-note arpeggio, up and down the chord, an octave higher.
            int[] order = { 0, 1, 2, 3, 2, 1, 2, 3 };
            for (int e = 0; e < 16; e++)
            {
                int n = chords[c][order[e % order.Length]] + 12;
                float accent = e % 2 == 0 ? 1f : 0.7f;
                b.Mix(Pluck(0.9f, Note(n), 0.994f, (uint)(c * 16 + e + 1)), at + e * beat * 0.5f, 0.11f * accent, wrap: true);
            }
        }
        // A soft shaker on the off-beats.
        for (int q = 0; q < 32; q++)
            b.Mix(Filter(NoiseBurst(0.06f, 0.004f, 0.015f, (uint)(500 + q)), 6000f, 6000f, 1f, 'h'), q * beat + beat * 0.5f, 0.05f, wrap: true);
        var wet = Room(b.Data, 0.4f, 0.5f, wrap: true);
        var o = new Buffer(32 * beat);
        Array.Copy(wet, o.Data, o.Length);
        o.Normalize(0.5f);
        return o.Data;
    }

    /// <summary>The battle loop: a driving bass, drums and a short horn motif over A minor, F, C, G (124 beats per minute, 8 bars).</summary>
    public static float[] Battle()
    {
        const float bpm = 124f;
        float beat = 60f / bpm;
        var b = new Buffer(32 * beat);
        int[] roots = { -36, -40, -45, -38 };
        int[][] chords = { new[] { -12, -9, -5 }, new[] { -16, -12, -9 }, new[] { -9, -5, -2 }, new[] { -14, -10, -7 } };
        for (int c = 0; c < 4; c++)
        {
            float at = c * 8 * beat;
            for (int e = 0; e < 16; e++)
            {
                int n = roots[c] + (e % 4 == 3 ? 12 : 0);
                var bass = Filter(Tone(beat * 0.45f, Note(n), Note(n), Wave.Saw, 0.005f, 0.12f), 700f, 250f, 1.5f, 'l');
                b.Mix(bass, at + e * beat * 0.5f, 0.3f, wrap: true);
            }
            foreach (var n in chords[c])
            {
                var pad = Tone(8 * beat, Note(n), Note(n), Wave.Square, 0.3f, 4f);
                b.Mix(Filter(pad, 900f, 600f, 0.8f, 'l'), at, 0.04f, wrap: true);
            }
        }
        for (int q = 0; q < 32; q++)
        {
            float at = q * beat;
            b.Mix(Tone(0.25f, 130f, 45f, Wave.Sine, 0.002f, 0.07f), at, 0.55f, wrap: true);
            if (q % 2 == 1)
                b.Mix(Filter(NoiseBurst(0.18f, 0.003f, 0.05f, (uint)(900 + q)), 1600f, 1100f, 1.8f, 'b'), at, 0.28f, wrap: true);
            for (int h = 0; h < 2; h++)
                b.Mix(Filter(NoiseBurst(0.04f, 0.001f, 0.01f, (uint)(1200 + q * 2 + h)), 7000f, 7000f, 1f, 'h'), at + h * beat * 0.5f, h == 1 ? 0.07f : 0.04f, wrap: true);
        }
        // The horn motif in bars 2, 4, 6 and 8.
        (float Beat, int Note, float Len)[] motif = { (0f, 0, 0.5f), (0.5f, 3, 0.5f), (1f, 7, 1f), (2.5f, 5, 0.5f), (3f, 3, 1f) };
        for (int bar = 1; bar < 8; bar += 2)
        {
            int shift = bar == 5 ? -4 : bar == 7 ? -2 : 0;
            foreach (var (mb, n, len) in motif)
            {
                var horn = Filter(Tone(len * beat, Note(n - 12 + shift), Note(n - 12 + shift), Wave.Saw, 0.02f, 0.4f, 5f, 0.004f), 1800f, 1000f, 1f, 'l');
                b.Mix(horn, bar * 4 * beat + mb * beat, 0.12f, wrap: true);
            }
        }
        var wet = Room(b.Data, 0.25f, 0.3f, wrap: true);
        var o = new Buffer(32 * beat);
        Array.Copy(wet, o.Data, o.Length);
        o.Normalize(0.5f);
        return o.Data;
    }
}
