using System.Collections;
using System.Numerics;

namespace Engine;

/// <summary>
/// A component that receives the animation events of the animators on its object.
/// <see cref="OnAnimationEvent"/> gets the event's function name.
/// </summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(string functionName);
}

/// <summary>Which clock an animator follows.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Scaled game time (follows <see cref="Time.TimeScale"/>).</summary>
    Normal,
    /// <summary>Unscaled time (runs while the game is paused).</summary>
    UnscaledTime,
}

/// <summary>When an animator writes its pose. The state machine, times and events run in every mode.</summary>
public enum AnimatorCullingMode
{
    AlwaysAnimate,
    /// <summary>Skip writing bones while <see cref="Animator.IsVisible"/> is false.</summary>
    CullUpdateTransforms,
}

/// <summary>What a layer is playing: the state's name id, normalised time (whole loops in the integer part) and length.</summary>
public readonly struct AnimatorStateInfo
{
    private readonly string? _name;

    internal AnimatorStateInfo(string name, int nameHash, float normalizedTime, float length, float speedMultiplier, bool loop)
    {
        _name = name;
        NameHash = nameHash;
        NormalizedTime = normalizedTime;
        Length = length;
        SpeedMultiplier = speedMultiplier;
        Loop = loop;
    }

    /// <summary>State name; "" when nothing plays.</summary>
    public string Name => _name ?? "";

    /// <summary><see cref="AnimatorParameter.ToId"/> of the state name; 0 when nothing plays.</summary>
    public int NameHash { get; }

    public float NormalizedTime { get; }

    /// <summary>Length of the state's motion in seconds, at speed 1.</summary>
    public float Length { get; }

    /// <summary>The state's speed times its speed parameter.</summary>
    public float SpeedMultiplier { get; }

    public bool Loop { get; }

    public bool IsName(string name) => Name == name;
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the bones under its object.
/// <list type="bullet">
/// <item>It advances once per frame on the frame phase by the frame's game time times <see cref="Speed"/> (or unscaled
/// time, see <see cref="UpdateMode"/>), while it is enabled and its object active. Each layer advances its state (and
/// the state it cross-fades into), then tries the any-state transitions and the current state's transitions in order;
/// the first that passes fires, consuming the triggers it tested. A layer in a cross-fade starts no new transition.</item>
/// <item>Animation events of the clips playing (and weighted above 0 in a blend tree) fire once each time the playback
/// passes their time, at most once per frame even when a long frame passes it more than once; they go to every enabled
/// <see cref="IAnimationEventReceiver"/> component on the animator's object, never while the animator is disabled or
/// its object inactive.</item>
/// <item>Then, when <see cref="SamplePoses"/>, <see cref="ApplyPose"/> and the culling mode allow, it writes the pose:
/// the rest pose (the bones' local values when first bound), then each layer blended in by its weight. Skipping the
/// pose changes nothing else: states, times and events are the same without it.</item>
/// <item>Disabling it (or its object) returns parameters and states to the controller's defaults unless
/// <see cref="KeepStateOnDisable"/>; bones keep their last pose.</item>
/// </list>
/// Unknown parameters, states and layers are reported once per controller as warnings and ignored.
/// Steady-state frames allocate nothing.
/// </summary>
[System.Runtime.CompilerServices.SkipLocalsInit]
public sealed class Animator : Component
{
    /// <summary>Whether the current world's animators write bone transforms at all. The headless program turns it off.</summary>
    public static bool SamplePoses
    {
        get => EngineWorld.Current.Animation.SamplePoses;
        set => EngineWorld.Current.Animation.SamplePoses = value;
    }

    private struct ParameterValue
    {
        public float Float;
        public int Int;
        public float Velocity;
    }

    private struct LayerState
    {
        public int Current;
        public double Time;
        public bool Fresh;
        public int Next;
        public double NextTime;
        public bool NextFresh;
        public float FadeElapsed;
        public float FadeDuration;
        public float Weight;
        /// <summary>
        /// The state (or -1) whose transition search last found no transition whose conditions hold, at
        /// <see cref="QuietStamp"/>: until a tested parameter is written or the state changes, the search is skipped.
        /// </summary>
        public int QuietState;
        public int QuietStamp;
    }

    /// <summary>The normalised times one state of a layer went through in a frame.</summary>
    private readonly record struct PlayedRange(int Layer, int State, double From, double To, bool FromIncluded);

    private const int MaxStackLayers = 16;

    private AnimatorController? _controller;
    private CompiledController? _compiled;
    private ParameterValue[] _parameters = Array.Empty<ParameterValue>();
    private LayerState[] _layers = Array.Empty<LayerState>();
    private float _speed = 1f;
    /// <summary>Moves on whenever a parameter that some transition's condition tests is written.</summary>
    private int _conditionStamp;

    private CompiledController? _boundFor;
    private Transform?[] _bones = Array.Empty<Transform?>();
    private Vector4[] _rest = Array.Empty<Vector4>();

    private List<string> _boneCacheNames = new();
    private List<Transform> _boneCacheTransforms = new();

    private RoutineLoop? _ticker;
    private bool _primed;
    private RoutineHandle _routine;
    private bool _warnedNoController;

    /// <summary>
    /// The controller played. Assigning one fixes its structure, starts every layer in its default state with
    /// default parameters, and binds bones again before the next pose.
    /// </summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            _compiled = value?.Compile();
            _boundFor = null;
            ResetState();
        }
    }

    /// <summary>Playback speed of every layer, 0 or more.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = value > 0f && float.IsFinite(value) ? value : 0f;
    }

    public AnimatorUpdateMode UpdateMode { get; set; }

    public AnimatorCullingMode CullingMode { get; set; }

    /// <summary>Whether the animated model is on screen, for <see cref="AnimatorCullingMode.CullUpdateTransforms"/>.</summary>
    public bool IsVisible { get; set; } = true;

    /// <summary>Whether this animator writes its pose to the bones.</summary>
    public bool ApplyPose { get; set; } = true;

    /// <summary>Keep parameters and states when disabled, instead of returning to the defaults.</summary>
    public bool KeepStateOnDisable { get; set; }

    public int LayerCount => _layers.Length;

    // ---------------------------------------------------------------- lifecycle

    // A copy makes its own ticker when it is made, not at its first enable (often in play, for a pooled copy).
    protected internal override void OnInstantiated(Component source)
    {
        base.OnInstantiated(source);
        _ticker = new RoutineLoop(Tick);
        // Bones are found now too, while copies are made at the level load, not at the copy's first pose on screen.
        // The bones keep their values until that pose, so the rest pose is the same.
        var c = _compiled;
        if (c != null && EngineWorld.Current.Animation.SamplePoses) Bind(c);
    }

    protected internal override void OnEnable()
    {
        // A copy made its own loop when it was copied (a copied loop is not carried over, see RoutineLoop).
        _ticker ??= new RoutineLoop(Tick);
        _primed = false;
        _routine = Routines.Start(_ticker, _sceneObject, Phase.Frame);
    }

    protected internal override void OnDisable()
    {
        _routine.KillAndClear();
        if (!KeepStateOnDisable) ResetState();
    }

    /// <summary>Steps the animator once per tick of the frame phase; the first step (at start) only waits.</summary>
    private void Tick()
    {
        if (!_primed)
        {
            _primed = true;
            return;
        }
        Update(UpdateMode == AnimatorUpdateMode.UnscaledTime ? Time.UnscaledDeltaTime : Time.FrameDeltaTime);
    }

    /// <summary>Returns parameters, layer weights and states to the controller's defaults (bones are left as they are).</summary>
    public void ResetToDefault() => ResetState();

    /// <summary>
    /// Finds the bones again (after the hierarchy changed), taking their local values at the next pose as the new rest
    /// pose; forgets cached bone lookups and resets to the defaults.
    /// </summary>
    public void Rebind()
    {
        _boundFor = null;
        _boneCacheNames.Clear();
        _boneCacheTransforms.Clear();
        ResetState();
    }

    /// <summary>Puts every animated bone back to its rest pose.</summary>
    public void WriteDefaultPose()
    {
        var c = _compiled;
        if (c == null) return;
        if (_boundFor != c) Bind(c);
        WritePose(c, _rest);
    }

    private void ResetState()
    {
        var c = _compiled;
        if (c == null)
        {
            _parameters = Array.Empty<ParameterValue>();
            _layers = Array.Empty<LayerState>();
            return;
        }
        _conditionStamp++;
        if (_parameters.Length != c.Parameters.Length) _parameters = new ParameterValue[c.Parameters.Length];
        for (int i = 0; i < _parameters.Length; i++)
        {
            var p = c.Parameters[i];
            _parameters[i] = p.Type == AnimatorParameterType.Float
                ? new ParameterValue { Float = p.DefaultValue }
                : new ParameterValue { Int = (int)p.DefaultValue };
        }
        if (_layers.Length != c.Layers.Length) _layers = new LayerState[c.Layers.Length];
        for (int l = 0; l < _layers.Length; l++)
        {
            var layer = c.Layers[l];
            _layers[l] = new LayerState
            {
                Current = layer.States.Length > 0 ? layer.DefaultState : -1,
                Fresh = true,
                Next = -1,
                Weight = layer.Source.DefaultWeight,
                QuietState = -1,
            };
        }
    }

    // ---------------------------------------------------------------- parameters

    /// <summary>Whether the controller has a parameter with this id.</summary>
    public bool HasParameter(int id) => _compiled != null && _compiled.IndexOf(id) >= 0;

    public void SetFloat(int id, float value)
    {
        int s = Slot(id, AnimatorParameterType.Float);
        if (s < 0) return;
        if (!float.IsFinite(value))
        {
            if (_compiled!.FirstWarning(5, id)) Log.Warning($"Animator -> '{Name}': float '{AnimatorParameter.NameOf(id)}' cannot be set to {value}; ignored!");
            return;
        }
        _parameters[s].Float = value;
        _parameters[s].Velocity = 0f;
        Written(s);
    }

    /// <summary>
    /// Moves the float toward <paramref name="value"/> with a critically damped spring reaching it in about
    /// <paramref name="dampTime"/> seconds, advanced by <paramref name="deltaTime"/>. Call it every frame.
    /// </summary>
    public void SetFloat(int id, float value, float dampTime, float deltaTime)
    {
        int s = Slot(id, AnimatorParameterType.Float);
        if (s < 0 || !float.IsFinite(value)) return;
        ref var p = ref _parameters[s];
        p.Float = SmoothDamp(p.Float, value, ref p.Velocity, dampTime, deltaTime);
        Written(s);
    }

    public float GetFloat(int id)
    {
        int s = Slot(id, AnimatorParameterType.Float);
        return s < 0 ? 0f : _parameters[s].Float;
    }

    public void SetBool(int id, bool value)
    {
        int s = Slot(id, AnimatorParameterType.Bool);
        if (s < 0) return;
        _parameters[s].Int = value ? 1 : 0;
        Written(s);
    }

    public bool GetBool(int id)
    {
        int s = Slot(id, AnimatorParameterType.Bool);
        return s >= 0 && _parameters[s].Int != 0;
    }

    public void SetInteger(int id, int value)
    {
        int s = Slot(id, AnimatorParameterType.Int);
        if (s < 0) return;
        _parameters[s].Int = value;
        Written(s);
    }

    public int GetInteger(int id)
    {
        int s = Slot(id, AnimatorParameterType.Int);
        return s < 0 ? 0 : _parameters[s].Int;
    }

    /// <summary>Sets a trigger; it stays set until a transition testing it fires, or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(int id)
    {
        int s = Slot(id, AnimatorParameterType.Trigger);
        if (s < 0) return;
        _parameters[s].Int = 1;
        Written(s);
    }

    public void ResetTrigger(int id)
    {
        int s = Slot(id, AnimatorParameterType.Trigger);
        if (s < 0) return;
        _parameters[s].Int = 0;
        Written(s);
    }

    /// <summary>Whether a trigger is set (not yet consumed).</summary>
    public bool IsTriggerSet(int id)
    {
        int s = Slot(id, AnimatorParameterType.Trigger);
        return s >= 0 && _parameters[s].Int != 0;
    }

    /// <summary>Parameter slot <paramref name="s"/> was written: transition searches that found nothing must look again.</summary>
    private void Written(int s)
    {
        if (_compiled!.TestedByConditions[s]) _conditionStamp++;
    }

    private int Slot(int id, AnimatorParameterType type)
    {
        var c = _compiled;
        if (c == null)
        {
            WarnNoController();
            return -1;
        }
        int s = c.IndexOf(id);
        if (s < 0)
        {
            if (c.FirstWarning(0, id))
                Log.Warning($"Animator -> '{Name}': parameter '{AnimatorParameter.NameOf(id)}' ({id}) is not in controller '{c.Source.Name}'!");
            return -1;
        }
        var actual = c.Parameters[s].Type;
        if (actual != type)
        {
            if (c.FirstWarning(1 + (int)type, id))
                Log.Warning($"Animator -> '{Name}': parameter '{c.Parameters[s].Name}' of controller '{c.Source.Name}' is a {actual}, not a {type}!");
            return -1;
        }
        return s;
    }

    private void WarnNoController()
    {
        if (_warnedNoController) return;
        _warnedNoController = true;
        Log.Warning($"Animator -> '{Name}' has no controller!");
    }

    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        if (!(deltaTime > 0f)) return current;
        if (!(smoothTime > 1e-4f))
        {
            velocity = 0f;
            return target;
        }
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * decay;
        float result = target + (change + temp) * decay;
        if (target - current > 0f == result > target)
        {
            result = target;
            velocity = 0f;
        }
        return result;
    }

    // ---------------------------------------------------------------- layers and states

    public float GetLayerWeight(int layer) => LayerValid(layer) ? _layers[layer].Weight : 0f;

    /// <summary>Sets a layer's weight, clamped to [0, 1].</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if (!LayerValid(layer) || !float.IsFinite(weight)) return;
        _layers[layer].Weight = Math.Clamp(weight, 0f, 1f);
    }

    /// <summary>Index of the layer named <paramref name="name"/>, or -1.</summary>
    public int GetLayerIndex(string name)
    {
        var c = _compiled;
        if (c == null) return -1;
        for (int i = 0; i < c.Layers.Length; i++) if (c.Layers[i].Source.Name == name) return i;
        return -1;
    }

    /// <summary>Starts the state named <paramref name="stateName"/> at once at <paramref name="normalizedTime"/>, ending any cross-fade.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f) => Play(AnimatorParameter.ToId(stateName), layer, normalizedTime);

    /// <summary>Starts the state with name id <paramref name="stateNameHash"/> at once, ending any cross-fade.</summary>
    public void Play(int stateNameHash, int layer = 0, float normalizedTime = 0f)
    {
        int s = FindState(stateNameHash, layer);
        if (s < 0) return;
        StartTransition(ref _layers[layer], s, 0f, normalizedTime);
    }

    /// <summary>Cross-fades into the named state over <paramref name="durationSeconds"/>; a running cross-fade is completed first.</summary>
    public void CrossFade(string stateName, float durationSeconds, int layer = 0, float normalizedTimeOffset = 0f)
        => CrossFade(AnimatorParameter.ToId(stateName), durationSeconds, layer, normalizedTimeOffset);

    public void CrossFade(int stateNameHash, float durationSeconds, int layer = 0, float normalizedTimeOffset = 0f)
    {
        int s = FindState(stateNameHash, layer);
        if (s < 0) return;
        ref var l = ref _layers[layer];
        if (l.Next >= 0)
        {
            l.Current = l.Next;
            l.Time = l.NextTime;
            l.Fresh = l.NextFresh;
            l.Next = -1;
        }
        StartTransition(ref l, s, durationSeconds > 0f && float.IsFinite(durationSeconds) ? durationSeconds : 0f, normalizedTimeOffset);
    }

    public AnimatorStateInfo GetCurrentStateInfo(int layer)
        => LayerValid(layer) ? StateInfo(layer, _layers[layer].Current, _layers[layer].Time) : default;

    /// <summary>The state a layer is cross-fading into; the default info when it is not in a cross-fade.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer)
        => LayerValid(layer) && _layers[layer].Next >= 0 ? StateInfo(layer, _layers[layer].Next, _layers[layer].NextTime) : default;

    public bool IsInTransition(int layer) => LayerValid(layer) && _layers[layer].Next >= 0;

    private AnimatorStateInfo StateInfo(int layer, int state, double time)
    {
        if (state < 0) return default;
        var s = _compiled!.Layers[layer].States[state];
        return new AnimatorStateInfo(s.Source.Name, s.NameHash, (float)time, StateLength(_compiled, s), StateSpeed(s), s.Source.EffectiveLoop);
    }

    private bool LayerValid(int layer)
    {
        var c = _compiled;
        if (c == null)
        {
            WarnNoController();
            return false;
        }
        if ((uint)layer < (uint)c.Layers.Length) return true;
        if (c.FirstWarning(10, layer)) Log.Warning($"Animator -> '{Name}': controller '{c.Source.Name}' has no layer {layer}!");
        return false;
    }

    private int FindState(int nameHash, int layer)
    {
        if (!LayerValid(layer)) return -1;
        int s = _compiled!.FindState(layer, nameHash);
        if (s < 0 && _compiled.FirstWarning(11 + layer, nameHash))
            Log.Warning($"Animator -> '{Name}': state '{AnimatorParameter.NameOf(nameHash)}' not found on layer {layer} of controller '{_compiled.Source.Name}'!");
        return s;
    }

    private static void StartTransition(ref LayerState l, int destination, float duration, float offset)
    {
        double start = float.IsFinite(offset) ? offset : 0.0;
        if (duration <= 0f)
        {
            l.Current = destination;
            l.Time = start;
            l.Fresh = true;
            l.Next = -1;
            return;
        }
        l.Next = destination;
        l.NextTime = start;
        l.NextFresh = true;
        l.FadeElapsed = 0f;
        l.FadeDuration = duration;
    }

    private float StateSpeed(CompiledState s)
        => s.Speed * (s.SpeedSlot >= 0 ? _parameters[s.SpeedSlot].Float : 1f);

    /// <summary>Seconds of one pass of the state's motion (a blend tree's weighted child lengths); 1 for an empty state.</summary>
    private float StateLength(CompiledController c, CompiledState s)
    {
        if (s.ClipAsset != null) return s.ClipAsset.PlaybackLength;
        var tree = s.Tree;
        if (tree == null || tree.ClipIndices.Length == 0) return 1f;
        Span<float> weights = stackalloc float[BlendTree.MaxChildren];
        TreeWeights(tree, weights);
        float length = 0f;
        for (int i = 0; i < tree.ClipIndices.Length; i++) length += weights[i] * c.Clips[tree.ClipIndices[i]].PlaybackLength;
        return length > 0f ? length : 1f;
    }

    private void TreeWeights(CompiledTree tree, Span<float> weights)
    {
        float x = tree.SlotX >= 0 ? _parameters[tree.SlotX].Float : 0f;
        float y = tree.SlotY >= 0 ? _parameters[tree.SlotY].Float : 0f;
        tree.Source.ComputeWeights(x, y, weights);
    }

    // ---------------------------------------------------------------- frame step

    /// <summary>
    /// Steps the animator now by <paramref name="deltaTime"/> seconds (scaled by <see cref="Speed"/>): states,
    /// transitions, events, then the pose. The frame loop does this once per frame; a step of 0 applies what was just
    /// set (transitions, the events at the start of a state just begun) and writes the pose, for example right after
    /// <see cref="Play(int, int, float)"/>.
    /// </summary>
    public void Update(float deltaTime)
    {
        var c = _compiled;
        if (c == null || !(deltaTime >= 0f)) return;
        float step = deltaTime * _speed;
        int layerCount = c.Layers.Length;
        Span<PlayedRange> played = layerCount <= MaxStackLayers ? stackalloc PlayedRange[2 * MaxStackLayers] : new PlayedRange[2 * layerCount];
        int playedCount = 0;
        for (int l = 0; l < layerCount; l++) AdvanceLayer(c, l, step, played, ref playedCount);

        for (int i = 0; i < playedCount; i++)
            if (!FireEvents(c, played[i])) return;

        if (!ApplyPose || (CullingMode != AnimatorCullingMode.AlwaysAnimate && !IsVisible)) return;
        var animation = EngineWorld.Current.Animation;
        if (animation.SamplePoses) SamplePose(c, animation);
    }

    private void AdvanceLayer(CompiledController c, int index, float step, Span<PlayedRange> played, ref int playedCount)
    {
        ref var l = ref _layers[index];
        if (l.Current < 0) return;
        var layer = c.Layers[index];
        var states = layer.States;
        var current = states[l.Current];
        // Only states with events are kept for the event pass: the others fire nothing.
        var range = AdvanceState(c, current, index, l.Current, ref l.Time, ref l.Fresh, step);
        if (current.HasEvents) played[playedCount++] = range;

        if (l.Next >= 0)
        {
            var next = states[l.Next];
            var nextRange = AdvanceState(c, next, index, l.Next, ref l.NextTime, ref l.NextFresh, step);
            if (next.HasEvents) played[playedCount++] = nextRange;
            l.FadeElapsed += step;
            if (l.FadeElapsed + 1e-6f < l.FadeDuration) return;
            l.Current = l.Next;
            l.Time = l.NextTime;
            l.Next = -1;
            range = nextRange;
            current = next;
        }

        if (layer.AnyState.Length == 0 && current.Transitions.Length == 0) return;
        // Only parameters decide whether conditions hold: a search in which none held finds nothing again until a
        // tested parameter is written or the layer is in another state.
        if (l.QuietState == l.Current && l.QuietStamp == _conditionStamp) return;
        bool held = false;
        var fired = FindTransition(layer.AnyState, true, current, range, ref held) ?? FindTransition(current.Transitions, false, current, range, ref held);
        if (fired == null)
        {
            if (!held)
            {
                l.QuietState = l.Current;
                l.QuietStamp = _conditionStamp;
            }
            return;
        }
        foreach (var condition in fired.Conditions)
            if (condition.ConsumesTrigger)
            {
                _parameters[condition.Slot].Int = 0;
                _conditionStamp++;
            }
        StartTransition(ref l, fired.Destination, fired.Source.Duration, fired.Source.Offset);
    }

    /// <summary>Moves one state's normalised time on by <paramref name="step"/> seconds; returns the range it went through.</summary>
    private PlayedRange AdvanceState(CompiledController c, CompiledState s, int layer, int state, ref double time, ref bool fresh, float step)
    {
        var range = new PlayedRange(layer, state, time, time + step * StateSpeed(s) / StateLength(c, s), fresh);
        time = range.To;
        fresh = false;
        return range;
    }

    /// <summary>
    /// The first of <paramref name="transitions"/> that passes after the current state went through <paramref name="range"/>;
    /// <paramref name="held"/> is set when some transition's conditions held (whether or not it passed).
    /// </summary>
    private CompiledTransition? FindTransition(CompiledTransition[] transitions, bool anyState, CompiledState current, in PlayedRange range, ref bool held)
    {
        for (int i = 0; i < transitions.Length; i++)
        {
            var t = transitions[i];
            if (!ConditionsHold(t.Conditions)) continue;
            held = true;
            if (anyState && t.Destination == range.State && !t.Source.CanTransitionToSelf) continue;
            if (t.Source.HasExitTime && !ExitTimeReached(t.Source.ExitTime, current.Source.EffectiveLoop, range)) continue;
            return t;
        }
        return null;
    }

    private bool ConditionsHold(CompiledCondition[] conditions)
    {
        for (int i = 0; i < conditions.Length; i++)
        {
            var cond = conditions[i];
            if (cond.Slot < 0) return false;
            var p = _parameters[cond.Slot];
            float value = cond.IsFloat ? p.Float : p.Int;
            bool holds = cond.Mode switch
            {
                AnimatorConditionMode.If => p.Int != 0,
                AnimatorConditionMode.IfNot => p.Int == 0,
                AnimatorConditionMode.Greater => value > cond.Threshold,
                AnimatorConditionMode.Less => value < cond.Threshold,
                AnimatorConditionMode.Equal => value == cond.Threshold,
                _ => value != cond.Threshold,
            };
            if (!holds) return false;
        }
        return true;
    }

    /// <summary>
    /// On a looping state an exit time below 1 recurs every loop and is met as playback passes it; otherwise it is
    /// met from the moment the time reaches it.
    /// </summary>
    private static bool ExitTimeReached(float exitTime, bool loop, in PlayedRange range)
        => loop && exitTime < 1f
            ? PassesRepeating(exitTime, range.From, range.To, range.FromIncluded)
            : Math.Max(range.From, range.To) >= exitTime;

    /// <summary>Whether one of <paramref name="mark"/>, mark + 1, mark + 2... lies in the range from..to.</summary>
    private static bool PassesRepeating(double mark, double from, double to, bool fromIncluded)
    {
        if (to < from) (from, to) = (to, from);
        double k = Math.Ceiling(from - mark);
        double t = mark + (k > 0 ? k : 0);
        if (!fromIncluded && t <= from) t += 1.0;
        return t <= to;
    }

    private static bool PassesOnce(double mark, double from, double to, bool fromIncluded)
    {
        if (to < from) (from, to) = (to, from);
        return (fromIncluded ? from <= mark : from < mark) && mark <= to;
    }

    // ---------------------------------------------------------------- events

    /// <summary>Fires the events passed in one played range. False when dispatch must stop (the animator was switched off).</summary>
    private bool FireEvents(CompiledController c, in PlayedRange range)
    {
        var state = c.Layers[range.Layer].States[range.State];
        if (!state.HasEvents) return true;
        bool loop = state.Source.EffectiveLoop;
        if (state.Clip >= 0) return FireClipEvents(c, c.Clips[state.Clip], range, loop);
        var tree = state.Tree;
        if (tree == null) return true;
        Span<float> weights = stackalloc float[BlendTree.MaxChildren];
        TreeWeights(tree, weights);
        for (int i = 0; i < tree.ClipIndices.Length; i++)
            if (weights[i] > 0f && !FireClipEvents(c, c.Clips[tree.ClipIndices[i]], range, loop)) return false;
        return true;
    }

    private bool FireClipEvents(CompiledController c, AnimationClip clip, in PlayedRange range, bool loop)
    {
        var events = clip.Events;
        if (events.Count == 0) return true;
        float length = clip.Length;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            double mark = length > 0f ? e.Time / (double)length : 0.0;
            bool passed = loop ? PassesRepeating(mark, range.From, range.To, range.FromIncluded) : PassesOnce(mark, range.From, range.To, range.FromIncluded);
            if (passed && !SendEvent(c, e.FunctionName)) return false;
        }
        return true;
    }

    private bool SendEvent(CompiledController c, string functionName)
    {
        var components = _sceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (!IsActiveAndEnabled || _compiled != c) return false;
            var component = components[i];
            if (component is not IAnimationEventReceiver receiver || !component.IsActiveAndEnabled) continue;
            try
            {
                receiver.OnAnimationEvent(functionName);
            }
            catch (Exception ex)
            {
                Log.Error($"Animator -> '{Name}': event '{functionName}' failed in {component.GetType().Name}: {ex}");
            }
        }
        return IsActiveAndEnabled && _compiled == c;
    }

    // ---------------------------------------------------------------- pose

    private void SamplePose(CompiledController c, AnimationState scratch)
    {
        if (_boundFor != c) Bind(c);
        int channels = c.ChannelCount;
        if (channels == 0) return;
        if (scratch.Pose.Length < channels)
        {
            scratch.Pose = new Vector4[channels];
            scratch.LayerPose = new Vector4[channels];
        }
        var pose = scratch.Pose;
        var layerPose = scratch.LayerPose;
        Array.Copy(_rest, pose, channels);
        Span<float> weights = stackalloc float[BlendTree.MaxChildren];

        for (int index = 0; index < _layers.Length; index++)
        {
            ref var l = ref _layers[index];
            var layer = c.Layers[index];
            if (l.Current < 0 || l.Weight <= 0f || layer.Channels.Length == 0) continue;
            bool additive = layer.Source.BlendMode == AnimatorLayerBlendMode.Additive;
            float fade = l.Next >= 0 ? MathEx.Clamp01(l.FadeElapsed / l.FadeDuration) : 0f;
            float total = AccumulateState(c, layer, layer.States[l.Current], l.Time, 1f - fade, additive, layerPose, 0f, weights);
            if (l.Next >= 0) total = AccumulateState(c, layer, layer.States[l.Next], l.NextTime, fade, additive, layerPose, total, weights);
            if (total <= 0f) continue;

            // Empty states pass the pose below through, so they only lower the layer's effective weight.
            float weight = l.Weight * Math.Min(total, 1f);
            var layerChannels = layer.Channels;
            for (int i = 0; i < layerChannels.Length; i++)
            {
                int ch = layerChannels[i];
                var kind = PoseMath.ChannelOf(ch);
                pose[ch] = additive ? PoseMath.AddDelta(kind, pose[ch], layerPose[ch], weight) : PoseMath.Blend(kind, pose[ch], layerPose[ch], weight);
            }
        }
        WritePose(c, pose);
    }

    /// <summary>Blends one state's clips into <paramref name="layerPose"/>; returns the total weight blended so far.</summary>
    private float AccumulateState(CompiledController c, CompiledLayer layer, CompiledState state, double time, float weight,
        bool additive, Vector4[] layerPose, float total, Span<float> weights)
    {
        if (weight <= 0f) return total;
        bool loop = state.Source.EffectiveLoop;
        if (state.Clip >= 0) return AccumulateClip(c, layer, state.Clip, time, loop, weight, additive, layerPose, total);
        var tree = state.Tree;
        if (tree == null) return total;
        TreeWeights(tree, weights);
        for (int i = 0; i < tree.ClipIndices.Length; i++)
        {
            float w = weights[i] * weight;
            if (w > 0f) total = AccumulateClip(c, layer, tree.ClipIndices[i], time, loop, w, additive, layerPose, total);
        }
        return total;
    }

    private float AccumulateClip(CompiledController c, CompiledLayer layer, int clipIndex, double normalizedTime, bool loop,
        float weight, bool additive, Vector4[] layerPose, float total)
    {
        var clip = c.Clips[clipIndex];
        var map = c.ClipTracks[clipIndex];
        double n = loop ? normalizedTime - Math.Floor(normalizedTime) : Math.Clamp(normalizedTime, 0.0, 1.0);
        float time = (float)(n * clip.Length);
        bool first = total <= 0f;
        total += weight;
        float share = weight / total;
        var channels = layer.Channels;
        for (int i = 0; i < channels.Length; i++)
        {
            int ch = channels[i];
            var kind = PoseMath.ChannelOf(ch);
            int t = map[ch];
            Vector4 value;
            if (t >= 0)
            {
                var track = clip.TrackAt(t);
                value = track.Sample(time);
                if (additive) value = PoseMath.Delta(kind, value, track.Sample(0f));
            }
            else value = additive ? PoseMath.NoDelta(kind) : _rest[ch];
            layerPose[ch] = first ? value : PoseMath.Blend(kind, layerPose[ch], value, share);
        }
        return total;
    }

    private void WritePose(CompiledController c, Vector4[] pose)
    {
        var masks = c.BoneMasks;
        for (int b = 0; b < _bones.Length; b++)
        {
            var tr = _bones[b];
            if (tr == null) continue;
            int mask = masks[b];
            int ch = b * PoseMath.ChannelsPerBone;
            var p = pose[ch];
            var r = PoseMath.ToQuaternion(pose[ch + 1]);
            if ((mask & 3) == 3) tr.SetLocalPositionAndRotation(new Vector3(p.X, p.Y, p.Z), r);
            else if ((mask & 1) != 0) tr.LocalPosition = new Vector3(p.X, p.Y, p.Z);
            else if ((mask & 2) != 0) tr.LocalRotation = r;
            if ((mask & 4) != 0)
            {
                var s = pose[ch + 2];
                tr.LocalScale = new Vector3(s.X, s.Y, s.Z);
            }
        }
    }

    /// <summary>Finds the bone of every animated path and records its current local values as the rest pose.</summary>
    private void Bind(CompiledController c)
    {
        var paths = c.BonePaths;
        _bones = new Transform?[paths.Length];
        _rest = new Vector4[c.ChannelCount];
        for (int b = 0; b < paths.Length; b++)
        {
            var tr = ResolvePath(paths[b]);
            _bones[b] = tr;
            int ch = b * PoseMath.ChannelsPerBone;
            if (tr == null)
            {
                if (c.FirstWarning(100, b))
                    Log.Warning($"Animator -> '{Name}': bone '{paths[b]}' of controller '{c.Source.Name}' not found; it is not animated!");
                _rest[ch] = Vector4.Zero;
                _rest[ch + 1] = PoseMath.IdentityRotation;
                _rest[ch + 2] = new Vector4(1f, 1f, 1f, 0f);
                continue;
            }
            _rest[ch] = new Vector4(tr.LocalPosition, 0f);
            _rest[ch + 1] = PoseMath.FromQuaternion(tr.LocalRotation);
            _rest[ch + 2] = new Vector4(tr.LocalScale, 0f);
        }
        _boundFor = c;
    }

    /// <summary>
    /// The transform at <paramref name="path"/> ("Hips/Spine", names separated by '/') below this object; "" is this
    /// object. When the path does not match, the first transform named like its last part anywhere below is used.
    /// </summary>
    private Transform? ResolvePath(string path)
    {
        if (path.Length == 0) return _transform;
        var parts = path.Split('/');
        var t = _transform;
        for (int i = 0; i < parts.Length && t != null; i++) t = Child(t, parts[i]);
        return t ?? FindBone(parts[^1]);
    }

    private static Transform? Child(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var c = parent.GetChild(i);
            if (c.SceneObject.Name == name) return c;
        }
        return null;
    }

    // ---------------------------------------------------------------- bones

    /// <summary>The first transform named <paramref name="name"/> in this object's hierarchy (itself included, depth first), or null. Cached.</summary>
    public Transform? FindBone(string name)
    {
        for (int i = 0; i < _boneCacheNames.Count; i++)
        {
            if (_boneCacheNames[i] != name) continue;
            var cached = _boneCacheTransforms[i];
            if (!cached.SceneObject.IsDestroyed && cached.SceneObject.Name == name && cached.IsChildOf(_transform)) return cached;
            _boneCacheNames.RemoveAt(i);
            _boneCacheTransforms.RemoveAt(i);
            break;
        }
        var found = _sceneObject.Name == name ? _transform : _transform.Find(name);
        if (found != null)
        {
            _boneCacheNames.Add(name);
            _boneCacheTransforms.Add(found);
        }
        return found;
    }

    /// <summary>Like <see cref="FindBone"/>, with a warning when there is no such bone.</summary>
    public Transform? GetBone(string name)
    {
        var bone = FindBone(name);
        if (bone == null) Log.Warning($"Animator -> bone '{name}' not found under '{Name}'!");
        return bone;
    }
}
