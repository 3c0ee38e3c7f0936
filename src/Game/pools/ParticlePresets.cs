/*
 * Builds the game's visual effects in code by setting numbers on particle systems. A preset method
 * first calls NewSystem for the object and its ParticleSystem, then sets emission, motion and
 * look, and ends a layer with AddRenderer, which puts the renderer on that same object. One-shot
 * layers take their emission from OneShot, while Confetti sets up its own looping emission.
 * Layered effects pass the root object from NewSystem back in as the parent of further systems.
 * The methods return the root system without starting it, and the class itself keeps no mutable
 * state.
 */
using System.Numerics;
using Engine;

namespace CaravanClash.Pools;

/// <summary>
/// Ready-made effects of the game, each a particle system (with child systems where it layers several looks) and
/// its renderers. Counts are kept low for software rendering. Each call builds a new object, a template by
/// default; materials and textures are shared between calls. One-shot effects use <see cref="ParticleStopAction.None"/>
/// so their owner (a pool) decides what happens when they end.
/// </summary>
public static class ParticlePresets
{
    /// <summary>
    /// These constants become the names of the root objects through NewSystem; child layers such as
    /// "Flash" carry literal names instead.
    /// </summary>
    public const string ShotName = "ShotFX";
    public const string DustName = "DustFX";
    public const string EggCollectName = "CollectEggFX";
    public const string MergeName = "MergeFX";
    public const string ConfettiName = "ConfettiFX";

    /// <summary>A small white puff blown forward (+Z) from a bow.</summary>
    public static ParticleSystem Shot(bool template = true)
    {
        var ps = NewSystem(ShotName, null, template, out _);
        OneShot(ps, 0.3f, 6);
        // World space leaves puffs where they were emitted, so they do not swing along when the
        // bow moves or turns after the shot.
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.StartLifetime = new MinMaxFloat(0.22f, 0.38f);
        ps.StartSpeed = new MinMaxFloat(1.2f, 2.6f);
        ps.StartSize = new MinMaxFloat(0.18f, 0.3f);
        ps.StartColor = new MinMaxColor(Color.White, new Color(1f, 0.95f, 0.85f));
        ps.StartRotation = new MinMaxFloat(0f, 360f);
        ps.Damping = 6f;
        var shape = ParticleShape.Cone(28f, 0.03f);
        // An unrotated cone opens upwards, as the rising sparkles in Merge use it. Turning it 90
        // degrees about X points it along +Z, so the object's forward axis must face the shot
        // direction.
        shape.Rotation = new Vector3(90f, 0f, 0f);
        ps.Shape = shape;
        // Curve leaves its start with slope (1.3 - 0.6) × 2 = 1.4 and arrives flat, so most of the
        // swelling happens early, while the puff is still opaque.
        ps.SizeOverLifetime = Curve(0.6f, 1.3f);
        ps.ColorOverLifetime = Fade(Color.White, 0.85f);
        AddRenderer(ps, MaterialFor("FX Puff", EffectTextures.Puff, Color.White), ParticleBlendMode.Alpha);
        return ps;
    }

    /// <summary>Brown puffs rolling out along the ground; the renderer's tint recolours them (white particles times the tint).</summary>
    public static ParticleSystem Dust(bool template = true)
    {
        var ps = NewSystem(DustName, null, template, out _);
        OneShot(ps, 0.6f, 10);
        // A second, smaller burst on top of the one from OneShot. The total of 10 + 4 = 14 fits
        // the cap of 20 that OneShot derived from the first burst alone; larger extra bursts need
        // MaxParticles raised. The last puff can live until 0.08 + 0.95 = 1.03 s, well past the
        // 0.6 s Duration.
        ps.AddBurst(0.08f, 4);
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.StartLifetime = new MinMaxFloat(0.55f, 0.95f);
        ps.StartSpeed = new MinMaxFloat(1.4f, 3.2f);
        ps.StartSize = new MinMaxFloat(0.5f, 0.9f);
        // Near-white greys vary the brightness and leave the hue to the tint. A strong colour here
        // would be multiplied into it and spoil recolouring.
        ps.StartColor = new MinMaxColor(Color.White, new Color(0.88f, 0.86f, 0.84f));
        ps.StartRotation = new MinMaxFloat(0f, 360f);
        ps.AngularVelocity = new MinMaxFloat(-60f, 60f);
        // The negative value turns gravity around, so the puffs drift slowly upwards while damping
        // brakes their outward roll.
        ps.GravityModifier = -0.15f;
        ps.Damping = 4.5f;
        ps.Shape = ParticleShape.Hemisphere(0.35f);
        ps.SizeOverLifetime = Curve(0.5f, 1.4f);
        // Alpha climbs from 0 to 1 in the first 8% of life, so the large puffs do not pop into
        // view, and then thins out towards the end.
        ps.ColorOverLifetime = new Gradient(
            new[] { new GradientColorKey(Color.White, 0f), new GradientColorKey(new Color(0.92f, 0.92f, 0.92f), 1f) },
            new[] { new GradientAlphaKey(0f, 0f), new GradientAlphaKey(1f, 0.08f), new GradientAlphaKey(0.8f, 0.6f), new GradientAlphaKey(0f, 1f) });
        AddRenderer(ps, MaterialFor("FX Dust", EffectTextures.Puff, new Color(0.8f, 0.66f, 0.5f)), ParticleBlendMode.Alpha);
        return ps;
    }

