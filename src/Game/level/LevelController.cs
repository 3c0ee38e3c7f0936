using System.Collections;
using System.Numerics;
using Engine;

namespace CaravanClash.Level;

/// <summary>
/// Runs one level: spawns the main player and the bots, owns the egg spawner, the fog and the country assignment,
/// holds the level's state (lobby, main gameplay, finished), releases the players in timed steps when the lobby is
/// left, runs the level timer, keeps the leader's crown on the strongest player, answers the units' target search
/// and ends the level on a win, a loss or a time-out. A plain object created by the level's <see cref="GameManager"/>
/// and reached through <see cref="InstancesHub.GetLevelController"/>.
/// </summary>
public sealed class LevelController
{
    public enum State
    {
        Looby = 0,
        MainGameplay = 1,
        LevelFinished = 2,
    }

    /// <summary>Seconds from the start press to the garage opening.</summary>
    public const float GarageOpenDelay = 0.85f;
    /// <summary>Seconds from the garage opening to the players' release.</summary>
    public const float ReleaseDelay = 0.5f;
    /// <summary>Seconds from the players' release to hiding the garage.</summary>
    public const float GarageHideDelay = 2f;
    /// <summary>The round's last seconds tick, one sound per second.</summary>
    public const int TimerTickSeconds = 10;
    /// <summary>Viewport border of the on-screen test of a target: negative widens the view (5 % on each side).</summary>
    public const float TargetVisibilityBorder = -0.05f;

    private static readonly Func<float> GetShadowDistance = () => QualitySettings.ShadowDistance;
    private static readonly Action<float> SetShadowDistance = v => QualitySettings.ShadowDistance = v;

    private FogValuesController? _fogValuesController;
    private readonly List<PlayerHeader> _botPlayerHeaders = new();
    private readonly List<PlayerHeader> _startBotPlayerHeaders = new();
    private RoutineHandle _timerCoroutine;
    private RoutineHandle _battleStartCoroutine;
    private GameplaySettingsSO? _settings;
    private GameManager? _gameManager;
    private Camera? _camera;
    private bool _noCameraWarned;

    /// <summary>The level's state; starts in the lobby.</summary>
    public State CurrentState { get; internal set; }

    public CountriesController? _countriesController { get; private set; }

    public PlayerHeader? _mainPlayerHeader { get; internal set; }

    /// <summary>The current leader, who wears the crown; none until the first change of a player's power.</summary>
    public PlayerHeader? _leaderPlayer { get; private set; }

    public EggsSpawnerController? _eggsSpawnerController { get; private set; }

    /// <summary>The x scale of each unit template, by template index.</summary>
    public float[] GetUnitsScales { get; private set; } = Array.Empty<float>();

    /// <summary>The level ended by the round timer running out.</summary>
    public bool _failedByTimerOut { get; private set; }

    /// <summary>The bots still in play, in spawn order.</summary>
    public IReadOnlyList<PlayerHeader> BotPlayerHeaders => _botPlayerHeaders;

    /// <summary>Every bot spawned in this level, in spawn order, knocked-out ones included.</summary>
    public IReadOnlyList<PlayerHeader> StartBotPlayerHeaders => _startBotPlayerHeaders;

    /// <summary>The fog controller created by <see cref="Initialize"/>.</summary>
    public FogValuesController? FogValuesController => _fogValuesController;

    /// <summary>The round timer is running.</summary>
    public bool TimerIsRunning => _timerCoroutine.IsRunning;

    private GameplaySettingsSO Settings => _settings ??= InstancesHub.GetGameplaySettingsSO() ?? FallbackSettings();

    private GameManager? Manager => _gameManager != null && !_gameManager.IsDestroyed ? _gameManager : _gameManager = InstancesHub.GetGameManager();

    private static GameplaySettingsSO FallbackSettings()
    {
        Log.Warning("LevelController -> GameplaySettingsSO is null! -> defaults used!");
        return new GameplaySettingsSO();
    }

