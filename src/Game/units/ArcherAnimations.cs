/*
 * Builds the archer's animation data in code, with no asset files. The first read of Controller
 * runs Build, which asks the clip methods for fresh clips, puts them into states and blend trees
 * on three layers, and links the states with transitions. The base clips key hips, spine, head and
 * arms but no legs, so the legs layer can run beneath an aim or a shot without competing for
 * bones. The shooting clip also carries the event that AnimationsCallbacks passes on to its
 * receiver.
 */
using System.Numerics;
using Engine;

namespace CaravanClash.Units;

/// <summary>
/// The archer's clips and its animator controller, keyframed in code and shared by every unit.
/// <list type="bullet">
/// <item>Layer 0 "Base": "Idle" (a 1D blend on "IdleVar" from relaxed to aiming), "Jump", "Shoot" (its "ArrowShot"
/// event at <see cref="ArrowShotTime"/>), "GetUpFromBack" and "GetUpFromBelly"; each triggered from any state and
/// returning to "Idle" when done.</item>
/// <item>Layer 1 "Legs": the walking legs, a 2D blend on "LegsBlendX"/"LegsBlendY" played at "LegsBlendSpeed".</item>
/// <item>Layer 2 "Hit": an additive flinch of spine and head on "Hit"; its weight is driven from code.</item>
/// </list>
/// Bone paths are relative to the animated character object.
/// </summary>
public static class ArcherAnimations
{
    /// <summary>
    /// Each path begins with its parent's path, so a turn of the spine carries the head and both
    /// arms with it, while the legs follow only the hips. A path must match the names in the
    /// character's hierarchy for its keys to reach the bone.
    /// </summary>
    public const string Hips = "Hips";
    public const string Spine = "Hips/Spine";
    public const string Head = "Hips/Spine/Head";
    public const string ArmL = "Hips/Spine/ArmL";
    public const string ArmR = "Hips/Spine/ArmR";
    public const string LegL = "Hips/LegL";
    public const string LegR = "Hips/LegR";

    /// <summary>
    /// State names double as transition targets. They are separate from trigger names: the "Shoot"
    /// state is entered by the "ShootArrow" trigger.
    /// </summary>
    public const string IdleState = "Idle";
    public const string JumpState = "Jump";
    public const string ShootState = "Shoot";
    public const string HitState = "Hit";

    /// <summary>Seconds into the shooting clip at which the arrow leaves.</summary>
    public const float ArrowShotTime = 0.22f;
    /// <summary>
    /// Also the time of the last key on the shooting tracks, so it must stay above 0.3, the latest
    /// fixed key in Shoot.
    /// </summary>
    public const float ShootLength = 0.5f;

    /// <summary>Rest position of the hips above the feet.</summary>
    public static readonly Vector3 HipsRest = new(0f, 0.40f, 0f);

    /// <summary>
    /// Euler angles in degrees. The arm mesh hangs down from its joint, so pitch 0 is straight down
    /// and -90 is level in front; -86 in the aiming pose is almost level.
    /// </summary>
    private static readonly Vector3 RelaxedArmL = new(-25f, 0f, -6f);
    private static readonly Vector3 RelaxedArmR = new(-8f, 0f, 6f);
    private static readonly Vector3 AimArmL = new(-86f, 0f, 0f);
    private static readonly Vector3 AimArmR = new(-82f, -32f, 0f);
    /// <summary>
    /// The head is a child of the spine, so its yaw of 10 takes back most of the spine's -12 and
    /// leaves the face about 2 degrees off straight ahead.
    /// </summary>
    private static readonly Vector3 AimSpine = new(0f, -12f, 0f);
    private static readonly Vector3 AimHead = new(0f, 10f, 0f);

    /// <summary>
    /// Null until the first read. Threads that race on that read may each run Build, but one result
    /// is stored and returned to them all, so Build must change nothing outside the controller it
    /// creates.
    /// </summary>
    private static AnimatorController? _controller;

    /// <summary>The controller every archer plays, built on first use.</summary>
    public static AnimatorController Controller => LazyInitializer.EnsureInitialized(ref _controller, static () => Build());

