/*
 * Runs the animator through whole frames and checks its state machine, events, layered poses, bone
 * lookup, lifecycle and allocations. A test typically builds a controller, by hand or from
 * AnimatorRig, hands it to Create, writes parameters, steps time with Frames and then reads the
 * state, the x of "Bone" or what an EventRecorder collected. Controllers and clips freeze once an
 * animator uses them, so states, transitions and events must be added before Create. Expected
 * event frames are absolute values of Time.FrameCount, so those tests rely on the count starting
 * from zero.
 */
using System.Numerics;
using static Engine.Tests.AnimatorRig;

namespace Engine.Tests;

/// <summary>
/// The frame arithmetic rests on two rules. Without an explicit step a frame lasts 1/60 s, so 30
/// frames are 0.5 s. A transition found during a frame starts its target at time 0 in that frame
/// and first advances it in the next one, while Play and CrossFade called between frames are
/// already advanced by the very next frame.
/// </summary>
public class AnimatorTests : EngineTest
{
    /// <summary>
    /// While a cross-fade runs this is still the state being left; the target takes over the name
    /// only when the fade ends.
    /// </summary>
    private static string StateOf(Animator a, int layer = 0) => a.GetCurrentStateInfo(layer).Name;

    // ---------------------------------------------------------------- state machine

    [Fact]
    public void TriggerFiresItsTransitionOnceAndIsConsumed()
    {
        var a = Create(Locomotion());
        Frames(1);
        Assert.Equal("Idle", StateOf(a));

        // Both calls come before a frame has searched for transitions, so the reset withdraws the
        // request unseen.
        a.SetTrigger(Jump);
        a.ResetTrigger(Jump);
        Frames(1);
        Assert.Equal("Idle", StateOf(a));

        // Two sets leave one pending trigger, not a count of two: the first transition uses it up,
        // which the 60 idle frames at the end confirm.
        a.SetTrigger(Jump);
        a.SetTrigger(Jump);
        Frames(1);
        var info = a.GetCurrentStateInfo(0);
        Assert.Equal("Jump", info.Name);
        Assert.Equal(AnimatorParameter.ToId("Jump"), info.NameHash);
        Assert.Equal(0.5f, info.Length);
        Assert.False(info.Loop);
        Assert.False(a.IsTriggerSet(Jump));

        // The jump clip lasts 30 frames and leaves by exit time; the consumed trigger does not jump again.
        Frames(29);
        // Jump was entered at time 0, so 29 frames later it stands at 29/60 = 0.483 s, just short
        // of its 0.5 s exit.
        Assert.Equal("Jump", StateOf(a));
        Frames(1);
        Assert.Equal("Idle", StateOf(a));
        Frames(60);
        Assert.Equal("Idle", StateOf(a));
    }

    [Fact]
    public void TriggerSetWhereNoTransitionTestsItWaitsForOneThatDoes()
    {
        var a = Create(Locomotion());
        a.SetTrigger(Jump);
        Frames(1);
        // Set while already in "Jump", whose only transition of its own tests exit time and not
        // this trigger, so nothing consumes it there.
        a.SetTrigger(Jump);
        Frames(30);
        Assert.Equal("Idle", StateOf(a)); // back by exit time, trigger still pending
        Assert.True(a.IsTriggerSet(Jump));
        // The return to "Idle" used up the previous frame's search: one frame does not chain Jump,
        // Idle and Jump again, so the pending trigger needs this extra frame.
        Frames(1);
        Assert.Equal("Jump", StateOf(a));
        Assert.False(a.IsTriggerSet(Jump));
    }

    [Theory]
    [InlineData(0f, false, "Idle")]
    [InlineData(0.6f, false, "Run")]
    [InlineData(0.5f, false, "Idle")] // strictly greater
    [InlineData(0f, true, "Crouch")]
    [InlineData(0.6f, true, "Crouch")] // the first passing transition wins
    public void BoolAndFloatConditionsChooseTheTransition(float speed, bool crouch, string expected)
    {
        // "Idle" lists its transitions in the order Jump, Crouch, Run. With Speed 0.6 and Crouch
        // on, both Crouch and Run pass, and the earlier one is taken.
        var a = Create(Locomotion());
        a.SetFloat(AnimatorRig.Speed, speed);
        a.SetBool(Crouch, crouch);
        Frames(1);
        Assert.Equal(expected, StateOf(a));
        Assert.Equal(speed, a.GetFloat(AnimatorRig.Speed));
        Assert.Equal(crouch, a.GetBool(Crouch));

        // Clearing both values satisfies whichever way back applies: Run needs Speed below 0.5,
        // Crouch needs its bool off.
        a.SetFloat(AnimatorRig.Speed, 0f);
        a.SetBool(Crouch, false);
        Frames(1);
        Assert.Equal("Idle", StateOf(a));
    }

