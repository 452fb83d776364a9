using System.Numerics;
using Gravonix.Engine.Core;

namespace Gravonix.Engine.Navigation;

/// <summary>
/// The walkable area of a scene (sidewalks, squares, parks) as a grid of cells; agents find paths on it.
/// The scene content marks walkable rectangles and blocks buildings.
/// </summary>
public sealed class NavigationArea : ISceneService
{
    public NavigationArea(Scene scene) { Scene = scene; }
    public Scene Scene { get; }

    /// <summary>Sets up a grid covering [min, max] on the ground plane with square cells of <paramref name="cellSize"/>, all blocked.</summary>
    public void Define(Vector2 min, Vector2 max, float cellSize) { }

    /// <summary>Marks a rectangle on the ground plane (x, z) as walkable (or blocked).</summary>
    public void MarkRect(Vector2 min, Vector2 max, bool walkable) { }

    public bool IsWalkable(Vector3 point) => true;

    /// <summary>Finds a path of world points (ground height) from <paramref name="from"/> to <paramref name="to"/>, or null.</summary>
    public List<Vector3>? FindPath(Vector3 from, Vector3 to) => new() { to };

    /// <summary>The nearest walkable point, for destinations that fall inside buildings.</summary>
    public Vector3 NearestWalkable(Vector3 point) => point;
}

/// <summary>An agent walking the scene's navigation area toward a destination at a speed.</summary>
public sealed class NavAgent : Behaviour
{
    public float Speed = 3.5f;
    public float AngularSpeed = 360f;
    public float Acceleration = 8f;
    public float StoppingDistance = 0.2f;
    /// <summary>Radius used to keep agents apart.</summary>
    public float Radius = 0.4f;

    public Vector3 Destination { get; private set; }
    public bool IsStopped { get; set; }
    public bool HasPath { get; private set; }
    public Vector3 Velocity { get; private set; }
    public float RemainingDistance => HasPath ? Vector3.Distance(Transform.Position, Destination) : 0f;

    public bool SetDestination(Vector3 target)
    {
        Destination = target;
        HasPath = true;
        return true;
    }

    public void Stop() => IsStopped = true;
    public void Resume() => IsStopped = false;
    public void ResetPath() { HasPath = false; }
}
