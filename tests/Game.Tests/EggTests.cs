/*
 * Covers the life of an egg from its spawn, through the moment its trigger switches on, to the
 * swallow and its return to the pool. Most scenes start with OneSpotEgg, which gives an egg that
 * holds a spot of the spawner, and then call PickUp directly instead of waiting for a physics
 * contact. A swallow runs over several frames and bends the egg's own mesh, so these tests look at
 * vertices as well as flags. The place on screen matters too, which is why UseCamera comes first
 * wherever a swallow is expected.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

public sealed class EggTests : EggTest
{
    /// <summary>A main camera looking down on the origin from behind and above.</summary>
    private static Camera UseCamera()
    {
        var camera = LevelFlowTest.MainCamera(new Vector3(0f, 14f, -10f), new Vector3(55f, 0f, 0f));
        Assert.True(camera.WorldToViewportPoint(Vector3.Zero).X is > 0.4f and < 0.6f);
        return camera;
    }

    /// <summary>One start egg from a spawner, moved to <paramref name="position"/>; collectable unless <paramref name="armed"/> is false.</summary>
    private (EggsSpawnerController Spawner, PickupItem_Egg Egg) OneSpotEgg(Vector3 position, bool armed = true)
    {
        // The count has to be set before the start eggs are spawned. Single then throws if another
        // egg is in play, so tests that need a second egg spawn it after this call.
        Level._startEggsCount = 1;
        var spawner = NewSpawner();
        spawner.SpawnStartEggs();
        var egg = ActiveEggs().Single();
        egg.Transform.Position = position;
        // The trigger is still off 0.7 s after a spawn and on at 0.8 s, as the first theory below
        // shows.
        if (armed) Seconds(0.8f);
        return (spawner, egg);
    }

    /// <summary>
    /// The swallow moves the vertices and not just the object, so the egg's place is measured as
    /// the average of its vertices in world space.
    /// </summary>
    private static Vector3 MeanWorldVertex(PickupItem_Egg egg)
    {
        var sum = Vector3.Zero;
        var vertices = egg.EggMesh!.Vertices;
        foreach (var v in vertices) sum += egg._eggMeshTransform!.TransformPoint(v);
        return sum / vertices.Length;
    }

    // ---------------------------------------------------------------- arming and collecting

    [Theory]
    [InlineData(0.7f, 0)]
    [InlineData(0.8f, 1)]
    public void AnEggCanBeCollectedOnlyOnceItsTriggerIsOnAfterTheSpawn(float contactAfter, int expectedGrowth)
    {
        Settings._withSnake = false;
        // The head stays far from the egg, so the direct PickUp call is the only contact and its
        // moment is exact.
        var head = Spawn(new Vector3(0f, 0f, -30f));
        var egg = SpawnEgg(new Vector3(5f, 0f, 5f));
        Assert.False(egg.TriggerEnabled);

        Seconds(contactAfter);
        egg.PickUp(head);

        // A head starts with a power of 3, so a refused egg leaves 3 and a collected one gives 4.
        Assert.Equal(3 + expectedGrowth, head.Power);
        Assert.Equal(expectedGrowth, head.EggsEaten);
        Assert.Equal(expectedGrowth == 0, egg._isActive);
    }

    [Fact]
    public void TwoHeadsTouchingAnEggInOneStepGrowOnePlayerAndFreeTheSpotOnce()
    {
        Settings._withSnake = false;
        UseCamera();
        var spot = new Vector3(6f, 0f, 0f);
        var first = Spawn(spot + new Vector3(0f, 0f, -0.6f));
        var second = Spawn(spot + new Vector3(0f, 0f, 0.6f), PlayerHeader.Type.Bot, colorIndex: 1);
        var (spawner, _) = OneSpotEgg(spot, armed: false);

        // Both heads sit on the egg from the start; the contact begins when the trigger switches on.
        PhysicsSteps(30);
        // The trigger is still off here, so neither head has eaten although both already touch the
        // egg.
        Assert.Equal(0, first.EggsEaten + second.EggsEaten);
        Seconds(0.5f);

        Assert.Equal(1, first.EggsEaten + second.EggsEaten);
        // Two heads at 3 each plus a single egg make 7; 8 would mean that both had been fed. The
        // spot must likewise return to the queue once, not twice.
        Assert.Equal(7, first.Power + second.Power);
        Assert.Equal(0, spawner.CurrentEggsCount);
        Assert.Equal(1, spawner.EggsCountInQueue);
        Assert.Equal(1, spawner.EggsEaten);
        Assert.Empty(Warnings);
    }

    // ---------------------------------------------------------------- the swallow

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(1.09f, true)]
    [InlineData(1.11f, false)]
    [InlineData(-0.2f, false)]
    public void AnEggOnScreenOrJustBeyondItsEdgeIsSwallowedWithTheEffectOtherwiseItGoesAtOnce(float viewportX, bool swallowed)
    {
        var camera = UseCamera();
        // Places the egg by viewport position, where 0 to 1 is the visible width. An egg at 1.09
        // is still swallowed and one at 1.11 is not, so the margin past the right edge ends
        // between them.
        var at = camera.ViewportToWorldPoint(new Vector3(viewportX, 0.5f, 12f));
        var (spawner, egg) = OneSpotEgg(at);
        var head = Spawn(at + new Vector3(0f, 0f, -1.2f));

        egg.PickUp(head);

        Assert.Equal(swallowed, egg.IsSwallowing);
        Assert.Equal(swallowed, egg._isActive);
        // The player grows and the spot is freed either way.
        Assert.Equal(1, head.EggsEaten);
        Assert.Equal(0, spawner.CurrentEggsCount);
        Assert.Equal(1, spawner.EggsCountInQueue);

        // The collect effect belongs to the end of the swallow, so none plays yet at the moment of
        // the pick-up.
        Assert.Equal(0, CollectEffectsPlaying());
        Seconds(0.3f);
        Assert.False(egg._isActive);
        Assert.False(egg.IsSwallowing);
        Assert.Equal(swallowed ? 1 : 0, CollectEffectsPlaying());
        if (swallowed)
        {
            var effect = InstancesHub.GetParticlesPoolSystem().CopiesOf(Settings._collectEggFX!).Single(p => !p.IsFree);
            // The effect appears 0.8 above a point 0.4 in front of the head, measured from where
            // the head is and not from where the egg lay.
            var mouth = head.Transform.Position + head.Transform.Forward * 0.4f;
            Assert.Equal(mouth + Vector3.UnitY * 0.8f, effect._transform.Position, new VectorComparer(1e-4f));
        }
        Assert.Equal(EggPool.PoolTransform, egg.Transform.Parent);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AfterASwallowOrAPoolResetDuringOneTheEggShowsItsUndeformedMesh(bool resetMidway)
    {
        UseCamera();
        var (_, egg) = OneSpotEgg(Vector3.Zero);
        // Copied to an array of its own, so that the deformation cannot alter the reference it is
        // compared with.
        var original = egg.EggMesh!.Vertices.ToArray();
        Assert.Equal(Settings.GetEggTemplate._eggMeshFilter!.Mesh!.Vertices, original);
        var head = Spawn(new Vector3(0f, 0f, -1.2f));

        egg.PickUp(head);
        Frames(4);
        Assert.NotEqual(original, egg.EggMesh.Vertices);
        Assert.True(egg.VerticesDisplaced);

        // Both ways out have to restore the mesh: the swallow running to its end, and a reset that
        // breaks it off after four frames.
        if (resetMidway) EggPool.ResetAllItems();
        else Seconds(0.4f);

        Assert.False(egg.IsSwallowing);
        Assert.False(egg.VerticesDisplaced);
        Assert.False(egg._isActive);
        Assert.Equal(original, egg.EggMesh.Vertices);
        egg.Spawn(new Vector3(3f, 0f, 3f), -1, 1f);
        Assert.Equal(original, egg.EggMesh.Vertices);
    }

    [Theory]
    [InlineData(false, -1f)]
    [InlineData(true, 1f)]
    public void TheSwallowFollowsTheHeadWhenItMovesOn(bool headMovesPast, float expectedDirection)
    {
        UseCamera();
        var (_, egg) = OneSpotEgg(Vector3.Zero);
        var head = Spawn(new Vector3(0f, 0f, -1.2f));
        var before = MeanWorldVertex(egg);

        egg.PickUp(head);
        // The head moves after the pick-up, from z = -1.2 to z = 2, so the egg goes forward only
        // if the swallow keeps reading the head's position. A target fixed at the start would pull
        // it backwards.
        if (headMovesPast) head.Transform.Position = new Vector3(0f, 0f, 2f);
        Frames(8);

        Assert.True(egg.IsSwallowing);
        float moved = MeanWorldVertex(egg).Z - before.Z;
        // Multiplying by the expected sign lets one check serve both cases: a move of -0.2 with
        // direction -1 gives 0.2 and passes.
        Assert.True(moved * expectedDirection > 0.05f, $"the egg moved {moved} along Z");
    }

    [Fact]
    public void LyingEggsShareTheMeshAndASwallowedOneDeformsItsOwnCopy()
    {
        UseCamera();
        var shared = Settings.GetEggTemplate._eggMeshFilter!.Mesh;
        var (_, a) = OneSpotEgg(Vector3.Zero);
        var b = SpawnEgg(new Vector3(3f, 0f, 0f));
        Assert.Same(shared, a._eggMeshFilter!.Mesh);
        Assert.Same(shared, b._eggMeshFilter!.Mesh);
        var original = shared!.Vertices.ToArray();

        a.PickUp(Spawn(new Vector3(0f, 0f, -1.2f)));
        Frames(3);

        // During the swallow the filter shows the egg's own mesh, so the shared one keeps its
        // vertices and the other egg's shape is untouched. Afterwards the filter must point to the
        // shared mesh again.
        Assert.Same(a.EggMesh, a._eggMeshFilter.Mesh);
        Assert.NotSame(shared, a.EggMesh);
        Assert.NotSame(a.EggMesh, b.EggMesh);
        Assert.Equal(original, shared.Vertices);
        Seconds(0.4f);
        Assert.Same(shared, a._eggMeshFilter.Mesh);
    }
}