    private static AnimatorController Build()
    {
        // Transitions and blend trees look parameters up by the hashes in Constants, so a name
        // changed here must change there too. LegsBlendSpeed starts at 1, which plays the stride
        // at its keyed pace until code sets another value.
        var c = new AnimatorController("Archer")
            .AddTrigger("Jump").AddTrigger("ShootArrow").AddTrigger("Idle").AddTrigger("Hit")
            .AddTrigger("GetUpFromBack").AddTrigger("GetUpFromBelly")
            .AddFloat("IdleVar").AddFloat("LegsBlendX").AddFloat("LegsBlendY").AddFloat("LegsBlendSpeed", 1f);

        // IdleVar 0 gives the relaxed pose and 1 the aim; at 0.5 the left arm's pitch lies about
        // midway between -25 and -86, near -55.
        var idle = BlendTree.Create1D(Constants.HASH_ANIM_IdleVar).Add(IdleRelaxed(), 0f).Add(IdleAim(), 1f);
        var baseLayer = c.AddLayer("Base");
        baseLayer.DefaultState = IdleState;
        baseLayer.AddState(IdleState, idle);
        // The exit time is a fraction of the clip, not seconds: 1 lets the 0.7 s jump play through
        // before the 0.1 s blend to idle.
        baseLayer.AddState(JumpState, Jump()).AddTransition(IdleState).WithExitTime(1f).WithDuration(0.1f);
        baseLayer.AddState(ShootState, Shoot()).AddTransition(IdleState).WithExitTime(1f).WithDuration(0.1f);
        baseLayer.AddState("GetUpFromBack", GetUp("Get Up From Back", -90f)).AddTransition(IdleState).WithExitTime(1f).WithDuration(0.15f);
        baseLayer.AddState("GetUpFromBelly", GetUp("Get Up From Belly", 90f)).AddTransition(IdleState).WithExitTime(1f).WithDuration(0.15f);
        baseLayer.AddAnyStateTransition(JumpState).If(Constants.HASH_ANIM_Jump).WithDuration(0.05f);
        baseLayer.AddAnyStateTransition(ShootState).If(Constants.HASH_ANIM_ShootArrow).WithDuration(0.05f);
        // NotToSelf keeps an Idle trigger from restarting the idle blend when the layer is already
        // in that state.
        baseLayer.AddAnyStateTransition(IdleState).If(Constants.HASH_ANIM_Idle).WithDuration(0.1f).NotToSelf();
        baseLayer.AddAnyStateTransition("GetUpFromBack").If(Constants.HASH_ANIM_GetUpFromBack).WithDuration(0.1f);
        baseLayer.AddAnyStateTransition("GetUpFromBelly").If(Constants.HASH_ANIM_GetUpFromBelly).WithDuration(0.1f);

        // X is sideways and Y is forward. At (0, 0.5) the still and forward clips mix equally, so
        // a leg keyed at 28 degrees swings to about 14.
        var legs = BlendTree.Create2D(BlendTreeType.SimpleDirectional2D, Constants.HASH_ANIM_LegsBlendX, Constants.HASH_ANIM_LegsBlendY)
            .Add(LegsStill(), 0f, 0f)
            .Add(Walk("Walk Forward", 28f, 0f), 0f, 1f)
            .Add(Walk("Walk Back", -28f, 0f), 0f, -1f)
            .Add(Walk("Walk Left", 0f, -18f), -1f, 0f)
            .Add(Walk("Walk Right", 0f, 18f), 1f, 0f);
        c.AddLayer("Legs").AddState("Legs", legs).WithSpeedParameter(Constants.HASH_ANIM_LegsBlendSpeed);

        // With a starting weight of 0 the flinch adds nothing until code raises the weight, even
        // if the Hit trigger has fired.
        var hit = c.AddLayer("Hit", 0f, AnimatorLayerBlendMode.Additive);
        hit.DefaultState = "Empty";
        hit.AddState("Empty");
        hit.AddState(HitState, Hit()).AddTransition("Empty").WithExitTime(1f).WithDuration(0.05f);
        hit.AddAnyStateTransition(HitState).If(Constants.HASH_ANIM_Hit);
        return c;
    }