    [Theory]
    [InlineData("trigger", "Jump")]
    [InlineData("bool", "Crouch")]
    [InlineData("float", "Run")]
    [InlineData("damped float", "Run")]
    [InlineData("play", "Idle")] // "Run" played while "Speed" is low leaves again at once
    public void AWriteAfterQuietFramesIsSeenByTheNextTransitionSearch(string write, string expected)
    {
        var a = Create(Locomotion());
        // Thirty frames without a write let the animator settle in "Idle". If the search is ever
        // skipped while nothing changes, each kind of write below still has to wake it for the
        // next frame.
        Frames(30);
        Assert.Equal("Idle", StateOf(a));

        switch (write)
        {
            case "trigger": a.SetTrigger(Jump); break;
            case "bool": a.SetBool(Crouch, true); break;
            case "float": a.SetFloat(AnimatorRig.Speed, 1f); break;
            // The damping time of 0.001 s is tiny against the 1/60 s step, so this single call
            // must carry the value from 0 past the 0.5 threshold.
            case "damped float": a.SetFloat(AnimatorRig.Speed, 1f, 0.001f, 1f / 60f); break;
            // Nothing raised Speed, so the Run to Idle condition (below 0.5) already holds and the
            // next frame leads back.
            case "play": a.Play("Run"); break;
        }
        Frames(1);

        Assert.Equal(expected, StateOf(a));
    }

    [Theory]
    [InlineData(true, 90)]  // a looping state meets exit time 0.5 once per loop: the next pass is at 1.5 s
    [InlineData(false, 37)] // a clip that does not loop stays past its exit time: the first frame the bool holds
    public void ExitTimeWaitsForItsPointInTheClip(bool loop, int expectedFrame)
    {
        var go = AnimatorParameter.ToId("Go");
        var c = new AnimatorController("Exit").AddBool("Go");
        var layer = c.AddLayer("Base");
        // The bool and the exit time must both be met; either one alone keeps "Play" running.
        layer.AddState("Play", Slide("clip", 0f, 1f, 1f, loop)).AddTransition("Done").If(go).WithExitTime(0.5f);
        layer.AddState("Done");
        var a = Create(c);
        Frames(36); // 0.6 s: past the exit time of the first pass
        Assert.Equal("Play", StateOf(a));
        a.SetBool(go, true);
        // Stops one frame before the expected one: 36 frames have run, so for 90 this adds 53 and
        // reaches 89, and for 37 it adds none. The single frame further down must then make the
        // switch.
        Frames(expectedFrame - 37);
        Assert.Equal("Play", StateOf(a));
        Frames(1);
        Assert.Equal("Done", StateOf(a));
    }

    [Theory]
    [InlineData(1f, 1f, 1f, false, 0.5f)]
    [InlineData(2f, 1f, 1f, false, 1f)]
    [InlineData(2f, 0.5f, 1f, false, 0.5f)]
    [InlineData(1f, 1f, 0.5f, false, 0.25f)]
    [InlineData(1f, 1f, 0f, false, 0f)]
    [InlineData(1f, 1f, 0f, true, 0.5f)]
    public void PlaybackFollowsSpeedParameterAnimatorSpeedAndClock(float parameter, float speed, float timeScale, bool unscaled, float expected)
    {
        // Over 30 frames the one-second clip advances 0.5 s × parameter × animator speed × time
        // scale, so 2 × 0.5 × 1 gives 0.5 again. On the unscaled clock the time scale drops out,
        // which is why scale 0 still yields 0.5.
        var a = Create(Single(Slide("clip", 0f, 1f, 1f, loop: true), speedParameter: true));
        a.SetFloat(AnimatorRig.Speed, parameter);
        a.Speed = speed;
        a.UpdateMode = unscaled ? AnimatorUpdateMode.UnscaledTime : AnimatorUpdateMode.Normal;
        Time.TimeScale = timeScale;
        Frames(30);
        var info = a.GetCurrentStateInfo(0);
        // Normalized time is not wrapped for a looping clip: parameter 2 reads 1, not 0, after one
        // full pass.
        Assert.Equal(expected, info.NormalizedTime, 4);
        // The multiplier reports the state's own speed only; with parameter 2 and animator speed
        // 0.5 it stays 2.
        Assert.Equal(parameter, info.SpeedMultiplier);
    }

    [Fact]
    public void CrossFadeBlendsThePoseOverItsDuration()
    {
        var go = AnimatorParameter.ToId("Go");
        var c = new AnimatorController("Fade").AddTrigger("Go");
        var layer = c.AddLayer("Base");
        layer.AddState("A", Hold("a", 0f)).AddTransition("B").If(go).WithDuration(0.5f);
        layer.AddState("B", Hold("b", 10f));
        var a = Create(c);
        a.SetTrigger(go);
        Frames(1);
        Assert.True(a.IsInTransition(0));
        Assert.Equal("A", StateOf(a));
        Assert.Equal("B", a.GetNextStateInfo(0).Name);
        // The frame that finds the transition opens the fade at weight 0, so the pose is still
        // entirely that of "A".
        Assert.Equal(0f, BoneX(a), 3);

        // Fifteen frames are 0.25 s of the 0.5 s fade: weight 0.5 gives x = 5, and "B", which
        // plays from the start of the fade, is a quarter through its one-second clip.
        Frames(15);
        Assert.Equal(5f, BoneX(a), 3);
        Assert.Equal(0.25f, a.GetNextStateInfo(0).NormalizedTime, 4);
        Frames(14);
        Assert.True(a.IsInTransition(0));
        // 29 of 30 fade frames have passed, so x = 10 × 29/30 = 29/3; the frame after that
        // completes the fade.
        Assert.Equal(29f / 3f, BoneX(a), 3);
        Frames(1);
        Assert.False(a.IsInTransition(0));
        Assert.Equal("B", StateOf(a));
        Assert.Equal("", a.GetNextStateInfo(0).Name);
        Assert.Equal(10f, BoneX(a), 3);

        // A cross-fade asked for in code; Play cuts at once.
        a.CrossFade("A", 0.25f);
        // Asked for between frames, this fade moves from the first frame on: 3 of its 15 frames
        // give weight 0.2, and x falls from 10 to 8.
        Frames(3);
        Assert.Equal(8f, BoneX(a), 3);
        a.Play("B", 0, 0.5f);
        Assert.False(a.IsInTransition(0));
        // A zero step samples the pose without moving time, so the normalized time checked below
        // is still exactly the 0.5 given to Play.
        a.Update(0f); // the pose now, without waiting for the frame
        Assert.Equal(10f, BoneX(a), 3);
        Assert.Equal(0.5f, a.GetCurrentStateInfo(0).NormalizedTime);
    }

