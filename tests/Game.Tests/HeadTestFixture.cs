using System.Numerics;
using Engine;

namespace Game.Tests;

/// <summary>
/// Heads on an open walkable floor with settings of the test's choosing. The settings are the shipped defaults of a
/// fresh asset (3 start carts, snake look on) with a few player colours; the head takes the settings' head values.
/// </summary>
public abstract class HeadTest : GameTest
{
    protected GameplaySettingsSO Settings { get; }

    protected HeadTest()
    {
        Settings = NewSettings();
        InstancesHub.AddInstanceToHub(Settings);
        NavSurface.Current = NavSurface.Rectangle(new Vector2(-200f), new Vector2(200f));
    }

    internal static GameplaySettingsSO NewSettings(bool withSnake = true, int startCount = 3)
    {
        var s = new GameplaySettingsSO
        {
            _withSnake = withSnake,
            _startPlayerSegmentsCount = startCount,
            _playersColors = new[] { new Color(0.2f, 0.5f, 1f), new Color(1f, 0.3f, 0.3f), new Color(1f, 0.8f, 0.2f), new Color(0.3f, 0.8f, 0.7f) },
            _unitTemplatesData = ShippedUnitLevels(),
        };
        return s;
    }

    /// <summary>A head from the settings' template at <paramref name="position"/>, set up with a plain input.</summary>
    protected PlayerHeader Spawn(Vector3 position = default, PlayerHeader.Type type = PlayerHeader.Type.MainPlayer, bool garage = false, int colorIndex = 0)
    {
        var obj = SceneObject.Instantiate(Settings.GetPlayerHeaderTemplate.SceneObject, position, Quaternion.Identity);
        var head = obj.GetComponent<PlayerHeader>()!;
        var input = new PlayerInput(head, null);
        head.Initialize(type, input, null, garage, colorIndex);
        return head;
    }

    /// <summary>A head already let loose: navigation on and the battle started.</summary>
    protected PlayerHeader SpawnDriving(Vector3 position = default)
    {
        var head = Spawn(position);
        head._navMeshAgent!.Enabled = true;
        head.StartBattle();
        return head;
    }

    /// <summary>Holds a touch with <paramref name="direction"/> on the head's input.</summary>
    protected static void Hold(PlayerHeader head, Vector2 direction)
    {
        head.Input!._tapIsPressed = true;
        head.TapDown();
        head.TapIsPressed(direction);
    }

    /// <summary>Lifts the touch, as the input's relay does.</summary>
    protected static void Release(PlayerHeader head)
    {
        head.Input!._tapIsPressed = false;
        head.TapUp();
    }

    /// <summary>Runs headless frames until <paramref name="steps"/> more physics steps have run.</summary>
    protected static void PhysicsSteps(int steps)
    {
        long target = PhysicsWorld.Current.StepCount + steps;
        while (PhysicsWorld.Current.StepCount < target) Frames(1);
    }

    protected static PlayerSegmentsPoolSystem SegmentPool => InstancesHub.GetPlayerSegmentsPoolSystem();

    protected static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}

/// <summary>A chain element that records what the head asks of it.</summary>
internal sealed class RecordingSegment : ISegment
{
    private readonly Transform _transform = new SceneObject("Recording Segment").Transform;

    public readonly List<float> ForceShotTimes = new();
    public readonly List<Vector3> Placements = new();
    public ISegment? Neighbour;
    public int StackIndex = -1;
    public int Id = 1;
    public PlayerSegment.SegmentState State = PlayerSegment.SegmentState.WithUnit;

    public Transform GetTransform() => _transform;
    public PlayerSegment.SegmentState GetCurrentSegmentState() => State;
    public void StartBattle() { }
    public void SetPlacement(Vector3 newSegmentPosition, float currentSpeed, float rotateSpeed) => Placements.Add(newSegmentPosition);
    public void SetWheelsRotationSpeed(float speed) { }
    public void EnableUnit() { }
    public void ForceShot() => ForceShotTimes.Add(Time.GameTime);
    public void SetNeighbour(ISegment? neighbour, int stackIndex) { Neighbour = neighbour; StackIndex = stackIndex; }
    public bool GetUnitIsVisible() => true;
    public bool GetTargetInRadius(out Vector3 targetPosition) { targetPosition = default; return false; }
    public void EnableHighlight() { }
    public void DisableHighlight() { }
    public void TurnCrown(bool on) { }
    public int GetID() => Id;
    public void MergeTo(ISegment segment, Action? unitMergeCompleted) { }
    public void UpgradeToNextLevel() { }
    public void DisableTriggerByMerge() { }
}
