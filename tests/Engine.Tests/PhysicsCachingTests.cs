using System.Numerics;
using static Engine.Tests.PhysicsKit;

namespace Engine.Tests;

public class PhysicsCachingTests : EngineTest
{
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void TogglingAColliderKeepsItsBodyAndAllocatesNothing(bool onBody, bool trigger)
    {
        Floor();
        var o = Obj("item", new Vector3(0, 0.5f, 0));
        var rb = onBody ? Body(o, kinematic: true) : null;
        var c = Sphere(o, 0.4f, trigger);
        Steps(2);
        for (int i = 0; i < 3; i++) { c.Enabled = false; Steps(1); c.Enabled = true; Steps(1); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            c.Enabled = false;
            Steps(1);
            c.Enabled = true;
            Steps(1);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.True(c.IsInWorld);
        Assert.Same(rb, c.AttachedRigidbody);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ProbeToggles(int mode)
    {
        Floor();
        var o = Obj("cart", new Vector3(0, 0.5f, 0), 6);
        var rb = Body(o, kinematic: true);
        var trig = Box(o, Vector3.One, trigger: true);
        var solid = Box(o, Vector3.One * 0.5f);
        solid.Enabled = false;
        var child = Obj("hitbox", new Vector3(0, 1, 0), 6, o);
        Box(child, Vector3.One * 0.3f, trigger: true);
        void Toggle()
        {
            switch (mode)
            {
                case 0: o.SetActive(false); Steps(1); o.SetActive(true); Steps(1); break;
                case 1: rb.Enabled = false; Steps(1); rb.Enabled = true; Steps(1); break;
                case 2: rb.IsKinematic = false; solid.Enabled = true; Steps(1); rb.IsKinematic = true; solid.Enabled = false; Steps(1); break;
                case 3: trig.Enabled = false; Steps(1); trig.Enabled = true; Steps(1); break;
            }
        }
        Steps(2);
        for (int i = 0; i < 3; i++) Toggle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Toggle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