    [Fact]
    public void AnyStateTransitionLeavesEveryStateButDoesNotRestartItself()
    {
        var a = Create(Locomotion());
        a.SetFloat(AnimatorRig.Speed, 1f);
        Frames(1);
        Assert.Equal("Run", StateOf(a));
        a.SetTrigger(Hit);
        Frames(1);
        Assert.Equal("Hit", StateOf(a));

        // Six frames bring the 0.5 s "Hit" clip to 0.2, far from its exit. A restart by the second
        // trigger would drop the time back to 0 and fail the comparison with this earlier value.
        Frames(6);
        float before = a.GetCurrentStateInfo(0).NormalizedTime;
        a.SetTrigger(Hit);
        Frames(1);
        Assert.Equal("Hit", StateOf(a));
        Assert.True(a.GetCurrentStateInfo(0).NormalizedTime > before);
        Assert.True(a.IsTriggerSet(Hit)); // not consumed: no transition fired
    }

    [Fact]
    public void PlayByNameIdMatchesTheGamesParameterIds()
    {
        var a = Create(Locomotion());
        a.Play(AnimatorParameter.ToId("Crouch"), 0, 0.25f);
        // Play takes effect inside the call: state and start time can be read before any frame has
        // run.
        Assert.Equal("Crouch", StateOf(a));
        Assert.True(a.GetCurrentStateInfo(0).IsName("Crouch"));
        Assert.Equal(0.25f, a.GetCurrentStateInfo(0).NormalizedTime);
    }

    // ---------------------------------------------------------------- events

    [Theory]
    [InlineData(1f, true, 0.5f, 1f / 60f, 150, new long[] { 30, 90, 150 })]
    [InlineData(1f, true, 1f, 1f / 60f, 150, new long[] { 60, 120 })]     // the end of each loop
    [InlineData(1f, false, 0.5f, 0.1f, 30, new long[] { 5 })]             // once only in a clip that does not loop
    [InlineData(1f, false, 0f, 1f / 60f, 10, new long[] { 1 })]           // on entering the state
    [InlineData(0.05f, true, 0.025f, 0.1f, 3, new long[] { 1, 2, 3 })]    // a frame passing it twice fires it once
    public void EventsFireOncePerPassOfTheirTime(float length, bool loop, float eventTime, float dt, int frames, long[] expectedFrames)
    {
        var clip = Slide("clip", 0f, 1f, length, loop).AddEvent(eventTime, "ArrowShot");
        var a = Create(Single(clip));
        var recorder = a.SceneObject.AddComponent<EventRecorder>();
        // The first frame already advances the default state, so at 1/60 s frame 30 stands at 0.5
        // s, and a one-second loop meets the same event again at frames 90 and 150. With 0.1 s
        // steps, 0.5 s is frame 5.
        Frames(frames, dt);
        Assert.Equal(expectedFrames, recorder.Calls.Select(c => c.Frame).ToArray());
        Assert.All(recorder.Calls, c => Assert.Equal("ArrowShot", c.Name));
    }

    /// <summary>In a cross-fade both states play: the events of the one fading in and of the one fading out fire.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EventsFireInBothStatesOfACrossFade(bool eventStateFadesIn)
    {
        var c = new AnimatorController("Fade");
        var layer = c.AddLayer("Base");
        layer.AddState("Idle", Hold("IdleClip", 0f));
        layer.AddState("Shoot", Slide("ShootClip", 0f, 1f, 1f, loop: true).AddEvent(0.2f, "ArrowShot"));
        layer.DefaultState = eventStateFadesIn ? "Idle" : "Shoot";
        var a = Create(c);
        var recorder = a.SceneObject.AddComponent<EventRecorder>();
        // Three steps of 0.05 s put the default state at 0.15 s, just before the event at 0.2 s.
        Frames(3, 0.05f);
        a.CrossFade(eventStateFadesIn ? "Shoot" : "Idle", 0.5f);
        // Six steps cover 0.3 s of the 0.5 s fade, so both states are still playing when the
        // events are counted.
        Frames(6, 0.05f);
        Assert.True(a.IsInTransition(0));
        // Fading in, the clip starts at 0 and reaches 0.2 s on its fourth frame; fading out, it was at 0.15 s and reaches it on the first.
        Assert.Equal(new long[] { eventStateFadesIn ? 7 : 4 }, recorder.Calls.Select(x => x.Frame).ToArray());
    }

