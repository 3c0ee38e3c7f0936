/*
 * Checks ParticleSystem through its life: emission, stopping, pooling, motion, shapes, looks and
 * rejected settings. Most tests start from Quiet, a stopped system without emission, and switch on
 * just the feature they need, so that particle counts can be worked out exactly. Time passes
 * through Frames at 60 frames per second, or through Simulate, which advances a system without
 * running frames. Particles are read by copying them into a caller's buffer with GetParticles.
 */
using System.Numerics;

namespace Engine.Tests;

public class ParticleSystemTests : EngineTest
{
    /// <summary>A system that only emits what a test asks for: no rate, no bursts, long-lived still particles.</summary>
    private static ParticleSystem Quiet(string name = "fx", SceneObject? parent = null, bool looping = false, float duration = 1f)
    {
        var obj = parent != null ? new SceneObject(name, parent) : new SceneObject(name);
        var ps = obj.AddComponent<ParticleSystem>();
        // A system starts playing when it is added to an active object, so it is stopped before it
        // is set up.
        ps.Stop();
        ps.Looping = looping;
        ps.Duration = duration;
        ps.RateOverTime = 0f;
        // Ten seconds outlast the frames these tests run, so counts do not shrink unless a test
        // sets a shorter lifetime.
        ps.StartLifetime = 10f;
        ps.StartSpeed = 0f;
        // Radius zero puts each particle exactly at the system's origin.
        ps.Shape = ParticleShape.Sphere(0f);
        return ps;
    }

    // ------------------------------------------------------------------ emission

