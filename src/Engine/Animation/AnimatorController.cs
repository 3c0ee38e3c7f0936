namespace Engine;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>How a layer's pose combines with the layers below it.</summary>
public enum AnimatorLayerBlendMode
{
    /// <summary>Replaces the pose below by the layer's weight.</summary>
    Override,
    /// <summary>Adds, by the layer's weight, how far each clip has moved from its own first frame.</summary>
    Additive,
}

/// <summary>A parameter of a controller, with its starting value.</summary>
public sealed class AnimatorControllerParameter
{
    internal AnimatorControllerParameter(string name, AnimatorParameterType type, float defaultValue)
    {
        Name = name;
        Id = AnimatorParameter.ToId(name);
        Type = type;
        DefaultValue = defaultValue;
    }

    public string Name { get; }

    /// <summary><see cref="AnimatorParameter.ToId"/> of <see cref="Name"/>.</summary>
    public int Id { get; }

    public AnimatorParameterType Type { get; }

    /// <summary>Starting value: the number of a float or int; 1 or 0 for a bool (a trigger always starts unset).</summary>
    public float DefaultValue { get; }
}

public enum AnimatorConditionMode
{
    /// <summary>The bool is true, or the trigger is set.</summary>
    If,
    /// <summary>The bool is false, or the trigger is not set.</summary>
    IfNot,
    /// <summary>The float or int is above the threshold.</summary>
    Greater,
    /// <summary>The float or int is below the threshold.</summary>
    Less,
    /// <summary>The int equals the threshold.</summary>
    Equal,
    /// <summary>The int differs from the threshold.</summary>
    NotEqual,
}

/// <summary>A test of one parameter (by id) that a transition needs.</summary>
public readonly record struct AnimatorCondition(AnimatorConditionMode Mode, int ParameterId, float Threshold);

/// <summary>
/// A move from a state (or from any state) to the state named <see cref="Destination"/> of the same layer. It fires
/// when every condition holds and, with <see cref="HasExitTime"/>, once the source state's normalised time reaches
/// <see cref="ExitTime"/> (on a looping state an exit time below 1 is met once per loop, as the time passes it).
/// The triggers its conditions test are consumed when it fires. A transition needs a condition or an exit time.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly AnimatorController _owner;
    private readonly List<AnimatorCondition> _conditions = new();
    private float _duration;

    internal AnimatorTransition(AnimatorController owner, string destination)
    {
        _owner = owner;
        Destination = destination;
    }

    public string Destination { get; }

    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    public bool HasExitTime { get; set; }

    /// <summary>Normalised time of the source state at which the transition may fire (with <see cref="HasExitTime"/>).</summary>
    public float ExitTime { get; set; }

    /// <summary>Length of the cross-fade in seconds; 0 switches at once.</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = value > 0f && float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Normalised time the destination state starts at.</summary>
    public float Offset { get; set; }

    /// <summary>For any-state transitions: whether it may restart the state that is already playing.</summary>
    public bool CanTransitionToSelf { get; set; } = true;

    public AnimatorTransition AddCondition(AnimatorConditionMode mode, int parameterId, float threshold = 0f)
    {
        _owner.ThrowIfFrozen();
        _conditions.Add(new AnimatorCondition(mode, parameterId, threshold));
        return this;
    }

    /// <summary>Needs the bool true or the trigger set.</summary>
    public AnimatorTransition If(int parameterId) => AddCondition(AnimatorConditionMode.If, parameterId);

    public AnimatorTransition IfNot(int parameterId) => AddCondition(AnimatorConditionMode.IfNot, parameterId);

    public AnimatorTransition Greater(int parameterId, float threshold) => AddCondition(AnimatorConditionMode.Greater, parameterId, threshold);

    public AnimatorTransition Less(int parameterId, float threshold) => AddCondition(AnimatorConditionMode.Less, parameterId, threshold);

    public AnimatorTransition IsEqual(int parameterId, int value) => AddCondition(AnimatorConditionMode.Equal, parameterId, value);

    public AnimatorTransition NotEqual(int parameterId, int value) => AddCondition(AnimatorConditionMode.NotEqual, parameterId, value);

    /// <summary>Sets an exit time (normalised) and turns it on.</summary>
    public AnimatorTransition WithExitTime(float normalizedTime)
    {
        HasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }

    /// <summary>Cross-fade length in seconds.</summary>
    public AnimatorTransition WithDuration(float seconds)
    {
        Duration = seconds;
        return this;
    }

    public AnimatorTransition WithOffset(float normalizedTime)
    {
        Offset = normalizedTime;
        return this;
    }

    public AnimatorTransition NotToSelf()
    {
        CanTransitionToSelf = false;
        return this;
    }
}

