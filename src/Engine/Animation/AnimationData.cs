/*
 * Holds the records that clips and controllers are saved to and loaded from, plus the conversion
 * of controllers; clips convert themselves in AnimationClip.ToData and AnimationClip.FromData.
 * Saving walks a controller from its parameters down through layers, states, blend trees and
 * transitions, replacing clips by their names and parameter ids by the names behind them. Loading
 * walks the same tree, turns names back into ids, asks the caller's lookup for clips, and logs and
 * skips entries it cannot use. The converter keeps no state between calls. Clip and controller
 * loading both read enumeration names through EnumText, so they accept the same spellings.
 */
namespace Engine;

// Plain JSON forms of clips and controllers. Enumerations are written as their names ("LocalRotation", "Trigger",
// "FreeformDirectional2D", "Greater"), read case-insensitively.

/// <summary>JSON form of an <see cref="AnimationClip"/>.</summary>
public sealed class AnimationClipData
{
    public string Name { get; set; } = "";
    public float Length { get; set; }
    public bool Loop { get; set; }
    public List<AnimationTrackData> Tracks { get; set; } = new();
    /// <summary>
    /// Events at the same time keep their list order when loaded, because AnimationClip.AddEvent
    /// inserts a new one after its equals.
    /// </summary>
    public List<AnimationEventData> Events { get; set; } = new();
}

/// <summary>JSON form of an <see cref="AnimationTrack"/>: a bone path, a <see cref="TrackProperty"/> name and keys.</summary>
public sealed class AnimationTrackData
{
    public string Path { get; set; } = "";
    /// <summary>
    /// The empty initial value names no TrackProperty, so a track whose property was never set is
    /// dropped on load.
    /// </summary>
    public string Property { get; set; } = "";
    /// <summary>
    /// Keys may come in any order: AnimationClip.Key inserts each by time, and a later key at an
    /// equal time replaces the earlier one's value.
    /// </summary>
    public List<AnimationKeyData> Keys { get; set; } = new();
}

/// <summary>One key: x, y, z of a position, Euler or scale key; x, y, z, w of a quaternion key.</summary>
public sealed class AnimationKeyData
{
    public float Time { get; set; }
    public float X { get; set; }
    public float Y { get; set; }
    public float Z { get; set; }
    /// <summary>
    /// The position, Euler and scale key methods store 0 here, yet loading drops a key of any kind
    /// whose W is not finite.
    /// </summary>
    public float W { get; set; }
}

/// <summary>
/// JSON form of an AnimationEvent. Loading drops an event with an empty name or a bad time and
/// moves a late one to the clip's end: with a length of 2, an event at 2.5 lands at 2.
/// </summary>
public sealed class AnimationEventData
{
    public float Time { get; set; }
    public string FunctionName { get; set; } = "";
}

/// <summary>JSON form of an <see cref="AnimatorController"/>; states name their clips, found through a lookup when loading.</summary>
public sealed class AnimatorControllerData
{
    public string Name { get; set; } = "";
    public List<AnimatorParameterData> Parameters { get; set; } = new();
    public List<AnimatorLayerData> Layers { get; set; } = new();
}

/// <summary>
/// JSON form of a controller parameter. The type has no usable initial value, so a record that
/// leaves it out is ignored on load; the default is one float whatever the type.
/// </summary>
public sealed class AnimatorParameterData
{
    public string Name { get; set; } = "";
    /// <summary>An <see cref="AnimatorParameterType"/> name.</summary>
    public string Type { get; set; } = "";
    public float Default { get; set; }
}

public sealed class AnimatorLayerData
{
    public string Name { get; set; } = "";
    /// <summary>
    /// Starts at 1 so that a record without a weight does not load with float's 0.
    /// </summary>
    public float Weight { get; set; } = 1f;
    /// <summary>An <see cref="AnimatorLayerBlendMode"/> name.</summary>
    public string BlendMode { get; set; } = nameof(AnimatorLayerBlendMode.Override);
    public string? DefaultState { get; set; }
    public List<AnimatorStateData> States { get; set; } = new();
    public List<AnimatorTransitionData> AnyStateTransitions { get; set; } = new();
}

public sealed class AnimatorStateData
{
    public string Name { get; set; } = "";
    /// <summary>Name of the state's clip; leave empty for a blend tree or an empty state.</summary>
    public string? Clip { get; set; }
    public BlendTreeData? BlendTree { get; set; }
    public float Speed { get; set; } = 1f;
    public string? SpeedParameter { get; set; }
    /// <summary>
    /// Three-valued: null is carried through saving and loading as distinct from false, so a state
    /// with no setting of its own does not become one that refuses to loop.
    /// </summary>
    public bool? Loop { get; set; }
    public List<AnimatorTransitionData> Transitions { get; set; } = new();
}

