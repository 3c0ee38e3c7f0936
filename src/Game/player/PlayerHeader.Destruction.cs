using System.Collections;
using System.Numerics;
using Engine;

namespace CaravanClash.Player;

// Damage and destruction of a player, and carts leaving the chain by a merge.
public sealed partial class PlayerHeader
{
    /// <summary>Seconds a knocked-away body tumbles before it may settle.</summary>
    public const float KnockedTumbleTime = 2f;
    /// <summary>A knocked-away body counts as settled at or below this speed (units per second)...</summary>
    public const float SettledSpeed = 0.05f;
    /// <summary>...and at or below this angular speed (radians per second).</summary>
    public const float SettledAngularSpeed = 1f;
    /// <summary>Fastest tumble of a knocked-away body, radians per second.</summary>
    public const float MaxKnockSpin = 7f;
    /// <summary>Height a settled body sinks to before it is hidden.</summary>
    public const float SunkHeight = -1f;

    /// <summary>A cart absorbed by a merge leaves the chain (its unit lives on in the cart it merged into).</summary>
    public void SegmentDisabledByMerge(PlayerSegment playerSegment)
    {
        NorvaneExtensions.RemoveSame(_playerSegments, playerSegment);
        NorvaneExtensions.RemoveSame(SegmentsTargets, playerSegment);
        UpdateSegmentsNeighbours();
    }

    /// <summary>Arrows that hit this player's carts in the level.</summary>
    public int HitsTaken { get; private set; }

    /// <summary>The player whose arrow hit last; null before the first hit.</summary>
    public PlayerHeader? LastHitBy { get; private set; }

    /// <summary>The nickname of the player whose arrow knocked this one out; "" while in play or when unknown.</summary>
    public string KnockedOutBy => IsDestroyed ? LastHitBy?._nickName ?? "" : "";

    /// <summary>An arrow of <paramref name="shooter"/> (null when its cart is gone) hit one of this player's carts.</summary>
    public void HitBy(PlayerHeader? shooter)
    {
        HitsTaken++;
        if (shooter == null) return;
        LastHitBy = shooter;
        shooter.HitsDealt++;
    }

    /// <summary>Arrows of this player's units that hit another player's carts in the level.</summary>
    public int HitsDealt { get; private set; }

    /// <summary>Arrows this player's units launched in the level.</summary>
    public int ArrowsFired { get; internal set; }

    /// <summary>A cart was hit: a bot with armed carts turns to fight for at least 5 seconds.</summary>
    public void SegmentDamaged()
    {
        if (HasSegmentsWithUnits()) _playerInput?.ForceBattleState(5f);
    }

    /// <summary>True when any cart of the chain carries its unit.</summary>
    public bool HasSegmentsWithUnits()
    {
        for (int i = 0; i < _playerSegments.Count; i++)
            if (_playerSegments[i].GetCurrentSegmentState() == PlayerSegment.SegmentState.WithUnit) return true;
        return false;
    }

    /// <summary>Score worth of a unit of level <paramref name="unitID"/>: 2^(level − 1); 0 for no level.</summary>
    public static int UnitWorth(int unitID) => unitID >= 1 ? 1 << Math.Min(unitID - 1, 30) : 0;

    /// <summary>
    /// A cart was destroyed: it leaves the chain, the score drops by its unit's worth (never below 0), and the player
    /// is knocked out when it was the last cart; a player left with no armed cart stops fighting.
    /// </summary>
    public void SegmentDestroyed(PlayerSegment playerSegment, Vector3 projectileDirection)
    {
        GameRun.Current.Stats.CartsDestroyed++;
        NorvaneExtensions.RemoveSame(_playerSegments, playerSegment);
        NorvaneExtensions.RemoveSame(SegmentsTargets, playerSegment);
        if (_playerSegments.Count == 0) DestroyPlayer(projectileDirection);
        else if (!HasSegmentsWithUnits()) _playerInput?.ForcePatrolState();
        Power = Math.Max(0, Power - UnitWorth(playerSegment.GetID()));
        SegmentsCountChanged();
    }