    [Fact]
    public void EventsNeverReachInactiveObjectsDisabledAnimatorsOrOtherObjects()
    {
        var clip = Slide("clip", 0f, 1f, 0.5f, loop: true).AddEvent(0.25f, "ArrowShot");
        var a = Create(Single(clip));
        var recorder = a.SceneObject.AddComponent<EventRecorder>();
        // This recorder sits on the animator's own object but is disabled, while the next one is
        // enabled but sits on the child bone. Neither may hear the event.
        var sleeping = a.SceneObject.AddComponent<EventRecorder>();
        sleeping.Enabled = false;
        var child = a.FindBone(Bone)!.SceneObject.AddComponent<EventRecorder>();

        a.SceneObject.SetActive(false);
        Frames(60);
        // The animator is disabled before its object wakes, so the second 60 frames test the
        // disabled component alone and not a short spell of playing.
        a.Enabled = false;
        a.SceneObject.SetActive(true);
        Frames(60);
        Assert.Equal(0, recorder.Count);

        a.Enabled = true;
        Frames(15);
        // Playback starts afresh on enabling: 60 inactive frames, 60 disabled ones and 15 to reach
        // 0.25 s make frame 135.
        Assert.Equal(new long[] { 135 }, recorder.Calls.Select(c => c.Frame).ToArray());
        Assert.Equal(0, sleeping.Count);
        Assert.Equal(0, child.Count);
    }

    [Fact]
    public void ReceiverThatDisablesTheAnimatorStopsTheRestOfTheDispatch()
    {
        var clip = Slide("clip", 0f, 1f, 1f, loop: true).AddEvent(0f, "First").AddEvent(0f, "Second");
        var a = Create(Single(clip));
        var first = a.SceneObject.AddComponent<EventRecorder>();
        var second = a.SceneObject.AddComponent<EventRecorder>();
        // Two events are due at time 0 and two receivers listen. Disabling during the first call
        // must suppress that event for the second receiver and "Second" for both.
        first.OnEvent = _ => a.Enabled = false;
        Frames(2);
        Assert.Equal(new[] { "First" }, first.Calls.Select(c => c.Name));
        Assert.Equal(0, second.Count);
    }

    [Fact]
    public void FailingReceiverIsLoggedAndTheAnimatorKeepsRunning()
    {
        ExpectError("event 'Boom' failed in EventRecorder: System.InvalidOperationException: broken");
        var log = Lines;
        var clip = Slide("clip", 0f, 1f, 0.5f, loop: true).AddEvent(0f, "Boom");
        var a = Create(Single(clip));
        a.SceneObject.AddComponent<EventRecorder>().OnEvent = _ => throw new InvalidOperationException("broken");
        // Added after the throwing recorder, so its count shows that an exception does not cut off
        // later receivers of the same event.
        var after = a.SceneObject.AddComponent<EventRecorder>();
        // 31 frames are 0.517 s: the event at 0 fires on entering the state and again when the 0.5
        // s loop wraps. The failure is logged both times rather than once.
        Frames(31);
        Assert.Equal(2, after.Count);
        Assert.Equal(2, log.Count(e => e.Level == LogLevel.Error && e.Message.Contains("event 'Boom' failed")));
    }

    // ---------------------------------------------------------------- pose

    [Theory]
    [InlineData(AnimatorLayerBlendMode.Override, 0f, 2f)]
    [InlineData(AnimatorLayerBlendMode.Override, 0.3f, 5f)]
    [InlineData(AnimatorLayerBlendMode.Override, 1f, 12f)]
    [InlineData(AnimatorLayerBlendMode.Override, 1.5f, 12f)] // clamped to 1
    [InlineData(AnimatorLayerBlendMode.Additive, 0.5f, 3f)]
    [InlineData(AnimatorLayerBlendMode.Additive, 1f, 4f)]
    public void LayerWeightBlendsTheLayerOverTheOnesBelow(AnimatorLayerBlendMode mode, float weight, float expectedX)
    {
        var c = new AnimatorController("Layers");
        c.AddLayer("Base").AddState("Stand", Hold("base", 2f));
        var top = c.AddLayer("Top", 0f, mode);
        // Override holds x = 12; additive adds how far its clip has moved from its first frame (0 → 4 over 1 s).
        top.AddState("Pose", mode == AnimatorLayerBlendMode.Override ? Hold("top", 12f) : Slide("add", 7f, 11f, 1f));
        var a = Create(c);
        // Until it is set on the animator, the weight is the one the controller gave the layer,
        // here 0.
        Assert.Equal(0f, a.GetLayerWeight(1));
        a.SetLayerWeight(1, weight);
        Frames(30);
        Assert.Equal(Math.Min(weight, 1f), a.GetLayerWeight(1));
        // Override blends from 2 towards 12, so weight 0.3 gives 2 + 0.3 × 10 = 5. The additive
        // clip has gone from 7 to 9 after 0.5 s, a move of 2, so weight 0.5 gives 2 + 1 = 3.
        Assert.Equal(expectedX, BoneX(a), 3);
    }

