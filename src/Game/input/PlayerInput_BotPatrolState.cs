using System.Numerics;
using Engine;
using PatrolAction = CaravanClash.Input.BotPreset.PatrolActionSetting.PatrolAction;

namespace CaravanClash.Input;

/// <summary>
/// Where a bot goes while it is not fighting. Every patrol frame, in this order: a wall ahead (steer away), the main
/// player ahead (fight), a pickup ahead (collect it), and when the current random action has had its time, a new
/// action drawn by weight from the preset: straight on, a low turn or a high turn. An action just taken may be barred
/// for its next few changes.
/// </summary>
public sealed class PlayerInput_BotPatrolState
{
    /// <summary>An action that may not be chosen for a number of action changes (the current one included).</summary>
    public sealed class ImmuneActions
    {
        public PatrolAction _action;
        public int _remainingSteps;
    }

    /// <summary>Seconds a wall turn holds the next random action back.</summary>
    public const float WallTurnHold = 2f;

    private readonly PlayerInput_Bot _playerInputBot;
    private readonly PlayerHeader? _controllerPlayerHeader;
    private readonly BotPreset _botPreset;
    // One immunity per action at most: the entries are made with the state, not at the first immunity in play.
    private readonly List<ImmuneActions> _immuneActionsList = new(ImmunitiesKept);
    // The pick's lists have room for every action from the start, so the first pick in a battle allocates nothing.
    private readonly List<BotPreset.PatrolActionSetting> _candidates = new(CandidatesKept);
    private readonly List<float> _candidateWeights = new(CandidatesKept);
    private const int CandidatesKept = 16;
    private readonly Stack<ImmuneActions> _freeImmunities = NewImmunities();

    private const int ImmunitiesKept = 4;

    private static Stack<ImmuneActions> NewImmunities()
    {
        var free = new Stack<ImmuneActions>(ImmunitiesKept);
        for (int i = 0; i < ImmunitiesKept; i++) free.Push(new ImmuneActions());
        return free;
    }
    private float _lastPatrolActionChange;
    private float _patrolActionInterval;
    private bool _noActionsWarned;

    public PlayerInput_BotPatrolState(PlayerInput_Bot playerInputBot, PlayerHeader? controllerPlayerHeader, BotPreset botPreset)
    {
        _playerInputBot = playerInputBot;
        _controllerPlayerHeader = controllerPlayerHeader;
        _botPreset = botPreset;
    }

    public IReadOnlyList<ImmuneActions> ImmuneActionsList => _immuneActionsList;
    public float LastPatrolActionChange => _lastPatrolActionChange;
    public float PatrolActionInterval => _patrolActionInterval;

    /// <summary>The action chosen by the last change (Nothing before the first).</summary>
    public PatrolAction LastAction { get; private set; }

    /// <summary>One patrol frame.</summary>
    public void PatrolStateUpdate()
    {
        var bot = _playerInputBot;
        bot.IsMovingToPickupItem = false;
        if (_controllerPlayerHeader == null) return;
        var t = _controllerPlayerHeader.Transform;
        var p = t.Position;
        var f = t.Forward;
        var eye = p + Vector3.UnitY;

        if (bot.WallInFront(eye, f))
        {
            var hit = bot.LastWallHit;
            var c = hit.Point + MathEx.Reflect(f, hit.Normal) * PlayerInput_Bot._forwardVectorLength;
            var toC = c - eye;
            toC.CustomNormalize();
            if (bot.WallInFront(eye, toC)) c = p - f * PlayerInput_Bot._forwardVectorLength;
            bot._targetPointPosition = c;
            _lastPatrolActionChange = Time.GameTime;
            _patrolActionInterval = WallTurnHold;
            return;
        }

        if (bot.MainPlayerInScanner() && _controllerPlayerHeader.HasSegmentsWithUnits())
        {
            bot.ForceBattleState(1f);
            return;
        }

        int count = bot.ScanPickupItems();
        var results = bot._scannerResults;
        for (int i = 0; i < count; i++)
        {
            var d = results[i].Transform.Position - p;
            d.CustomNormalize();
            if (MathEx.Angle(f, d) > _botPreset.GetScanObjectsAngle) continue;
            bot._targetPointPosition = p + d * PlayerInput_Bot._forwardVectorLength;
            bot.IsMovingToPickupItem = true;
            return;
        }

        if (Time.GameTime - _lastPatrolActionChange >= _patrolActionInterval) ChangePatrolAction();
    }

