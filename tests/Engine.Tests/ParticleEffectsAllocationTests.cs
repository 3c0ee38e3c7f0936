/*
 * Fills a scene with twenty preset particle systems, a looping merge effect and ten moving trails,
 * and checks that steady frames allocate no managed memory on this thread. The local Frame
 * function moves the trails, runs one engine frame and rebuilds the ribbons; 400 such frames warm
 * up before 120 are measured.
 */
using System.Numerics;

namespace Engine.Tests;

public class ParticleEffectsAllocationTests : EngineTest
{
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
        merge.Looping = true;
        var trails = new TrailRenderer[10];
        for (int i = 0; i < trails.Length; i++)
        {
            trails[i] = new SceneObject($"trail{i}").AddComponent<TrailRenderer>();
            trails[i].Time = 0.3f;
        }
        // Shared by the trails and created before the measurement, so building a ribbon needs no
        // array of its own.
        var vertices = new TrailVertex[512];

        void Frame(int f)
        {
            // A circle of radius 5, with each trail one radian ahead of the one before.
            for (int i = 0; i < trails.Length; i++)
                trails[i].Transform.Position = new Vector3(MathF.Sin(f * 0.05f + i) * 5f, 1f, MathF.Cos(f * 0.05f + i) * 5f);
            Frames(1);
            foreach (var t in trails) t.BuildRibbon(new Vector3(0, 10, -10), vertices);
        }

        for (int f = 0; f < 400; f++) Frame(f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 400; f < 520; f++) Frame(f);
        // Taken before the assertions, which may allocate themselves.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(trails[0].PositionCount > 5);
        // 20 presets, the merge effect and its two children make 23.
        Assert.Equal(21, ParticleSystem.ActiveSystems.Length - 2); // the merge effect brings two child systems
    }
}
