/*
 * Measures the cost of a frame that advances a constant population of tweens, split evenly by i %
 * 4 into four kinds of 250.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// One headless frame with 1000 tweens running (endless Yoyo loops): moves, scales, rotations and float tweens
/// through cached delegates, a quarter of them on the physics step.
/// </summary>
[MemoryDiagnoser]
public class TweenFrameBenchmark
{
    private const int TweenCount = 1000;
    private readonly float[] _values = new float[TweenCount];

    [GlobalSetup]
    public void Setup()
    {
        EngineWorld.StartOnThisThread();
        for (int i = 0; i < TweenCount; i++)
        {
            // Durations run from 0.5 to 1.1 in seven steps; as 7 and 4 share no factor, each kind
            // gets all seven.
            float duration = 0.5f + (i % 7) * 0.1f;
            TweenHandle h;
            switch (i % 4)
            {
                case 0:
                    h = Tween.MoveTo(new SceneObject($"move{i}").Transform, new Vector3(i, 1, 2), duration);
                    break;
                case 1:
                    h = Tween.ScaleTo(new SceneObject($"scale{i}").Transform, 2f, duration).SetEase(Ease.OutBack);
                    break;
                case 2:
                    h = Tween.RotateTo(new SceneObject($"rotate{i}").Transform, new Vector3(0, 90, 0), duration)
                        .SetUpdate(TweenUpdate.Physics);
                    break;
                default:
                    // The lambdas need a copy per iteration: capturing i itself would leave them
                    // all with its final value, 1000, which is past the end of _values.
                    int slot = i;
                    h = Tween.To(() => _values[slot], v => _values[slot] = v, 1f, duration).SetEase(Ease.InOutSine);
                    break;
            }
            // Without endless loops the tweens would run out and later frames would measure an
            // idle system.
            h.SetLoops(-1, LoopType.Yoyo);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => EngineWorld.StartOnThisThread();

    [Benchmark]
    public void Frame() => GameLoop.RunFrame(Time.HeadlessFrameTime);
}