    [Theory]
    [InlineData(1, 100, 1)]
    [InlineData(7, 100, 7)]
    [InlineData(30, 20, 20)] // the particle limit drops the rest
    public void ABurstEmitsExactlyItsCountOnce(int count, int max, int expected)
    {
        var ps = Quiet();
        ps.MaxParticles = max;
        ps.AddBurst(0.25f, count);
        ps.Play();

        Frames(14); // 0.233 s
        Assert.Equal(0, ps.ParticleCount);
        // 16 frames are 0.267 s, just past the burst time of 0.25 s.
        Frames(2);
        Assert.Equal(expected, ps.ParticleCount);
        // Runs past the duration of 1 s: without looping the burst must not come again.
        Frames(60);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Theory]
    [InlineData(10f, 0f, 10)]
    [InlineData(45f, 0f, 45)]
    [InlineData(20f, 0.5f, 10)] // the start delay holds the first half second back
    public void RateOverTimeEmitsItsRateOverOneSecond(float rate, float delay, int expected)
    {
        // The short cycle makes the second span several restarts, so a particle lost or doubled
        // where a cycle wraps would change the count.
        var ps = Quiet(looping: true, duration: 0.3f);
        ps.RateOverTime = rate;
        ps.StartDelay = delay;
        ps.Play();
        // 60 frames are one second. With a delay of 0.5 s, a rate of 20 has half a second left and
        // gives 10.
        Frames(60);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void LoopingSystemsStartEveryCycleAgainWhileOneShotsEnd()
    {
        var looping = Quiet("loop", looping: true, duration: 0.5f);
        var once = Quiet("once", looping: false, duration: 0.5f);
        foreach (var ps in new[] { looping, once })
        {
            ps.AddBurst(0f, 3);
            ps.Play();
        }

        Frames(96); // 1.6 s: cycles start at 0, 0.5, 1.0 and 1.5
        // Four cycles of 3 particles, none of which has died yet.
        Assert.Equal(12, looping.ParticleCount);
        Assert.True(looping.IsEmitting);
        Assert.Equal(3, once.ParticleCount);
        Assert.False(once.IsEmitting);
        Assert.True(once.IsPlaying); // until its particles have died
    }

    [Fact]
    public void SimulateRunsTheCycleAtOnceChildrenAndStopActionIncluded()
    {
        var ps = Quiet(duration: 0.5f);
        ps.RateOverTime = 20f;
        ps.StartLifetime = 0.2f;
        ps.StopAction = ParticleStopAction.Disable;
        var child = Quiet("child", ps.SceneObject, looping: true);
        child.RateOverTime = 10f;
        child.Play();
        // The child was started by its own call, so it is left out here.
        ps.Play(withChildren: false);

        // The child emits 10 per second and its particles live on, so 0.4 s gives exactly 4. The
        // parent's particles live 0.2 s, which leaves about 20 * 0.2 = 4.
        ps.Simulate(0.4f);
        Assert.InRange(ps.ParticleCount, 3, 5); // the last 0.2 s of a 20 per second stream
        Assert.Equal(4, child.ParticleCount);
        // 0.4 s is still inside the duration of 0.5 s, so the stop action is not due.
        Assert.True(ps.SceneObject.ActiveSelf);

        // The child must be emptied first: its long-lived particles would hold back the parent's
        // stop action.
        child.Stop(clear: true);
        // Brings the total to 0.75 s. Emission ended at 0.5 s and the last particles were gone by
        // 0.7 s, so the object gets disabled.
        ps.Simulate(0.35f, withChildren: false);
        Assert.False(ps.SceneObject.ActiveSelf);
        Assert.Throws<ArgumentOutOfRangeException>(() => ps.Simulate(float.PositiveInfinity));
    }

    [Fact]
    public void EmitWorksWithoutPlayingAndRejectsNegativeCounts()
    {
        var ps = Quiet();
        ps.Emit(4);
        Assert.Equal(4, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        // Alive means that particles remain, even though the system was never played.
        Assert.True(ps.IsAlive());
        Assert.Throws<ArgumentOutOfRangeException>(() => ps.Emit(-1));
    }

    // ------------------------------------------------------------------ life, stop and clear

    [Theory]
    [InlineData(ParticleStopAction.None)]
    [InlineData(ParticleStopAction.Disable)]
    [InlineData(ParticleStopAction.Destroy)]
    public void ParticlesDieAtTheirLifetimeAndThenTheStopActionRuns(ParticleStopAction action)
    {
        var ps = Quiet(duration: 0.2f);
        ps.StartLifetime = 0.5f;
        ps.StopAction = action;
        ps.AddBurst(0f, 5);
        ps.Play();

        Frames(28); // 0.47 s
        Assert.Equal(5, ps.ParticleCount);
        // The duration of 0.2 s is long over, but the action waits until the particles are gone
        // too.
        Assert.True(ps.SceneObject.ActiveSelf);

        Frames(4); // 0.53 s
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
        // A destroyed object still reports ActiveSelf as true, so Disable is the one action that
        // turns it false.
        Assert.Equal(action != ParticleStopAction.Disable, ps.SceneObject.ActiveSelf);
        Assert.Equal(action == ParticleStopAction.Destroy, ps.SceneObject.IsDestroyed);
    }

    [Fact]
    public void TheStopActionWaitsForTheChildSystems()
    {
        var root = Quiet("root", duration: 0.1f);
        root.StartLifetime = 0.2f;
        root.StopAction = ParticleStopAction.Disable;
        root.AddBurst(0f, 2);
        var child = Quiet("child", root.SceneObject, duration: 0.1f);
        child.StartLifetime = 1f;
        child.AddBurst(0f, 2);
        root.Play(withChildren: true);

        // 0.5 s: the root's particles died at 0.2 s, but the child's live for 1 s and keep the
        // root active.
        Frames(30);
        Assert.Equal(0, root.ParticleCount);
        Assert.Equal(2, child.ParticleCount);
        Assert.True(root.SceneObject.ActiveSelf);

        // 65 frames in all are 1.08 s, past the death of the child's particles.
        Frames(35);
        Assert.False(root.SceneObject.ActiveSelf);
    }

    [Fact]
    public void StopEndsEmissionButLetsTheParticlesDie()
    {
        var ps = Quiet(looping: true);
        ps.RateOverTime = 30f;
        ps.StartLifetime = 0.5f;
        ps.Play();
        Frames(60);
        int before = ps.ParticleCount;
        // 30 per second living half a second leave about 15; one more or less depends on which
        // step a birth or death falls into.
        Assert.InRange(before, 14, 16);

        ps.Stop();
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsAlive());
        // Within 0.1 s about a fifth of them die and none are added.
        Frames(6);
        Assert.InRange(ps.ParticleCount, 1, before - 1);
        Frames(30);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());

        // A stopped system can be played again. The second stop clears it, so the count is zero at
        // once, without waiting for a frame.
        ps.Play();
        Frames(30);
        Assert.True(ps.ParticleCount > 0);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void ClearEmptiesTheSystemAndItsChildrenButEmissionGoesOn()
    {
        var ps = Quiet(looping: true);
        ps.RateOverTime = 30f;
        var child = Quiet("child", ps.SceneObject);
        child.Emit(5);
        // The child is not started, so its count stays at 5 until Clear empties it.
        ps.Play(withChildren: false);
        Frames(30);
        Assert.True(ps.ParticleCount > 0);

        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        Assert.Equal(0, child.ParticleCount);
        // Clearing removes particles but does not stop the system, so new ones appear in the next
        // frames.
        Assert.True(ps.IsPlaying);
        Frames(10);
        Assert.True(ps.ParticleCount > 0);
    }

    [Fact]
    public void PlayAndStopReachTheChildrenUnlessAskedNotTo()
    {
        var root = Quiet("root", looping: true);
        var child = Quiet("child", root.SceneObject, looping: true);
        root.Play(withChildren: false);
        Assert.True(root.IsPlaying);
        Assert.False(child.IsPlaying);

        // Without an argument Play includes the children; Stop does the same below.
        root.Play();
        Assert.True(child.IsPlaying);
        root.Stop(withChildren: false);
        Assert.True(child.IsPlaying);
        root.Stop();
        Assert.False(child.IsPlaying);
    }

    // ------------------------------------------------------------------ activation and pools

    [Fact]
    public void AnActivatedCopyPlaysAgainFromScratchAtWhereItIsMovedInTheSameFrame()
    {
        var template = SceneObject.CreateTemplate("fx");
        var t = template.AddComponent<ParticleSystem>();
        t.Looping = false;
        t.RateOverTime = 0f;
        t.StartSpeed = 0f;
        t.Shape = ParticleShape.Sphere(0f);
        // In world space a particle keeps the place where it was emitted, which lets the test see
        // where emission happened.
        t.SimulationSpace = ParticleSimulationSpace.World;
        t.StopAction = ParticleStopAction.Disable;
        t.StartLifetime = 0.3f;
        t.Duration = 0.1f;
        t.AddBurst(0f, 3);

        var copy = SceneObject.Instantiate(template).GetComponent<ParticleSystem>()!;
        // Unlike the systems from Quiet, this one was not stopped, so activation starts it.
        Assert.True(copy.IsPlaying); // plays on activation
        Assert.Equal(0, copy.ParticleCount); // emission waits for the step
        Frames(1);
        Assert.Equal(3, copy.ParticleCount);
        // Half a second is longer than the lifetime of 0.3 s, so the stop action has disabled the
        // copy as if it went back to a pool.
        Frames(30);
        Assert.False(copy.SceneObject.ActiveSelf);

        // A pool reactivates it and then moves it.
        copy.SceneObject.SetActive(true);
        // The move comes after activation but before the step that emits. If activation emitted at
        // once, the particles would be left at the old place.
        copy.Transform.Position = new Vector3(5, 0, 0);
        Frames(1);
        var buffer = new Particle[8];
        int n = copy.GetParticles(buffer);
        Assert.Equal(3, n);
        for (int i = 0; i < n; i++) Assert.Equal(new Vector3(5, 0, 0), buffer[i].Position);

        // Deactivating drops the particles and stops the system, so the next activation starts
        // empty.
        copy.SceneObject.SetActive(false);
        Assert.Equal(0, copy.ParticleCount);
        Assert.False(copy.IsPlaying);
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.Local, 3f, -1f)]
    [InlineData(ParticleSimulationSpace.World, 1f, 0f)]
    public void LocalParticlesFollowTheSystemAndWorldParticlesStay(ParticleSimulationSpace space, float x, float z)
    {
        var ps = Quiet();
        ps.SimulationSpace = space;
        // A box without size emits from a single point, which the offset moves to (1, 0, 0).
        var shape = ParticleShape.Box(Vector3.Zero);
        shape.Offset = new Vector3(1f, 0f, 0f);
        ps.Shape = shape;
        ps.Emit(1);
        // Moved and turned a quarter to the right after the emission.
        ps.Transform.Position = new Vector3(3, 0, 0);
        // The quarter turn takes the local point (1, 0, 0) to (0, 0, -1); adding the new position
        // gives (3, 0, -1). In world space the particle stays at (1, 0, 0).
        ps.Transform.Rotation = MathEx.Euler(0, 90, 0);
        var buffer = new Particle[1];
        ps.GetParticles(buffer);
        var world = ps.GetWorldPosition(buffer[0]);
        Assert.True(Vector3.Distance(new Vector3(x, 0f, z), world) < 1e-4f, $"at {world}");
    }

