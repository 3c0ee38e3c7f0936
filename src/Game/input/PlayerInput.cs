using System.Collections;
using System.Numerics;
using Engine;

namespace CaravanClash.Input;

/// <summary>
/// The input object behind every head: keeps the tap state the head and the units read, runs an update routine on
/// the frame phase bound to the level object, and offers the hooks through which the head reports level events.
/// The routine is taken from the virtual <see cref="_Update"/> in the constructor, so derived classes must create
/// everything their routine needs in field initializers (they run before this constructor).
/// </summary>
public class PlayerInput
{
    protected PlayerHeader? _controllerPlayerHeader;
    protected BotPreset? _botPreset;
    protected RoutineHandle _updateCoroutine;

    /// <summary>A touch (or a bot's simulated touch) is held.</summary>
    public bool _tapIsPressed { get; set; }

    /// <summary>The world point a bot is steering to.</summary>
    public Vector3 _botTargetWorldPosition { get; set; }

    /// <summary>A bot is heading for a pickup item.</summary>
    public bool IsMovingToPickupItem { get; set; }

    public PlayerHeader? ControlledHeader => _controllerPlayerHeader;
    public BotPreset? Preset => _botPreset;
    public bool UpdateIsRunning => _updateCoroutine.IsRunning;

    public PlayerInput(PlayerHeader? playerHeader, BotPreset? botPreset)
    {
        _controllerPlayerHeader = playerHeader;
        _botPreset = botPreset;
        StartUpdateCoroutine();
    }

    public virtual bool IsInBattleState() => false;

    public virtual int GetSegmentsCountForDefeatReward() => 0;

    public virtual void TapDown() => _tapIsPressed = true;

    public virtual void TapUp() => _tapIsPressed = false;

    protected virtual IEnumerator _Update()
    {
        yield break;
    }

    public virtual void StartBattle() { }

    public virtual void ForcePatrolState() { }

    public virtual void ForceBattleState(float minDuration) { }

    public virtual void PlayerDestroyed() => _updateCoroutine.Kill();

    /// <summary>Starts the update routine on the frame phase, bound to the level object.</summary>
    public void StartUpdateCoroutine()
    {
        var routine = _Update();
        var levelObject = InstancesHub.GetGameManager()?.GetLevelObject;
        _updateCoroutine = levelObject != null ? Routines.Start(routine, levelObject) : Routines.Start(routine);
    }

    public void LevelFinished() => _updateCoroutine.Kill();
}