    /// <summary>A burst of yellow-white sparkles around a soft flash.</summary>
    public static ParticleSystem EggCollect(bool template = true)
    {
        var ps = NewSystem(EggCollectName, null, template, out var root);
        OneShot(ps, 0.5f, 14);
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.StartLifetime = new MinMaxFloat(0.35f, 0.65f);
        ps.StartSpeed = new MinMaxFloat(2.2f, 4.2f);
        ps.StartSize = new MinMaxFloat(0.35f, 0.6f);
        ps.StartColor = new MinMaxColor(new Color(1f, 1f, 0.85f), new Color(1f, 0.88f, 0.45f));
        ps.StartRotation = new MinMaxFloat(0f, 360f);
        ps.AngularVelocity = new MinMaxFloat(-180f, 180f);
        ps.GravityModifier = 0.25f;
        ps.Damping = 5f;
        ps.Shape = ParticleShape.Sphere(0.12f);
        ps.SizeOverLifetime = Curve(1f, 0f);
        // Ramp reaches its end colour at 60% of life but starts fading at 50%, so the deeper
        // yellow first shows in full at 80% opacity. The size curve shrinks the sparkles to
        // nothing over the same life.
        ps.ColorOverLifetime = Ramp(new Color(1f, 1f, 0.9f), new Color(1f, 0.85f, 0.3f));
        AddRenderer(ps, MaterialFor("FX Sparkle", EffectTextures.Spark, Color.White), ParticleBlendMode.Additive);

        var flash = NewSystem("Flash", root, template, out _);
        OneShot(flash, 0.3f, 1);
        flash.StartLifetime = 0.25f;
        flash.StartSpeed = 0f;
        flash.StartSize = 1.1f;
        // A zero radius together with zero start speed pins the single flash particle to the
        // centre; only its size changes, from 1.1 × 0.4 = 0.44 to 1.1 × 1.4 = 1.54.
        flash.Shape = ParticleShape.Sphere(0f);
        flash.SizeOverLifetime = Curve(0.4f, 1.4f);
        flash.ColorOverLifetime = Fade(new Color(1f, 0.85f, 0.4f), 0.6f);
        AddRenderer(flash, MaterialFor("FX Glow", EffectTextures.SoftDot, Color.White), ParticleBlendMode.Additive);
        return ps;
    }

