using System.Collections;
using System.Numerics;

namespace Engine.Tests;

/// <summary>Two engine worlds share nothing: run side by side on two threads they give what they give alone.</summary>
public class EngineWorldTests
{
    private const int FrameCount = 90;

    /// <summary>
    /// One world's run: a ball dropped on a floor, a routine drawing from the world's random source every frame,
    /// a tween and a delayed call. <paramref name="inStep"/> is called after every frame (to run two worlds in step).
    /// </summary>
    private static string Run(int seed, Action inStep)
    {
        using var scope = new EngineWorld(seed).Enter();
        Log.WriteToStderr = false;
        var lines = Log.Capture();
        PhysicsKit.Floor();
        var ball = PhysicsKit.Obj("ball", new Vector3(0, 3 + seed, 0));
        PhysicsKit.Sphere(ball);
        var body = PhysicsKit.Body(ball);
        int draws = 0, sum = 0;
        float tweened = 0f;
        bool delayed = false;
        Routines.Start(Draw(), ball);
        Tween.Value(0f, 100f, 1f, v => tweened = v).SetEase(Ease.Linear);
        Routines.Delay(0.5f, () => { delayed = true; Log.Info("delayed call at frame " + Time.FrameCount); });
        for (int i = 0; i < FrameCount; i++)
        {
            GameLoop.RunFrame(Time.HeadlessFrameTime);
            inStep();
        }
        return $"{Time.FrameCount} {Time.FixedTime:R} {draws} {sum} {tweened:R} {delayed} {ball.Transform.Position.Y:R} {body.Velocity.Y:R} "
            + string.Join("|", lines.Select(l => l.Message));

        IEnumerator Draw()
        {
            while (true)
            {
                sum += Rng.Range(0, 1000);
                draws++;
                yield return null;
            }
        }
    }

    [Fact]
    public void TwoWorldsOnTwoThreadsGiveTheSameResultsAsOneAfterTheOther()
    {
        var before = EngineWorld.CurrentOrNull;
        string[] alone = { Run(1, () => { }), Run(2, () => { }) };
        Assert.NotEqual(alone[0], alone[1]);
        Assert.Same(before, EngineWorld.CurrentOrNull);

        // In step, frame by frame, so both worlds are busy at the same time.
        using var barrier = new Barrier(2);
        var together = new string?[2];
        var errors = new Exception?[2];
        var threads = new Thread[2];
        for (int i = 0; i < 2; i++)
        {
            int k = i;
            threads[k] = new Thread(() =>
            {
                try { together[k] = Run(k + 1, () => barrier.SignalAndWait()); }
                catch (Exception e) { errors[k] = e; barrier.RemoveParticipant(); }
            });
            threads[k].Start();
        }
        foreach (var t in threads) t.Join();
        Assert.Equal(new Exception?[2], errors);
        Assert.Equal(alone, together);
    }

    [Fact]
    public void ALogLineOnAThreadWithoutAWorldIsNotLostToTheWorldThatMadeTheWork()
    {
        using var scope = new EngineWorld().Enter();
        Log.WriteToStderr = false;
        var lines = Log.Capture();
        var sink = Log.Sink!;
        var thread = new Thread(() =>
        {
            sink.Warning("from the probe");
            Log.Warning("nowhere to go"); // no world here: stderr only, never a crash
        });
        thread.Start();
        thread.Join();
        Assert.Equal(new[] { new Log.Entry(LogLevel.Warning, "from the probe") }, lines);
        Assert.Equal(1, Log.WarningCount);
    }
}