    /// <summary>
    /// Adds the keys to the clip passed in and returns that same clip, so callers may ignore the
    /// result. Times are in seconds.
    /// </summary>
    private static AnimationClip Keys(AnimationClip clip, string path, params (float time, Vector3 euler)[] keys)
    {
        foreach (var (time, euler) in keys) clip.EulerKey(path, time, euler);
        return clip;
    }

    private static AnimationClip IdleRelaxed()
    {
        // First and last keys are equal, so the loop closes without a jump. The head's -2 cancels
        // the spine's 2 and keeps the face level while the body sways.
        var clip = new AnimationClip("Idle Relaxed", 1.6f, loop: true);
        Keys(clip, Spine, (0f, Vector3.Zero), (0.8f, new Vector3(2f, 0f, 0f)), (1.6f, Vector3.Zero));
        Keys(clip, Head, (0f, Vector3.Zero), (0.8f, new Vector3(-2f, 0f, 0f)), (1.6f, Vector3.Zero));
        Keys(clip, ArmL, (0f, RelaxedArmL), (0.8f, RelaxedArmL + new Vector3(-3f, 0f, 0f)), (1.6f, RelaxedArmL));
        Keys(clip, ArmR, (0f, RelaxedArmR), (0.8f, RelaxedArmR + new Vector3(-2f, 0f, 0f)), (1.6f, RelaxedArmR));
        return clip;
    }

    private static AnimationClip IdleAim()
    {
        var clip = new AnimationClip("Idle Aim", 1.2f, loop: true);
        Keys(clip, Spine, (0f, AimSpine), (0.6f, AimSpine + new Vector3(1.5f, 0f, 0f)), (1.2f, AimSpine));
        Keys(clip, Head, (0f, AimHead), (1.2f, AimHead));
        Keys(clip, ArmL, (0f, AimArmL), (0.6f, AimArmL + new Vector3(-2f, 0f, 0f)), (1.2f, AimArmL));
        Keys(clip, ArmR, (0f, AimArmR), (0.6f, AimArmR + new Vector3(-2f, 0f, 0f)), (1.2f, AimArmR));
        return clip;
    }

    private static AnimationClip Shoot()
    {
        var clip = new AnimationClip("Shoot", ShootLength);
        // The spine winds from yaw -12 to -18 by 0.2 s and is back at -12 by 0.28 s, so the recoil
        // straddles the release at 0.22 s. All tracks start and end in the aiming pose.
        Keys(clip, Spine, (0f, AimSpine), (0.2f, new Vector3(0f, -18f, 0f)), (0.28f, new Vector3(-4f, -12f, 0f)), (ShootLength, AimSpine));
        Keys(clip, Head, (0f, AimHead), (ShootLength, AimHead));
        Keys(clip, ArmL, (0f, AimArmL), (ArrowShotTime, new Vector3(-90f, 0f, 0f)), (0.3f, new Vector3(-80f, 0f, 0f)), (ShootLength, AimArmL));
        Keys(clip, ArmR, (0f, AimArmR), (0.2f, new Vector3(-88f, 8f, 0f)), (0.26f, new Vector3(-75f, -40f, 0f)), (ShootLength, AimArmR));
        // Uses the same constant that OnAnimationEvent compares against; a different string would
        // be ignored there and the receiver would not hear of the shot.
        clip.AddEvent(ArrowShotTime, AnimationsCallbacks.ArrowShotEvent);
        return clip;
    }

