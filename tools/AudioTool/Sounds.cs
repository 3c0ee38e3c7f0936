using static AudioTool.Dsp;

namespace AudioTool;

/// <summary>The recipes of the game's sounds. Each returns a finished clip; <see cref="All"/> lists file name and recipe.</summary>
internal static class Sounds
{
    public static IEnumerable<(string File, Func<float[]> Make, float Peak)> All()
    {
        yield return ("egg-1.wav", () => Egg(520f, 1), 0.5f);
        yield return ("egg-2.wav", () => Egg(600f, 2), 0.5f);
        yield return ("egg-3.wav", () => Egg(470f, 3), 0.5f);
        yield return ("cart-added.wav", CartAdded, 0.5f);
        yield return ("merge.wav", Merge, 0.55f);
        yield return ("arrow-released-1.wav", () => ArrowReleased(1), 0.45f);
        yield return ("arrow-released-2.wav", () => ArrowReleased(2), 0.45f);
        yield return ("arrow-hit-1.wav", () => ArrowHit(1), 0.55f);
        yield return ("arrow-hit-2.wav", () => ArrowHit(2), 0.55f);
        yield return ("cart-destroyed.wav", CartDestroyed, 0.6f);
        yield return ("archer-falling.wav", ArcherFalling, 0.45f);
        yield return ("player-knocked-out.wav", PlayerKnockedOut, 0.6f);
        yield return ("main-player-knocked-out.wav", MainPlayerKnockedOut, 0.6f);
        yield return ("crown-changed.wav", CrownChanged, 0.55f);
        yield return ("battle-start.wav", BattleStart, 0.6f);
        yield return ("timer-tick.wav", TimerTick, 0.5f);
        yield return ("victory.wav", Victory, 0.6f);
        yield return ("defeat.wav", Defeat, 0.55f);
        yield return ("coin-1.wav", () => Coin(1), 0.4f);
        yield return ("coin-2.wav", () => Coin(2), 0.4f);
        yield return ("ladder-move.wav", LadderMove, 0.5f);
        yield return ("ui-click.wav", UiClick, 0.45f);
        yield return ("ui-switch.wav", UiSwitch, 0.45f);
    }

    /// <summary>A soft "gulp": a round tone bending up, with a little body underneath.</summary>
    private static float[] Egg(float f, uint seed)
    {
        var o = Tone(0.16f, f, f * 1.8f, Wave.Sine, 0.008f, 0.05f);
        Add(o, Tone(0.16f, f * 0.5f, f * 0.8f, Wave.Triangle, 0.006f, 0.035f), 0.35f);
        Add(o, Filter(NoiseBurst(0.03f, 0.002f, 0.008f, seed), 1500f, 1500f, 1f, 'b'), 0.15f);
        return o;
    }

    /// <summary>A wooden knock and a small two-note chime: a cart clicks onto the chain.</summary>
    private static float[] CartAdded()
    {
        var o = Filter(NoiseBurst(0.08f, 0.002f, 0.015f, 7), 900f, 600f, 3f, 'b');
        Scale(o, 1.2f);
        var chime = new float[(int)(0.32f * Rate)];
        Add(chime, Bell(0.25f, Note(7), 0.004f, 0.07f), 0.45f);
        Add(chime, Bell(0.24f, Note(14), 0.004f, 0.08f), 0.4f, (int)(0.07f * Rate));
        Add(chime, Tone(0.1f, 180f, 140f, Wave.Sine, 0.003f, 0.03f), 0.6f);
        var out_ = new float[chime.Length];
        Add(out_, o, 1f);
        Add(out_, chime, 1f);
        return Room(out_, 0.25f, 0.2f);
    }

    /// <summary>A rising shimmer of three bell notes; the game raises its pitch with the unit's level.</summary>
    private static float[] Merge()
    {
        var o = new float[(int)(0.7f * Rate)];
        int[] notes = { 3, 7, 10, 15 };
        for (int i = 0; i < notes.Length; i++) Add(o, Bell(0.45f, Note(notes[i]), 0.01f, 0.12f), 0.35f, (int)(i * 0.055f * Rate));
        // A soft upward sweep of airy noise underneath.
        Add(o, Scale(Filter(NoiseBurst(0.35f, 0.12f, 0.12f, 11), 800f, 4000f, 4f, 'b'), 0.5f), 1f);
        return Room(o, 0.35f, 0.3f);
    }

    /// <summary>A bowstring: a short low pluck and a breathy whoosh.</summary>
    private static float[] ArrowReleased(uint seed)
    {
        var o = Scale(Pluck(0.18f, seed == 1 ? 196f : 220f, 0.985f, seed), 0.6f);
        var air = Filter(NoiseBurst(0.16f, 0.015f, 0.05f, seed + 20), 3500f, 1200f, 2f, 'b');
        Add(o, air, 0.9f);
        return o;
    }