    /// <summary>A golden ring of sparks bursting outwards over the ground, a shock-wave ring and rising sparkles.</summary>
    public static ParticleSystem Merge(bool template = true)
    {
        var gold = new Color(1f, 0.82f, 0.25f);
        var ps = NewSystem(MergeName, null, template, out var root);
        OneShot(ps, 0.6f, 18);
        ps.StartLifetime = new MinMaxFloat(0.45f, 0.6f);
        ps.StartSpeed = new MinMaxFloat(3.5f, 4.5f);
        ps.StartSize = new MinMaxFloat(0.22f, 0.3f);
        ps.Damping = 3.5f;
        var ring = ParticleShape.Circle(0.25f);
        ring.Offset = new Vector3(0f, 0.15f, 0f);
        ps.Shape = ring;
        ps.SizeOverLifetime = Curve(1f, 0.2f);
        // These colours multiply with the gold material tint, so the start (1, 0.95, 0.6) appears
        // as about (1, 0.78, 0.15). Changing either one shifts the visible colour.
        ps.ColorOverLifetime = Ramp(new Color(1f, 0.95f, 0.6f), new Color(1f, 0.6f, 0.1f));
        AddRenderer(ps, MaterialFor("FX Gold Spark", EffectTextures.SoftDot, gold), ParticleBlendMode.Additive);

        var wave = NewSystem("Shockwave", root, template, out _);
        OneShot(wave, 0.5f, 1);
        wave.StartLifetime = 0.45f;
        wave.StartSpeed = 0f;
        wave.StartSize = 3.2f;
        var flat = ParticleShape.Sphere(0f);
        // Lifts the flat ring slightly, so that it does not coincide with ground at the object's
        // own height.
        flat.Offset = new Vector3(0f, 0.06f, 0f);
        wave.Shape = flat;
        // Written out instead of using Curve because the start slope is steeper: Curve would give
        // (1 - 0.15) × 2 = 1.7, here it is 2.6. The ring grows from 3.2 × 0.15 = 0.48 to its full
        // 3.2.
        wave.SizeOverLifetime = new AnimationCurve(new Keyframe(0f, 0.15f, 0f, 2.6f), new Keyframe(1f, 1f, 0f, 0f));
        wave.ColorOverLifetime = Fade(gold, 0.95f);
        var waveRenderer = AddRenderer(wave, MaterialFor("FX Ring", EffectTextures.Ring, Color.White), ParticleBlendMode.Alpha);
        // Lays the quad flat on the ground plane; in a camera-facing mode the ring would stand up
        // towards the viewer.
        waveRenderer.RenderMode = ParticleRenderMode.HorizontalBillboard;

        var sparkles = NewSystem("Sparkles", root, template, out _);
        // Sparkles start 0.05 s after the ring and live up to 0.85 s, so the whole effect needs
        // about 0.9 s although Duration is 0.6. An owner that recycles it by Duration would cut
        // them off.
        OneShot(sparkles, 0.6f, 10, burstTime: 0.05f);
        sparkles.StartLifetime = new MinMaxFloat(0.5f, 0.85f);
        sparkles.StartSpeed = new MinMaxFloat(2.5f, 4.5f);
        sparkles.StartSize = new MinMaxFloat(0.3f, 0.5f);
        sparkles.StartColor = new MinMaxColor(Color.White, new Color(1f, 0.9f, 0.5f));
        sparkles.StartRotation = new MinMaxFloat(0f, 360f);
        sparkles.AngularVelocity = new MinMaxFloat(-120f, 120f);
        sparkles.GravityModifier = 0.6f;
        sparkles.Damping = 1.5f;
        sparkles.Shape = ParticleShape.Cone(25f, 0.3f);
        sparkles.SizeOverLifetime = Curve(1f, 0f);
        sparkles.ColorOverLifetime = Ramp(Color.White, gold);
        AddRenderer(sparkles, MaterialFor("FX Sparkle", EffectTextures.Spark, Color.White), ParticleBlendMode.Additive);
        return ps;
    }