    [Fact]
    public void EmptyStateOnALayerLeavesThePoseBelowAndFadesInItsClips()
    {
        var go = AnimatorParameter.ToId("Go");
        var c = new AnimatorController("HitLayer").AddTrigger("Go");
        c.AddLayer("Base").AddState("Stand", Hold("base", 2f));
        var hit = c.AddLayer("Hit", 1f);
        // "Empty" has no clip and so contributes no pose, even though the layer has full weight.
        // Fading out of it therefore blends from the base layer's x, not from 0.
        hit.AddState("Empty").AddTransition("React").If(go).WithDuration(0.5f);
        hit.AddState("React", Hold("react", 12f));
        var a = Create(c);
        Frames(1);
        Assert.Equal(2f, BoneX(a), 3);
        a.SetTrigger(go);
        // One frame opens the fade and 15 more bring it to half: x = 2 + 0.5 × (12 - 2) = 7.
        Frames(16);
        Assert.Equal(7f, BoneX(a), 3);
    }

    [Fact]
    public void EulerKeysTurnWholeCirclesAndBonesOutsideTheClipsKeepTheirPose()
    {
        // As rotations, 0° and 360° are the same, so interpolating between them directly would not
        // move the bone. Interpolating the angles gives 90° after 15 frames and 180° after 30.
        var clip = new AnimationClip("spin", 1f, loop: true)
            .EulerKey(Bone, 0f, new Vector3(0, 0, 0))
            .EulerKey(Bone, 1f, new Vector3(0, 360, 0))
            .ScaleKey(Bone, 0f, new Vector3(2f));
        var a = Create(Single(clip));
        var tip = a.FindBone("Tip")!;
        tip.LocalPosition = new Vector3(0, 3, 0);
        var bone = a.FindBone(Bone)!;
        // The clip has rotation and scale keys for this bone but none for position, so this value
        // must survive posing, as must that of "Tip", which has no track at all.
        bone.LocalPosition = new Vector3(1, 0, 0);
        Frames(15);
        Assert.True(MathEx.Angle(MathEx.Euler(0, 90, 0), bone.LocalRotation) < 0.1f);
        Frames(15);
        Assert.True(MathEx.Angle(MathEx.Euler(0, 180, 0), bone.LocalRotation) < 0.1f);
        Assert.Equal(new Vector3(2f), bone.LocalScale);
        Assert.Equal(new Vector3(1, 0, 0), bone.LocalPosition); // not animated: untouched
        Assert.Equal(new Vector3(0, 3, 0), tip.LocalPosition);
    }

    [Fact]
    public void WithoutPoseSamplingStatesTimesAndEventsAreTheSame()
    {
        var sampled = RunScript(true, out float sampledX);
        // The transcript lines contain the frame count, so the second run can equal the first only
        // in a world that counts from the same start.
        EngineWorld.StartOnThisThread();
        var headless = RunScript(false, out float headlessX);
        Assert.Equal(sampled, headless);
        // Without this the comparison could pass although neither run posed anything; the headless
        // run must leave the bone at 0.
        Assert.NotEqual(0f, sampledX);
        Assert.Equal(0f, headlessX);
        Assert.Contains(sampled, line => line.Contains("ArrowShot"));
    }

    /// <summary>
    /// Plays a fixed script for 240 frames and records each event, and after each frame the state,
    /// its time and whether a fade runs. Pose sampling is the only input that differs between two
    /// calls, so differing transcripts mean that posing affects the logic.
    /// </summary>
    private static List<string> RunScript(bool samplePoses, out float boneX)
    {
        var transcript = new List<string>();
        var shoot = Slide("ShootClip", 0f, 3f, 0.4f).AddEvent(0.2f, "ArrowShot");
        var c = Locomotion(jumpFade: 0.1f);
        c.Layers[0].AddState("Shoot", shoot).AddTransition("Idle").WithExitTime(1f).WithDuration(0.05f);
        // Refers to a trigger that is declared only on the next line. This works because a
        // controller is checked when an animator first uses it, not while it is being built.
        c.Layers[0].AddAnyStateTransition("Shoot").If(AnimatorParameter.ToId("Shoot"));
        c.AddTrigger("Shoot");
        // The switch is static and reaches beyond this animator, so the finally block puts it back
        // even if the script throws.
        bool before = Animator.SamplePoses;
        Animator.SamplePoses = samplePoses;
        try
        {
            var a = Create(c);
            var recorder = a.SceneObject.AddComponent<EventRecorder>();
            recorder.OnEvent = name => transcript.Add($"{Time.FrameCount}: event {name}");
            for (int frame = 0; frame < 240; frame++)
            {
                // Only "Idle" tests Jump, so a request made in another state stays pending and
                // fires later. Together with the Speed changes below, this makes the states
                // overlap in varied ways.
                if (frame % 50 == 10) a.SetTrigger(Jump);
                if (frame % 70 == 30) a.SetTrigger(AnimatorParameter.ToId("Shoot"));
                a.SetFloat(AnimatorRig.Speed, frame % 90 < 40 ? 0f : 1f);
                Frames(1);
                var info = a.GetCurrentStateInfo(0);
                // The R format writes the float so that it can be read back exactly; a difference
                // in the last digit would show in the transcript.
                transcript.Add($"{Time.FrameCount}: {info.Name} {info.NormalizedTime:R} {a.IsInTransition(0)}");
            }
            boneX = BoneX(a);
        }
        finally
        {
            Animator.SamplePoses = before;
        }
        return transcript;
    }