    /// <summary>A dull wooden "thunk": a low dropping tone with a short knock.</summary>
    private static float[] ArrowHit(uint seed)
    {
        float f = seed == 1 ? 150f : 170f;
        var o = Tone(0.2f, f, f * 0.55f, Wave.Sine, 0.002f, 0.05f);
        Add(o, Filter(NoiseBurst(0.06f, 0.001f, 0.012f, seed + 40), 700f, 400f, 2f, 'l'), 1.2f);
        Add(o, Tone(0.05f, 900f, 600f, Wave.Triangle, 0.001f, 0.01f), 0.15f);
        return o;
    }

    /// <summary>Wood giving way: a thump and a cluster of cracks that die down.</summary>
    private static float[] CartDestroyed()
    {
        var o = new float[(int)(0.6f * Rate)];
        Add(o, Tone(0.3f, 110f, 55f, Wave.Sine, 0.003f, 0.09f), 0.9f);
        var n = new Noise(91);
        for (int k = 0; k < 9; k++)
        {
            float at = 0.01f + 0.28f * (k / 9f) * (k / 9f) + 0.02f * (n.Next() + 1f);
            var crack = Filter(NoiseBurst(0.07f, 0.001f, 0.012f, (uint)(100 + k)), 1400f + 500f * n.Next(), 500f, 3f, 'b');
            Add(o, crack, 0.9f * (1f - k / 11f), (int)(at * Rate));
        }
        return Room(o, 0.3f, 0.25f);
    }

    /// <summary>A falling whistle with a wobble.</summary>
    private static float[] ArcherFalling()
    {
        var o = Tone(0.5f, 820f, 330f, Wave.Sine, 0.04f, 0.3f, 7f, 0.02f);
        Add(o, Tone(0.5f, 1640f, 660f, Wave.Sine, 0.04f, 0.2f, 7f, 0.02f), 0.12f);
        return Room(o, 0.25f, 0.2f);
    }

    /// <summary>Two low, soft falling notes: someone is out.</summary>
    private static float[] PlayerKnockedOut()
    {
        var o = new float[(int)(0.9f * Rate)];
        Add(o, Filter(Tone(0.35f, Note(-14), Note(-15), Wave.Saw, 0.02f, 0.15f), 900f, 500f, 1f, 'l'), 0.8f);
        Add(o, Filter(Tone(0.5f, Note(-19), Note(-21), Wave.Saw, 0.02f, 0.2f), 800f, 350f, 1f, 'l'), 0.8f, (int)(0.22f * Rate));
        Add(o, Tone(0.3f, 90f, 50f, Wave.Sine, 0.005f, 0.1f), 0.7f);
        return Room(o, 0.3f, 0.3f);
    }

    /// <summary>A slow, sad descending phrase on a muted horn: the player is out.</summary>
    private static float[] MainPlayerKnockedOut()
    {
        var o = new float[(int)(1.8f * Rate)];
        int[] notes = { -2, -3, -4 };
        for (int i = 0; i < notes.Length; i++)
            Add(o, Filter(Tone(0.32f, Note(notes[i] - 12), Note(notes[i] - 12), Wave.Saw, 0.03f, 0.4f, 5f, 0.006f), 1200f, 900f, 1f, 'l'), 0.6f, (int)(i * 0.3f * Rate));
        Add(o, Filter(Tone(0.9f, Note(-17), Note(-18), Wave.Saw, 0.04f, 0.6f, 5f, 0.012f), 1100f, 400f, 1f, 'l'), 0.7f, (int)(0.9f * Rate));
        return Room(o, 0.3f, 0.35f);
    }

    /// <summary>A bright little fanfare of bells: a new leader.</summary>
    private static float[] CrownChanged()
    {
        var o = new float[(int)(0.8f * Rate)];
        Add(o, Bell(0.5f, Note(10), 0.005f, 0.15f), 0.4f);
        Add(o, Bell(0.6f, Note(17), 0.005f, 0.2f), 0.4f, (int)(0.1f * Rate));
        Add(o, Bell(0.6f, Note(22), 0.005f, 0.2f), 0.25f, (int)(0.1f * Rate));
        return Room(o, 0.35f, 0.3f);
    }