    [Fact]
    public void HierarchyScaleScalesShapeSpeedAndSizeWhileShapeModeScalesOnlyTheShape()
    {
        var parent = new SceneObject("parent");
        // The scale sits on the parent while the systems keep their own scale of 1, so Local mode
        // sees no scaling.
        parent.Transform.LocalScale = new Vector3(2f);
        var buffer = new Particle[1];
        // Hierarchy doubles the start size of 1 and the speed of 3. The other two modes leave both
        // alone.
        foreach (var (mode, size, speed) in new[] { (ParticleScalingMode.Hierarchy, 2f, 6f), (ParticleScalingMode.Shape, 1f, 3f), (ParticleScalingMode.Local, 1f, 3f) })
        {
            var ps = Quiet(mode.ToString(), parent);
            ps.ScalingMode = mode;
            ps.StartSpeed = 3f;
            ps.Shape = ParticleShape.Circle(1f);
            ps.Emit(1);
            ps.GetParticles(buffer);
            Assert.Equal(size, buffer[0].StartSize, 4);
            Assert.Equal(speed, buffer[0].Velocity.Length(), 4);
            // Shape mode applies the parent's scale to the radius, although not to size and speed.
            float radius = mode == ParticleScalingMode.Local ? 1f : 2f;
            Assert.Equal(radius, buffer[0].Position.Length(), 4);
        }
    }