    [Fact]
    public void PoseIsSkippedWhenCulledOrSwitchedOff()
    {
        var a = Create(Single(Hold("clip", 4f)));
        a.ApplyPose = false;
        Frames(1);
        Assert.Equal(0f, BoneX(a));
        a.ApplyPose = true;
        a.CullingMode = AnimatorCullingMode.CullUpdateTransforms;
        // ApplyPose is on again by now, so only the culling can hold the bone at 0 here.
        a.IsVisible = false;
        Frames(1);
        Assert.Equal(0f, BoneX(a));
        a.IsVisible = true;
        Frames(1);
        Assert.Equal(4f, BoneX(a));
        // Puts the bone back where it stood before the animator posed it, at once and without a
        // frame.
        a.WriteDefaultPose();
        Assert.Equal(0f, BoneX(a));
    }

    // ---------------------------------------------------------------- bones, copies, lifecycle

    [Fact]
    public void BonesAreFoundByNameAnywhereBelowAndCached()
    {
        var log = Log.Capture();
        var a = Create(Single(Hold("clip", 1f)));
        var tip = a.FindBone("Tip");
        Assert.NotNull(tip);
        // GetBone and FindBone give the same result; they differ on a miss, where FindBone stays
        // silent and GetBone logs.
        Assert.Same(tip, a.GetBone("Tip"));
        Assert.Same(a.Transform, a.FindBone("Rig"));
        Assert.Null(a.FindBone("Nope"));
        Assert.Empty(log);
        Assert.Null(a.GetBone("Nope"));
        Assert.Single(log, e => e.Message == "Animator -> bone 'Nope' not found under 'Rig'!");

        // The lookup has cached "Tip" by now. A destroyed bone must not be returned from the
        // cache, and the miss must not be remembered either, since a new "Tip" has to be found
        // below.
        SceneObject.Destroy(tip!.SceneObject);
        Assert.Null(a.FindBone("Tip"));
        var newTip = new SceneObject("Tip", a.FindBone(Bone)!.SceneObject);
        Assert.Same(newTip.Transform, a.FindBone("Tip"));
    }

    [Fact]
    public void TrackPathsFallBackToTheBoneNameAndMissingBonesAreReportedOnce()
    {
        var log = Log.Capture();
        // There is no object "Wrong", so the track can reach the bone only through the last part
        // of its path, "Tip".
        var clip = new AnimationClip("clip", 1f, loop: true)
            .PositionKey("Wrong/Tip", 0f, new Vector3(0, 7, 0))
            .PositionKey("Ghost", 0f, new Vector3(1, 1, 1));
        var c = Single(clip);
        var a = Create(c);
        var b = Create(c, "Other");
        // Two animators share the controller and run two frames each, four chances to report
        // "Ghost", yet one message is expected.
        Frames(2);
        Assert.Equal(new Vector3(0, 7, 0), a.FindBone("Tip")!.LocalPosition);
        Assert.Equal(new Vector3(0, 7, 0), b.FindBone("Tip")!.LocalPosition);
        Assert.Single(log, e => e.Message.Contains("bone 'Ghost'"));
    }

    [Fact]
    public void InstantiatedAnimatorsKeepTheirOwnStateAndBones()
    {
        var template = SceneObject.CreateTemplate("Unit");
        var bone = new SceneObject(Bone, template);
        var animator = template.AddComponent<Animator>();
        animator.Controller = Locomotion();
        // Set on the template so that the copies start with 0.25; later writes to one copy must
        // reach neither the other copy nor the template.
        animator.SetFloat(AnimatorRig.Speed, 0.25f);

        var first = SceneObject.Instantiate(template).GetComponent<Animator>()!;
        var second = SceneObject.Instantiate(template).GetComponent<Animator>()!;
        Frames(1);
        first.SetTrigger(Jump);
        // 0.4 stays under the 0.5 threshold, so this write is no reason to run and leaves the jump
        // undisturbed.
        first.SetFloat(AnimatorRig.Speed, 0.4f);
        Frames(15);

        Assert.Equal("Jump", StateOf(first));
        Assert.Equal("Idle", StateOf(second));
        Assert.Equal(0.25f, second.GetFloat(AnimatorRig.Speed));
        Assert.Equal(0.25f, animator.GetFloat(AnimatorRig.Speed));
        Assert.False(second.IsTriggerSet(Jump));
        // The first of the 15 frames enters "Jump" at time 0, so 14 advance it: 10 × (14/60) / 0.5
        // = 14/3.
        Assert.Equal(14f / 3f, BoneX(first), 3);
        Assert.Equal(0f, BoneX(second));
        Assert.Equal(Vector3.Zero, bone.Transform.LocalPosition);
        Assert.NotSame(first.FindBone(Bone), second.FindBone(Bone));
    }

    // A pooled copy is made at the level load and first seen in play: its first pose finds no bones then.
    [Fact]
    public void ACopysFirstPoseOnScreenAllocatesNothing()
    {
        var template = SceneObject.CreateTemplate("Unit");
        new SceneObject(Bone, template).Transform.LocalPosition = new Vector3(0, 2, 0);
        var animator = template.AddComponent<Animator>();
        animator.Controller = Single(Hold("clip", 4f));
        animator.CullingMode = AnimatorCullingMode.CullUpdateTransforms;
        // Hidden before copying, so the copy starts out culled and its first pose falls within the
        // measured frame.
        animator.IsVisible = false;

        var copy = SceneObject.Instantiate(template).GetComponent<Animator>()!;
        Create(Single(Hold("warm-up", 1f))); // grows the world's pose scratch
        Frames(3);
        Assert.Equal(new Vector3(0, 2, 0), copy.FindBone(Bone)!.LocalPosition);
        copy.IsVisible = true;
        // Counts this thread's allocations only, so the check means something only while the frame
        // runs on the test's own thread. Visibility is switched on beforehand to keep that call
        // out of the count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(1);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(4f, BoneX(copy));
    }

