namespace Engine;

/// <summary>
/// The runtime form of an <see cref="AnimatorController"/>, shared by every animator using it: parameter slots,
/// states and transitions by index, and the bone channels its clips animate. Scalar settings (exit times, durations,
/// clip lengths) are read from the source objects each time, so they stay editable; a state's speed is kept here and
/// read again whenever one is set.
/// </summary>
internal sealed class CompiledController
{
    public readonly AnimatorController Source;
    public readonly AnimatorControllerParameter[] Parameters;
    public readonly CompiledLayer[] Layers;
    public readonly AnimationClip[] Clips;
    /// <summary>Per clip, per pose channel: the index of the clip's track for it, or -1.</summary>
    public readonly int[][] ClipTracks;
    /// <summary>Bone paths, relative to the animator's object; bone b owns pose channels 3b to 3b + 2.</summary>
    public readonly string[] BonePaths;
    /// <summary>Per bone: bit 1 << channel for every channel some clip animates.</summary>
    public readonly byte[] BoneMasks;

    private readonly int[] _indexById;
    private readonly HashSet<long> _warned = new();

    public int ChannelCount => BonePaths.Length * PoseMath.ChannelsPerBone;

    public CompiledController(AnimatorController source)
    {
        Source = source;
        Parameters = source.Parameters.ToArray();
        int maxId = 0;
        foreach (var p in Parameters) maxId = Math.Max(maxId, p.Id);
        _indexById = new int[maxId + 1];
        for (int i = 0; i < Parameters.Length; i++) _indexById[Parameters[i].Id] = i + 1;

        // Clips, then the bones and channels they animate.
        var clips = new List<AnimationClip>();
        var clipIndex = new Dictionary<AnimationClip, int>(ReferenceEqualityComparer.Instance);
        foreach (var layer in source.Layers)
            foreach (var state in layer.States)
            {
                if (state.Clip != null) AddClip(state.Clip);
                if (state.BlendTree != null)
                {
                    state.BlendTree.Frozen = true;
                    foreach (var child in state.BlendTree.Children) AddClip(child.Clip);
                }
            }
        Clips = clips.ToArray();

        var paths = new List<string>();
        var boneIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        var masks = new List<byte>();
        foreach (var clip in Clips)
            foreach (var track in clip.Tracks)
            {
                if (!boneIndex.TryGetValue(track.Path, out int b))
                {
                    b = paths.Count;
                    boneIndex[track.Path] = b;
                    paths.Add(track.Path);
                    masks.Add(0);
                }
                masks[b] |= (byte)(1 << (int)track.Channel);
            }
        BonePaths = paths.ToArray();
        BoneMasks = masks.ToArray();

        ClipTracks = new int[Clips.Length][];
        for (int c = 0; c < Clips.Length; c++)
        {
            var map = new int[ChannelCount];
            Array.Fill(map, -1);
            var tracks = Clips[c].Tracks;
            for (int t = 0; t < tracks.Count; t++)
                map[boneIndex[tracks[t].Path] * PoseMath.ChannelsPerBone + (int)tracks[t].Channel] = t;
            ClipTracks[c] = map;
        }

        Layers = new CompiledLayer[source.Layers.Count];
        for (int l = 0; l < Layers.Length; l++) Layers[l] = CompileLayer(source.Layers[l], clipIndex);
        TestedByConditions = new bool[Parameters.Length];
        foreach (var layer in Layers)
        {
            MarkTested(layer.AnyState);
            foreach (var state in layer.States) MarkTested(state.Transitions);
        }

        void AddClip(AnimationClip clip)
        {
            clip.Frozen = true;
            if (clipIndex.ContainsKey(clip)) return;
            clipIndex[clip] = clips.Count;
            clips.Add(clip);
        }
    }

    /// <summary>Per parameter slot: some transition's condition tests it.</summary>
    public readonly bool[] TestedByConditions;

    private void MarkTested(CompiledTransition[] transitions)
    {
        foreach (var t in transitions)
            foreach (var c in t.Conditions)
                if (c.Slot >= 0) TestedByConditions[c.Slot] = true;
    }

