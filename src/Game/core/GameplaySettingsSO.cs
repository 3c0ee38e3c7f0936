using System.Numerics;
using System.Text.Json.Serialization;
using Engine;

namespace CaravanClash.Core;

public enum ControlType
{
    Type1 = 0,
    Type2 = 1,
}

/// <summary>
/// Gameplay tuning, feature switches and templates, stored as "settings/1. Gameplay Settings.json".
/// Read-only at run time except <see cref="_controlType"/> and <see cref="_startPlayerSegmentsCount"/>, which the
/// debug menu may overwrite. Templates are not part of the file: they are built in code and attached after loading.
/// </summary>
public sealed class GameplaySettingsSO
{
    public const string ResourceName = "1. Gameplay Settings";

    [JsonInclude, JsonPropertyName("controlType")] internal ControlType _controlType = ControlType.Type1;
    [JsonInclude, JsonPropertyName("startPlayerSegmentsCount")] internal int _startPlayerSegmentsCount = 3;
    [JsonInclude, JsonPropertyName("withSnake")] internal bool _withSnake = true;
    [JsonInclude, JsonPropertyName("merge")] internal bool _merge = true;
    [JsonInclude, JsonPropertyName("lobby")] internal bool _lobby = true;
    [JsonInclude, JsonPropertyName("timer")] internal bool _timer = true;
    [JsonInclude, JsonPropertyName("roundTimer")] internal int _roundTimer = 90;
    [JsonInclude, JsonPropertyName("startShadowDistance")] internal float _startShadowDistance = 20f;
    [JsonInclude, JsonPropertyName("mainGameplayShadowDistance")] internal float _mainGameplayShadowDistance = 100f;
    [JsonInclude, JsonPropertyName("playersColors")] internal Color[] _playersColors = Array.Empty<Color>();
    [JsonInclude, JsonPropertyName("leaguesNames")] internal string[] _leaguesNames = Array.Empty<string>();
    [JsonInclude, JsonPropertyName("cameraOffset")] internal Vector3 _cameraOffset = new(0f, 18f, -12f);
    [JsonInclude, JsonPropertyName("cameraSpeed")] internal float _cameraSpeed = 5f;
    [JsonInclude, JsonPropertyName("cameraRotation")] internal Vector3 _cameraRotation = new(55f, 0f, 0f);
    [JsonInclude, JsonPropertyName("cameraRotationSpeed")] internal float _cameraRotationSpeed = 5f;
    [JsonInclude, JsonPropertyName("segmentsToZoomOut")] internal int _segmentsToZoomOut = 4;
    [JsonInclude, JsonPropertyName("zoomOutAmount")] internal float _zoomOutAmount = 0.1f;
    [JsonInclude, JsonPropertyName("lobbyCameraPosition")] internal Vector3 _lobbyCameraPosition = new(0f, 6f, -10f);
    [JsonInclude, JsonPropertyName("lobbyCameraRotation")] internal Vector3 _lobbyCameraRotation = new(20f, 0f, 0f);
    [JsonInclude, JsonPropertyName("linearFogStartDelta")] internal float _linearFogStartDelta = 1.5f;
    [JsonInclude, JsonPropertyName("linearFogEndDelta")] internal float _linearFogEndDelta = 3f;
    [JsonInclude, JsonPropertyName("exponentialFogDelta")] internal float _exponentialFogDelta = -0.0005f;
    [JsonInclude, JsonPropertyName("useColorsSchemes")] internal bool _useColorsSchemes = true;
    /// <summary>The currency the game shows and pays out; None hides currency everywhere.</summary>
    [JsonInclude, JsonPropertyName("currencyType")] internal UIManager.CurrencyType _currencyType = UIManager.CurrencyType.Coins;
    [JsonInclude, JsonPropertyName("sceneColors")] internal SceneColors[] _sceneColors = Array.Empty<SceneColors>();
    /// <summary>Resource name of the levels asset the debug menu's level picker lists.</summary>
    [JsonInclude, JsonPropertyName("levels")] internal string _levelsResourceName = LevelsSO.ResourceName;
    /// <summary>Designer values of the head template.</summary>
    [JsonInclude, JsonPropertyName("playerHeader")] internal PlayerHeaderSettings _playerHeader = new();
    /// <summary>Designer numbers and look of each unit level, IDs 1..n in order; the unit templates are built from them.</summary>
    [JsonInclude, JsonPropertyName("unitTemplates")] internal List<UnitTemplateData> _unitTemplatesData = new();