/// <summary>
/// A state of a layer: a clip, a blend tree or nothing (an empty state leaves the pose of the layers below), played
/// at <see cref="Speed"/> times the value of the optional float <see cref="SpeedParameter"/>.
/// </summary>
public sealed class AnimatorState
{
    private readonly AnimatorController _owner;
    private readonly List<AnimatorTransition> _transitions = new();

    internal AnimatorState(AnimatorController owner, string name, AnimationClip? clip, BlendTree? tree)
    {
        _owner = owner;
        Name = name;
        NameHash = AnimatorParameter.ToId(name);
        Clip = clip;
        BlendTree = tree;
    }

    public string Name { get; }

    /// <summary><see cref="AnimatorParameter.ToId"/> of <see cref="Name"/>; what <see cref="Animator.Play(int, int, float)"/> takes.</summary>
    public int NameHash { get; }

    public AnimationClip? Clip { get; }

    public BlendTree? BlendTree { get; }

    private float _speed = 1f;

    public float Speed
    {
        get => _speed;
        set
        {
            _speed = value;
            _owner.StateSettingsChanged();
        }
    }

    /// <summary>Id of a float parameter multiplying <see cref="Speed"/>; 0 for none.</summary>
    public int SpeedParameter { get; set; }

    /// <summary>Whether the state wraps around; null takes the clip's flag (a blend tree's first child's).</summary>
    public bool? Loop { get; set; }

    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    /// <summary>Adds a transition to the state named <paramref name="destination"/> (checked when the controller is first used).</summary>
    public AnimatorTransition AddTransition(string destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        _owner.ThrowIfFrozen();
        var t = new AnimatorTransition(_owner, destination);
        _transitions.Add(t);
        return t;
    }

    /// <summary>Speed multiplier parameter, fluently.</summary>
    public AnimatorState WithSpeedParameter(int parameterId)
    {
        SpeedParameter = parameterId;
        return this;
    }

    internal bool EffectiveLoop
        => Loop ?? Clip?.Loop ?? (BlendTree != null && BlendTree.Children.Count > 0 && BlendTree.Children[0].Clip.Loop);
}

/// <summary>A layer: its own state machine, weight and blend mode. Layer 0 is the base layer.</summary>
public sealed class AnimatorLayer
{
    private readonly AnimatorController _owner;
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _anyState = new();
    private float _defaultWeight;

    internal AnimatorLayer(AnimatorController owner, string name, float weight, AnimatorLayerBlendMode mode)
    {
        _owner = owner;
        Name = name;
        DefaultWeight = weight;
        BlendMode = mode;
    }

    public string Name { get; }

