/*
 * Checks the unit's animation driver, the archer controller it drives and the unit templates.
 * Driver takes the animator and its driver from the same unit, so a request made on one can be
 * read back from the other. The timing tests step the clock to just before and just after an
 * expected moment, so a changed duration in the driver fails them.
 */
using Engine;

namespace Game.Tests;

public sealed class UnitAnimationTests : UnitTest
{
    private SegmentUnit_AnimationsController Driver(out Animator animator)
    {
        var unit = UnitOf(Main());
        animator = unit._charAnimator!;
        return unit.AnimationsController!;
    }

    [Fact]
    public void ASecondIdleVariantRequestRestartsFromWhereTheFirstGot()
    {
        var driver = Driver(out var animator);
        driver.SetIdleVar(1f);
        Seconds(0.2f);
        float reached = animator.GetFloat(Constants.HASH_ANIM_IdleVar);
        Assert.InRange(reached, 0.1f, 0.9f);

        driver.SetIdleVar(1f);
        // Had the first half-second ramp simply run on, it would have ended 0.3 seconds after the
        // second request. The value is still short of 1 after 0.45 and there after 0.52, so the
        // time starts anew from the value reached.
        Seconds(0.45f);
        Assert.True(animator.GetFloat(Constants.HASH_ANIM_IdleVar) < 1f);
        Seconds(0.07f);
        Assert.Equal(1f, animator.GetFloat(Constants.HASH_ANIM_IdleVar));
    }

    [Fact]
    public void RapidHitsKeepTheHitLayerUpUntilHalfASecondAfterTheLast()
    {
        var driver = Driver(out var animator);
        driver.PlayHit();
        Seconds(0.3f);
        driver.PlayHit();
        // This is 0.78 seconds after the first hit, whose own half second is over; only the second
        // hit still holds the layer at full weight.
        Seconds(0.48f);
        Assert.Equal(1f, animator.GetLayerWeight(SegmentUnit_AnimationsController.HitLayerIndex));
        Seconds(0.07f);
        float falling = driver.CurrentHitLayerWeight;
        Assert.InRange(falling, 0.01f, 0.99f);
        Seconds(0.07f);
        Assert.Equal(0f, animator.GetLayerWeight(SegmentUnit_AnimationsController.HitLayerIndex));
    }

    [Fact]
    public void AShotRightAfterAJumpCancelsThePendingJump()
    {
        var driver = Driver(out var animator);
        driver.PlayJump();
        driver.PlayShootArrow();
        // Checked before any frame runs: the shot itself must clear the jump trigger, not the
        // animator by using it up.
        Assert.False(animator.IsTriggerSet(Constants.HASH_ANIM_Jump));
        Assert.True(animator.IsTriggerSet(Constants.HASH_ANIM_ShootArrow));
        Frames(1);
        // After one frame the shot may still be blending in or already be current, so either
        // counts.
        Assert.True(animator.GetNextStateInfo(0).IsName(ArcherAnimations.ShootState) || animator.GetCurrentStateInfo(0).IsName(ArcherAnimations.ShootState));
    }

    [Fact]
    public void TheArcherControllerOffersWhatTheUnitDrives()
    {
        var controller = ArcherAnimations.Controller;
        foreach (var name in new[] { "Jump", "ShootArrow", "Idle", "Hit", "IdleVar", "LegsBlendX", "LegsBlendY", "LegsBlendSpeed", "GetUpFromBack", "GetUpFromBelly" })
            Assert.NotNull(controller.FindParameter(AnimatorParameter.ToId(name)));
        Assert.Equal(new[] { "Base", "Legs", "Hit" }, controller.Layers.Select(l => l.Name));
        var shoot = controller.Layers[0].FindState(ArcherAnimations.ShootState)!.Clip!;
        // Exactly one event, as a second would fire another arrow call in the same clip.
        var shot = Assert.Single(shoot.Events);
        Assert.Equal((ArcherAnimations.ArrowShotTime, "ArrowShot"), (shot.Time, shot.FunctionName));
    }

    [Fact]
    public void TheShippedTemplatesPassTheirChecksAndBrokenOnesAreNamed()
    {
        Assert.Empty(SegmentUnit.ValidateTemplates(Settings._unitTemplates));
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, Settings._unitTemplates.Select(t => t.GetID));

        // This template has ID 3 but goes in at index 3, where ID 4 is expected.
        var gap = ArcherRig.CreateTemplate(Settings.GetUnitLevels[2]);
        var broken = ArcherRig.CreateTemplate(Settings.GetUnitLevels[1]);
        broken._charRagdollBones = broken._charRagdollBones[..^1];
        broken._renderers = broken._renderers[..1];
        // All four faults go in together, so the check must carry on past the first one and past
        // the null entry.
        var problems = SegmentUnit.ValidateTemplates(new[] { Settings._unitTemplates[0], broken, null, gap });

        Assert.Contains(problems, p => p.Contains("7 animated bones but 6 ragdoll bones"));
        Assert.Contains(problems, p => p.Contains("renderers 0 and 1"));
        Assert.Contains(problems, p => p.Contains("entry 2 is empty"));
        Assert.Contains(problems, p => p.Contains("entry 3 has ID 3, expected 4"));
    }
}