    private static AnimationClip Jump()
    {
        var clip = new AnimationClip("Jump", 0.7f);
        // Hip height goes 0.40, 0.62 at the peak, 0.40 on landing, 0.36 as the body sinks, then
        // 0.40 again.
        clip.PositionKey(Hips, 0f, HipsRest).PositionKey(Hips, 0.25f, HipsRest + new Vector3(0f, 0.22f, 0f))
            .PositionKey(Hips, 0.5f, HipsRest).PositionKey(Hips, 0.58f, HipsRest - new Vector3(0f, 0.04f, 0f)).PositionKey(Hips, 0.7f, HipsRest);
        Keys(clip, Spine, (0f, Vector3.Zero), (0.05f, new Vector3(10f, 0f, 0f)), (0.25f, new Vector3(-5f, 0f, 0f)), (0.7f, Vector3.Zero));
        Keys(clip, ArmL, (0f, RelaxedArmL), (0.25f, new Vector3(-160f, 0f, -20f)), (0.6f, RelaxedArmL));
        Keys(clip, ArmR, (0f, RelaxedArmR), (0.25f, new Vector3(-160f, 0f, 20f)), (0.6f, RelaxedArmR));
        return clip;
    }

    /// <summary>Rising from lying on the back (pitch −90) or on the belly (pitch 90) to standing.</summary>
    private static AnimationClip GetUp(string name, float lyingPitch)
    {
        var clip = new AnimationClip(name, 1.4f);
        clip.PositionKey(Hips, 0f, new Vector3(0f, 0.12f, 0f)).PositionKey(Hips, 0.5f, new Vector3(0f, 0.2f, 0f))
            .PositionKey(Hips, 0.9f, new Vector3(0f, 0.32f, 0f)).PositionKey(Hips, 1.4f, HipsRest);
        // For a pitch of -90 the keys are -90, -40.5, 9 and 0: the body swings slightly past
        // upright, then settles. A pitch of 90 mirrors this.
        Keys(clip, Hips, (0f, new Vector3(lyingPitch, 0f, 0f)), (0.5f, new Vector3(lyingPitch * 0.45f, 0f, 0f)),
            (0.9f, new Vector3(-lyingPitch * 0.1f, 0f, 0f)), (1.4f, Vector3.Zero));
        Keys(clip, ArmL, (0f, new Vector3(-20f, 0f, -40f)), (0.6f, new Vector3(10f, 0f, -15f)), (1.4f, RelaxedArmL));
        Keys(clip, ArmR, (0f, new Vector3(-20f, 0f, 40f)), (0.6f, new Vector3(10f, 0f, 15f)), (1.4f, RelaxedArmR));
        return clip;
    }

    private static AnimationClip LegsStill()
    {
        var clip = new AnimationClip("Legs Still", 1f, loop: true);
        // Explicit zero keys give the centre of the legs blend a pose to mix with.
        Keys(clip, LegL, (0f, Vector3.Zero), (1f, Vector3.Zero));
        Keys(clip, LegR, (0f, Vector3.Zero), (1f, Vector3.Zero));
        return clip;
    }

    /// <summary>One stride cycle: the legs swing by <paramref name="pitch"/> forward and back, or step sideways by <paramref name="roll"/>.</summary>
    private static AnimationClip Walk(string name, float pitch, float roll)
    {
        var clip = new AnimationClip(name, 0.6f, loop: true);
        // The legs swap a and b half a cycle apart. A roll appears only in a, so in a side step
        // (pitch 0, roll 18) one leg is out at 18 while the other is at 0.
        var a = new Vector3(pitch, 0f, roll);
        var b = new Vector3(-pitch, 0f, 0f);
        Keys(clip, LegL, (0f, a), (0.3f, b), (0.6f, a));
        Keys(clip, LegR, (0f, b), (0.3f, a), (0.6f, b));
        return clip;
    }

    private static AnimationClip Hit()
    {
        var clip = new AnimationClip("Hit Reaction", 0.45f);
        // Starts and ends at zero because the layer is additive: any other end value would leave a
        // tilt on top of the base pose. The head peaks 0.02 s after the spine, like a whip.
        Keys(clip, Spine, (0f, Vector3.Zero), (0.1f, new Vector3(-20f, 0f, 4f)), (0.3f, new Vector3(-8f, 0f, 0f)), (0.45f, Vector3.Zero));
        Keys(clip, Head, (0f, Vector3.Zero), (0.12f, new Vector3(-18f, 0f, -6f)), (0.45f, Vector3.Zero));
        return clip;
    }
}