    // ---------------------------------------------------------------- set-up

    /// <summary>
    /// Builds the level: registration, fog baseline, countries, unit scales, the main player, the bots, the egg
    /// spawner with its start eggs, and the lobby's shadow distance.
    /// </summary>
    public void Initialize()
    {
        InstancesHub.AddInstanceToHub(this);
        _settings = InstancesHub.GetGameplaySettingsSO() ?? FallbackSettings();
        _gameManager = InstancesHub.GetGameManager();
        _fogValuesController = new FogValuesController(this);
        _countriesController = new CountriesController();
        SaveDefaultUnitsScales();
        ApplyLevelUnitValues();
        InstantiateMainPlayer();
        InstantiateBotPlayers();
        _eggsSpawnerController = new EggsSpawnerController(this);
        _eggsSpawnerController.SpawnStartEggs();
        QualitySettings.ShadowDistance = Settings._startShadowDistance;
        ReserveForBattle();
    }

    /// <summary>Makes now what the battle would otherwise make in play (the last step of <see cref="Initialize"/>).</summary>
    internal void ReserveForBattle()
    {
        // The bodies that colliders and ragdolls entering the world take during the battle, made now.
        PhysicsWorld.Current.ReserveBodies(SpareBodies);
        int players = 1 + _startBotPlayerHeaders.Count;
        ParticlesPoolSystem.Instance?.ReserveForPlayers(players);
        EggParticlePoolSystem.Instance?.ReserveForPlayers(players);
        Routines.Reserve(SpareRoutines);
        Tween.Reserve(SpareTweens);
        if (_mainPlayerHeader != null) TargetPoints.Of(_mainPlayerHeader).Reserve();
        for (int i = 0; i < _botPlayerHeaders.Count; i++) TargetPoints.Of(_botPlayerHeaders[i]).Reserve();
        // A full collection that is due is run now, at the load, rather than in the background during the battle, where it
        // also made battle frames report 1-8 KB that nothing in them allocated. One that is not due costs nothing.
        GC.Collect(2, GCCollectionMode.Optimized, blocking: true);
    }

    /// <summary>Routines and tweens kept ready for a battle (a ten-player level peaks at about 260 and 190).</summary>
    public const int SpareRoutines = 512, SpareTweens = 320;

    /// <summary>Physics bodies kept ready for a level's battle (a ten-player level takes about this many at most).</summary>
    public const int SpareBodies = 1024;

    private void SaveDefaultUnitsScales()
    {
        var templates = Settings._unitTemplates;
        GetUnitsScales = new float[templates.Length];
        for (int i = 0; i < templates.Length; i++)
            GetUnitsScales[i] = templates[i] != null ? templates[i].Transform.LocalScale.X : 1f;
    }

    /// <summary>
    /// The level's unit values (arrow speeds, bonuses, turning, legs) go into every unit template, the cart
    /// template's unit and the unit of every pooled cart, so units made, upgraded or reset during the level carry them.
    /// </summary>
    private void ApplyLevelUnitValues()
    {
        var values = Manager?.GetLevelSettings?.GetUnitValues;
        if (values == null) return;
        var templates = Settings._unitTemplates;
        for (int i = 0; i < templates.Length; i++)
            if (templates[i] != null) values.ApplyTo(templates[i]);
        var builtIn = Settings.GetPlayerSegmentTemplate.Unit;
        if (builtIn != null) values.ApplyTo(builtIn);
        foreach (var cart in InstancesHub.GetPlayerSegmentsPoolSystem())
            if (cart.Unit != null) values.ApplyTo(cart.Unit);
    }

