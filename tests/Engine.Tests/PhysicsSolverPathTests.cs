using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Tests;

/// <summary>
/// The physics library solves contacts in one of two ways: with 128-bit vector instructions when the processor
/// has them (every x64 machine unless hardware intrinsics are switched off), or in scalar code. Both must round
/// alike, or equal seeds part on machines that take different paths. This runs both paths on the same resting
/// and sliding contacts and requires the same bits in the bodies and the contacts afterwards.
/// </summary>
public unsafe class PhysicsSolverPathTests
{
    private const int Iterations = 8;

    private static World RestingPile()
    {
        var world = new World { SubstepCount = 2 };
        var floor = world.CreateRigidBody();
        floor.AddShape(new BoxShape(40f, 1f, 40f), MassInertiaUpdateMode.Update);
        floor.Position = new JVector(0f, -0.5f, 0f);
        floor.MotionType = MotionType.Static;
        var random = new Random(11);
        for (int i = 0; i < 12; i++)
        {
            var body = world.CreateRigidBody();
            RigidBodyShape shape = (i % 3) switch
            {
                0 => new BoxShape(0.6f + i * 0.05f, 0.5f, 0.8f),
                1 => new SphereShape(0.4f),
                _ => new CapsuleShape(0.25f, 0.7f),
            };
            body.AddShape(shape, MassInertiaUpdateMode.Update);
            body.Position = new JVector((float)random.NextDouble() * 3f - 1.5f, 0.5f + i * 0.6f, (float)random.NextDouble() * 3f - 1.5f);
            body.Orientation = MathEx.Euler((float)random.NextDouble() * 60f, (float)random.NextDouble() * 360f, (float)random.NextDouble() * 60f);
            body.Velocity = new JVector((float)random.NextDouble() - 0.5f, 0f, (float)random.NextDouble() - 0.5f);
        }
        return world;
    }

    // Pass 0 prepares the contact; later passes iterate, with and without the position bias in turn.
    private delegate void ContactPath(ref ContactData.Contact contact, ContactData* data, in TimeStep step, int pass);

    private static void Scalar(ref ContactData.Contact c, ContactData* data, in TimeStep step, int pass)
    {
        if (pass == 0) c.PrepareForIteration(data, step);
        else c.Iterate(data, pass % 2 == 1);
    }

    private static void Accelerated(ref ContactData.Contact c, ContactData* data, in TimeStep step, int pass)
    {
        if (pass == 0) c.PrepareForIterationAccelerated(data, step);
        else c.IterateAccelerated(data, pass % 2 == 1);
    }

    /// <summary>Prepares every used contact of <paramref name="data"/>, then iterates; returns the bytes of the contact and both bodies.</summary>
    private static byte[] Solve(ref ContactData data, in TimeStep step, ContactPath path)
    {
        var cd = (ContactData*)Unsafe.AsPointer(ref data);
        for (int pass = 0; pass <= Iterations; pass++)
        {
            if ((data.UsageMask & ContactData.MaskContact0) != 0) path(ref data.Contact0, cd, step, pass);
            if ((data.UsageMask & ContactData.MaskContact1) != 0) path(ref data.Contact1, cd, step, pass);
            if ((data.UsageMask & ContactData.MaskContact2) != 0) path(ref data.Contact2, cd, step, pass);
            if ((data.UsageMask & ContactData.MaskContact3) != 0) path(ref data.Contact3, cd, step, pass);
        }
        return [.. Bytes(ref data), .. Bytes(ref data.Body1.Data), .. Bytes(ref data.Body2.Data)];
    }

    private static byte[] Bytes<T>(ref T value) where T : unmanaged
        => MemoryMarshal.AsBytes(new Span<T>(Unsafe.AsPointer(ref value), 1)).ToArray();

    [Fact]
    public void VectorAndScalarContactSolversGiveTheSameBits()
    {
        var world = RestingPile();
        var step = new TimeStep(1f / 50f, world.SubstepCount);
        int compared = 0;
        for (int frame = 0; frame < 120; frame++)
        {
            world.Step(1f / 50f, false);
            if (frame % 10 != 9) continue;
            var contacts = world.RawData.ActiveContacts;
            for (int i = 0; i < contacts.Length; i++)
            {
                ref var live = ref contacts[i];
                ContactData original = live;
                RigidBodyData body1 = live.Body1.Data, body2 = live.Body2.Data;

                var scalar = Solve(ref live, step, Scalar);
                live = original; live.Body1.Data = body1; live.Body2.Data = body2;
                var accelerated = Solve(ref live, step, Accelerated);
                live = original; live.Body1.Data = body1; live.Body2.Data = body2;

                Assert.True(scalar.AsSpan().SequenceEqual(accelerated), $"frame {frame}, contact {i}: the two solver paths differ");
                compared++;
            }
        }
        Assert.True(compared > 50, $"only {compared} contacts compared");
    }
}