    /// <summary>
    /// Colourful paper pieces raining from a wide strip <paramref name="height"/> above the object, spinning and
    /// turning over as they fall; loops until stopped.
    /// </summary>
    public static ParticleSystem Confetti(bool template = true, float width = 8f, float height = 3.5f)
    {
        var ps = NewSystem(ConfettiName, null, template, out _);
        ps.Duration = 2f;
        ps.Looping = true;
        ps.RateOverTime = 22f;
        // Covers the steady state: 22 pieces per second × 4.5 s longest life = 99 alive at most.
        // Raise this along with the rate or lifetime, or the cap will hold back new pieces.
        ps.MaxParticles = 110;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.StartLifetime = new MinMaxFloat(3.5f, 4.5f);
        ps.StartSpeed = new MinMaxFloat(0.3f, 1.2f);
        ps.StartSize = new MinMaxFloat(0.16f, 0.26f);
        // Fixed mode steps between the keys instead of blending, so pieces get clear palette
        // colours and no muddy mixtures. Opacity is left to ColorOverLifetime, which in turn has
        // alpha keys and no colour keys.
        var palette = new Gradient(
            new[]
            {
                new GradientColorKey(new Color(1f, 0.3f, 0.35f), 0f),
                new GradientColorKey(new Color(1f, 0.75f, 0.15f), 0.17f),
                new GradientColorKey(new Color(0.3f, 0.85f, 0.4f), 0.34f),
                new GradientColorKey(new Color(0.25f, 0.6f, 1f), 0.5f),
                new GradientColorKey(new Color(0.7f, 0.4f, 1f), 0.67f),
                new GradientColorKey(new Color(1f, 0.5f, 0.8f), 0.84f),
            },
            Array.Empty<GradientAlphaKey>())
        { Mode = GradientMode.Fixed };
        ps.StartColor = new MinMaxColor(palette);
        ps.StartRotation = new MinMaxFloat(0f, 360f);
        ps.AngularVelocity = new MinMaxFloat(-220f, 220f);
        ps.Flutter = 1.6f;
        ps.GravityModifier = 0.12f;
        ps.Damping = 1.2f;
        // The strip's depth follows its width: the default 8 gives a box of 8 × 0.2 × 2.4, raised
        // by height through the offset below.
        var box = ParticleShape.Box(new Vector3(width, 0.2f, width * 0.3f));
        box.Offset = new Vector3(0f, height, 0f);
        box.RandomizeDirection = 0.6f;
        ps.Shape = box;
        // Pieces stay opaque for 85% of their life and fade in the rest, which is about 0.5 to 0.7
        // s for lives of 3.5 to 4.5 s.
        ps.ColorOverLifetime = new Gradient(Array.Empty<GradientColorKey>(),
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 0.85f), new GradientAlphaKey(0f, 1f) });
        AddRenderer(ps, MaterialFor("FX Confetti", EffectTextures.Confetti, Color.White), ParticleBlendMode.Alpha);
        return ps;
    }

    /// <summary>The shared material of trails: the soft strip, white (the trail's gradient gives the colour).</summary>
    public static Material TrailMaterial => EffectMaterials.Trail;

    // ------------------------------------------------------------------ helpers

    private static ParticleSystem NewSystem(string name, SceneObject? parent, bool template, out SceneObject obj)
    {
        // A parent takes precedence over the template flag: child layers are plain objects under
        // their root, and the flag decides only how a root is made. The out value lets callers
        // hang further layers on it.
        obj = parent != null ? new SceneObject(name, parent) : template ? SceneObject.CreateTemplate(name) : new SceneObject(name);
        return obj.AddComponent<ParticleSystem>();
    }

    /// <summary>
    /// Emits through bursts alone, as the continuous rate is zero. The cap is twice the burst with
    /// a floor of 8: a burst of 18 gives 36, a burst of 1 gives 8. AddBurst adds to the system, so
    /// call this once per system.
    /// </summary>
    private static void OneShot(ParticleSystem ps, float duration, int burst, float burstTime = 0f)
    {
        ps.Duration = duration;
        ps.Looping = false;
        ps.RateOverTime = 0f;
        ps.MaxParticles = Math.Max(8, burst * 2);
        ps.AddBurst(burstTime, burst);
    }

    /// <summary>
    /// Returns the renderer so that a caller can adjust it further, as Merge does for its flat
    /// ring. The material is assigned as shared, so changing its properties later also affects
    /// other renderers holding it.
    /// </summary>
    private static ParticleSystemRenderer AddRenderer(ParticleSystem ps, Material material, ParticleBlendMode blend)
    {
        var r = ps.SceneObject.AddComponent<ParticleSystemRenderer>();
        r.SharedMaterial = material;
        r.BlendMode = blend;
        return r;
    }

    /// <summary>
    /// EggCollect and Merge both request "FX Sparkle" with identical texture and colour. Keep the
    /// two calls equal, or pick a new name for a different look.
    /// </summary>
    private static Material MaterialFor(string name, Texture texture, Color color) => EffectMaterials.Transparent(name, texture, color);

    /// <summary>A size curve from <paramref name="start"/> to <paramref name="end"/> that moves fast first and settles.</summary>
    private static AnimationCurve Curve(float start, float end)
        => new(new Keyframe(0f, start, 0f, (end - start) * 2f), new Keyframe(1f, end, 0f, 0f));

    /// <summary>One colour from <paramref name="alpha"/> to transparent.</summary>
    private static Gradient Fade(Color color, float alpha)
        => new(new[] { new GradientColorKey(color, 0f) },
               new[] { new GradientAlphaKey(alpha, 0f), new GradientAlphaKey(0f, 1f) });

    /// <summary>From one colour to another, opaque until halfway and then fading out.</summary>
    private static Gradient Ramp(Color start, Color end)
        => new(new[] { new GradientColorKey(start, 0f), new GradientColorKey(end, 0.6f) },
               new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 0.5f), new GradientAlphaKey(0f, 1f) });
}