    /// <summary>Reads the state settings kept here from the source states again.</summary>
    public void ReadStateSettings()
    {
        foreach (var layer in Layers)
            foreach (var state in layer.States) state.Speed = state.Source.Speed;
    }

    /// <summary>The slot of parameter <paramref name="id"/>, or -1.</summary>
    public int IndexOf(int id) => (uint)id < (uint)_indexById.Length ? _indexById[id] - 1 : -1;

    /// <summary>True the first time a given (kind, id) problem is reported for this controller.</summary>
    public bool FirstWarning(int kind, int id) => _warned.Add(((long)kind << 32) | (uint)id);

    public int FindState(int layer, int nameHash)
    {
        var states = Layers[layer].States;
        for (int i = 0; i < states.Length; i++) if (states[i].NameHash == nameHash) return i;
        return -1;
    }

    private CompiledLayer CompileLayer(AnimatorLayer layer, Dictionary<AnimationClip, int> clipIndex)
    {
        var stateIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < layer.States.Count; i++) stateIndex[layer.States[i].Name] = i;

        var states = new CompiledState[layer.States.Count];
        var channels = new SortedSet<int>();
        for (int i = 0; i < states.Length; i++)
        {
            var s = layer.States[i];
            int clip = s.Clip != null ? clipIndex[s.Clip] : -1;
            CompiledTree? tree = null;
            if (s.BlendTree != null)
            {
                var bt = s.BlendTree;
                var indices = new int[bt.Children.Count];
                for (int c = 0; c < indices.Length; c++) indices[c] = clipIndex[bt.Children[c].Clip];
                tree = new CompiledTree(bt,
                    FloatSlot(bt.ParameterX, $"blend tree of state '{s.Name}'"),
                    bt.Is2D ? FloatSlot(bt.ParameterY, $"blend tree of state '{s.Name}'") : -1,
                    indices);
            }
            int speed = s.SpeedParameter == 0 ? -1 : FloatSlot(s.SpeedParameter, $"speed of state '{s.Name}'");
            var transitions = CompileTransitions(layer, s.Name, s.Transitions, stateIndex);
            states[i] = new CompiledState(s, clip, tree, speed, transitions);
            AddChannels(clip);
            if (tree != null) foreach (int c in tree.ClipIndices) AddChannels(c);
        }

        int defaultState = 0;
        if (layer.DefaultState != null && !stateIndex.TryGetValue(layer.DefaultState, out defaultState))
        {
            Log.Warning($"AnimatorController -> '{Source.Name}' layer '{layer.Name}': default state '{layer.DefaultState}' not found; the first state is used!");
            defaultState = 0;
        }
        var any = CompileTransitions(layer, "any state", layer.AnyStateTransitions, stateIndex);
        var channelArray = new int[channels.Count];
        channels.CopyTo(channelArray);
        return new CompiledLayer(layer, states, defaultState, any, channelArray);