    /// <summary>The main player at the head template's own position and rotation, on the garage, in colour 0.</summary>
    private void InstantiateMainPlayer()
    {
        var template = Settings.GetPlayerHeaderTemplate;
        var obj = SceneObject.Instantiate(template.SceneObject, template.Transform.Position, template.Transform.Rotation);
        var head = obj.GetComponent<PlayerHeader>()!;
        _mainPlayerHeader = head;
        var input = new PlayerInput_Human(head, null);
        head.Initialize(PlayerHeader.Type.MainPlayer, input, null, true, 0);
        head._CountryFlagEntry = _countriesController?.GetMainPlayerCountry();
        // Painted now rather than when the scoreboard first shows the player.
        UI.Art.GameArt.Flag(head._CountryFlagEntry);
    }

    /// <summary>
    /// One bot per non-empty preset of the level settings, at its start position, with no rotation, its colour and a
    /// bot input driven by its preset.
    /// </summary>
    private void InstantiateBotPlayers()
    {
        var levelSettings = Manager?.GetLevelSettings;
        if (levelSettings == null)
        {
            Log.Warning("LevelController -> no level settings, no bots spawned!");
            return;
        }
        var presets = levelSettings.GetBotsCount;
        var positions = levelSettings.GetBotsSpawnPositions();
        var colors = GetRandomColorsIndexes(presets.Length);
        var template = Settings.GetPlayerHeaderTemplate.SceneObject;
        for (int i = 0; i < presets.Length; i++)
        {
            var preset = presets[i];
            if (preset == null) continue;
            var obj = SceneObject.Instantiate(template, positions[i], Quaternion.Identity);
            var head = obj.GetComponent<PlayerHeader>()!;
            AddBotPlayer(head);
            var input = new PlayerInput_Bot(head, preset);
            head.Initialize(PlayerHeader.Type.Bot, input, preset, false, colors[i]);
            head._CountryFlagEntry = _countriesController?.GetRandomCountry();
            UI.Art.GameArt.Flag(head._CountryFlagEntry);
        }
    }

    /// <summary>A bot joins the level: in play and among the players that started it.</summary>
    internal void AddBotPlayer(PlayerHeader head)
    {
        _botPlayerHeaders.Add(head);
        _startBotPlayerHeaders.Add(head);
    }

    /// <summary>
    /// <paramref name="count"/> colour indexes for bots, never 0 (the main player's): 1, 2, … while there are colours,
    /// then random picks in [1, n) for the surplus, shuffled. With fewer than two colours every bot gets colour 0.
    /// </summary>
    public List<int> GetRandomColorsIndexes(int count)
    {
        int n = Settings._playersColors.Length;
        var list = new List<int>(Math.Max(0, count));
        if (n < 2)
        {
            if (count > 0) Log.Warning($"LevelController -> {n} player colours, bots share colour 0!");
            for (int i = 0; i < count; i++) list.Add(0);
            return list;
        }
        for (int k = 1; k < n && list.Count < count; k++) list.Add(k);
        while (list.Count < count) list.Add(Rng.Current.Range(1, n));
        list.Shuffle();
        return list;
    }

    // ---------------------------------------------------------------- battle start

    /// <summary>
    /// Leaves the lobby: the camera starts following and the battle-start routine runs on the physics phase. Only in
    /// the lobby; a second press does nothing. <paramref name="onMainGameplayEnabled"/> runs when the players are let loose.
    /// </summary>
    public void PlayerSkippedMainMenu(Action? onMainGameplayEnabled)
    {
        if (CurrentState != State.Looby) return;
        CurrentState = State.MainGameplay;
        Manager?.CameraController?.StartBattle();
        // Made now (its body runs only once started), so that the release of the players allocates nothing for it.
        _timer = _TimerCoroutine();
        _battleStartCoroutine = Routines.Start(_BattleStartCoroutine(onMainGameplayEnabled), Manager?.GetLevelObject, Phase.Physics);
    }

    /// <summary>The battle-start routine is still running (it outlives the level's end).</summary>
    public bool BattleStartIsRunning => _battleStartCoroutine.IsRunning;

    private IEnumerator? _timer;