    // Templates and art, attached in code after loading.
    // The gameplay templates are built on first use (see GameTemplates); the head's takes the values of _playerHeader.
    [JsonIgnore] internal PlayerHeader? _playerHeaderTemplate;
    [JsonIgnore] internal PlayerSegment? _playerSegmentTemplate;
    [JsonIgnore] internal PlayerTail? _playerTailTemplate;
    [JsonIgnore] internal Projectile_Base? _arrowTemplate;
    [JsonIgnore] internal PickupItem_Egg? _eggTemplate;
    [JsonIgnore] internal EggParticle? _eggParticleTemplate;
    [JsonIgnore] internal SceneObject? _popUpTextTemplate = GameTemplates.CreatePopUpTextTemplate();
    /// <summary>One unit template per level of <see cref="_unitTemplatesData"/>, IDs 1..n in order; built (and checked) on first use unless set.</summary>
    [JsonIgnore]
    internal SegmentUnit[] _unitTemplates
    {
        get => _unitTemplatesBuilt ??= GameTemplates.CreateUnitTemplates(GetUnitLevels);
        set => _unitTemplatesBuilt = value;
    }
    private SegmentUnit[]? _unitTemplatesBuilt;
    [JsonIgnore] internal SceneObject? _dustFX = GameTemplates.CreateDustFXTemplate();
    [JsonIgnore] internal SceneObject? _collectEggFX = GameTemplates.CreateCollectEggFXTemplate();
    [JsonIgnore] internal SceneObject? _mergeFX = GameTemplates.CreateMergeFXTemplate();
    [JsonIgnore] internal Texture? _grayIcon;
    [JsonIgnore] internal Texture? _greenIcon;
    [JsonIgnore] internal LevelsSO? _levels;

    public ControlType GetControlType => _controlType;
    public int GetStartPlayerSegmentsCount => _startPlayerSegmentsCount;
    public bool WithSnake => _withSnake;
    public bool Merge => _merge;
    public bool Lobby => _lobby;
    public bool Timer => _timer;
    public int GetRoundTimer => _roundTimer;
    public float GetStartShadowDistance => _startShadowDistance;
    public float GetMainGameplayShadowDistance => _mainGameplayShadowDistance;
    public Color[] GetPlayersColors => _playersColors;
    public string[] GetLeaguesNames => _leaguesNames;
    public Vector3 GetCameraOffset => _cameraOffset;
    public float GetCameraSpeed => _cameraSpeed;
    public Vector3 GetCameraRotation => _cameraRotation;
    public float GetCameraRotationSpeed => _cameraRotationSpeed;
    public int GetSegmentsToZoomOut => _segmentsToZoomOut;
    public float GetZoomOutAmount => _zoomOutAmount;
    public Vector3 GetLobbyCameraPosition => _lobbyCameraPosition;
    public Vector3 GetLobbyCameraRotation => _lobbyCameraRotation;
    public float GetLinearFogStartDelta => _linearFogStartDelta;
    public float GetLinearFogEndDelta => _linearFogEndDelta;
    public float GetExponentialFogDelta => _exponentialFogDelta;
    public bool UseColorsSchemes => _useColorsSchemes;
    public UIManager.CurrencyType GetCurrencyType => _currencyType;
    public SceneColors[] GetSceneColors => _sceneColors;
    [JsonIgnore] public SegmentUnit[] GetUnitTemplates => _unitTemplates;
    [JsonIgnore] public PlayerHeaderSettings GetPlayerHeaderSettings => _playerHeader;
    /// <summary>The unit levels' data; without any (settings never checked), one level of a new unit's numbers.</summary>
    [JsonIgnore]
    public IReadOnlyList<UnitTemplateData> GetUnitLevels
    {
        get
        {
            _unitTemplatesData ??= new List<UnitTemplateData>();
            if (_unitTemplatesData.Count == 0) _unitTemplatesData.Add(new UnitTemplateData());
            return _unitTemplatesData;
        }
    }
    [JsonIgnore] public PlayerHeader GetPlayerHeaderTemplate => _playerHeaderTemplate ??= GameTemplates.CreatePlayerHeaderTemplate(this);
    [JsonIgnore] public PlayerSegment GetPlayerSegmentTemplate => _playerSegmentTemplate ??= GameTemplates.CreatePlayerSegmentTemplate(this);
    [JsonIgnore] public PlayerTail GetPlayerTailTemplate => _playerTailTemplate ??= GameTemplates.CreatePlayerTailTemplate();
    [JsonIgnore] public Projectile_Base GetArrowTemplate => _arrowTemplate ??= GameTemplates.CreateArrowTemplate();
    [JsonIgnore] public PickupItem_Egg GetEggTemplate => _eggTemplate ??= GameTemplates.CreateEggTemplate();
    [JsonIgnore] public EggParticle GetEggParticleTemplate => _eggParticleTemplate ??= GameTemplates.CreateEggParticleTemplate();
    public LevelsSO? GetLevels => _levels ??= Assets.Load<LevelsSO>(_levelsResourceName);