        void AddChannels(int clip)
        {
            if (clip < 0) return;
            var map = ClipTracks[clip];
            for (int ch = 0; ch < map.Length; ch++) if (map[ch] >= 0) channels.Add(ch);
        }
    }

    private CompiledTransition[] CompileTransitions(AnimatorLayer layer, string from, IReadOnlyList<AnimatorTransition> source, Dictionary<string, int> stateIndex)
    {
        var list = new List<CompiledTransition>(source.Count);
        foreach (var t in source)
        {
            string where = $"AnimatorController -> '{Source.Name}' layer '{layer.Name}': transition from {from} to '{t.Destination}'";
            if (!stateIndex.TryGetValue(t.Destination, out int destination))
            {
                Log.Warning($"{where} leads to no state; it was dropped!");
                continue;
            }
            if (t.Conditions.Count == 0 && !t.HasExitTime)
            {
                Log.Warning($"{where} has neither a condition nor an exit time; it was dropped!");
                continue;
            }
            var conditions = new CompiledCondition[t.Conditions.Count];
            for (int c = 0; c < conditions.Length; c++) conditions[c] = CompileCondition(t.Conditions[c], where);
            list.Add(new CompiledTransition(t, destination, conditions));
        }
        return list.ToArray();
    }

    private CompiledCondition CompileCondition(AnimatorCondition c, string where)
    {
        int slot = IndexOf(c.ParameterId);
        if (slot < 0)
        {
            Log.Warning($"{where}: parameter '{AnimatorParameter.NameOf(c.ParameterId)}' ({c.ParameterId}) is not in the controller; the condition never holds!");
            return new CompiledCondition(c.Mode, -1, c.Threshold, false, false);
        }
        var type = Parameters[slot].Type;
        bool fits = c.Mode switch
        {
            AnimatorConditionMode.If or AnimatorConditionMode.IfNot => type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger,
            AnimatorConditionMode.Greater or AnimatorConditionMode.Less => type is AnimatorParameterType.Float or AnimatorParameterType.Int,
            _ => type == AnimatorParameterType.Int,
        };
        if (!fits)
        {
            Log.Warning($"{where}: a {c.Mode} condition cannot test the {type} parameter '{Parameters[slot].Name}'; the condition never holds!");
            return new CompiledCondition(c.Mode, -1, c.Threshold, false, false);
        }
        return new CompiledCondition(c.Mode, slot, c.Threshold, type == AnimatorParameterType.Trigger && c.Mode == AnimatorConditionMode.If,
            type == AnimatorParameterType.Float);
    }

    private int FloatSlot(int id, string usage)
    {
        int slot = IndexOf(id);
        if (slot >= 0 && Parameters[slot].Type == AnimatorParameterType.Float) return slot;
        Log.Warning($"AnimatorController -> '{Source.Name}': the {usage} uses '{AnimatorParameter.NameOf(id)}' ({id}), which is not a float parameter of the controller; 0 (or no speed change) is used!");
        return -1;
    }
}

/// <param name="Channels">The pose channels some clip of this layer animates, ascending.</param>
internal sealed record CompiledLayer(AnimatorLayer Source, CompiledState[] States, int DefaultState, CompiledTransition[] AnyState, int[] Channels);

internal sealed class CompiledState
{
    public readonly AnimatorState Source;
    public readonly int NameHash;
    /// <summary>The state's clip in <see cref="CompiledController.Clips"/>, or -1.</summary>
    public readonly int Clip;
    public readonly AnimationClip? ClipAsset;
    /// <summary><see cref="AnimatorState.Speed"/>, as of its last change.</summary>
    public float Speed;
    public readonly CompiledTree? Tree;
    /// <summary>Slot of the speed multiplier parameter, or -1.</summary>
    public readonly int SpeedSlot;
    public readonly CompiledTransition[] Transitions;
    /// <summary>Some clip of the state has events.</summary>
    public readonly bool HasEvents;

    public CompiledState(AnimatorState source, int clip, CompiledTree? tree, int speedSlot, CompiledTransition[] transitions)
    {
        HasEvents = source.Clip?.Events.Count > 0;
        if (source.BlendTree != null)
            foreach (var child in source.BlendTree.Children) HasEvents |= child.Clip.Events.Count > 0;
        Source = source;
        NameHash = source.NameHash;
        Clip = clip;
        ClipAsset = source.Clip;
        Speed = source.Speed;
        Tree = tree;
        SpeedSlot = speedSlot;
        Transitions = transitions;
    }
}

/// <param name="SlotX">Slot of the x (or 1D) parameter, or -1.</param>
internal sealed record CompiledTree(BlendTree Source, int SlotX, int SlotY, int[] ClipIndices);

internal sealed record CompiledTransition(AnimatorTransition Source, int Destination, CompiledCondition[] Conditions);

/// <param name="Slot">Parameter slot, or -1 when the condition can never hold.</param>
/// <param name="ConsumesTrigger">The condition tests a trigger being set; firing the transition resets it.</param>
/// <param name="IsFloat">The parameter is a float (else its integer value is compared).</param>
internal readonly record struct CompiledCondition(AnimatorConditionMode Mode, int Slot, float Threshold, bool ConsumesTrigger, bool IsFloat);