    private IEnumerator _BattleStartCoroutine(Action? onMainGameplayEnabled)
    {
        yield return Wait.Seconds(GarageOpenDelay);

        var garage = Manager?.GetGarageAnimator;
        if (garage != null && !garage.IsDestroyed) garage.SetTrigger(Constants.HASH_ANIM_Action);
        else Log.Warning("LevelController -> no garage animator, the lobby garage is skipped!");
        if (Settings._lobby)
            Tween.To(GetShadowDistance, SetShadowDistance, Settings._mainGameplayShadowDistance, 1f).SetLink(Manager?.GetLevelObject);
        _mainPlayerHeader?.CancelGarageOffset();

        yield return Wait.Seconds(ReleaseDelay);

        // A level that ended meanwhile (a knock-out in the lobby) lets nobody loose and starts no timer.
        if (CurrentState != State.LevelFinished)
        {
            _mainPlayerHeader?.StartBattle();
            for (int i = 0; i < _botPlayerHeaders.Count; i++) _botPlayerHeaders[i].StartBattle();
            _eggsSpawnerController?.MainGameplayStarted();
            onMainGameplayEnabled?.Invoke();
            GameAudio.Play(GameAudio.BattleStart);
            GameAudio.PlayMusic(GameAudio.BattleMusic);
            if (Settings._timer) _timerCoroutine = Routines.Start(_timer ?? _TimerCoroutine(), Manager?.GetLevelObject, Phase.Frame);
            _timer = null;
            // Nobody leads yet: the crown goes on at the first change of power (PlayerSegmentsCountChanged).
        }

        yield return Wait.Seconds(GarageHideDelay);

        if (garage != null && !garage.IsDestroyed) garage.SceneObject.SetActive(false);
    }

    /// <summary>
    /// The round timer on the frame phase: counts the round down by the frame time, shows the whole seconds left, and
    /// at zero ends the level: a win when the main player leads.
    /// </summary>
    private IEnumerator _TimerCoroutine()
    {
        float remaining = Settings._roundTimer;
        int shown = int.MaxValue;
        while (remaining > 0f)
        {
            remaining -= Time.DeltaTime;
            int seconds = (int)MathF.Round(remaining, MidpointRounding.ToEven);
            InstancesHub.Instance.CurrentUIManager?.SetTimerText(seconds);
            // The last ten seconds tick.
            if (seconds < shown && seconds is >= 1 and <= TimerTickSeconds) GameAudio.Play(GameAudio.TimerTick, seconds <= 3 ? 1f : 0.7f);
            shown = Math.Min(shown, seconds);
            yield return null;
        }
        if (CurrentState == State.LevelFinished) yield break;
        _failedByTimerOut = true;
        FinishLevel(_mainPlayerHeader != null && _leaderPlayer == _mainPlayerHeader);
    }

    // ---------------------------------------------------------------- players' reports

    /// <summary>A player's power changed: the leader is checked, and the main player's fog follows it.</summary>
    public void PlayerSegmentsCountChanged(PlayerHeader player)
    {
        UpdateLeader();
        if (player != null && player == _mainPlayerHeader) _fogValuesController?.OnMainPlayerSegmentsCountChanged();
    }

    /// <summary>
    /// The strongest player: the first bot of greatest power (in spawn order), unless the main player is strictly
    /// stronger. Null when there are no players.
    /// </summary>
    public PlayerHeader? GetMostPowerfulPlayer()
    {
        PlayerHeader? best = null;
        int bestPower = -1;
        for (int i = 0; i < _botPlayerHeaders.Count; i++)
        {
            var bot = _botPlayerHeaders[i];
            if (bot.Power > bestPower)
            {
                best = bot;
                bestPower = bot.Power;
            }
        }
        if (_mainPlayerHeader != null && _mainPlayerHeader.Power > bestPower) return _mainPlayerHeader;
        return best;
    }