    /// <summary>Starting weight, 0 to 1.</summary>
    public float DefaultWeight
    {
        get => _defaultWeight;
        set => _defaultWeight = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public AnimatorLayerBlendMode BlendMode { get; set; }

    /// <summary>Name of the state the layer starts in; null (or a name not found) is the first state.</summary>
    public string? DefaultState { get; set; }

    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>Transitions tried before the current state's own, from whatever state is playing.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;

    /// <summary>An empty state.</summary>
    public AnimatorState AddState(string name) => Add(name, null, null);

    public AnimatorState AddState(string name, AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return Add(name, clip, null);
    }

    public AnimatorState AddState(string name, BlendTree tree)
    {
        ArgumentNullException.ThrowIfNull(tree);
        return Add(name, null, tree);
    }

    private AnimatorState Add(string name, AnimationClip? clip, BlendTree? tree)
    {
        ArgumentNullException.ThrowIfNull(name);
        _owner.ThrowIfFrozen();
        for (int i = 0; i < _states.Count; i++)
            if (_states[i].Name == name) throw new ArgumentException($"Layer '{Name}' already has a state '{name}'.", nameof(name));
        var s = new AnimatorState(_owner, name, clip, tree);
        _states.Add(s);
        return s;
    }

    public AnimatorTransition AddAnyStateTransition(string destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        _owner.ThrowIfFrozen();
        var t = new AnimatorTransition(_owner, destination);
        _anyState.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name)
    {
        for (int i = 0; i < _states.Count; i++) if (_states[i].Name == name) return _states[i];
        return null;
    }
}

/// <summary>
/// The data an <see cref="Animator"/> runs: parameters and layers of state machines. Build it in code (or from
/// <see cref="AnimatorControllerData"/>), then assign it to animators; one controller serves any number of them.
/// <para>Once assigned, its parameters, layers, states, transitions and conditions, and its clips' keys, are fixed
/// (adding more throws <see cref="InvalidOperationException"/>); scalar settings such as speeds, exit times and
/// durations stay editable.</para>
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorControllerParameter> _parameters = new();
    private readonly List<AnimatorLayer> _layers = new();
    private CompiledController? _compiled;

    public AnimatorController(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorControllerParameter> Parameters => _parameters;

    public IReadOnlyList<AnimatorLayer> Layers => _layers;

    public bool IsFrozen => _compiled != null;

    public AnimatorController AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimatorParameterType.Float, defaultValue);

    public AnimatorController AddInt(string name, int defaultValue = 0) => AddParameter(name, AnimatorParameterType.Int, defaultValue);

    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1f : 0f);

    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0f);

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(name);
        ThrowIfFrozen();
        if (FindParameter(AnimatorParameter.ToId(name)) != null)
            throw new ArgumentException($"Controller '{Name}' already has a parameter '{name}'.", nameof(name));
        if (!float.IsFinite(defaultValue))
            throw new ArgumentOutOfRangeException(nameof(defaultValue), defaultValue, "Parameter defaults must be finite.");
        float value = type switch
        {
            AnimatorParameterType.Int => MathF.Round(defaultValue),
            AnimatorParameterType.Bool => defaultValue != 0f ? 1f : 0f,
            AnimatorParameterType.Trigger => 0f,
            _ => defaultValue,
        };
        _parameters.Add(new AnimatorControllerParameter(name, type, value));
        return this;
    }

    public AnimatorControllerParameter? FindParameter(int id)
    {
        for (int i = 0; i < _parameters.Count; i++) if (_parameters[i].Id == id) return _parameters[i];
        return null;
    }

    /// <summary>Adds a layer; the first one added is the base layer.</summary>
    public AnimatorLayer AddLayer(string name, float weight = 1f, AnimatorLayerBlendMode mode = AnimatorLayerBlendMode.Override)
    {
        ArgumentNullException.ThrowIfNull(name);
        ThrowIfFrozen();
        var layer = new AnimatorLayer(this, name, weight, mode);
        _layers.Add(layer);
        return layer;
    }

    internal void ThrowIfFrozen()
    {
        if (_compiled != null)
            throw new InvalidOperationException($"AnimatorController '{Name}' is in use by an animator; build it completely before assigning it.");
    }

    /// <summary>A state setting the runtime form keeps a copy of was set.</summary>
    internal void StateSettingsChanged() => _compiled?.ReadStateSettings();

    /// <summary>The runtime form, built (and the controller fixed) on first use.</summary>
    internal CompiledController Compile() => _compiled ??= new CompiledController(this);

    public override string ToString() => $"AnimatorController '{Name}'";
}
