using System.Numerics;
using Gravonix.Engine.Core;

namespace Gravonix.Engine.Rendering;

/// <summary>
/// Lines and wire cubes in the world that a debug overlay wants drawn this frame (paths, markers).
/// Whoever fills it clears it first; the window draws whatever it holds, over the 3D view or, when
/// <see cref="DepthTested"/>, in it.
/// </summary>
public sealed class DebugSketch : ISceneService
{
    public readonly record struct SketchLine(Vector3 A, Vector3 B, Color32 Color);
    public readonly record struct SketchCube(Vector3 Centre, float Edge, Color32 Color);

    public readonly List<SketchLine> Lines = new();
    public readonly List<SketchCube> Cubes = new();

    public DebugSketch(Scene scene) { }

    /// <summary>Hidden behind what stands in front of it, like the world (otherwise drawn over everything).</summary>
    public bool DepthTested;
    /// <summary>Metres everything is drawn above where it was put (so marks on a road lie on it, not in it).</summary>
    public float Lift;

    public bool IsEmpty => Lines.Count == 0 && Cubes.Count == 0;

    public void Clear() { Lines.Clear(); Cubes.Clear(); }
    public void Line(Vector3 a, Vector3 b, Color32 color) => Lines.Add(new SketchLine(a, b, color));
    public void Cube(Vector3 centre, float edge, Color32 color) => Cubes.Add(new SketchCube(centre, edge, color));
}
