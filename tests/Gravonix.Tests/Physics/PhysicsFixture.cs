using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Physics;
using Gravonix.Tests.Engine;

namespace Gravonix.Tests.PhysicsTests;

/// <summary>A running scene built by hand, stepped one physics step per frame.</summary>
internal sealed class PhysicsScene
{
    public readonly TestWorld World;

    public PhysicsScene(Action<Scene> build)
    {
        World = new TestWorld(("P", build));
        World.Load("P");
    }

    public Scene Scene => World.Scene;
    public PhysicsWorld Physics => Scene.Service<PhysicsWorld>();
    /// <summary>Runs <paramref name="n"/> frames of 0.02 s: one physics step each.</summary>
    public void Steps(int n) => World.Frames(n, 0.02f);

    /// <summary>A fixed ground slab whose top is at y = 0.</summary>
    public static GameObject Ground(Scene s, float size = 60f)
    {
        var g = s.Create("Ground", new Vector3(0, -0.5f, 0));
        g.Tag = "Ground";
        g.Layer = Layers.Ground;
        g.AddComponent(new BoxCollider { Size = new Vector3(size, 1, size) });
        return g;
    }

    public static GameObject Box(Scene s, string name, Vector3 position, bool body = true, float size = 1f)
    {
        var o = s.Create(name, position);
        o.Tag = name;
        o.AddComponent(new BoxCollider { Size = new Vector3(size) });
        if (body) o.AddComponent<RigidBody>();
        return o;
    }
}

/// <summary>Writes the contacts and zone reports it hears into a shared list.</summary>
internal sealed class Listener : Behaviour
{
    public List<string> Log = new();
    public readonly List<Contact> Contacts = new();
    public Func<bool>? Probe;
    public readonly List<bool> ProbeResults = new();

    protected internal override void OnContact(Contact c)
    {
        Log.Add($"{Name} hit {c.OtherTag}");
        Contacts.Add(c);
        if (Probe != null) ProbeResults.Add(Probe());
    }

    protected internal override void OnZoneEnter(GameObject other) => Log.Add($"{Name} enter {other.Name}");
    protected internal override void OnZoneExit(GameObject other) => Log.Add($"{Name} exit {other.Name}");
}
