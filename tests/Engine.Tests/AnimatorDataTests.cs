/*
 * Checks that animation clips and animator controllers survive conversion to plain data and JSON,
 * and that faulty data is loaded as far as possible instead of throwing. The round-trip tests
 * compare the JSON text before and after, then inspect or play the loaded object. The faulty-data
 * tests capture the log first, load data with one problem per kind, and match the exact number of
 * warnings against what was left out or corrected. Adding a problem to that data therefore means
 * changing the count too.
 */
using System.Numerics;
using System.Text.Json;
using static Engine.Tests.AnimatorRig;

namespace Engine.Tests;

public class AnimatorDataTests : EngineTest
{
    /// <summary>
    /// Goes through real JSON text, so a member the serializer can't write or read back is lost
    /// here as it would be on disk.
    /// </summary>
    private static T RoundTrip<T>(T data) => JsonSerializer.Deserialize<T>(JsonSerializer.Serialize(data))!;

    [Fact]
    public void ClipSurvivesJsonWithItsKeysAndEvents()
    {
        // The events are added latest first, while the copy must list "Draw" at 0.1 before
        // "ArrowShot" at 0.5.
        var clip = new AnimationClip("Shoot", 0.8f, loop: true)
            .PositionKey("Hips", 0f, new Vector3(0, 1, 0))
            .PositionKey("Hips", 0.4f, new Vector3(0, 1.2f, 0))
            .RotationKey("Hips/Arm", 0.2f, MathEx.Euler(30, 0, 0))
            .EulerKey("Hips/Leg", 0.8f, new Vector3(0, 270, 0))
            .ScaleKey("Hips", 0.1f, new Vector3(2))
            .AddEvent(0.5f, "ArrowShot")
            .AddEvent(0.1f, "Draw");

        var copy = AnimationClip.FromData(RoundTrip(clip.ToData()));

        // Equal text covers whatever the data holds, but something ToData leaves out would be
        // missing on both sides. The checks that follow read the copy itself for that reason.
        Assert.Equal(JsonSerializer.Serialize(clip.ToData()), JsonSerializer.Serialize(copy.ToData()));
        Assert.Equal(("Shoot", 0.8f, true), (copy.Name, copy.Length, copy.Loop));
        Assert.Equal(new[] { "Draw", "ArrowShot" }, copy.Events.Select(e => e.FunctionName));
        var hips = copy.FindTrack("Hips", TrackProperty.LocalPosition)!;
        Assert.Equal(2, hips.KeyCount);
        // Key values are read as four components whatever the track; a position leaves the fourth
        // at 0.
        Assert.Equal(new Vector4(0, 1.2f, 0, 0), hips.GetKeyValue(1));
        Assert.NotNull(copy.FindTrack("Hips/Leg", TrackProperty.LocalEulerAngles));
    }

    [Fact]
    public void ClipDataProblemsAreWarnedAndSkipped()
    {
        var log = Log.Capture();
        // Eight warnings are expected: the unknown property "Colour", the property "7" (digits
        // that Enum.Parse would accept), the all-zero rotation key, the key at a negative time,
        // the Euler track on a path that already has a rotation track, the null track, the event
        // past the end, and the event without a function name. The lower-case "localrotation" is
        // accepted.
        var data = new AnimationClipData
        {
            Name = "Bad",
            Length = 1f,
            Tracks =
            {
                new AnimationTrackData { Path = "A", Property = "Colour" },
                new AnimationTrackData { Path = "A", Property = "7" },
                new AnimationTrackData
                {
                    Path = "A", Property = "localrotation",
                    Keys = { new AnimationKeyData { Time = 0f }, new AnimationKeyData { Time = 0.5f, W = 2f }, new AnimationKeyData { Time = -1f, W = 1f } },
                },
                new AnimationTrackData { Path = "A", Property = "LocalEulerAngles", Keys = { new AnimationKeyData { Time = 0f } } },
                null!,
            },
            Events = { new AnimationEventData { Time = 3f, FunctionName = "Late" }, new AnimationEventData { Time = 0.2f } },
        };

        var clip = AnimationClip.FromData(data);

        var rotation = Assert.Single(clip.Tracks);
        Assert.Equal(TrackProperty.LocalRotation, rotation.Property);
        Assert.Equal(1, rotation.KeyCount);
        Assert.Equal(new Vector4(0, 0, 0, 1), rotation.GetKeyValue(0)); // normalised
        // The event at 3 is kept but pulled back to the clip's length of 1; the nameless one is
        // gone.
        Assert.Equal(new AnimationEvent(1f, "Late"), Assert.Single(clip.Events));
        Assert.Equal(8, log.Count(e => e.Level == LogLevel.Warning));

        // Null data still yields a usable clip, with no tracks and a length of 1.
        var empty = AnimationClip.FromData(null);
        Assert.Empty(empty.Tracks);
        Assert.Equal(1f, empty.Length);
    }

