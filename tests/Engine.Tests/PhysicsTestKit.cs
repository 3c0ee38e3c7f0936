/*
 * Builds scene objects with colliders and rigidbodies for the physics tests and advances the
 * current world by fixed steps. A test makes an object with Obj, passes it to Sphere, Box or Body
 * to add components, and then calls Steps to run the simulation. A TriggerLog added to an object
 * collects what that object hears, and the test compares its Events afterwards.
 */
using System.Numerics;

namespace Engine.Tests;

/// <summary>Small builders for physics tests.</summary>
internal static class PhysicsKit
{
    public const float Step = 0.02f;

    public static void Steps(int n)
    {
        // The world is looked up once per call, so the whole run of n steps goes to the world that
        // was current at the start; n of zero does nothing.
        var world = PhysicsWorld.Current;
        for (int i = 0; i < n; i++) world.FixedStep(Step);
    }

    public static SceneObject Obj(string name, Vector3 position, int layer = 0, SceneObject? parent = null)
    {
        var o = parent == null ? new SceneObject(name) : new SceneObject(name, parent);
        o.Layer = layer;
        o.Transform.Position = position;
        return o;
    }

    public static SphereCollider Sphere(SceneObject o, float radius = 0.5f, bool trigger = false)
    {
        var c = o.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return c;
    }

    public static BoxCollider Box(SceneObject o, Vector3 size, bool trigger = false)
    {
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return c;
    }

    public static Rigidbody Body(SceneObject o, bool kinematic = false, float mass = 1f)
    {
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.IsKinematic = kinematic;
        return rb;
    }

    /// <summary>A static floor box whose top is at y = 0.</summary>
    public static BoxCollider Floor(int layer = 0) => Box(Obj("floor", new Vector3(0, -0.5f, 0), layer), new Vector3(40, 1, 40));
}

/// <summary>Records the trigger calls its object hears, as "enter other" / "exit other".</summary>
internal sealed class TriggerLog : Component, ITriggerReceiver
{
    public readonly List<string> Events = new();
    public Action<Collider>? OnEnter;

    public void OnTriggerEnter(Collider other)
    {
        // The event is stored before OnEnter runs, so a callback that disables a collider still
        // finds this enter in the list, ahead of an exit it may cause.
        Events.Add("enter " + other.Name);
        OnEnter?.Invoke(other);
    }

    public void OnTriggerExit(Collider other) => Events.Add("exit " + other.Name);
}
