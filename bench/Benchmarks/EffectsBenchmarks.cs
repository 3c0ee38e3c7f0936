using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// One headless frame with 30 live particle systems (the game's presets, one-shots made to loop, about 500
/// particles) and 20 trails flying in circles; each trail's ribbon is built as the renderer would build it.
/// </summary>
[MemoryDiagnoser]
public class EffectsBenchmarks
{
    private const int SystemCount = 30;
    private const int TrailCount = 20;

    private readonly TrailRenderer[] _trails = new TrailRenderer[TrailCount];
    private readonly TrailVertex[] _ribbon = new TrailVertex[1024];
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        EngineWorld.StartOnThisThread(1);
        for (int i = 0; i < SystemCount; i++)
        {
            var ps = (i % 5) switch
            {
                0 => ParticlePresets.Dust(template: false),
                1 => ParticlePresets.EggCollect(template: false),
                2 => ParticlePresets.Merge(template: false),
                3 => ParticlePresets.Shot(template: false),
                _ => ParticlePresets.Confetti(template: false),
            };
            ps.Transform.Position = new Vector3(i % 6 * 2f, 0f, i / 6 * 2f);
            ps.Looping = true;
            ps.Play();
        }
        for (int i = 0; i < TrailCount; i++)
        {
            var trail = new SceneObject($"arrow{i}").AddComponent<TrailRenderer>();
            trail.Time = 0.35f;
            trail.MinVertexDistance = 0.15f;
            _trails[i] = trail;
        }
        // Warm up until every buffer has reached its steady size.
        for (int f = 0; f < 600; f++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => EngineWorld.StartOnThisThread();

    [Benchmark]
    public void Frame()
    {
        _frame++;
        for (int i = 0; i < TrailCount; i++)
        {
            float a = _frame * 0.07f + i;
            _trails[i].Transform.Position = new Vector3(MathF.Cos(a) * 4f, 1f, MathF.Sin(a) * 4f);
        }
        GameLoop.RunFrame(Time.HeadlessFrameTime);
        var eye = new Vector3(0f, 10f, -10f);
        for (int i = 0; i < TrailCount; i++) _trails[i].BuildRibbon(eye, _ribbon);
    }
}