    /// <summary>The first unit template, in array order, whose ID equals <paramref name="unitID"/>; null if none.</summary>
    public SegmentUnit? GetUnitTemplateByID(int unitID)
    {
        var templates = _unitTemplates;
        for (int i = 0; i < templates.Length; i++)
            if (templates[i] != null && templates[i].ID == unitID) return templates[i];
        return null;
    }

    /// <summary>The first template, in array order, whose ID is greater than <paramref name="unitID"/>.</summary>
    public bool GetNextLevelUnitTemplate(int unitID, out SegmentUnit? nextLevelUnit)
    {
        var templates = _unitTemplates;
        for (int i = 0; i < templates.Length; i++)
        {
            if (templates[i] != null && templates[i].ID > unitID)
            {
                nextLevelUnit = templates[i];
                return true;
            }
        }
        nextLevelUnit = null;
        return false;
    }

    /// <summary>A new three-entry array: (dust, 2), (collect egg, 3), (merge, 4). Empty templates stay in it.</summary>
    public (SceneObject? template, int count)[] GetParticlesTemplates()
        => new (SceneObject?, int)[] { (_dustFX, 2), (_collectEggFX, 3), (_mergeFX, 4) };

    /// <summary>Checks what the code relies on; each problem names the field.</summary>
    internal void Validate(string file, List<ContentError> errors)
    {
        if (_startPlayerSegmentsCount < 1)
        {
            errors.Add(new ContentError(file, "$.startPlayerSegmentsCount", $"must be at least 1, was {_startPlayerSegmentsCount} (1 used)"));
            _startPlayerSegmentsCount = 1;
        }
        if (_roundTimer < 1)
        {
            errors.Add(new ContentError(file, "$.roundTimer", $"must be at least 1 second, was {_roundTimer} (90 used)"));
            _roundTimer = 90;
        }
        if (!Enum.IsDefined(_currencyType))
        {
            errors.Add(new ContentError(file, "$.currencyType", $"must be None, Coins, Gems or Dollars, was {(int)_currencyType} (Coins used)"));
            _currencyType = UIManager.CurrencyType.Coins;
        }
        if (_playersColors.Length < 2)
            errors.Add(new ContentError(file, "$.playersColors", $"needs at least two colours, has {_playersColors.Length}"));
        if (_leaguesNames.Length == 0)
            errors.Add(new ContentError(file, "$.leaguesNames", "is empty"));
        if (_useColorsSchemes && _sceneColors.Length == 0)
            errors.Add(new ContentError(file, "$.sceneColors", "is empty while colour schemes are on"));
        for (int i = 0; i < _sceneColors.Length; i++)
            if (_sceneColors[i] == null) { errors.Add(new ContentError(file, $"$.sceneColors[{i}]", "is null (grey used)")); _sceneColors[i] = new SceneColors(); }
        for (int i = 0; i < _leaguesNames.Length; i++)
            if (_leaguesNames[i] == null) { errors.Add(new ContentError(file, $"$.leaguesNames[{i}]", "is null (\"\" used)")); _leaguesNames[i] = ""; }
        _unitTemplatesData ??= new List<UnitTemplateData>();
        UnitTemplateData.ValidateList(file, "$.unitTemplates", _unitTemplatesData, errors);
        _playerHeader ??= new PlayerHeaderSettings();
        _playerHeader.Validate(file, "$.playerHeader", _startPlayerSegmentsCount, _withSnake, errors);
        var levelsProblem = _levelsResourceName == null ? "is null" : Content.PlainNameProblem(_levelsResourceName, 100);
        if (levelsProblem != null)
        {
            errors.Add(new ContentError(file, "$.levels", $"{levelsProblem} (\"{LevelsSO.ResourceName}\" used)"));
            _levelsResourceName = LevelsSO.ResourceName;
        }
    }
}

