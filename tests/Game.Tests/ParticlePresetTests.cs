/*
 * Plays the ready-made particle effects frame by frame and checks that they look alive, end in
 * time and cost no memory once running. One-shot effects are copied from a template, as the effect
 * pool does, and must switch their copy off when they finish. Confetti loops, so it is tested as a
 * live system instead. The last test mixes many looping systems with moving trails and measures
 * allocations after a long warm-up.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

/// <summary>The game's ready-made effects on the engine's particle systems.</summary>
public class ParticlePresetTests : GameTest
{
    /// <summary>
    /// Confetti is left out because it keeps running and would never free its copy.
    /// </summary>
    public static TheoryData<string> OneShotPresets => new() { ParticlePresets.ShotName, ParticlePresets.DustName, ParticlePresets.EggCollectName, ParticlePresets.MergeName };

    private static ParticleSystem Preset(string name) => name switch
    {
        ParticlePresets.ShotName => ParticlePresets.Shot(),
        ParticlePresets.DustName => ParticlePresets.Dust(),
        ParticlePresets.EggCollectName => ParticlePresets.EggCollect(),
        ParticlePresets.MergeName => ParticlePresets.Merge(),
        _ => ParticlePresets.Confetti(),
    };

    [Theory]
    [MemberData(nameof(OneShotPresets))]
    public void OneShotPresetsPlayBrieflyWithFewParticlesAndFreeTheirCopy(string name)
    {
        var template = Preset(name);
        Assert.Equal(name, template.SceneObject.Name);
        // Set before copying so that the copy inherits it; the end of the effect then shows as the
        // copy turning inactive.
        template.StopAction = ParticleStopAction.Disable; // as the effect pool prepares its templates
        var copy = SceneObject.Instantiate(template.SceneObject);
        var renderers = new List<ParticleSystemRenderer>();
        copy.GetComponentsInChildren(renderers);
        Assert.NotEmpty(renderers);
        Assert.All(renderers, r => Assert.NotNull(r.SharedMaterial?.MainTexture));

        var systems = new List<ParticleSystem>();
        copy.GetComponentsInChildren(systems);
        int peak = 0;
        // At most 180 frames, three seconds at 60 per second, and fewer when the copy switches
        // itself off.
        for (int frame = 0; frame < 180 && copy.ActiveSelf; frame++)
        {
            Frames(1);
            // Particles of the root and its child systems are added up within one frame, so the
            // limit applies to the effect as a whole.
            peak = Math.Max(peak, systems.Sum(s => s.ParticleCount));
        }
        // The lower bound of 1 catches an effect that ends on time without having emitted
        // anything.
        Assert.InRange(peak, 1, 40);
        Assert.False(copy.ActiveSelf); // over within 3 s, and the copy is free again
    }

    [Fact]
    public void ConfettiKeepsFallingInManyColours()
    {
        var confetti = ParticlePresets.Confetti(template: false);
        Frames(300);
        Assert.True(confetti.IsPlaying);
        Assert.InRange(confetti.ParticleCount, 40, confetti.MaxParticles);
        // Sized to the live count, so the colour check is not fed by unused default entries.
        var buffer = new Particle[confetti.ParticleCount];
        confetti.GetParticles(buffer);
        Assert.True(buffer.Select(p => p.StartColor).Distinct().Count() >= 5);
        Assert.Contains(buffer, p => p.Velocity.Y < 0f);
    }

    [Fact]
    public void SteadyFramesWithTwentySystemsAndTenTrailsAllocateNothing()
    {
        for (int i = 0; i < 20; i++)
        {
            var ps = (i % 2 == 0 ? ParticlePresets.Confetti(template: false) : ParticlePresets.Dust(template: false));
            ps.Transform.Position = new Vector3(i, 0, 0);
            if (i % 2 == 1)
            {
                // Dust turned into a steady stream.
                ps.Looping = true;
                ps.RateOverTime = 12f;
                ps.Play();
            }
        }
        var merge = ParticlePresets.Merge(template: false);
        // Looping keeps the merge effect from ending during the 520 frames, so it still counts as
        // active at the end.
        merge.Looping = true;
        var trails = new TrailRenderer[10];
        for (int i = 0; i < trails.Length; i++)
        {
            trails[i] = new SceneObject($"trail{i}").AddComponent<TrailRenderer>();
            trails[i].Time = 0.3f;
        }
        // One buffer serves the ten trails and is made before the measurement, since building a
        // ribbon must not allocate its own.
        var vertices = new TrailVertex[512];

        void Frame(int f)
        {
            // Trails circle at radius 5, each offset by its index, and move before the frame runs
            // so that they have new points to add.
            for (int i = 0; i < trails.Length; i++)
                trails[i].Transform.Position = new Vector3(MathF.Sin(f * 0.05f + i) * 5f, 1f, MathF.Cos(f * 0.05f + i) * 5f);
            Frames(1);
            foreach (var t in trails) t.BuildRibbon(new Vector3(0, 10, -10), vertices);
        }

        // The first 400 frames let buffers grow and code get compiled. The measured frames go on
        // from f = 400, so the trails keep their path without a jump.
        for (int f = 0; f < 400; f++) Frame(f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 400; f < 520; f++) Frame(f);
        // Read before any assertion, because those may allocate. The counter covers the current
        // thread, so work on other threads would not show.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Proves the trails were really drawing during the measurement and not idling at zero
        // cost.
        Assert.True(trails[0].PositionCount > 5);
        // Twenty systems plus the merge root make 21; its two children bring the active count to
        // 23 before the subtraction.
        Assert.Equal(21, ParticleSystem.ActiveSystems.Length - 2); // the merge effect brings two child systems
    }
}
