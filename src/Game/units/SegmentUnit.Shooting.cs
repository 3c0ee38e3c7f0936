using System.Numerics;
using Engine;

namespace CaravanClash.Units;

/// <summary>Firing: the shot request from the head's release routine and the launch at the clip's "ArrowShot" event.</summary>
public sealed partial class SegmentUnit
{
    /// <summary>
    /// Starts the shooting animation when the unit is shooting, has rested for its attack delay, is itself on screen
    /// and has an on-screen enemy in range. The delay runs from the start of one shot to the start of the next.
    /// </summary>
    public void ForceShot()
    {
        if (!_secondTutorialHidden && Owner is { IsMainPlayerHeader: true } && InstancesHub.Instance.CurrentUIManager is { _secondTutorialOn: true } ui)
        {
            _secondTutorialHidden = true;
            ui.HideSecondTutorial();
        }
        if (_currentState != State.Shooting) return;
        if (Time.GameTime - _lastShotTime < _attackDelay) return;
        var p = _transform.Position;
        if (!UnitIsVisible_Neighbour(p)) return;
        if (!TargetInRadius_Neighbour(p, true, out var target)) return;
        _lastTargetPosition = target;
        _animationsController?.PlayShootArrow();
        _lastShotTime = Time.GameTime;
    }

    /// <summary>
    /// The arrow leaves: from the hand point, horizontally towards the aim point, at the unit's arrow speed for its
    /// owner. Nothing leaves once the unit stopped shooting or the level is over.
    /// </summary>
    public void ArrowShot()
    {
        if (_currentState != State.Shooting || LevelIsFinished) return;
        var hand = _projectileSpawnParent ?? _transform;
        var spawn = hand.Position;
        var dir = _lastTargetPosition;
        dir.MinusVector3(spawn);
        dir.Y = 0f;
        dir.CustomNormalize();
        var projectile = ProjectilesPoolSystem.GetFreeProjectile();
        if (projectile == null)
        {
            Log.Warning("SegmentUnit -> ArrowShot: no arrow from the projectile pool!");
            return;
        }
        projectile.SpawnInHand(hand, _playerSegment);
        projectile.Shoot(dir * LaunchSpeed, spawn, _playerSegment);
        _shootParticleSystem?.Play();
        GameAudio.PlayAt(GameAudio.ArrowReleased, spawn, Owner is { IsMainPlayerHeader: true });
        GameRun.Current.Stats.ArrowsFired++;
        if (_playerSegment?._playerHeader is { } owner) owner.ArrowsFired++;
    }

    /// <summary>Arrow speed for this unit's owner: the bot speed (times the level's bot factor) for bots, grown by the owner's power.</summary>
    public float LaunchSpeed
    {
        get
        {
            float speed = _playerSegment != null && _playerSegment.IsBotPlayerSegment
                ? _projectileSpeedBot * BotProjectileSpeedScale
                : _projectileSpeed;
            return speed * (_projectileBonusSpeed * OwnerPower + 1f);
        }
    }

    private static float BotProjectileSpeedScale => InstancesHub.GetGameManager()?.GetLevelSettings?.GetBotProjectileSpeedScale ?? 1f;

    private static bool LevelIsFinished => InstancesHub.GetGameManager()?.LevelProperties.Level_Is_Finished ?? false;
}
