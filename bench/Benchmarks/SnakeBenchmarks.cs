using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// Ten snakes of 60 carts each (plus head and tail) driving circles on an open floor. <see cref="PhysicsStep"/> is
/// one fixed step: the scheduler's physics phase (every head moves, records its trail and places its chain) and the
/// physics world's step with its trigger pairs. <see cref="FixedStepFrame"/> is a whole headless frame holding
/// exactly one fixed step (frame-phase work included: the wheel animators, without pose writing).
/// </summary>
[MemoryDiagnoser]
public class SnakeBenchmarks
{
    private const int HeadCount = 10;
    private const int CartsPerHead = 60;

    private readonly List<PlayerHeader> _heads = new();
    private float _angle;

    [GlobalSetup]
    public void Setup()
    {
        var settings = BenchSetup.HeadlessGame(CartsPerHead);

        for (int i = 0; i < HeadCount; i++)
        {
            var position = new Vector3((i % 5) * 150f - 300f, 0f, (i / 5) * 150f - 75f);
            var obj = SceneObject.Instantiate(settings.GetPlayerHeaderTemplate.SceneObject, position, Quaternion.Identity);
            var head = obj.GetComponent<PlayerHeader>()!;
            var input = new PlayerInput(head, null);
            head.Initialize(i == 0 ? PlayerHeader.Type.MainPlayer : PlayerHeader.Type.Bot, input, null, false, i % 2);
            head._navMeshAgent!.Enabled = true;
            head.StartBattle();
            input._tapIsPressed = true;
            head.TapDown();
            _heads.Add(head);
        }
        // Warm up: every trail at full length, every pool and cache filled.
        for (int i = 0; i < 600; i++) FixedStepFrame();
        if (_heads[0].GetSegmentsCount != CartsPerHead || !_heads[0].MoveRoutineIsRunning)
            throw new InvalidOperationException("The snakes are not driving.");
    }

    [GlobalCleanup]
    public void Cleanup() => EngineWorld.StartOnThisThread();

    private void Steer()
    {
        _angle += 0.01f;
        var direction = new Vector2(MathF.Cos(_angle), MathF.Sin(_angle));
        for (int i = 0; i < _heads.Count; i++) _heads[i].TapIsPressed(direction);
    }

    [Benchmark]
    public void PhysicsStep()
    {
        Steer();
        Time.InPhysicsStep = true;
        Time.AdvanceFixed();
        Routines.Tick(Phase.Physics);
        PhysicsWorld.Current.FixedStep(Time.FixedDeltaTime);
        Time.InPhysicsStep = false;
    }

    [Benchmark]
    public void FixedStepFrame()
    {
        Steer();
        GameLoop.RunFrame(Time.FixedDeltaTime);
    }
}
