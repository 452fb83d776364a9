using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Logging;
using Gravonix.Engine.Rendering;

namespace Gravonix.Game.City;

/// <summary>A node of a car's path as it was when the record was taken: the node object and its speed. Equal when both are.</summary>
public readonly record struct NodeListClass(GameObject? Node, float Speed);

/// <summary>
/// One node of a car's path: its links to the nodes before and after it, its car, and its speed, stop and
/// curve settings. A curve node is a corner taken on a quadratic curve from <see cref="CurveStartPoint"/> to
/// <see cref="CurveEndPoint"/>; a stop node holds the car for <see cref="StopTime"/> seconds, and with
/// <see cref="SmoothStopping"/> the car slows into it and speeds up out of it.
/// </summary>
public class NodeScript : Behaviour
{
    public bool CurvePoint;
    public bool StopPoint;
    public bool SmoothStopping;
    public float StopTime = 1f;
    /// <summary>How far before the node (toward the node before it) its curve begins.</summary>
    public float EntryDistance = 2f;
    /// <summary>How far after the node (toward the node after it) its curve ends.</summary>
    public float ExitDistance = 2f;
    /// <summary>Speed while the car heads for this node; also the live speed that smooth stops and starts rewrite.</summary>
    public float Speed = 15f;
    public GameObject? BefNode;
    public GameObject? AftNode;
    public Vector3 CurveStartPoint;
    public Vector3 CurveEndPoint;
    public GameObject? Car;
    public NodeListClass ThisNodeClass;

    /// <summary>Points drawn along a curve by the debug drawing.</summary>
    public const int SketchCurvePoints = 50;

    public static NodeScript? Of(GameObject? node) => node.Alive() ? node!.GetComponent<NodeScript>() : null;

    protected override void OnFirstFrame() => Start();

    /// <summary>Refreshes its own record and links a node its car does not list yet into the car's path.</summary>
    public void Start()
    {
        ThisNodeClass = new NodeListClass(GameObject, Speed);
        var car = Car.Alive() ? Car!.GetComponent<CarPath>() : null;
        if (car == null || car.Nodes.Contains(GameObject)) return;
        var aft = Of(AftNode);
        if (aft != null && aft.BefNode != GameObject) aft.BefNode = GameObject;
        var bef = Of(BefNode);
        if (bef != null && bef.AftNode != GameObject) bef.AftNode = GameObject;
        car.RefillFromParent();
    }

    /// <summary>A designer setting changed: the record follows, and a node is a curve or a stop, not both.</summary>
    public void SettingsChanged()
    {
        ThisNodeClass = new NodeListClass(GameObject, Speed);
        if (CurvePoint) StopPoint = false;
        else if (StopPoint) CurvePoint = false;
    }

    /// <summary>Adds a node at the end of this node's car's path.</summary>
    public void AddNode()
    {
        var car = Car.Alive() ? Car!.GetComponent<CarPath>() : null;
        car?.AddNode();
    }

    /// <summary>Takes this node out of its car's path, joins its neighbours, and destroys it.</summary>
    public void RemoveNode()
    {
        var car = Car.Alive() ? Car!.GetComponent<CarPath>() : null;
        if (car != null)
        {
            car.Nodes.Remove(GameObject);
            car.NodesProperties.Remove(ThisNodeClass);
        }
        Bridge();
        Car = null; // already taken out
        Remove(GameObject);
    }

    protected override void OnRemoved()
    {
        if (Car.Alive() && Car!.GetComponent<CarPath>() is { } car)
        {
            car.Nodes.Remove(GameObject);
            car.NodesProperties.Remove(ThisNodeClass);
        }
        if (Car != null) Bridge();
    }

    private void Bridge()
    {
        var bef = Of(BefNode); var aft = Of(AftNode);
        if (bef != null) bef.AftNode = AftNode;
        if (aft != null) aft.BefNode = BefNode;
    }

    /// <summary>
    /// The debug drawing of this node: a line back to the node before it, then its marker — a curve with
    /// its end points (which it stores), a yellow stop, or a red plain node (which closes a looping path's links).
    /// </summary>
    public void DrawSketch(DebugSketch sketch)
    {
        var p = Transform.Position;
        if (BefNode.Alive()) sketch.Line(p, BefNode!.Transform.Position, Color32.White);
        var car = Car.Alive() ? Car!.GetComponent<CarPath>() : null;
        if (CurvePoint && StopPoint) return;
        if (CurvePoint)
        {
            for (int i = 0; i < SketchCurvePoints; i++)
            {
                float a = i / (float)(SketchCurvePoints - 1);
                sketch.Cube(CarPath.Bezier(CurveStartPoint, p, CurveEndPoint, a), 0.1f, Color32.White);
            }
            sketch.Cube(p, 0.5f, Color32.Hex(0x2F6BFF));
            if (BefNode.Alive()) CurveStartPoint = Toward(p, BefNode!.Transform.Position, EntryDistance);
            if (AftNode.Alive()) CurveEndPoint = Toward(p, AftNode!.Transform.Position, ExitDistance);
            sketch.Cube(CurveStartPoint, 0.15f, Color32.White);
            sketch.Cube(CurveEndPoint, 0.15f, Color32.White);
            sketch.Line(p, CurveStartPoint, Color32.White);
            sketch.Line(p, CurveEndPoint, Color32.White);
            if (!AftNode.Alive()) GameLog.Write("There must be another node after the curve node");
            return;
        }
        if (StopPoint)
        {
            sketch.Cube(p, 0.5f, Color32.Hex(0xFFD400));
            return;
        }
        sketch.Cube(p, 0.5f, Color32.Hex(0xFF3030));
        if (car != null && car.Repeat && car.Nodes.Count > 0)
        {
            if (!BefNode.Alive()) BefNode = car.Nodes[^1];
            if (!AftNode.Alive()) AftNode = car.Nodes[0];
        }
    }

    /// <summary>A point moved from <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="distance"/>, never past it.</summary>
    public static Vector3 Toward(Vector3 from, Vector3 to, float distance)
    {
        var d = to - from;
        float len = d.Length();
        if (len <= distance || len < 1e-6f) return to;
        return from + d / len * distance;
    }
}