    /// <summary>A short horn call over a drum: the battle begins.</summary>
    private static float[] BattleStart()
    {
        var o = new float[(int)(1.3f * Rate)];
        Add(o, Filter(Tone(0.22f, Note(-9), Note(-9), Wave.Saw, 0.02f, 0.3f), 1800f, 1400f, 1f, 'l'), 0.5f);
        Add(o, Filter(Tone(0.7f, Note(-2), Note(-2), Wave.Saw, 0.03f, 0.5f, 5f, 0.005f), 2000f, 900f, 1f, 'l'), 0.55f, (int)(0.25f * Rate));
        Add(o, Filter(Tone(0.7f, Note(-14), Note(-14), Wave.Saw, 0.03f, 0.5f), 900f, 500f, 1f, 'l'), 0.35f, (int)(0.25f * Rate));
        Add(o, Tone(0.25f, 120f, 50f, Wave.Sine, 0.003f, 0.08f), 0.8f, (int)(0.25f * Rate));
        return Room(o, 0.3f, 0.35f);
    }

    /// <summary>A soft wood block: one second less.</summary>
    private static float[] TimerTick()
    {
        var o = Tone(0.09f, 1300f, 1200f, Wave.Sine, 0.002f, 0.02f);
        Add(o, Tone(0.09f, 2600f, 2400f, Wave.Sine, 0.001f, 0.01f), 0.2f);
        return o;
    }

    /// <summary>A rising major jingle with bells and a warm chord.</summary>
    private static float[] Victory()
    {
        var o = new float[(int)(2.4f * Rate)];
        int[] notes = { 3, 7, 10, 15 };
        for (int i = 0; i < notes.Length; i++) Add(o, Bell(0.6f, Note(notes[i]), 0.006f, 0.18f), 0.35f, (int)(i * 0.13f * Rate));
        foreach (var n in new[] { -9, -5, -2, 3 })
            Add(o, Filter(Tone(1.6f, Note(n), Note(n), Wave.Saw, 0.05f, 0.7f, 4.5f, 0.004f), 1600f, 700f, 1f, 'l'), 0.18f, (int)(0.52f * Rate));
        Add(o, Bell(1.2f, Note(22), 0.006f, 0.4f), 0.25f, (int)(0.52f * Rate));
        return Room(o, 0.35f, 0.4f);
    }

    /// <summary>A gentle falling minor phrase.</summary>
    private static float[] Defeat()
    {
        var o = new float[(int)(2.2f * Rate)];
        int[] notes = { 3, 0, -4, -9 };
        for (int i = 0; i < notes.Length; i++)
            Add(o, Filter(Tone(0.55f, Note(notes[i] - 12), Note(notes[i] - 12), Wave.Triangle, 0.03f, 0.3f, 5f, 0.004f), 1500f, 800f, 1f, 'l'), 0.6f, (int)(i * 0.28f * Rate));
        foreach (var n in new[] { -21, -16, -12 })
            Add(o, Filter(Tone(1.1f, Note(n), Note(n), Wave.Saw, 0.1f, 0.6f), 700f, 300f, 1f, 'l'), 0.22f, (int)(1.0f * Rate));
        return Room(o, 0.35f, 0.4f);
    }

    /// <summary>A small coin: two high sine partials.</summary>
    private static float[] Coin(uint seed)
    {
        float f = seed == 1 ? 1760f : 1975f;
        var o = Tone(0.14f, f, f, Wave.Sine, 0.002f, 0.045f);
        Add(o, Tone(0.14f, f * 1.5f, f * 1.5f, Wave.Sine, 0.002f, 0.03f), 0.5f, (int)(0.03f * Rate));
        return o;
    }

    /// <summary>An upward swoosh with a rising tone: the marker climbs the ladder.</summary>
    private static float[] LadderMove()
    {
        var o = Scale(Filter(NoiseBurst(0.45f, 0.15f, 0.12f, 61), 500f, 3000f, 3f, 'b'), 0.9f);
        Add(o, Tone(0.45f, Note(-2), Note(10), Wave.Triangle, 0.08f, 0.2f), 0.3f);
        return Room(o, 0.25f, 0.2f);
    }

    private static float[] UiClick()
    {
        var o = Tone(0.06f, 1100f, 900f, Wave.Sine, 0.002f, 0.012f);
        Add(o, Filter(NoiseBurst(0.02f, 0.001f, 0.004f, 77), 2500f, 2500f, 2f, 'b'), 0.3f);
        return o;
    }

    private static float[] UiSwitch()
    {
        var o = new float[(int)(0.16f * Rate)];
        Add(o, Tone(0.07f, 660f, 660f, Wave.Sine, 0.003f, 0.02f), 0.8f);
        Add(o, Tone(0.08f, 990f, 990f, Wave.Sine, 0.003f, 0.025f), 0.8f, (int)(0.055f * Rate));
        return o;
    }
}