    /// <summary>
    /// Knocks the player out, once: its input and routines stop, the level controller hears how many eggs it
    /// scatters, its tail, indicators and trigger go, and with the snake body shown the head is knocked away.
    /// </summary>
    public void DestroyPlayer(Vector3 projectileDirection)
    {
        if (_currentState == State.Destroyed) return;
        _currentState = State.Destroyed;
        GameRun.Current.Stats.Knockouts++;
        GameAudio.PlayAt(IsMainPlayerHeader ? GameAudio.MainPlayerKnockedOut : GameAudio.PlayerKnockedOut, _transform.Position, IsMainPlayerHeader);
        _playerInput?.PlayerDestroyed();
        _moveCoroutine.Kill();
        _forceShotCoroutine.Kill();
        if (_navMeshAgent != null) _navMeshAgent.Enabled = false;

        int eggs = GetDefeatEggsCount();
        InstancesHub.GetLevelController()?.PlayerDestroyed(this, eggs, _transform.Position, projectileDirection);
        InstancesHub.GetUIManager()?.UpdatePlayersList();

        _playerTail?.PlayerDestroyed(projectileDirection);
        SetWheelsRotationSpeed(0f);
        HideIndicator();
        _player3DInfo?.Hide();
        if (!WithSnake) _segmentHighlight?.TurnOff();
        if (_trigger != null) _trigger.Enabled = false;
        if (!WithSnake) return;

        if (_gravityCollider != null) _gravityCollider.Enabled = true;
        ApplyForceAndRemove(_rigidbody, _transform, _sceneObject, projectileDirection, _ending, out _);
        FadeToDeadColor(_renderers, _mpb, _deadColor);
    }

    private SettleAndSink _ending = new();

    /// <summary>Eggs a knocked-out player scatters: the drop curve at the input's reward count, rounded half to even.</summary>
    public int GetDefeatEggsCount()
    {
        float count = _playerInput?.GetSegmentsCountForDefeatReward() ?? 0;
        return (int)MathF.Round(_eggsDropCurve.Evaluate(count), MidpointRounding.ToEven);
    }

    /// <summary>Fades every renderer to the dead colour over 1 s (outline width 0, not forced).</summary>
    internal static void FadeToDeadColor(MeshRenderer[] renderers, MaterialPropertyBlock? mpb, Color deadColor)
    {
        if (mpb == null) return;
        for (int i = 0; i < renderers.Length; i++)
            if (renderers[i] != null) NorvaneExtensions.FadeRendererColor(renderers[i], mpb, deadColor, 0f, 1f, false);
    }

    /// <summary>
    /// Knocks a body away along the arrow's horizontal direction with a tumble across the shot, then lets it settle,
    /// sink to height −1 and hides its object. The settle-and-sink routine (<paramref name="ending"/>, the caller's own,
    /// armed again) runs on the frame phase, bound to <paramref name="go"/>; its handle comes back in
    /// <paramref name="disableCoroutine"/> (none without a body).
    /// </summary>
    public static void ApplyForceAndRemove(Rigidbody? r, Transform tr, SceneObject go, Vector3 projectileDirection, SettleAndSink ending, out RoutineHandle disableCoroutine)
    {
        disableCoroutine = default;
        if (r == null)
        {
            Log.Warning($"PlayerHeader -> ApplyForceAndRemove: '{go.Name}' has no rigid body! -> not knocked away!");
            return;
        }
        r.IsKinematic = false;
        r.UseGravity = true;
        r.Constraints = RigidbodyConstraints.None;
        r.Drag = 0f;
        float force = Rng.Current.Range(9f, 11f);
        float torque = Rng.Current.Range(180f, 220f);
        r.AddForce(new Vector3(projectileDirection.X * force, 0f, projectileDirection.Z * force), ForceMode.Impulse);
        // The direction turned 90° about world up: (x, y, z) → (z, y, −x).
        var axis = new Vector3(projectileDirection.Z, projectileDirection.Y, -projectileDirection.X);
        r.AddTorque(axis * torque, ForceMode.Impulse);
        // A light cart would otherwise spin at thousands of radians per second; the tumble is capped.
        var spin = r.AngularVelocity;
        float rate = spin.Length();
        if (rate > MaxKnockSpin) r.AngularVelocity = spin * (MaxKnockSpin / rate);
        disableCoroutine = Routines.Start(ending.Begin(r, tr, go, null, KnockedBodyEnd), go, Phase.Frame);
    }

    /// <summary>Lies 2 s, waits until the body is at rest, freezes it, sinks it to −1 over a second, then hides the object.</summary>
    private static readonly SettleAndSink.Settings KnockedBodyEnd =
        new(KnockedTumbleTime, SettledSpeed, SettledAngularSpeed, float.PositiveInfinity, SunkHeight, 1f);
}