/// <summary>One colour scheme: the fog (and camera background) colour and the colour of the world materials.</summary>
public sealed class SceneColors
{
    [JsonInclude, JsonPropertyName("id")] internal int _id;
    [JsonIgnore] internal Texture? _curr;
    [JsonInclude, JsonPropertyName("fog")] internal Color _fog = new(0.5f, 0.5f, 0.5f, 1f);
    [JsonInclude, JsonPropertyName("world")] internal Color _world = new(0.5f, 0.5f, 0.5f, 1f);

    public int ID => _id;
    public Color Fog => _fog;
    public Color World => _world;
}

/// <summary>The levels lists, stored as "settings/2. Levels Settings.json". Build index 0 is the boot scene.</summary>
public sealed class LevelsSO
{
    public const string ResourceName = "2. Levels Settings";

    [JsonInclude, JsonPropertyName("debugLevel")] internal int _debugLevel = -1;
    [JsonInclude, JsonPropertyName("mainLevelsList")] internal List<int> _mainLevelsList = new();
    [JsonInclude, JsonPropertyName("randomLevelsList")] internal List<int> _randomLevelsList = new();

    public List<int> GetMainLevelsList => _mainLevelsList;
    public List<int> GetRandomLevelsList => _randomLevelsList;
    public int GetGebugLevel => _debugLevel;

    /// <summary>Every scene of the build from index 1 on, with its display name and build index.</summary>
    public List<(string name, int buildIndex)> GetAllScenes()
    {
        var list = new List<(string, int)>();
        for (int i = 1; i < SceneManager.SceneCount; i++)
            list.Add((NorvaneExtensions.FormatScenePathToName(SceneManager.GetScenePathByBuildIndex(i)), i));
        return list;
    }

    /// <summary><see cref="GetAllScenes"/> preceded by ("None", -1).</summary>
    public List<(string name, int buildIndex)> GetAllDebugScenes()
    {
        var list = GetAllScenes();
        list.Insert(0, ("None", -1));
        return list;
    }

    internal void Validate(string file, List<ContentError> errors)
    {
        _mainLevelsList ??= new List<int>();
        _randomLevelsList ??= new List<int>();
        if (_mainLevelsList.Count == 0) errors.Add(new ContentError(file, "$.mainLevelsList", "must hold at least one level"));
        CheckIndexes(file, "$.mainLevelsList", _mainLevelsList, errors);
        CheckIndexes(file, "$.randomLevelsList", _randomLevelsList, errors);
    }

    private static void CheckIndexes(string file, string field, List<int> list, List<ContentError> errors)
    {
        if (SceneManager.SceneCount == 0) return;
        for (int i = 0; i < list.Count; i++)
            if (list[i] < 1 || list[i] >= SceneManager.SceneCount)
                errors.Add(new ContentError(file, $"{field}[{i}]", $"build index {list[i]} is not a level scene (1..{SceneManager.SceneCount - 1})"));
    }
}

/// <summary>Mirror of the live save record, for inspection while authoring; "settings/3. Saves Debug.json".</summary>
public sealed class SavesDebugSO
{
    public const string ResourceName = "3. Saves Debug";

    [JsonIgnore] public PlayerSavesData savesData = PlayerSavesData.CreateNewSavesData();
}
