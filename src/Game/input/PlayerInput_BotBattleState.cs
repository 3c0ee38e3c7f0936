using System.Collections;
using System.Numerics;
using Engine;

namespace CaravanClash.Input;

/// <summary>
/// A bot that fights the main player: it charges at the main player's head, veers off to one side when close, swings
/// back when it has drifted far, and meanwhile presses and lifts its simulated touch on a random rhythm so that its
/// units fire during the lifts. The battle ends once it has lasted its minimum time, the main player is out of reach
/// and the touch is held. It also records the bot's strength at a battle start, which sets the eggs it scatters.
/// </summary>
public sealed class PlayerInput_BotBattleState
{
    /// <summary>A battle begun later than this after the last record records the strength again, even if smaller.</summary>
    public const float RecordRefreshSeconds = 20f;
    /// <summary>Largest extra rotation of the veer-off direction, degrees either way.</summary>
    public const float MaxEscapeAngle = 20f;

    private readonly PlayerInput_Bot _playerInputBot;
    private readonly PlayerHeader? _controllerPlayerHeader;
    private readonly BotPreset _botPreset;
    private bool _movingToEnemy;
    private bool _escapeDirectionSelected;
    private bool _escapeDirectionIsRight;
    private float _randomAngle;
    private float _minDuration;
    private float _stateEnableTime;
    private float _previousBattleStartTime;
    private RoutineHandle _tapUpCoroutine;

    public PlayerInput_BotBattleState(PlayerInput_Bot playerInputBot, PlayerHeader? controllerPlayerHeader, BotPreset botPreset)
    {
        _playerInputBot = playerInputBot;
        _controllerPlayerHeader = controllerPlayerHeader;
        _botPreset = botPreset;
        _tapUp = new TapUpRoutine(playerInputBot);
    }

    /// <summary>The head's power recorded at a battle start; the bot's defeat reward.</summary>
    public int _battleStartSegmentsCount { get; private set; }

    /// <summary>Times the bot entered a battle (re-entries included).</summary>
    public int BattlesCount { get; private set; }

    public bool EscapeDirectionIsRight => _escapeDirectionIsRight;
    public float RandomAngle => _randomAngle;
    public bool TapRoutineIsRunning => _tapUpCoroutine.IsRunning;

    /// <summary>Charging (true) or veering off (false). Setting false draws a veer-off side once per veer.</summary>
    public bool MovingToEnemy
    {
        get => _movingToEnemy;
        set
        {
            _movingToEnemy = value;
            if (value)
            {
                _escapeDirectionSelected = false;
                return;
            }
            if (_escapeDirectionSelected) return;
            _escapeDirectionIsRight = Rng.Current.Value() > 0.5f;
            _randomAngle = Rng.Current.Range(-MaxEscapeAngle, MaxEscapeAngle);
            _escapeDirectionSelected = true;
        }
    }

    /// <summary>Enters (or re-enters) the battle for at least <paramref name="minDuration"/> seconds.</summary>
    public void BattleStateEnabled(float minDuration)
    {
        BattlesCount++;
        _movingToEnemy = true;
        _escapeDirectionSelected = false;
        _minDuration = minDuration;
        float now = Time.GameTime;
        _stateEnableTime = now;
        int power = _controllerPlayerHeader?.Power ?? 0;
        if (_previousBattleStartTime == 0f || now - _previousBattleStartTime > RecordRefreshSeconds || power > _battleStartSegmentsCount)
        {
            _battleStartSegmentsCount = power;
            _previousBattleStartTime = now;
        }
        if (!_tapUpCoroutine.IsRunning && _controllerPlayerHeader != null && !_controllerPlayerHeader.IsDestroyed)
            _tapUpCoroutine = Routines.Start(_tapUp.Restart(), _controllerPlayerHeader.SceneObject, Phase.Frame);
    }

    /// <summary>One battle frame: the end test, then the charge or the veer.</summary>
    public void BattleStateUpdate()
    {
        var main = _playerInputBot.MainPlayer;
        if (main == null || _controllerPlayerHeader == null)
        {
            // Nobody left to fight.
            BattleStateDisabled();
            return;
        }
        var m = main.Transform.Position;
        float dist = Vector3.Distance(m, _controllerPlayerHeader.Transform.Position);

        if (Time.GameTime - _stateEnableTime > _minDuration && dist > _botPreset.GetBattleStateRadius && _playerInputBot._tapIsPressed)
        {
            BattleStateDisabled();
            return;
        }

        if (_movingToEnemy)
        {
            _playerInputBot._targetPointPosition = m;
            if (dist < _botPreset.GetMaxBattleDistance) MovingToEnemy = false;
            return;
        }

        var side = main.Transform.Right;
        if (!_escapeDirectionIsRight) side = -side;
        var e = MathEx.Rotate(MathEx.Euler(0f, _randomAngle, 0f), side);
        _playerInputBot._targetPointPosition = m + e * PlayerInput_Bot._forwardVectorLength;
        if (dist > _botPreset.GetReturnToEnemyDistance) MovingToEnemy = true;
    }

    /// <summary>Ends the battle: the tap rhythm stops and the bot patrols.</summary>
    public void BattleStateDisabled()
    {
        StopTapRoutine();
        _playerInputBot.ForcePatrolState();
    }

    internal void StopTapRoutine() => _tapUpCoroutine.Kill();

    private readonly TapUpRoutine _tapUp;

    /// <summary>
    /// Short wait, then lifts of 0.5 to 3 s and presses of 0.75 to 2.5 s in turn, until stopped. Kept by the state and
    /// started again from its first wait at each battle entry.
    /// </summary>
    private sealed class TapUpRoutine : IEnumerator
    {
        private readonly PlayerInput_Bot _bot;
        private int _step;

        public TapUpRoutine(PlayerInput_Bot bot) => _bot = bot;

        public object? Current { get; private set; }

        public TapUpRoutine Restart()
        {
            _step = 0;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            switch (_step)
            {
                case 0:
                    Current = Wait.Seconds(Rng.Current.Range(0.25f, 0.5f));
                    _step = 1;
                    break;
                case 1:
                    _bot.ForceTapUp();
                    Current = Wait.Seconds(Rng.Current.Range(0.5f, 3f));
                    _step = 2;
                    break;
                default:
                    _bot.ForceTapDown();
                    Current = Wait.Seconds(Rng.Current.Range(0.5f, 2f));
                    _step = 0;
                    break;
            }
            return true;
        }

        public void Reset() => Restart();
    }
}