    [Fact]
    public void ControllerSurvivesJsonAndStillPlays()
    {
        var original = Locomotion(jumpFade: 0.1f);
        var legs = BlendTree.Create2D(BlendTreeType.FreeformDirectional2D, AnimatorRig.Speed, Mix)
            .Add(Hold("legIdle", 0f), 0f, 0f).Add(Hold("legFwd", 4f), 0f, 1f);
        original.AddFloat("Mix");
        original.Layers[0].AddState("Legs", legs).WithSpeedParameter(AnimatorRig.Speed).Loop = false;
        var hit = original.AddLayer("Hit", 0.5f, AnimatorLayerBlendMode.Additive);
        // The default is named before that state exists, and "React" is added first, so a loader
        // that simply started in the first state would fail the check on layer 1 below.
        hit.DefaultState = "Empty";
        hit.AddState("React", Slide("react", 0f, 1f, 0.3f));
        hit.AddState("Empty");
        hit.AddAnyStateTransition("React").If(Hit).WithDuration(0.05f).WithOffset(0.1f);

        // Controller data refers to clips by name only, so loading needs a lookup. It has to
        // include blend tree children as well as state clips, and two different clips under one
        // name would overwrite each other.
        var clips = new Dictionary<string, AnimationClip>();
        foreach (var layer in original.Layers)
            foreach (var state in layer.States)
            {
                if (state.Clip != null) clips[state.Clip.Name] = state.Clip;
                if (state.BlendTree != null) foreach (var child in state.BlendTree.Children) clips[child.Clip.Name] = child.Clip;
            }
        string json = JsonSerializer.Serialize(AnimatorControllerSerializer.ToData(original));

        var loaded = AnimatorControllerSerializer.FromData(JsonSerializer.Deserialize<AnimatorControllerData>(json), name => clips.GetValueOrDefault(name));

        Assert.Equal(json, JsonSerializer.Serialize(AnimatorControllerSerializer.ToData(loaded)));
        var a = Create(loaded);
        // After one frame the 0.1 fade is still running, so "Jump" is the next state and not yet
        // the current one. Hit was not set, so the second layer stays in "Empty".
        a.SetTrigger(Jump);
        Frames(1);
        Assert.Equal("Jump", a.GetNextStateInfo(0).Name);
        Assert.Equal("Empty", a.GetCurrentStateInfo(1).Name);
        Assert.Equal(0.5f, a.GetLayerWeight(1));
    }

    [Fact]
    public void ControllerDataProblemsAreWarnedAndSkipped()
    {
        var log = Log.Capture();
        var known = Hold("known", 1f);
        // Eight warnings are expected: the second "Go", the parameter type "Colour", the blend
        // mode "Multiply", the condition mode "Sometimes", the second state "A", the clip "lost"
        // once in state B and once in the tree of C, and the tree type "Spiral".
        var data = new AnimatorControllerData
        {
            Name = "Bad",
            Parameters =
            {
                new AnimatorParameterData { Name = "Go", Type = "Trigger" },
                new AnimatorParameterData { Name = "Go", Type = "Bool" },
                new AnimatorParameterData { Name = "Odd", Type = "Colour" },
            },
            Layers =
            {
                new AnimatorLayerData
                {
                    Name = "Base", BlendMode = "Multiply",
                    States =
                    {
                        new AnimatorStateData
                        {
                            Name = "A", Clip = "known",
                            Transitions = { new AnimatorTransitionData { To = "B", Conditions = { new AnimatorConditionData { Parameter = "Go", Mode = "Sometimes" }, new AnimatorConditionData { Parameter = "Go" } } } },
                        },
                        new AnimatorStateData { Name = "A" },
                        new AnimatorStateData { Name = "B", Clip = "lost" },
                        new AnimatorStateData
                        {
                            Name = "C",
                            BlendTree = new BlendTreeData { Type = "Simple1D", ParameterX = "Go", Children = { new BlendTreeChildData { Clip = "known" }, new BlendTreeChildData { Clip = "lost" } } },
                        },
                        new AnimatorStateData { Name = "D", BlendTree = new BlendTreeData { Type = "Spiral" } },
                    },
                },
            },
        };

        // The lookup answers null for a name it doesn't know, which is how "lost" becomes a
        // missing clip.
        var c = AnimatorControllerSerializer.FromData(data, name => name == "known" ? known : null);

        Assert.Equal(new[] { "Go" }, c.Parameters.Select(p => p.Name));
        Assert.Equal(AnimatorParameterType.Trigger, c.Parameters[0].Type);
        var layer = Assert.Single(c.Layers);
        Assert.Equal(AnimatorLayerBlendMode.Override, layer.BlendMode);
        // A state whose clip or tree can't be loaded is kept without motion, so transitions that
        // name it still have a target. Only the duplicate "A" is dropped.
        Assert.Equal(new[] { "A", "B", "C", "D" }, layer.States.Select(s => s.Name));
        Assert.Null(layer.States[1].Clip);
        Assert.Single(layer.States[2].BlendTree!.Children);
        Assert.Null(layer.States[3].BlendTree);
        Assert.Single(layer.States[0].Transitions[0].Conditions);
        Assert.Equal(8, log.Count(e => e.Level == LogLevel.Warning));

        // The one condition that survived is enough to leave A. The transition data gives no
        // duration, and B is already current after a single frame, although it has no clip.
        var a = Create(c);
        a.SetTrigger(AnimatorParameter.ToId("Go"));
        Frames(1);
        Assert.Equal("B", a.GetCurrentStateInfo(0).Name);
    }
}
