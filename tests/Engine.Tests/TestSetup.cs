namespace Engine.Tests;

/// <summary>
/// A fresh engine world per test, current on the test's thread. Log lines are captured in <see cref="Lines"/>, and a
/// test whose log holds an error it did not expect (<see cref="ExpectError"/>) fails when it ends.
/// </summary>
public abstract class EngineTest : IDisposable
{
    private readonly TestLog _log;

    protected EngineTest()
    {
        EngineWorld.StartOnThisThread();
        Log.WriteToStderr = false;
        _log = new TestLog();
    }

    public virtual void Dispose()
    {
        var problems = _log.Stop();
        EngineWorld.CurrentOrNull?.End();
        TestLog.Fail(problems);
    }

    /// <summary>Every log line since the test began.</summary>
    protected List<Log.Entry> Lines => _log.Lines;

    /// <summary>The test logs an error holding <paramref name="fragment"/>: such errors are allowed, and one must come.</summary>
    protected void ExpectError(string fragment) => _log.Expect(fragment);

    /// <summary>Errors holding <paramref name="fragment"/> may come (or not): for runs whose errors depend on their input.</summary>
    protected void AllowErrors(string fragment) => _log.Allow(fragment);

    /// <summary>Any error may come: only for fuzz runs, which judge the errors of each case themselves.</summary>
    protected void AllowAnyErrors() => _log.AllowAny();

    /// <summary>Runs headless frames of 1/60 s.</summary>
    protected static void Frames(int n, float dt = Time.HeadlessFrameTime)
    {
        for (int i = 0; i < n; i++) GameLoop.RunFrame(dt);
    }
}