    /// <summary>
    /// Crowns the strongest player. A leader is replaced only by a strictly stronger player. Without the snake body
    /// the crown is put on again, since it sits on the leader's first cart, which may have changed.
    /// </summary>
    public void UpdateLeader()
    {
        var best = GetMostPowerfulPlayer();
        if (_leaderPlayer == null)
        {
            if (best == null) return;
            _leaderPlayer = best;
            best.TurnCrown(true);
            return;
        }
        if (!Settings._withSnake) _leaderPlayer.TurnCrown(true);
        if (best == null || best == _leaderPlayer || best.Power <= _leaderPlayer.Power) return;
        _leaderPlayer.TurnCrown(false);
        GameAudio.Play(GameAudio.CrownChanged, best.IsMainPlayerHeader || _leaderPlayer.IsMainPlayerHeader ? 1f : GameAudio.OtherPlayerVolume);
        _leaderPlayer = best;
        best.TurnCrown(true);
    }

    /// <summary>
    /// A player was knocked out: the main player loses the level; the last bot knocked out wins it. Its eggs are
    /// scattered in every case, also after the level has ended.
    /// </summary>
    public void PlayerDestroyed(PlayerHeader playerHeader, int eggsCount, Vector3 playerPosition, Vector3 projectileDirection)
    {
        if (playerHeader == _mainPlayerHeader) FinishLevel(false);
        else if (playerHeader.IsBotPlayerHeader)
        {
            NorvaneExtensions.RemoveSame(_botPlayerHeaders, playerHeader);
            if (_botPlayerHeaders.Count == 0) FinishLevel(true);
        }
        _eggsSpawnerController?.CreateNewEggsFromPlayer(eggsCount, playerPosition, projectileDirection);
    }

    /// <summary>
    /// Ends the level once: the timer stops, every player still in play stops, gameplay input closes and the result is
    /// recorded. A second call does nothing.
    /// </summary>
    public void FinishLevel(bool win)
    {
        if (CurrentState == State.LevelFinished) return;
        CurrentState = State.LevelFinished;
        PhysicsWorld.Current.ReleaseSpareBodies();
        _timerCoroutine.Kill();
        GameAudio.PlayMusic(GameAudio.LobbyMusic);
        _mainPlayerHeader?.LevelFinished();
        for (int i = 0; i < _botPlayerHeaders.Count; i++) _botPlayerHeaders[i].LevelFinished();
        InstancesHub.GetUIManager()?.LevelFinished();
        var gm = Manager;
        gm?.PlayerFinishedLevel(win, true);
        LevelRunLog.Record(this, gm);
    }

    // ---------------------------------------------------------------- queries

    /// <summary>
    /// The nearest enemy target within <paramref name="radius"/> of a unit, on the ground plane (x, z). The main
    /// player's units look at every bot's carts; a bot's units at the main player's carts first, then at the other
    /// bots'. A target at exactly the radius counts; of equal distances the one scanned first wins. With
    /// <paramref name="checkObjectOnScreen"/> only targets whose ground point is in the camera's view widened by 5 %
    /// on each side count. <paramref name="targetPosition"/> is the target's 3D point, (0, 0, 0) when none is found.
    /// </summary>
    public bool TargetExistInRadius(PlayerHeader ownerPlayer, Vector3 currentUnitPosition, float radius, bool checkObjectOnScreen, out Vector3 targetPosition)
    {
        var nearest = NearestTarget(ownerPlayer, currentUnitPosition, radius, checkObjectOnScreen);
        targetPosition = nearest?.GetTargetPosition3D() ?? Vector3.Zero;
        return nearest != null;
    }