public sealed class BlendTreeData
{
    /// <summary>A <see cref="BlendTreeType"/> name.</summary>
    public string Type { get; set; } = nameof(BlendTreeType.Simple1D);
    public string ParameterX { get; set; } = "";
    /// <summary>
    /// Null for a 1D tree, which is saved without a second parameter; loading reads it only for the
    /// 2D types.
    /// </summary>
    public string? ParameterY { get; set; }
    public List<BlendTreeChildData> Children { get; set; } = new();
}

/// <summary>
/// JSON form of one blend tree child. Saving fills both the threshold and the 2D position, and
/// loading uses the one that fits the tree's type.
/// </summary>
public sealed class BlendTreeChildData
{
    public string Clip { get; set; } = "";
    /// <summary>Position of a 1D child.</summary>
    public float Threshold { get; set; }
    /// <summary>Position of a 2D child.</summary>
    public float X { get; set; }
    public float Y { get; set; }
}

public sealed class AnimatorTransitionData
{
    /// <summary>Destination state name.</summary>
    public string To { get; set; } = "";
    public List<AnimatorConditionData> Conditions { get; set; } = new();
    public bool HasExitTime { get; set; }
    public float ExitTime { get; set; }
    public float Duration { get; set; }
    public float Offset { get; set; }
    public bool CanTransitionToSelf { get; set; } = true;
}

public sealed class AnimatorConditionData
{
    public string Parameter { get; set; } = "";
    /// <summary>An <see cref="AnimatorConditionMode"/> name.</summary>
    public string Mode { get; set; } = nameof(AnimatorConditionMode.If);
    public float Threshold { get; set; }
}

/// <summary>Conversion of controllers to and from their JSON form.</summary>
public static class AnimatorControllerSerializer
{
    /// <summary>
    /// Builds new records by reading the controller. Only clip names are written, not keys or
    /// events, so clips must be saved separately and need distinct names for a lookup to tell them
    /// apart.
    /// </summary>
    public static AnimatorControllerData ToData(AnimatorController controller)
    {
        var data = new AnimatorControllerData { Name = controller.Name };
        foreach (var p in controller.Parameters)
            data.Parameters.Add(new AnimatorParameterData { Name = p.Name, Type = p.Type.ToString(), Default = p.DefaultValue });
        foreach (var layer in controller.Layers)
        {
            var ld = new AnimatorLayerData
            {
                Name = layer.Name,
                Weight = layer.DefaultWeight,
                BlendMode = layer.BlendMode.ToString(),
                DefaultState = layer.DefaultState,
            };
            foreach (var s in layer.States)
            {
                // A speed parameter id of 0 means none and is written as null rather than looked
                // up as a name; loading maps null or empty text back to 0.
                var sd = new AnimatorStateData
                {
                    Name = s.Name,
                    Clip = s.Clip?.Name,
                    Speed = s.Speed,
                    SpeedParameter = s.SpeedParameter == 0 ? null : AnimatorParameter.NameOf(s.SpeedParameter),
                    Loop = s.Loop,
                };
                if (s.BlendTree != null)
                {
                    var bt = s.BlendTree;
                    sd.BlendTree = new BlendTreeData
                    {
                        Type = bt.Type.ToString(),
                        ParameterX = AnimatorParameter.NameOf(bt.ParameterX),
                        ParameterY = bt.Is2D ? AnimatorParameter.NameOf(bt.ParameterY) : null,
                    };
                    foreach (var child in bt.Children)
                        sd.BlendTree.Children.Add(new BlendTreeChildData { Clip = child.Clip.Name, Threshold = child.Threshold, X = child.Position.X, Y = child.Position.Y });
                }
                foreach (var t in s.Transitions) sd.Transitions.Add(TransitionToData(t));
                ld.States.Add(sd);
            }
            foreach (var t in layer.AnyStateTransitions) ld.AnyStateTransitions.Add(TransitionToData(t));
            data.Layers.Add(ld);
        }
        return data;
    }

