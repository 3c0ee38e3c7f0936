/*
 * Follows a SegmentUnit from its destruction to its return from the pool: the animated figure is
 * swapped for a ragdoll, which is pushed, settles, sinks and is hidden, until a reset restores the
 * unit. Fallen units share the static list SegmentUnit.RagdolledUnits, oldest first and at most 14
 * long. The tests that count its entries rely on it being empty when they start. Units are taken
 * from the carts of a head made by Main, and time moves only when a test calls Frames or Seconds.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

public sealed class RagdollTests : UnitTest
{
    [Fact]
    public void TheFifteenthFallenUnitHidesTheFirstAndFourteenStayListed()
    {
        var head = Main(carts: 15);
        var units = Enumerable.Range(0, 15).Select(i => UnitOf(head, i)).ToList();
        for (int i = 0; i < 14; i++) units[i].SegmentDestroyed(Vector3.UnitX);
        Assert.Equal(14, SegmentUnit.RagdolledUnits.Count);
        Assert.True(units[0].SceneObject.ActiveSelf);

        // The list is full at 14, so this unit pushes out the oldest entry, units[0], which is
        // hidden at that moment, without any frame having to run.
        units[14].SegmentDestroyed(Vector3.UnitX);

        Assert.Equal(14, SegmentUnit.RagdolledUnits.Count);
        Assert.False(units[0].SceneObject.ActiveSelf);
        Assert.DoesNotContain(units[0], SegmentUnit.RagdolledUnits);
        Assert.Same(units[14], SegmentUnit.RagdolledUnits[^1]);
    }

    [Fact]
    public void AFallenUnitTumblesSettlesSinksAndHides()
    {
        // Without a floor the body would keep falling and would not come to rest.
        Floor();
        var head = Main();
        var unit = UnitOf(head);
        var root = unit._ragdollRigidbodies[0];
        unit.StartBattle();

        unit.SegmentDestroyed(Vector3.UnitX);

        // A fallen unit leaves its cart and stays behind as a top-level object, which is why a
        // pool reset has to give it its parent back.
        Assert.Null(unit.Transform.Parent);
        Assert.False(unit._charAnimatorObject!.ActiveSelf);
        Assert.True(unit._charRagdollObject!.ActiveSelf);
        Assert.All(unit._ragdollRigidbodies, b => Assert.False(b.IsKinematic));
        // The push is an impulse of 15 to 20, so the speed gained is that divided by the mass: a
        // mass of 2 would give 7.5 to 10. The 0.01 on each side allows for rounding.
        Assert.InRange(root.Velocity.X, 15f / root.Mass - 0.01f, 20f / root.Mass + 0.01f);
        Assert.All(unit._ragdollRigidbodies, b => Assert.True(b.AngularVelocity.Length() <= SegmentUnit.RagdollMaxAngularSpeed + 1e-3f));

        // The body must still be simulated after 1.9 seconds; being frozen earlier would cut the
        // tumble short.
        Seconds(1.9f);
        Assert.False(root.IsKinematic);
        // Settled within a few seconds on the floor, then one second of sinking to y = -1.
        float? frozenAt = null;
        // The limit of 8 seconds at 60 frames each keeps the test from hanging if the unit is not
        // hidden; the asserts below then report it.
        for (int i = 0; i < 60 * 8 && unit.SceneObject.ActiveSelf; i++)
        {
            Frames(1);
            // Becoming kinematic marks the end of the physics and the start of the sinking, so
            // only the first such frame is noted.
            if (frozenAt == null && root.IsKinematic) frozenAt = Time.GameTime;
        }
        Assert.NotNull(frozenAt);
        Assert.False(unit.SceneObject.ActiveSelf);
        Assert.InRange(Time.GameTime - frozenAt!.Value, 0.95f, 1.1f);
        Assert.Equal(-1f, unit.Transform.Position.Y, 3);
        // A unit hidden by its own sinking keeps its place in the list; being pushed out by a
        // newer one is what removes it.
        Assert.Contains(unit, SegmentUnit.RagdolledUnits);
    }

    [Fact]
    public void APooledUnitFallsAgainAndComesBackWithoutNewMemory()
    {
        // No floor: the physics library's own contact bookkeeping stays out of the count.
        var unit = UnitOf(Main());
        unit.StartBattle();
        void FallAndReturn()
        {
            unit.SegmentDestroyed(Vector3.UnitX);
            Seconds(1f);
            unit.ResetByPool();
            unit.EnableAndStartBattle();
            Seconds(1f);
        }
        // The first round is a warm-up: methods are compiled and buffers grow to their size, which
        // would otherwise count as memory of the measured round.
        FallAndReturn();

        // The counter covers this thread alone, so work on other threads does not disturb the
        // demand for exactly zero bytes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        FallAndReturn();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(SegmentUnit.State.Shooting, unit.CurrentState);
    }

    [Fact]
    public void TheRagdollTakesTheAnimatedPoseAndOnlyTheFirstDestructionCounts()
    {
        var unit = UnitOf(Main());
        // Both the figure's heading and one bone are turned away from rest, so a ragdoll left in
        // its default pose would fail.
        unit._charTransform!.EulerAngles = new Vector3(0f, 75f, 0f);
        unit._charAnimatorBones[3].LocalEulerAngles = new Vector3(-80f, 10f, 0f);

        unit.SegmentDestroyed(Vector3.UnitZ);
        // Read before any frame runs, while the bone still has the copied pose and physics has not
        // moved it.
        var pose = unit._charRagdollBones[3].LocalRotation;
        unit.SegmentDestroyed(-Vector3.UnitZ);

        Assert.Equal(75f, unit._charRagdollTransform!.EulerAngles.Y, 2);
        // A quaternion and its negative are the same rotation, so the absolute value of the dot
        // product is compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(MathEx.Euler(-80f, 10f, 0f), pose)) > 0.9999f);
        Assert.Single(SegmentUnit.RagdolledUnits);
    }

    [Fact]
    public void AnArrowFromStraightAboveNeitherPushesNorSpins()
    {
        var unit = UnitOf(Main());
        // Only the horizontal part of the direction pushes, and here its length is zero.
        // Normalising it unguarded would give NaN, which the comparisons below would reject.
        unit.SegmentDestroyed(Vector3.UnitY);
        Assert.All(unit._ragdollRigidbodies, b =>
        {
            Assert.Equal(0f, new Vector2(b.Velocity.X, b.Velocity.Z).Length(), 4);
            Assert.Equal(0f, b.AngularVelocity.Length(), 4);
        });
    }

    [Fact]
    public void AHiddenUnitSwapsToItsRagdollWithoutForceOrListEntry()
    {
        var head = Main();
        var cart = CartOf(head);
        cart.ApplyParameters(head, false, cart.Transform.Position, Quaternion.Identity, null);
        var unit = cart.Unit!;

        unit.SegmentDestroyed(Vector3.UnitX);

        Assert.Equal(SegmentUnit.State.Destroyed, unit.CurrentState);
        Assert.True(unit._charRagdollObject!.ActiveSelf);
        Assert.Empty(SegmentUnit.RagdolledUnits);
        // The bodies stay kinematic, so physics does not move a ragdoll that nobody sees.
        Assert.All(unit._ragdollRigidbodies, b => Assert.True(b.IsKinematic));
    }

    [Fact]
    public void APoolResetBringsAFallenTopLevelUnitBackToItsSpawnLevel()
    {
        var head = Main();
        var cart = CartOf(head);
        var unit = cart.Unit!;
        // Parent and local position are noted before the fall, since the destruction detaches the
        // unit and the reset must restore exactly these.
        var parent = unit.Transform.Parent;
        var local = unit.Transform.LocalPosition;
        // An enemy in reach gives the unit a target and a reason to shoot, so the reset has an aim
        // and a shot time to clear.
        Bot(new Vector3(3f, 0f, 0f));
        StartBattle(head);
        Frames(2);
        for (int i = 0; i < 4; i++) unit.UpgradeToNextLevel();
        Seconds(1f);
        unit.SegmentDestroyed(Vector3.UnitX);
        // Half a second is well before the body can settle, so the reset has to stop a ragdoll
        // routine that is still running.
        Seconds(0.5f);

        SegmentPool.ResetAllSegments();

        Assert.Equal((SegmentUnit.State.Default, 1, 10f), (unit.CurrentState, unit.GetID, unit.GetHealth));
        Assert.Same(parent, unit.Transform.Parent);
        Assert.Equal(local, unit.Transform.LocalPosition);
        Assert.Equal(Vector3.One, unit.Transform.LocalScale);
        Assert.Equal(Settings.GetUnitLevels[0].LevelColor, ShownColor(unit._renderers[0]));
        Assert.Equal(Color.White, ShownColor(unit._renderers[2]));
        Assert.True(unit._charAnimatorObject!.ActiveSelf);
        Assert.False(unit._charRagdollObject!.ActiveSelf);
        Assert.False(unit.RagdollRoutineIsRunning);
        Assert.All(unit._ragdollTriggers, t => Assert.False(t.Collider!.Enabled));
        Assert.Empty(SegmentUnit.RagdolledUnits);
        Assert.False(unit.GetTargetInRadius(out var aim));
        Assert.Equal(Vector3.Zero, aim);
        Assert.False(unit.GetUnitIsVisible);
        // With negative infinity the time since the last shot is infinite, so a reused unit does
        // not wait out a delay from its earlier life.
        Assert.True(float.IsNegativeInfinity(unit._lastShotTime));
    }

    [Fact]
    public void AResetWithAnUnknownSpawnLevelWarnsAndTheOtherCartsStillReset()
    {
        var head = Main(carts: 2);
        var odd = UnitOf(head, 0);
        var other = UnitOf(head, 1);
        // No template has ID 42, so this unit cannot get its spawn level back; the other one is
        // upgraded so that its own reset is visible.
        odd._spawnID = 42;
        other.UpgradeToNextLevel();

        SegmentPool.ResetAllSegments();

        Assert.Contains(Warnings, w => w.Contains("no unit template with ID 42"));
        Assert.Equal(1, other.GetID);
        Assert.Equal(PlayerSegment.SegmentState.Default, CartOf(head, 1).GetCurrentSegmentState());
    }
}
