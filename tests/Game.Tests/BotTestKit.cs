using System.Numerics;
using Engine;
using PatrolAction = CaravanClash.Input.BotPreset.PatrolActionSetting.PatrolAction;

namespace Game.Tests;

/// <summary>
/// Bots on an open floor: a level controller in the hub, bot heads driven by <see cref="PlayerInput_Bot"/>, a main
/// player head, and walls, eggs and fake targets where a test needs them.
/// </summary>
public abstract class BotTest : HeadTest
{
    protected readonly LevelController Level = new();

    protected BotTest()
    {
        InstancesHub.AddInstanceToHub(Level);
    }

    internal static BotPreset Preset(float radius = 10f, float angle = 30f, float battleRadius = 15f, float maxBattle = 6f,
        float returnDistance = 12f, params BotPreset.PatrolActionSetting[] actions)
        => new()
        {
            _scanObjectsRadius = radius,
            _scanObjectsAngle = angle,
            _battleStateRadius = battleRadius,
            _maxBattleDistance = maxBattle,
            _returnToEnemyDistance = returnDistance,
            _randomActionsInterval = new Vector2(1f, 2f),
            _lowTurnMinMax = new Vector2(20f, 60f),
            _highTurnAngle = 90f,
            _patrolActionSettings = actions.Length > 0 ? actions : new[] { Action(PatrolAction.Nothing, 1f, 0) },
        };

    internal static BotPreset.PatrolActionSetting Action(PatrolAction action, float weight, int immuneAfter)
        => new() { _action = action, _weight = weight, _immuneAfter = immuneAfter };

    /// <summary>A bot head at <paramref name="position"/> facing +Z (or turned by <paramref name="yaw"/> degrees), set up with its bot input.</summary>
    protected (PlayerHeader Head, PlayerInput_Bot Bot) SpawnBot(Vector3 position, BotPreset? preset = null, float yaw = 0f)
    {
        var obj = SceneObject.Instantiate(Settings.GetPlayerHeaderTemplate.SceneObject, position, MathEx.Euler(0f, yaw, 0f));
        var head = obj.GetComponent<PlayerHeader>()!;
        preset ??= Preset();
        var bot = new PlayerInput_Bot(head, preset);
        head.Initialize(PlayerHeader.Type.Bot, bot, preset, false, 1);
        return (head, bot);
    }

    /// <summary>The level's main player at <paramref name="position"/>, facing +Z; with <paramref name="noTargets"/> its carts are not offered as targets.</summary>
    protected PlayerHeader SpawnMain(Vector3 position, bool noTargets = false)
    {
        var head = Spawn(position);
        Level._mainPlayerHeader = head;
        if (noTargets) head.SegmentsTargets.Clear();
        return head;
    }

    /// <summary>A wall box whose near face (towards −Z of its centre) is at <paramref name="faceZ"/>, across the x axis.</summary>
    protected static BoxCollider WallAcrossZ(float faceZ, float thickness = 1f)
    {
        var obj = new SceneObject("Wall") { Layer = Constants.LAYER_WALL };
        obj.Transform.Position = new Vector3(0f, 1f, faceZ + (faceZ >= 0f ? thickness : -thickness) * 0.5f);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(40f, 4f, thickness);
        return box;
    }

    /// <summary>An egg-like trigger on the pickup layer.</summary>
    protected static SphereCollider Egg(Vector3 position)
    {
        var obj = new SceneObject("Egg") { Layer = Constants.LAYER_PICKUP_ITEM };
        obj.Transform.Position = position;
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.Radius = 0.4f;
        sphere.IsTrigger = true;
        return sphere;
    }

    /// <summary>Marks every cart of <paramref name="head"/> as carrying no unit.</summary>
    protected static void DisarmAll(PlayerHeader head)
    {
        foreach (var s in head.PlayerSegments)
            if (s is PlayerSegment segment) segment._currentSegmentState = PlayerSegment.SegmentState.WithoutUnit;
    }

    /// <summary>Runs headless frames for <paramref name="seconds"/> of game time.</summary>
    protected static void Seconds(float seconds)
    {
        float end = Time.GameTime + seconds - 1e-4f;
        while (Time.GameTime < end) Frames(1);
    }

    /// <summary>Runs frames until the game clock reaches <paramref name="time"/>.</summary>
    protected static void Until(float time)
    {
        while (Time.GameTime < time - 1e-4f) Frames(1);
    }
}

/// <summary>A target whose activity and place the test sets.</summary>
internal sealed class FakeTarget : ITargetable
{
    public bool Active;
    public Vector3 Position;

    public FakeTarget(bool active, Vector3 position)
    {
        Active = active;
        Position = position;
    }

    public bool TargetIsActive() => Active;
    public Vector3 GetTargetPosition3D() => Position;
    public Vector2 GetTargetPosition2D() => new(Position.X, Position.Z);
}
