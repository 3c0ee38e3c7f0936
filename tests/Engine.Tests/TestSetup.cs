[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Engine.Tests;

/// <summary>Fresh engine state per test; engine services are process-wide.</summary>
public abstract class EngineTest : IDisposable
{
    protected EngineTest()
    {
        EngineRuntime.Reset();
        Log.WriteToStderr = false;
    }

    public virtual void Dispose()
    {
        Log.StopCapture();
        EngineRuntime.Reset();
    }

    /// <summary>Runs headless frames of 1/60 s.</summary>
    protected static void Frames(int n, float dt = Time.HeadlessFrameTime)
    {
        for (int i = 0; i < n; i++) GameLoop.RunFrame(dt);
    }
}
