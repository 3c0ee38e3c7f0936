/*
 * Follows a thrown egg particle from Spawn until it drops a real egg, which comes from the pickup
 * pool and not from the particle's own. NewParticle readies both pools, and EggsInPlay is how the
 * tests notice the drop. The flight advances only with PhysicsSteps, so positions are recorded
 * step by step to tell where the particle was when it decided to drop.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

public sealed class EggParticleTests : CombatTest
{
    /// <summary>
    /// Both pools must be ready before a throw, since the particle is taken from one and the egg it
    /// drops from the other.
    /// </summary>
    private static EggParticle NewParticle()
    {
        InstancesHub.GetEggParticlePoolSystem().Initialize();
        InstancesHub.GetPickupItemsPoolSystem().Initialize();
        return EggParticlePoolSystem.GetFreeItem()!;
    }

    private static List<PickupItem_Egg> EggsInPlay()
    {
        var list = new List<PickupItem_Egg>();
        foreach (var item in InstancesHub.GetPickupItemsPoolSystem())
            if (item._isActive && item is PickupItem_Egg egg) list.Add(egg);
        return list;
    }

    [Fact]
    public void AThrowOverTheFloorDropsExactlyOneEggOnTheFloorAndTheParticleSwitchesOffBelowIt()
    {
        Floor();
        var particle = NewParticle();
        particle.Spawn(new Vector3(0f, 1f, 0f), new Vector3(4f, 8f, 0f));
        Assert.True(particle._isActive);
        Assert.True(particle._trailRenderer!.Emitting);

        Vector3 atDrop = default;
        int steps = 0;
        // The position is stored before each step, so after the loop it holds the last one before
        // the egg appeared. The limit of 500 steps, ten seconds at 0.02 s each, makes a missing
        // egg fail the test instead of hanging it.
        while (EggsInPlay().Count == 0 && steps++ < 500)
        {
            atDrop = particle._rigidbody!.Position;
            PhysicsSteps(1);
        }

        var eggs = EggsInPlay();
        var egg = Assert.Single(eggs);
        Assert.Equal(-1, egg.PositionIndex);
        Assert.Equal(0f, egg.Transform.Position.Y);
        Assert.True(egg.Transform.Position.X > 1f);
        // The floor is found ahead of the particle, so the egg lies on it while the particle is
        // still above, no further away than the look-ahead distance.
        Assert.True(Vector3.Distance(atDrop, egg.Transform.Position) <= EggParticle.FloorLookAhead);
        Assert.True(atDrop.Y > 0f);

        // Runs on well past the landing, to show that the particle drops no second egg before it
        // switches off.
        PhysicsSteps(200);
        Assert.Single(EggsInPlay());
        Assert.False(particle._isActive);
        Assert.False(particle.SceneObject.ActiveSelf);
        Assert.False(particle._trailRenderer.Emitting);
    }

    [Fact]
    public void WithoutAFloorTheEggDropsAtTheFirstStepBelowHeightZero()
    {
        var particle = NewParticle();
        particle.Spawn(new Vector3(2f, 1f, 3f), new Vector3(0f, 6f, 3f));
        var positions = new List<Vector3> { particle._rigidbody!.Position };
        while (EggsInPlay().Count == 0 && positions.Count < 500)
        {
            PhysicsSteps(1);
            positions.Add(particle._rigidbody.Position);
        }

        var egg = Assert.Single(EggsInPlay());
        // The routine read the body before the step that revealed the egg: the last but one position.
        var read = positions[^2];
        Assert.True(read.Y < 0f);
        // The position one step earlier was not yet below zero, so the drop came at the first
        // reading that was. The egg keeps that reading's X and Z and gets height 0.
        Assert.True(positions[^3].Y >= 0f);
        Assert.Equal(new Vector3(read.X, 0f, read.Z), egg.Transform.Position);
    }

    [Fact]
    public void APoolResetMidFlightDropsNoEgg()
    {
        Floor();
        var particle = NewParticle();
        particle.Spawn(new Vector3(0f, 1f, 0f), new Vector3(4f, 8f, 0f));
        PhysicsSteps(5);

        // The reset has to end the flight that is still under way, or the egg would appear during
        // the next 200 steps.
        InstancesHub.GetEggParticlePoolSystem().ResetAllItems();
        PhysicsSteps(200);

        Assert.Empty(EggsInPlay());
        Assert.False(particle._isActive);
        Assert.Same(InstancesHub.GetEggParticlePoolSystem().Transform, particle.Transform.Parent);
    }

    [Fact]
    public void ADownwardThrowSkipsTheRiseAndLooksForTheFloorAtOnce()
    {
        Floor();
        var particle = NewParticle();
        particle.Spawn(new Vector3(0f, 2f, 0f), new Vector3(0f, -5f, 0f));
        // No physics step has run yet, so the egg must come from within Spawn itself. The upward
        // throw below adds none at that point.
        Assert.Single(EggsInPlay());

        var up = NewParticle();
        up.Spawn(new Vector3(5f, 2f, 0f), new Vector3(0f, 5f, 0f));
        Assert.Single(EggsInPlay());
    }

    [Fact]
    public void TheSpeedUpIsAnExtraPullOfAboutTwentyUnitsPerSecondSquared()
    {
        var particle = NewParticle();
        particle.Spawn(new Vector3(0f, 50f, 0f), Vector3.Zero);
        PhysicsSteps(1);

        // One step of the pull (1000 to 1200 times the 0.02 s step), mass ignored, and at most one of gravity.
        float vy = particle._rigidbody!.Velocity.Y;
        // The limits work out at about -0.677 and -0.399: the strongest pull with gravity, and the
        // weakest pull without it.
        Assert.InRange(vy, -(9.81f + 24f) * 0.02f - 1e-3f, -20f * 0.02f + 1e-3f);
        PhysicsSteps(1);
        // The next step: the velocity grows by 2.2 to 2.4 times the step, plus gravity and the pull again.
        float next = particle._rigidbody.Velocity.Y;
        // Takes out the growth at its middle value, 2.3 * 0.02 = 0.046 of the speed. The real
        // factor may differ by 0.002, at most about 0.0014 here, which the 0.003 tolerance covers.
        Assert.InRange(next - vy * (1f + 2.3f * 0.02f), -(9.81f + 24f) * 0.02f - 3e-3f, -(9.81f + 20f) * 0.02f + 3e-3f);
    }
}
