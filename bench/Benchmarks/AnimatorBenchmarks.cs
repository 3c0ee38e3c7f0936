/*
 * Measures the per-frame cost of updating many animators in a headless engine. Setup starts a
 * world on the benchmark's thread, builds one controller for all the units and gives each unit its
 * own bone hierarchy. Frame then writes new parameter values and runs one game-loop frame, and
 * Setup calls it too, as warm-up. The bone paths tie everything together: the hierarchy and the
 * clips' keys are both made from them, so a renamed bone changes both at once.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// One headless frame with 200 animated units: a 12-bone rig, a base layer with a 2D leg blend (five clips, speed
/// parameter) and a jump, and an upper-body layer blending relaxed and aiming by "IdleVar". The leg parameters change
/// every frame; with <see cref="SamplePoses"/> off only the state machines and events run.
/// </summary>
[MemoryDiagnoser]
public class AnimatorBenchmarks
{
    private const int UnitCount = 200;

    /// <summary>
    /// A parent must stand before its children, because Setup looks the parent up among the bones
    /// already made. Positions matter as well: Swing takes its sign from the index and Arms keys
    /// indexes 2 to 7, the chest, head and arms.
    /// </summary>
    private static readonly string[] Bones =
    {
        "Hips", "Hips/Spine", "Hips/Spine/Chest", "Hips/Spine/Chest/Head",
        "Hips/Spine/Chest/ArmL", "Hips/Spine/Chest/ArmL/ForeArmL", "Hips/Spine/Chest/ArmR", "Hips/Spine/Chest/ArmR/ForeArmR",
        "Hips/LegL", "Hips/LegL/ShinL", "Hips/LegR", "Hips/LegR/ShinR",
    };

    /// <summary>
    /// These names must match the parameters that BuildController adds, since Frame sets values by
    /// id.
    /// </summary>
    private static readonly int LegsX = AnimatorParameter.ToId("LegsBlendX");
    private static readonly int LegsY = AnimatorParameter.ToId("LegsBlendY");
    private static readonly int IdleVar = AnimatorParameter.ToId("IdleVar");
    private static readonly int Jump = AnimatorParameter.ToId("Jump");

    private readonly List<Animator> _units = new();
    private int _frame;

    [Params(true, false)]
    public bool SamplePoses { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineWorld.StartOnThisThread();
        Animator.SamplePoses = SamplePoses;
        var controller = BuildController();
        for (int i = 0; i < UnitCount; i++)
        {
            var unit = new SceneObject("Unit" + i);
            var byPath = new Dictionary<string, SceneObject>();
            foreach (var path in Bones)
            {
                // "Hips/Spine/Chest" splits at index 10 into parent "Hips/Spine" and name "Chest";
                // "Hips" has no slash, so it hangs on the unit itself.
                int slash = path.LastIndexOf('/');
                var parent = slash < 0 ? unit : byPath[path[..slash]];
                var bone = new SceneObject(path[(slash + 1)..], parent);
                bone.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
                byPath[path] = bone;
            }
            var animator = unit.AddComponent<Animator>();
            animator.Controller = controller;
            // Even units get 0 (relaxed) and odd ones 1 (aiming), the two ends of the upper
            // layer's blend.
            animator.SetFloat(IdleVar, i % 2);
            _units.Add(animator);
        }
        for (int i = 0; i < 120; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineWorld.StartOnThisThread();
        // The switch is static and outlives the world, so it is put back by hand.
        Animator.SamplePoses = true;
    }

    [Benchmark]
    public void Frame()
    {
        _frame++;
        for (int i = 0; i < _units.Count; i++)
        {
            var a = _units[i];
            // Sine and cosine keep the leg parameters on the unit circle: phase 0 gives (0, 1),
            // the Forward clip, and a quarter turn gives (1, 0), Right. The offset i spreads the
            // units over the circle.
            float phase = _frame * 0.02f + i;
            a.SetFloat(LegsX, MathF.Sin(phase));
            a.SetFloat(LegsY, MathF.Cos(phase));
            // Spreads the jumps out: with 200 units and a period of 180, one or two units jump in
            // each frame.
            if ((_frame + i) % 180 == 0) a.SetTrigger(Jump);
        }
        GameLoop.RunFrame(Time.HeadlessFrameTime);
    }

    private static AnimatorController BuildController()
    {
        var c = new AnimatorController("Unit")
            .AddFloat("LegsBlendX").AddFloat("LegsBlendY").AddFloat("LegsBlendSpeed", 1f).AddFloat("IdleVar").AddTrigger("Jump");
        var legs = BlendTree.Create2D(BlendTreeType.FreeformDirectional2D, LegsX, LegsY)
            .Add(Swing("Idle", 0f, 0f, 1f), 0f, 0f)
            .Add(Swing("Forward", 30f, 0f, 0.8f), 0f, 1f)
            .Add(Swing("Back", -30f, 0f, 0.8f), 0f, -1f)
            .Add(Swing("Right", 0f, 25f, 0.8f), 1f, 0f)
            .Add(Swing("Left", 0f, -25f, 0.8f), -1f, 0f);
        var baseLayer = c.AddLayer("Base");
        // The speed parameter starts at 1 and Frame leaves it alone, so it is read but does not
        // vary.
        baseLayer.AddState("Move", legs).WithSpeedParameter(AnimatorParameter.ToId("LegsBlendSpeed"))
            .AddTransition("Jump").If(Jump).WithDuration(0.1f);
        baseLayer.AddState("Jump", Swing("JumpClip", 45f, 10f, 0.5f, loop: false).AddEvent(0.25f, "Land"))
            .AddTransition("Move").WithExitTime(1f).WithDuration(0.15f);

        var upper = c.AddLayer("Upper", 0.8f);
        upper.AddState("Idle", BlendTree.Create1D(IdleVar)
            .Add(Arms("Relaxed", 10f), 0f)
            .Add(Arms("Aiming", 80f), 1f));
        return c;
    }

    /// <summary>Every bone swings about x (and y) and back over the clip; the hips bob.</summary>
    private static AnimationClip Swing(string name, float pitch, float yaw, float length, bool loop = true)
    {
        var clip = new AnimationClip(name, length, loop);
        for (int b = 0; b < Bones.Length; b++)
        {
            // Neighbouring indexes pitch in opposite directions: Forward turns Hips to +30 degrees
            // and Spine to -30 at mid-clip. The yaw has the same sign on all bones.
            float sign = b % 2 == 0 ? 1f : -1f;
            clip.EulerKey(Bones[b], 0f, Vector3.Zero)
                .EulerKey(Bones[b], length * 0.5f, new Vector3(pitch * sign, yaw, 0))
                .EulerKey(Bones[b], length, Vector3.Zero);
        }
        return clip.PositionKey("Hips", 0f, new Vector3(0, 1f, 0))
            .PositionKey("Hips", length * 0.5f, new Vector3(0, 1.05f, 0))
            .PositionKey("Hips", length, new Vector3(0, 1f, 0));
    }

    /// <summary>Arms and chest held at a pose (quaternion keys).</summary>
    private static AnimationClip Arms(string name, float raise)
    {
        var clip = new AnimationClip(name, 1f, loop: true);
        for (int b = 2; b < 8; b++) clip.RotationKey(Bones[b], 0f, MathEx.Euler(-raise, 0, 0)).RotationKey(Bones[b], 1f, MathEx.Euler(-raise * 0.9f, 0, 0));
        return clip;
    }
}
