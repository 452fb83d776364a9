using System.Numerics;
using Gravonix.Engine.Core;

namespace Gravonix.Engine.Physics;

/// <summary>The physics of one scene: bodies, colliders, contacts, zones and ray casts.</summary>
public sealed class PhysicsWorld : ISceneService
{
    public PhysicsWorld(Scene scene) { Scene = scene; }

    public Scene Scene { get; }
    public Vector3 Gravity = new(0, -9.81f, 0);

    /// <summary>Casts a ray against colliders on the layers of <paramref name="layerMask"/>; zones are ignored.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RayHit hit)
    {
        hit = default;
        return false;
    }
}

/// <summary>Physics queries on the running scene.</summary>
public static class Physics
{
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RayHit hit) =>
        Runtime.Current.ActiveScene.Service<PhysicsWorld>().Raycast(origin, direction, maxDistance, layerMask, out hit);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit) =>
        Raycast(origin, direction, maxDistance, Layers.All, out hit);
}