    /// <summary>Starts a new random action: its duration, the immunities aged, a weighted pick, and the new immunity.</summary>
    public void ChangePatrolAction()
    {
        _lastPatrolActionChange = Time.GameTime;
        var interval = _botPreset.GetRandomActionsInterval;
        _patrolActionInterval = Rng.Current.Range(interval.X, interval.Y);

        for (int i = _immuneActionsList.Count - 1; i >= 0; i--)
        {
            var entry = _immuneActionsList[i];
            entry._remainingSteps--;
            if (entry._remainingSteps > 0) continue;
            _immuneActionsList.RemoveAt(i);
            _freeImmunities.Push(entry);
        }

        var settings = _botPreset.GetPatrolActionSettings;
        if (settings == null || settings.Length == 0)
        {
            if (!_noActionsWarned)
            {
                _noActionsWarned = true;
                Log.Warning($"PlayerInput_BotPatrolState -> BotPreset '{_botPreset.Name}' has no patrol actions! -> going straight on!");
            }
            ApplyNewPatrolAction(PatrolAction.Nothing);
            return;
        }

        _candidates.Clear();
        for (int i = 0; i < settings.Length; i++)
            if (!IsImmune(settings[i]._action)) _candidates.Add(settings[i]);
        if (_candidates.Count == 0)
            for (int i = 0; i < settings.Length; i++) _candidates.Add(settings[i]);

        _candidateWeights.Clear();
        for (int i = 0; i < _candidates.Count; i++) _candidateWeights.Add(_candidates[i]._weight);
        var chosen = _candidates[_candidateWeights.ChooseRandomIndexFromWeights()];

        ApplyNewPatrolAction(chosen._action);
        SetImmunity(chosen._action, chosen._immuneAfter + 1);
    }

    private bool IsImmune(PatrolAction action)
    {
        for (int i = 0; i < _immuneActionsList.Count; i++)
            if (_immuneActionsList[i]._action == action) return true;
        return false;
    }

    private void SetImmunity(PatrolAction action, int steps)
    {
        for (int i = 0; i < _immuneActionsList.Count; i++)
        {
            if (_immuneActionsList[i]._action != action) continue;
            _immuneActionsList[i]._remainingSteps = steps;
            return;
        }
        var entry = _freeImmunities.Count > 0 ? _freeImmunities.Pop() : new ImmuneActions();
        entry._action = action;
        entry._remainingSteps = steps;
        _immuneActionsList.Add(entry);
    }

    /// <summary>Sets the target point for <paramref name="newPatrolAction"/>, from the head's position and heading now.</summary>
    public void ApplyNewPatrolAction(PatrolAction newPatrolAction)
    {
        LastAction = newPatrolAction;
        if (_controllerPlayerHeader == null) return;
        switch (newPatrolAction)
        {
            case PatrolAction.Nothing:
                var t = _controllerPlayerHeader.Transform;
                _playerInputBot._targetPointPosition = t.Position + t.Forward * PlayerInput_Bot._forwardVectorLength;
                break;
            case PatrolAction.LowTurn:
                var low = _botPreset.GetLowTurnMinMax;
                float a = Rng.Current.Range(low.X, low.Y);
                if (Rng.Current.Value() <= 0.5f) a = -a;
                SetNewTargetPositionByAngle(a);
                break;
            case PatrolAction.HighTurn:
                float high = _botPreset.GetHighTurnAngle;
                SetNewTargetPositionByAngle(Rng.Current.Range(high, 360f - high));
                break;
        }
    }

    /// <summary>The target point 15 ahead along the head's forward turned by <paramref name="angle"/> degrees about world up.</summary>
    private void SetNewTargetPositionByAngle(float angle)
    {
        var t = _controllerPlayerHeader!.Transform;
        var g = MathEx.Rotate(MathEx.Euler(0f, angle, 0f), t.Forward);
        _playerInputBot._targetPointPosition = t.Position + g * PlayerInput_Bot._forwardVectorLength;
    }
}
