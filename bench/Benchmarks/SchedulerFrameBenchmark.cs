/*
 * Measures the scheduler's cost of resuming a fixed set of routines, which Setup starts once and
 * which never finish.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>One headless frame with 1000 routines running: half yield a tick, half a reusable timed wait.</summary>
[MemoryDiagnoser]
public class SchedulerFrameBenchmark
{
    private const int RoutineCount = 1000;

    [GlobalSetup]
    public void Setup()
    {
        EngineWorld.StartOnThisThread();
        // Each timed routine gets one wait object of its own and yields it again on every pass, so
        // the loop itself creates no new waits during the measured frames.
        for (int i = 0; i < RoutineCount; i++)
            Routines.Start(i % 2 == 0 ? EveryTick() : EveryInterval(WaitInstruction.Reusable(0.05f)));
    }

    [GlobalCleanup]
    public void Cleanup() => EngineWorld.StartOnThisThread();

    [Benchmark]
    public void Frame() => GameLoop.RunFrame(Time.HeadlessFrameTime);

    private static IEnumerator EveryTick()
    {
        while (true) yield return null;
    }

    private static IEnumerator EveryInterval(WaitInstruction wait)
    {
        while (true) yield return wait;
    }
}