    // ------------------------------------------------------------------ motion and shapes

    [Fact]
    public void GravityAndDampingShapeTheMotion()
    {
        var ps = Quiet();
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.Shape = ParticleShape.Box(Vector3.Zero); // straight up
        ps.StartSpeed = 4f;
        ps.GravityModifier = 1f;
        ps.Emit(1);
        var damped = Quiet("damped");
        damped.Shape = ParticleShape.Box(Vector3.Zero);
        damped.StartSpeed = 4f;
        damped.Damping = 2f;
        damped.Emit(1);

        // 30 frames are half a second, the time used in both expected speeds.
        Frames(30);
        var p = new Particle[1];
        ps.GetParticles(p);
        // 4 - 4.905 = -0.905: the particle is already falling.
        Assert.Equal(4f - 9.81f * 0.5f, p[0].Velocity.Y, 3);
        damped.GetParticles(p);
        // Damping is exponential: a rate of 2 over 0.5 s multiplies the speed by e to the power of
        // -1, about 0.37.
        Assert.Equal(4f * MathF.Exp(-1f), p[0].Velocity.Y, 3);
    }

    /// <summary>
    /// The cone comes twice, since with radius zero it emits from a single point and needs a
    /// different spread check.
    /// </summary>
    public static TheoryData<ParticleShape> Shapes => new()
    {
        ParticleShape.Sphere(2f),
        ParticleShape.Hemisphere(2f),
        ParticleShape.Cone(30f, 2f),
        ParticleShape.Cone(30f, 0f),
        ParticleShape.Box(new Vector3(2f, 1f, 4f)),
        ParticleShape.Circle(2f),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ShapesPlaceAndAimParticlesWithinTheirBounds(ParticleShape shape)
    {
        var ps = Quiet();
        // The limit equals the number emitted and the buffer size, so no empty particle slips into
        // the checks.
        ps.MaxParticles = 400;
        ps.Shape = shape;
        ps.StartSpeed = 1f;
        ps.Emit(400);
        var buffer = new Particle[400];
        ps.GetParticles(buffer);
        const float eps = 1e-4f;
        foreach (var p in buffer)
        {
            // The start speed is 1, so the velocity is also the emission direction.
            var d = p.Velocity;
            Assert.Equal(1f, d.Length(), 3);
            switch (shape.Type)
            {
                case ParticleShapeType.Sphere:
                    Assert.True(p.Position.Length() <= shape.Radius + eps);
                    break;
                case ParticleShapeType.Hemisphere:
                    Assert.True(p.Position.Length() <= shape.Radius + eps && p.Position.Y >= -eps && d.Y >= -eps);
                    break;
                case ParticleShapeType.Cone:
                    Assert.True(p.Position.Y == 0f && new Vector2(p.Position.X, p.Position.Z).Length() <= shape.Radius + eps);
                    // Y is the cone's axis, so the arc cosine of d.Y is the angle away from it.
                    // The clamp keeps rounding slightly above 1 from giving NaN.
                    Assert.True(MathF.Acos(Math.Clamp(d.Y, -1f, 1f)) * MathEx.Rad2Deg <= shape.Angle + 0.01f);
                    break;
                case ParticleShapeType.Box:
                    // The limits are half of the box size (2, 1, 4), as the box is centred on the
                    // system.
                    Assert.True(MathF.Abs(p.Position.X) <= 1f + eps && MathF.Abs(p.Position.Y) <= 0.5f + eps && MathF.Abs(p.Position.Z) <= 2f + eps);
                    Assert.Equal(Vector3.UnitY, d);
                    break;
                default:
                    Assert.Equal(0f, p.Position.Y);
                    // The circle emits from its rim, not from the area inside, and its directions
                    // stay flat.
                    Assert.Equal(shape.Radius, p.Position.Length(), 3);
                    Assert.Equal(0f, d.Y);
                    break;
            }
        }
        // The shape is filled, not collapsed onto a line: both sides of the x axis are reached (by the
        // directions for a point-like cone).
        bool point = shape.Type == ParticleShapeType.Cone && shape.Radius == 0f;
        // Needs at least one particle clearly on each side; with 400 particles that is practically
        // certain for these shapes.
        Assert.Contains(buffer, p => (point ? p.Velocity.X : p.Position.X) < -0.2f);
        Assert.Contains(buffer, p => (point ? p.Velocity.X : p.Position.X) > 0.2f);
    }

    [Fact]
    public void ShapeRotationTurnsTheEmissionDirection()
    {
        var ps = Quiet();
        // With no angle and no radius the cone is a single ray along Y. Turning it 90 degrees
        // about X points it along Z.
        var shape = ParticleShape.Cone(0f, 0f);
        shape.Rotation = new Vector3(90f, 0f, 0f);
        ps.Shape = shape;
        ps.StartSpeed = 1f;
        ps.Emit(1);
        var p = new Particle[1];
        ps.GetParticles(p);
        Assert.True(Vector3.Distance(Vector3.UnitZ, p[0].Velocity) < 1e-4f);
    }

    [Fact]
    public void TheSameSeedGivesTheSameParticles()
    {
        static Particle[] Run(int seed)
        {
            // Starting the world with the seed resets the random numbers, so each run begins from
            // the same state.
            EngineWorld.StartOnThisThread(seed);
            var obj = new SceneObject("fx");
            var ps = obj.AddComponent<ParticleSystem>();
            ps.Shape = ParticleShape.Cone(30f, 0.5f);
            // Speed, size, colour and burst count are ranges, so several kinds of random draw must
            // repeat in the same order.
            ps.StartSpeed = new MinMaxFloat(1f, 3f);
            ps.StartSize = new MinMaxFloat(0.2f, 0.4f);
            ps.StartColor = new MinMaxColor(Color.Red, Color.Blue);
            ps.RateOverTime = 40f;
            ps.AddBurst(new ParticleBurst(0.1f, 2, 6));
            Frames(45);
            var buffer = new Particle[ps.ParticleCount];
            ps.GetParticles(buffer);
            return buffer;
        }

        var a = Run(7);
        var b = Run(7);
        var c = Run(8);
        // Guards against comparing empty or nearly empty arrays, which would prove little.
        Assert.True(a.Length > 20);
        Assert.Equal(a.Select(p => (p.Position, p.StartSize, p.StartColor)), b.Select(p => (p.Position, p.StartSize, p.StartColor)));
        Assert.NotEqual(a.Select(p => p.Position), c.Select(p => p.Position));
    }

    // ------------------------------------------------------------------ look over lifetime

    [Theory]
    [InlineData(0f, 1f, 1f, 1f, 2f)]
    [InlineData(0.5f, 0.5f, 0.75f, 0.5f, 4f)]
    [InlineData(1f, 0f, 0.5f, 0f, 6f)]
    public void ColourAndSizeFollowTheirCurvesOverTheLifetime(float age, float green, float blue, float alpha, float size)
    {
        var ps = Quiet();
        // Halfway, green has fallen from 1 to 0.5 and blue from 1 to 0.75, while alpha is down to
        // 0.5.
        ps.ColorOverLifetime = new Gradient(
            new[] { new GradientColorKey(Color.White, 0f), new GradientColorKey(new Color(1f, 0f, 0.5f), 1f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f) });
        // Tangents of 2 match the rise from 1 to 3, so the curve is a straight line. Halfway it
        // gives 2, and times the start size of 2 that is 4.
        ps.SizeOverLifetime = new AnimationCurve(new Keyframe(0f, 1f, 2f, 2f), new Keyframe(1f, 3f, 2f, 2f));
        // Built by hand: colour and size depend on the particle's own data, so nothing is emitted
        // and no frame is run. The age parameter is a fraction of the lifetime.
        var p = new Particle { StartColor = Color.White, StartSize = 2f, Lifetime = 2f, Age = age * 2f };

        var c = ps.GetCurrentColor(p);
        Assert.Equal(1f, c.r, 4);
        Assert.Equal(green, c.g, 4);
        Assert.Equal(blue, c.b, 4);
        Assert.Equal(alpha, c.a, 4);
        Assert.Equal(size, ps.GetCurrentSize(p), 4);
    }

    [Fact]
    public void FlutterSwingsTheWidthButNeverToNothing()
    {
        var ps = Quiet();
        // With Random at 0 the swing starts face on at age 0.
        var p = new Particle { Age = 0f, Lifetime = 1f, Random = 0f };
        Assert.Equal(1f, ps.GetFlutterScale(p));
        ps.Flutter = 1f;
        Assert.Equal(1f, ps.GetFlutterScale(p), 4);
        p.Age = 0.5f; // a quarter turn: edge on
        // Edge on, the width stops at 0.12, so the particle does not vanish.
        Assert.Equal(0.12f, ps.GetFlutterScale(p), 4);
    }

    // ------------------------------------------------------------------ renderers and presets

    [Fact]
    public void TheRendererTintComesFromItsBlockElseItsMaterial()
    {
        var obj = new SceneObject("fx");
        var ps = obj.AddComponent<ParticleSystem>();
        Assert.Null(ps.Renderer);
        var r = obj.AddComponent<ParticleSystemRenderer>();
        Assert.Same(r, ps.Renderer);
        // With neither a material nor a property block the tint is white.
        Assert.Equal(Color.White, r.GetEffectiveColor());

        r.SharedMaterial = new Material("m", ShaderKind.TransparentUnlit, Color.Gray);
        Assert.Equal(Color.Gray, r.GetEffectiveColor());
        var mpb = new MaterialPropertyBlock();
        r.GetPropertyBlock(mpb);
        mpb.SetColor("_Color", Color.Red);
        r.SetPropertyBlock(mpb);
        mpb.SetColor("_Color", Color.Blue); // the renderer keeps its own copy
        Assert.Equal(Color.Red, r.GetEffectiveColor());
        // The block overrides the colour for this renderer and leaves the material as it was.
        Assert.Equal(Color.Gray, r.SharedMaterial.Color);

        // The clone takes the block along as its own copy, so clearing the first renderer's block
        // below does not change it.
        var copy = SceneObject.Instantiate(obj).GetComponent<ParticleSystemRenderer>()!;
        Assert.Equal(Color.Red, copy.GetEffectiveColor());
        r.SetPropertyBlock(null);
        Assert.False(r.HasPropertyBlock());
        Assert.Equal(Color.Red, copy.GetEffectiveColor());
    }

    [Fact]
    public void InvalidSettingsAreRejected()
    {
        var ps = Quiet();
        Assert.Throws<ArgumentOutOfRangeException>(() => ps.MaxParticles = -1);
        // NaN needs its own check, as comparisons such as "less than zero" are false for it.
        Assert.Throws<ArgumentOutOfRangeException>(() => ps.Duration = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => ps.AddBurst(-1f, 3));
        // The smallest count, 5, is above the largest, 2.
        Assert.Throws<ArgumentOutOfRangeException>(() => new ParticleBurst(0f, 5, 2));
        // Zero is not rejected but raised to the minimum duration.
        ps.Duration = 0f;
        Assert.Equal(ParticleSystem.MinDuration, ps.Duration);
    }
}