    /// <summary>
    /// Serves both state and any-state transitions. The record holds only the destination, since
    /// the source follows from the list that contains it.
    /// </summary>
    private static AnimatorTransitionData TransitionToData(AnimatorTransition t)
    {
        var td = new AnimatorTransitionData
        {
            To = t.Destination,
            HasExitTime = t.HasExitTime,
            ExitTime = t.ExitTime,
            Duration = t.Duration,
            Offset = t.Offset,
            CanTransitionToSelf = t.CanTransitionToSelf,
        };
        foreach (var c in t.Conditions)
            td.Conditions.Add(new AnimatorConditionData { Parameter = AnimatorParameter.NameOf(c.ParameterId), Mode = c.Mode.ToString(), Threshold = c.Threshold });
        return td;
    }

    /// <summary>
    /// A controller from its record form, with clips found by name through <paramref name="findClip"/>. Problems are
    /// logged as warnings and skipped, never thrown: unknown enumeration names, repeated parameter or state names, and
    /// clips not found (the state or blend tree child is left out, a state without its clip is empty). Transitions
    /// and conditions that do not fit are reported when the controller is first used.
    /// </summary>
    public static AnimatorController FromData(AnimatorControllerData? data, Func<string, AnimationClip?> findClip)
    {
        // A missing lookup is a caller's mistake and throws, whereas bad data is only logged.
        ArgumentNullException.ThrowIfNull(findClip);
        if (data == null)
        {
            Log.Warning("AnimatorController -> controller data is empty; an empty controller was made!");
            return new AnimatorController("");
        }
        string name = data.Name ?? "";
        var controller = new AnimatorController(name);
        // JSON can put an explicit null over a list's initial value, hence the fallback to an
        // empty list here and in the loops below.
        var parameters = data.Parameters ?? new List<AnimatorParameterData>();
        foreach (var p in parameters)
        {
            if (p == null || string.IsNullOrEmpty(p.Name) || !TryParse(p.Type, out AnimatorParameterType type))
            {
                Log.Warning($"AnimatorController -> '{name}': parameter '{p?.Name}' has no name or an unknown type '{p?.Type}'; it was ignored!");
                continue;
            }
            // Repeats are detected by id, and before adding, so the first definition wins.
            if (controller.FindParameter(AnimatorParameter.ToId(p.Name)) != null)
            {
                Log.Warning($"AnimatorController -> '{name}': parameter '{p.Name}' is defined twice; the second was ignored!");
                continue;
            }
            controller.AddParameter(p.Name, type, float.IsFinite(p.Default) ? p.Default : 0f);
        }

        foreach (var ld in data.Layers ?? new List<AnimatorLayerData>())
        {
            // Null layers, states and transitions are passed over silently; null parameters,
            // conditions and blend tree children are logged.
            if (ld == null) continue;
            if (!TryParse(ld.BlendMode, out AnimatorLayerBlendMode mode))
            {
                Log.Warning($"AnimatorController -> '{name}' layer '{ld.Name}': unknown blend mode '{ld.BlendMode}'; Override is used!");
                // Must be assigned: a refused text can still leave a parsed number in mode.
                mode = AnimatorLayerBlendMode.Override;
            }
            var layer = controller.AddLayer(ld.Name ?? "", ld.Weight, mode);
            // Stored as a name while the layer has no states yet, so a name that matches none goes
            // unnoticed in this loop.
            layer.DefaultState = ld.DefaultState;
            foreach (var sd in ld.States ?? new List<AnimatorStateData>())
            {
                if (sd == null) continue;
                string stateName = sd.Name ?? "";
                // Skipping a repeated state drops its transitions too; they are not merged into
                // the first one.
                if (layer.FindState(stateName) != null)
                {
                    Log.Warning($"AnimatorController -> '{name}' layer '{layer.Name}': state '{stateName}' is defined twice; the second was ignored!");
                    continue;
                }
                var state = AddState(layer, sd, stateName, findClip, name);
                state.Speed = float.IsFinite(sd.Speed) ? sd.Speed : 1f;
                state.SpeedParameter = string.IsNullOrEmpty(sd.SpeedParameter) ? 0 : AnimatorParameter.ToId(sd.SpeedParameter);
                state.Loop = sd.Loop;
                // Destinations are given by name, so a transition may point to a state further
                // down the list, such as Idle to Run with Run listed second, and one pass is
                // enough.
                foreach (var td in sd.Transitions ?? new List<AnimatorTransitionData>())
                    if (td != null) FillTransition(state.AddTransition(td.To ?? ""), td, name);
            }
            foreach (var td in ld.AnyStateTransitions ?? new List<AnimatorTransitionData>())
                if (td != null) FillTransition(layer.AddAnyStateTransition(td.To ?? ""), td, name);
        }
        return controller;
    }

