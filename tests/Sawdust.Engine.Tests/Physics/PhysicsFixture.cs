/*
 * Supplies the scene pieces and the callback recorder that the physics tests share. The factory
 * methods create a GameObject, place it and attach its collider or controller, so they are called
 * from a scene's load callback or later while that scene is live. A Probe added to such an object
 * turns its callbacks into short text entries that tests can count or compare in order.
 */
using System.Numerics;

namespace Sawdust.Engine.Tests.PhysicsTests;

/// <summary>Records the physics callbacks an object receives.</summary>
public sealed class Probe : Behaviour
{
    public readonly List<string> log = new();
    /// <summary>
    /// Only collision entries are stored here, so its indexes match those of log only while no
    /// trigger callback has been recorded.
    /// </summary>
    public readonly List<Collision> collisions = new();

    protected internal override void OnTriggerEnter(Collider other) => log.Add("enter " + other.name);
    protected internal override void OnTriggerStay(Collider other) => log.Add("stay " + other.name);
    protected internal override void OnTriggerExit(Collider other) => log.Add("exit " + other.name);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        log.Add("hit " + collision.collider.name);
        collisions.Add(collision);
    }

    /// <summary>
    /// Matches the whole entry, so "enter ball" does not count "enter ball2".
    /// </summary>
    public int Count(string entry) => log.Count(e => e == entry);
}

internal static class Make
{
    /// <summary>
    /// No Rigidbody is added, so the box is static unless the caller attaches one.
    /// </summary>
    public static BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return c;
    }

    public static Rigidbody Ball(string name, Vector3 position, float radius = 0.5f, int layer = 0, float mass = 1f)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        go.AddComponent<SphereCollider>().radius = radius;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    public static CharacterController Controller(string name, Vector3 position, float radius = 0.5f, float height = 2f)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var cc = go.AddComponent<CharacterController>();
        cc.radius = radius;
        cc.height = height;
        return cc;
    }

    /// <summary>A flat floor whose top is at y = 0.</summary>
    public static BoxCollider Floor(float extent = 40f) => Box("floor", new Vector3(0, -0.5f, 0), new Vector3(extent, 1, extent));

    /// <summary>
    /// Looks in the current scene each time, so a world obtained before a reload is not the one
    /// returned after it.
    /// </summary>
    public static PhysicsWorld World(TestRuntime t) => t.rt.scene.services.Get<PhysicsWorld>();
}
