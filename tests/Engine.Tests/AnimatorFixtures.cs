using System.Numerics;

namespace Engine.Tests;

/// <summary>Records the animation events its object receives, with the frame they came in.</summary>
internal sealed class EventRecorder : Component, IAnimationEventReceiver
{
    public readonly List<(string Name, long Frame)> Calls = new();
    public int Count;
    public bool Record = true;
    public Action<string>? OnEvent;

    public void OnAnimationEvent(string functionName)
    {
        Count++;
        if (Record) Calls.Add((functionName, Time.FrameCount));
        OnEvent?.Invoke(functionName);
    }
}

/// <summary>Small rigs and clips for animator tests. Clip positions move the bone "Bone" along x.</summary>
internal static class AnimatorRig
{
    public const string Bone = "Bone";

    public static readonly int Jump = AnimatorParameter.ToId("Jump");
    public static readonly int Hit = AnimatorParameter.ToId("Hit");
    public static readonly int Crouch = AnimatorParameter.ToId("Crouch");
    public static readonly int Speed = AnimatorParameter.ToId("Speed");
    public static readonly int Mix = AnimatorParameter.ToId("Mix");

    /// <summary>"Bone" slides along x from <paramref name="from"/> to <paramref name="to"/> over the clip.</summary>
    public static AnimationClip Slide(string name, float from, float to, float length = 1f, bool loop = false)
        => new AnimationClip(name, length, loop)
            .PositionKey(Bone, 0f, new Vector3(from, 0, 0))
            .PositionKey(Bone, length, new Vector3(to, 0, 0));

    /// <summary>"Bone" held at x = <paramref name="x"/>.</summary>
    public static AnimationClip Hold(string name, float x, float length = 1f, bool loop = true) => Slide(name, x, x, length, loop);

    /// <summary>An object "Rig" with the child "Bone" (and "Bone/Tip"), carrying an animator of <paramref name="controller"/>.</summary>
    public static Animator Create(AnimatorController controller, string name = "Rig", SceneObject? parent = null)
    {
        var root = parent == null ? new SceneObject(name) : new SceneObject(name, parent);
        var bone = new SceneObject(Bone, root);
        new SceneObject("Tip", bone);
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    public static float BoneX(Animator animator) => animator.FindBone(Bone)!.LocalPosition.X;

    /// <summary>
    /// Base layer: "Idle" (looping, x = 0) ⇄ "Jump" (0.5 s, x 0 → 10; on trigger "Jump", back by exit time),
    /// "Run" (x = 5) while "Speed" &gt; 0.5, "Crouch" (x = -5) while the bool "Crouch" is on; any state → "Hit" on the
    /// trigger "Hit" (never restarting itself), which returns to "Idle" by exit time.
    /// </summary>
    public static AnimatorController Locomotion(float jumpFade = 0f)
    {
        var c = new AnimatorController("Locomotion").AddTrigger("Jump").AddTrigger("Hit").AddBool("Crouch").AddFloat("Speed");
        var layer = c.AddLayer("Base");
        layer.AddState("Idle", Hold("IdleClip", 0f));
        layer.AddState("Jump", Slide("JumpClip", 0f, 10f, 0.5f));
        layer.AddState("Run", Hold("RunClip", 5f));
        layer.AddState("Crouch", Hold("CrouchClip", -5f));
        layer.AddState("Hit", Hold("HitClip", 20f, 0.5f, loop: false));
        var idle = layer.States[0];
        idle.AddTransition("Jump").If(Jump).WithDuration(jumpFade);
        idle.AddTransition("Crouch").If(Crouch);
        idle.AddTransition("Run").Greater(Speed, 0.5f);
        layer.States[1].AddTransition("Idle").WithExitTime(1f);
        layer.States[2].AddTransition("Idle").Less(Speed, 0.5f);
        layer.States[3].AddTransition("Idle").IfNot(Crouch);
        layer.States[4].AddTransition("Idle").WithExitTime(1f);
        layer.AddAnyStateTransition("Hit").If(Hit).NotToSelf();
        return c;
    }

    /// <summary>One looping state "Loop" of <paramref name="clip"/>, optionally sped up by the float "Speed".</summary>
    public static AnimatorController Single(AnimationClip clip, bool speedParameter = false)
    {
        var c = new AnimatorController("Single").AddFloat("Speed", 1f);
        var state = c.AddLayer("Base").AddState("Loop", clip);
        if (speedParameter) state.SpeedParameter = Speed;
        return c;
    }
}