    [Theory]
    [InlineData(false, "Idle", 0f)]
    [InlineData(true, "Run", 1f)]
    public void DisablingReturnsToTheDefaultsUnlessStateIsKept(bool keep, string expectedState, float expectedSpeed)
    {
        var a = Create(Locomotion());
        a.KeepStateOnDisable = keep;
        a.SetFloat(AnimatorRig.Speed, 1f);
        Frames(5);
        Assert.Equal("Run", StateOf(a));
        float x = BoneX(a);
        a.SceneObject.SetActive(false);
        Assert.Equal(x, BoneX(a)); // bones keep their last pose
        a.SceneObject.SetActive(true);
        // Read right after reactivation, without a frame: the reset to the default state and
        // parameter values, or the decision to keep them, has already happened.
        Assert.Equal(expectedState, StateOf(a));
        Assert.Equal(expectedSpeed, a.GetFloat(AnimatorRig.Speed));
    }

    [Fact]
    public void UnknownNamesWarnOnceAndChangeNothing()
    {
        var log = Log.Capture();
        var missing = AnimatorParameter.ToId("NotAParameter");
        var a = Create(Locomotion());
        // Four wrong calls repeated three times must give four warnings, one for each distinct
        // mistake and not twelve.
        for (int i = 0; i < 3; i++)
        {
            a.SetFloat(missing, 1f);
            a.SetTrigger(AnimatorRig.Speed); // a float, not a trigger
            a.Play("Nowhere");
            a.SetLayerWeight(4, 1f);
        }
        // Reads of unknown names and layers answer 0, and because they come before the count
        // below, they must add no further warnings.
        Assert.Equal(0f, a.GetFloat(missing));
        Assert.Equal(0f, a.GetLayerWeight(4));
        Assert.Equal("Idle", StateOf(a));
        Assert.Equal(4, log.Count(e => e.Level == LogLevel.Warning));
        Assert.Contains(log, e => e.Message == "Animator -> 'Rig': parameter 'Speed' of controller 'Locomotion' is a Float, not a Trigger!");
        Assert.Contains(log, e => e.Message == "Animator -> 'Rig': state 'Nowhere' not found on layer 0 of controller 'Locomotion'!");

        // Without a controller, writes do nothing and reads return defaults. All these calls and
        // the frame together log a single message.
        var bare = new SceneObject("Bare").AddComponent<Animator>();
        bare.SetTrigger(Jump);
        bare.Play("Idle");
        Assert.False(bare.GetBool(Crouch));
        Assert.Equal(default, bare.GetCurrentStateInfo(0));
        Frames(1);
        Assert.Single(log, e => e.Message == "Animator -> 'Bare' has no controller!");
    }

    [Fact]
    public void ControllerProblemsAreReportedWhenFirstUsedAndTheRestStillRuns()
    {
        var log = Log.Capture();
        var c = Locomotion();
        // Four different faults: a target that does not exist, a transition with neither condition
        // nor exit time, an undeclared parameter, and a numeric comparison on a bool.
        c.Layers[0].States[0].AddTransition("Missing").If(Jump);
        c.Layers[0].States[0].AddTransition("Run");
        c.Layers[0].States[0].AddTransition("Run").If(AnimatorParameter.ToId("Unknown"));
        c.Layers[0].States[0].AddTransition("Run").Greater(Crouch, 0f);
        var a = Create(c);
        // No frame has run yet, so the warnings come from handing over the controller in Create.
        Assert.Equal(4, log.Count(e => e.Level == LogLevel.Warning));
        Assert.Contains(log, e => e.Message.EndsWith("transition from Idle to 'Missing' leads to no state; it was dropped!"));
        a.SetTrigger(Jump);
        Frames(1);
        Assert.Equal("Jump", StateOf(a));
    }