    /// <summary>
    /// Adds exactly one state on each path, empty if its content cannot be resolved, so the caller
    /// can go on to set speed and transitions. A clip name takes precedence: when one is given the
    /// blend tree is ignored, even if the clip is not found.
    /// </summary>
    private static AnimatorState AddState(AnimatorLayer layer, AnimatorStateData sd, string stateName, Func<string, AnimationClip?> findClip, string controllerName)
    {
        if (!string.IsNullOrEmpty(sd.Clip))
        {
            var clip = findClip(sd.Clip);
            if (clip != null) return layer.AddState(stateName, clip);
            Log.Warning($"AnimatorController -> '{controllerName}' state '{stateName}': clip '{sd.Clip}' not found; the state is empty!");
            return layer.AddState(stateName);
        }
        var td = sd.BlendTree;
        if (td == null) return layer.AddState(stateName);
        if (!TryParse(td.Type, out BlendTreeType type))
        {
            Log.Warning($"AnimatorController -> '{controllerName}' state '{stateName}': unknown blend tree type '{td.Type}'; the state is empty!");
            return layer.AddState(stateName);
        }
        int px = AnimatorParameter.ToId(td.ParameterX ?? "");
        var tree = type == BlendTreeType.Simple1D
            ? BlendTree.Create1D(px)
            : BlendTree.Create2D(type, px, AnimatorParameter.ToId(td.ParameterY ?? ""));
        foreach (var cd in td.Children ?? new List<BlendTreeChildData>())
        {
            var clip = cd == null ? null : findClip(cd.Clip ?? "");
            // A null record yields a null clip, so the first test shields the later uses of cd.
            // All three coordinates must be finite, even those this tree type does not use: a 1D
            // child with threshold 0.5 and X NaN is dropped. The limit counts accepted children,
            // so ignored ones take up no room.
            if (clip == null || !float.IsFinite(cd!.Threshold) || !float.IsFinite(cd.X) || !float.IsFinite(cd.Y) || tree.Children.Count >= BlendTree.MaxChildren)
            {
                Log.Warning($"AnimatorController -> '{controllerName}' state '{stateName}': blend tree child '{cd?.Clip}' not found, misplaced or one too many; it was ignored!");
                continue;
            }
            if (tree.Is2D) tree.Add(clip, cd.X, cd.Y); else tree.Add(clip, cd.Threshold);
        }
        return layer.AddState(stateName, tree);
    }

    /// <summary>
    /// Copies the settings onto a transition already added to its state or layer. Exit time, offset
    /// and condition thresholds that are not finite become 0.
    /// </summary>
    private static void FillTransition(AnimatorTransition t, AnimatorTransitionData td, string controllerName)
    {
        t.HasExitTime = td.HasExitTime;
        t.ExitTime = float.IsFinite(td.ExitTime) ? td.ExitTime : 0f;
        t.Duration = td.Duration;
        t.Offset = float.IsFinite(td.Offset) ? td.Offset : 0f;
        t.CanTransitionToSelf = td.CanTransitionToSelf;
        foreach (var cd in td.Conditions ?? new List<AnimatorConditionData>())
        {
            // Only the condition is dropped; the transition stays with the ones that remain.
            if (cd == null || string.IsNullOrEmpty(cd.Parameter) || !TryParse(cd.Mode, out AnimatorConditionMode mode))
            {
                Log.Warning($"AnimatorController -> '{controllerName}': a condition of the transition to '{td.To}' has no parameter or an unknown mode '{cd?.Mode}'; it was ignored!");
                continue;
            }
            t.AddCondition(mode, AnimatorParameter.ToId(cd.Parameter), float.IsFinite(cd.Threshold) ? cd.Threshold : 0f);
        }
    }

    private static bool TryParse<T>(string? text, out T value) where T : struct, Enum => EnumText.TryParse(text, out value);
}

/// <summary>
/// Enum.TryParse alone also reads numbers and comma-separated names, so further tests follow it.
/// IsDefined refuses results that match no member, and the first-character test refuses text such
/// as "1" even where a member has that value. The order matters: text is indexed only after a
/// successful parse, which rules out null and empty text. On false, value may still hold what was
/// parsed and must not be used.
/// </summary>
internal static class EnumText
{
    /// <summary>A defined member of <typeparamref name="T"/> by name, ignoring case (numbers are refused).</summary>
    public static bool TryParse<T>(string? text, out T value) where T : struct, Enum
        => Enum.TryParse(text, true, out value) && Enum.IsDefined(value) && !char.IsAsciiDigit(text![0]) && text[0] != '-';
}