    /// <summary>The target that <see cref="TargetExistInRadius"/> aims at, or null.</summary>
    internal ITargetable? NearestTarget(PlayerHeader ownerPlayer, Vector3 currentUnitPosition, float radius, bool checkObjectOnScreen)
    {
        var scan = new TargetScan(new Vector2(currentUnitPosition.X, currentUnitPosition.Z), radius * radius,
            checkObjectOnScreen ? GetCamera() : null, checkObjectOnScreen, GameRun.Current.Segments.PointMoves);
        if (ownerPlayer.IsMainPlayerHeader)
        {
            for (int i = 0; i < _botPlayerHeaders.Count; i++) scan.Scan(_botPlayerHeaders[i]);
        }
        else
        {
            if (_mainPlayerHeader != null) scan.Scan(_mainPlayerHeader);
            for (int i = 0; i < _botPlayerHeaders.Count; i++)
            {
                var bot = _botPlayerHeaders[i];
                if (bot != ownerPlayer) scan.Scan(bot);
            }
        }
        return scan.Nearest;
    }

    /// <summary>
    /// The running nearest-target search of <see cref="TargetExistInRadius"/>. A player's carts are read from their
    /// copied points, a run of them at a time; a run whose box is beyond the radius, or no nearer than the nearest
    /// target so far, holds no target the search would take, so it is passed over whole.
    /// </summary>
    private struct TargetScan
    {
        private readonly Vector2 _point;
        private readonly float _limit;
        private readonly Camera? _camera;
        private readonly bool _checkOnScreen;
        private readonly int _moves;
        private float _nearestDistance;

        public ITargetable? Nearest;

        public TargetScan(Vector2 point, float limit, Camera? camera, bool checkOnScreen, int moves)
        {
            _point = point;
            _limit = limit;
            _camera = camera;
            _checkOnScreen = checkOnScreen;
            _moves = moves;
            _nearestDistance = float.MaxValue;
            Nearest = null;
        }

        public void Scan(PlayerHeader player)
        {
            var points = TargetPoints.Of(player);
            points.Refresh(_moves);
            var targets = points.List;
            if (points.Direct)
            {
                for (int i = 0; i < targets.Count; i++)
                {
                    var target = targets[i];
                    Consider(target, target.GetTargetPosition2D());
                }
                return;
            }
            float all = points.AllDistanceSquared(_point);
            if (all > _limit || all >= _nearestDistance) return;
            int count = points.Count;
            for (int start = 0, run = 0; start < count; start += TargetPoints.RunLength, run++)
            {
                float near = points.RunDistanceSquared(run, _point);
                if (near > _limit || near >= _nearestDistance) continue;
                int end = Math.Min(start + TargetPoints.RunLength, count);
                for (int i = start; i < end; i++) Consider(targets[i], points.Point(i));
            }
        }

        private void Consider(ITargetable target, Vector2 p)
        {
            float d = Vector2.DistanceSquared(p, _point);
            if (d > _limit || d >= _nearestDistance) return;
            if (_checkOnScreen && (_camera == null
                || !NorvaneExtensions.ObjectIsVisible(_camera, new Vector3(p.X, 0f, p.Y), out _, TargetVisibilityBorder))) return;
            Nearest = target;
            _nearestDistance = d;
        }
    }

    private Camera? GetCamera()
    {
        if (_camera == null || _camera.IsDestroyed) _camera = Manager?.CameraController?.GetMainCamera ?? Camera.Main;
        if (_camera == null && !_noCameraWarned)
        {
            _noCameraWarned = true;
            Log.Warning("LevelController -> no main camera, no target counts as on screen!");
        }
        return _camera;
    }

    /// <summary>The main player's carts as targets (for the bots' scanner); empty without a main player.</summary>
    public List<ITargetable> GetMainPlayerSegmentsList() => _mainPlayerHeader?.SegmentsTargets ?? (_noTargets ??= new List<ITargetable>());

    private List<ITargetable>? _noTargets;

    /// <summary>Adds to the saved currency and refreshes its display; the save is written later.</summary>
    public void AddCurrency(int amount)
    {
        Loader.GetSavesData().Currency_Amount += amount;
        InstancesHub.GetUIManager()?.UpdateCurrencyAmountText();
    }

    /// <summary>A fog delta was edited in the settings: the fog takes the new values at once.</summary>
    public void EditorDeltaFogValueChanged() => _fogValuesController?.DeltaFogValueChanged();
}