    [Fact]
    public void ControllerAndClipsAreFixedOnceInUse()
    {
        var c = Locomotion();
        var clip = c.Layers[0].States[0].Clip!;
        var a = Create(c);
        Assert.True(c.IsFrozen);
        Assert.Throws<InvalidOperationException>(() => c.AddLayer("More"));
        Assert.Throws<InvalidOperationException>(() => c.Layers[0].AddState("More"));
        Assert.Throws<InvalidOperationException>(() => c.Layers[0].States[0].AddTransition("Run"));
        // The freeze reaches down to the conditions of existing transitions and, below, to the
        // keys and events of the clips.
        Assert.Throws<InvalidOperationException>(() => c.Layers[0].States[1].Transitions[0].If(Jump));
        Assert.Throws<InvalidOperationException>(() => clip.PositionKey(Bone, 0.5f, Vector3.One));
        Assert.Throws<InvalidOperationException>(() => clip.AddEvent(0.5f, "Late"));
        c.Layers[0].States[1].Speed = 2f; // scalar settings stay editable
        // ... and reach the animator already playing: the 0.5 s jump at double speed.
        a.Play("Jump");
        Frames(3);
        Assert.Equal(2f, a.GetCurrentStateInfo(0).SpeedMultiplier);
        // Three frames of 1/60 s at double speed are 0.1 s of a 0.5 s clip, so 0.2.
        Assert.Equal(3 * Time.HeadlessFrameTime * 2f / 0.5f, a.GetCurrentStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void BadClipAndControllerInputIsRefusedClearly()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("c", -1f));
        var clip = new AnimationClip("c", 1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.PositionKey(Bone, float.NaN, Vector3.One));
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.AddEvent(2f, "Late"));
        clip.EulerKey(Bone, 0f, Vector3.Zero);
        // A bone's rotation in a clip is keyed either by Euler angles or by quaternions; mixing
        // the two is refused.
        Assert.Throws<ArgumentException>(() => clip.RotationKey(Bone, 0f, Quaternion.Identity));
        var c = new AnimatorController("c").AddTrigger("Go");
        // Parameter names are unique across types: a bool cannot reuse the name of a trigger.
        Assert.Throws<ArgumentException>(() => c.AddBool("Go"));
        c.AddLayer("Base").AddState("A");
        Assert.Throws<ArgumentException>(() => c.Layers[0].AddState("A"));
    }

    // ---------------------------------------------------------------- allocation

    [Fact]
    public void SteadyStateFramesOfFiftyAnimatorsAllocateNothing()
    {
        var c = UnitLikeController();
        var animators = new List<Animator>();
        for (int i = 0; i < 50; i++)
        {
            var a = Create(c, "Unit" + i);
            // Recording would grow a list and allocate in the test itself; the plain counter still
            // shows that events arrive.
            a.SceneObject.AddComponent<EventRecorder>().Record = false;
            animators.Add(a);
        }
        var x = AnimatorParameter.ToId("LegsBlendX");
        var y = AnimatorParameter.ToId("LegsBlendY");
        int frame = 0;
        void Step()
        {
            for (int i = 0; i < animators.Count; i++)
            {
                var a = animators[i];
                a.SetFloat(x, MathF.Sin(frame * 0.05f + i));
                a.SetFloat(y, MathF.Cos(frame * 0.05f + i), 0.1f, Time.HeadlessFrameTime);
                // Adding the index staggers the units, so triggers, fades and events fall on
                // different frames and the measured stretch holds a mix of them.
                if ((frame + i) % 40 == 0) a.SetTrigger(Hit);
                if ((frame + i) % 55 == 0) a.SetTrigger(Jump);
                a.SetLayerWeight(1, (frame % 30) / 30f);
            }
            Frames(1);
            frame++;
        }
        // Warm-up: 100 frames exceed the trigger periods of 40 and 55, so every unit is sent both
        // triggers at least once before measuring. One-time allocations such as caches and growing
        // buffers happen here.
        for (int i = 0; i < 100; i++) Step();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Step();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Guards against an empty success: zero allocations would prove little if no events had
        // been dispatched.
        Assert.True(animators[0].SceneObject.GetComponent<EventRecorder>()!.Count > 0);
    }

    /// <summary>Legs on a 2D blend with a speed parameter, a jump, and a hit-reaction layer on an any-state trigger.</summary>
    private static AnimatorController UnitLikeController()
    {
        var x = AnimatorParameter.ToId("LegsBlendX");
        var y = AnimatorParameter.ToId("LegsBlendY");
        // "LegsBlendSpeed" starts at 1 and the test never writes it. It drives the speed of
        // "Move", so a start value of 0 would freeze the legs and their "Step" event.
        var c = new AnimatorController("UnitLike").AddFloat("LegsBlendX").AddFloat("LegsBlendY").AddFloat("LegsBlendSpeed", 1f)
            .AddTrigger("Jump").AddTrigger("Hit");
        // Idle sits at the origin and the four directions at distance 1. The test feeds sine and
        // cosine, so the blend point circles near the directions and the weights keep changing.
        var legs = BlendTree.Create2D(BlendTreeType.FreeformDirectional2D, x, y)
            .Add(Hold("idle", 0f), 0f, 0f)
            .Add(Slide("fwd", 0f, 1f, 0.8f, true).AddEvent(0.4f, "Step"), 0f, 1f)
            .Add(Slide("back", 0f, -1f, 0.8f, true), 0f, -1f)
            .Add(Slide("right", 0f, 2f, 0.8f, true), 1f, 0f)
            .Add(Slide("left", 0f, -2f, 0.8f, true), -1f, 0f);
        var baseLayer = c.AddLayer("Base");
        baseLayer.AddState("Move", legs).WithSpeedParameter(AnimatorParameter.ToId("LegsBlendSpeed"))
            .AddTransition("Jump").If(Jump).WithDuration(0.1f);
        baseLayer.AddState("Jump", Slide("jump", 0f, 3f, 0.5f).AddEvent(0.25f, "Land")).AddTransition("Move").WithExitTime(1f).WithDuration(0.1f);
        var hit = c.AddLayer("Hit", 0f);
        // Added first, so it is the layer's starting state; having no clip, it leaves the legs'
        // pose alone between hits.
        hit.AddState("Empty");
        hit.AddState("React", Slide("react", 0f, 1f, 0.3f)).AddTransition("Empty").WithExitTime(1f).WithDuration(0.05f);
        // Unlike the any-state transition in Locomotion, this one lacks NotToSelf, so it is not
        // kept from re-entering "React" while that state plays.
        hit.AddAnyStateTransition("React").If(Hit).WithDuration(0.05f);
        return c;
    }
}
