using System.Collections;
using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Logging;
using Gravonix.Engine.Rendering;
using Gravonix.Engine.Time;

namespace Gravonix.Game.City;

/// <summary>
/// A car's path: its ordered nodes, expanded into a dense list of points (a plain node is one point, a
/// curve node a quadratic curve of <see cref="NumberOfTurnPoints"/> points), and the routine
/// <see cref="Following"/> that moves and turns the car from point to point once per physics step, slows
/// into and speeds out of smooth stops, waits at stops, and starts over at the end of a looping path.
/// The arrival distance and turn rate follow the nodes' average speed. The same class holds the authoring
/// operations (add and remove nodes, rebuild from the node parent, keep a rotation and put the car on its
/// start, a preview step) and the debug drawing.
/// </summary>
public class CarPath : Behaviour
{
    public List<GameObject> Nodes = new();
    public List<NodeListClass> NodesProperties = new();
    public float RotationSpeed = 50f;
    public int NumberOfTurnPoints = 100;
    public float NodeThreshold = 0.25f;
    public bool Repeat = true;
    public bool ReverseDirections;
    public bool SingleSpeedForAllNodes;
    public float SingleSpeed;
    public GameObject? NodeParent;
    public List<Vector3> points = new();
    /// <summary>The run of <see cref="Following"/> that the editing preview steps.</summary>
    public IEnumerator? ienum;
    public Quaternion SampledRotation = Quaternion.Identity;
    public float OriginalSpeed;

    /// <summary>Vector equality of the path: a squared distance below this.</summary>
    public const float SameSquared = 9.99999944e-11f;
    /// <summary>Speed of the stretch after a smooth stop as the car sets off.</summary>
    public const float StartSpeed = 2f;
    /// <summary>A smooth stop ends once the speed is this low.</summary>
    public const float StopSpeed = 0.05f;

    // State of the running Following.
    public int node_number;
    public int point_number;
    public Vector3 point;
    public bool stopping, accelerating;

    private readonly List<Routine> _runs = new();
    /// <summary>The wait at each stop node (by node), made with the path: a car stopping in play makes nothing.</summary>
    private WaitSeconds?[] _stopWaits = Array.Empty<WaitSeconds?>();
    private bool _inPlay = true;

    /// <summary>The node component of each node, found once per build.</summary>
    private NodeScript[] _scripts = Array.Empty<NodeScript>();

    protected override void OnFirstFrame() => Build(recalculate: false);

    // ---- building -----------------------------------------------------------------------------------

    /// <summary>Stops every run, rebuilds the records and the points, and starts a new run.</summary>
    public void RecalculatePath() => Build(recalculate: true);

    /// <summary>Refills the node list with the children of <see cref="NodeParent"/> in their order, then <see cref="RecalculatePath"/>.</summary>
    public void ReevaluatePath()
    {
        RefillFromParent();
        RecalculatePath();
    }

    internal void RefillFromParent()
    {
        Nodes.Clear();
        if (!NodeParent.Alive()) return;
        var t = NodeParent!.Transform;
        for (int i = 0; i < t.ChildCount; i++) Nodes.Add(t.GetChild(i).GameObject);
    }

    private void Build(bool recalculate)
    {
        _scripts = new NodeScript[Nodes.Count];
        for (int i = 0; i < Nodes.Count; i++) _scripts[i] = NodeScript.Of(Nodes[i])!;
        _stopWaits = new WaitSeconds?[_scripts.Length];
        for (int i = 0; i < _scripts.Length; i++) if (_scripts[i] is { StopPoint: true } stop) _stopWaits[i] = Wait.Seconds(stop.StopTime);
        if (recalculate) NodesProperties.Clear();
        if (recalculate || NodesProperties.Count == 0)
            foreach (var n in _scripts) if (n != null) NodesProperties.Add(n.ThisNodeClass.Node == null ? new NodeListClass(n.GameObject, n.Speed) : n.ThisNodeClass);

        float sum = 0f;
        foreach (var n in _scripts) if (n != null) sum += n.Speed;
        if (Nodes.Count > 0) ApplyBand(sum / Nodes.Count, recalculate);

        if (recalculate)
        {
            StopRuns();
            points.Clear();
        }
        else points.Clear();
        foreach (var n in _scripts)
        {
            if (n == null) continue;
            if (n.CurvePoint)
            {
                int count = NumberOfTurnPoints;
                for (int j = 0; j < count; j++)
                {
                    float a = count > 1 ? j / (float)(count - 1) : 0f;
                    points.Add(Bezier(n.CurveStartPoint, n.Transform.Position, n.CurveEndPoint, a));
                }
            }
            else points.Add(n.Transform.Position);
        }
        if (ReverseDirections) points.Reverse();
        if (Nodes.Count > 1) StartRun();
        else GameLog.Write("Too few nodes to follow");
    }

    /// <summary>Arrival distance and turn rate by the nodes' average speed; the first-frame and rebuilt paths differ in two bands.</summary>
    private void ApplyBand(float average, bool recalculate)
    {
        if (average < 12f) { NodeThreshold = 0.35f; RotationSpeed = 30f; }
        else if (average < 20f) { }
        else if (average < 50f) { NodeThreshold = 0.95f; RotationSpeed = 100f; }
        else if (average < 100f) { NodeThreshold = recalculate ? 1.55f : 1.35f; RotationSpeed = 120f; }
        else if (average < 200f) { NodeThreshold = recalculate ? 1.95f : 1.55f; RotationSpeed = 150f; }
        else if (average < 300f) { NodeThreshold = 2.75f; RotationSpeed = 250f; }
        else { NodeThreshold = 2.5f; RotationSpeed = 350f; }
    }

    /// <summary>The point at <paramref name="a"/> (0..1) of the quadratic curve from <paramref name="start"/> to <paramref name="end"/> with control point <paramref name="control"/>.</summary>
    public static Vector3 Bezier(Vector3 start, Vector3 control, Vector3 end, float a)
    {
        float b = 1f - a;
        return b * b * start + 2f * a * b * control + a * a * end;
    }

    private bool CanRun => _inPlay && !GameObject.Scene.HasEnded && GameObject.ActiveInHierarchy && IsActiveAndEnabled && !IsRemoved;

    private void StartRun()
    {
        if (!_inPlay || GameObject.Scene.HasEnded || !GameObject.ActiveInHierarchy) return;
        // At most one run drives the car: a run only starts another as it ends itself.
        _runs.Clear();
        _runs.Add(StartRoutine(Following()));
    }

    private void StopRuns()
    {
        foreach (var r in _runs) StopRoutine(r);
        _runs.Clear();
    }

    // ---- following ------------------------------------------------------------------------------------

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxDelta)
    {
        var d = to - from;
        float len = d.Length();
        return len <= maxDelta || len < 1e-9f ? to : from + d / len * maxDelta;
    }

    private static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < SameSquared;

    /// <summary>Drives the car along its points, one physics step at a time (see the class remarks).</summary>
    public IEnumerator Following()
    {
        var step = Wait.PhysicsStep;
    again:
        node_number = 0;
        point_number = 0;
        bool waited = false;
        for (int pi = 0; pi < points.Count; pi++)
        {
            point = points[pi];
            stopping = false; accelerating = false;
            var n = _scripts[Math.Min(node_number, _scripts.Length - 1)];
            if (n.StopPoint && n.SmoothStopping)
            {
                stopping = true;
                OriginalSpeed = n.Speed;
            }
            else if (node_number > 0 && _scripts[node_number - 1] is { StopPoint: true, SmoothStopping: true })
            {
                accelerating = true;
                OriginalSpeed = n.Speed;
                n.Speed = StartSpeed;
            }

            while (Vector3.Distance(Transform.Position, point) > NodeThreshold)
            {
                float dt = GameClock.PhysicsStep;
                float v = node_number < Nodes.Count ? n.Speed : SingleSpeed;
                var pos = Transform.Position;
                Transform.Position = MoveTowards(pos, point, dt * v);
                Turn(dt);

                if (stopping)
                {
                    if (n.Speed > StopSpeed)
                    {
                        n.Speed = OriginalSpeed * (1f - StretchDone(node_number));
                        waited = true;
                        yield return step;
                        continue;
                    }
                    n.Speed = SingleSpeedForAllNodes ? SingleSpeed : OriginalSpeed;
                    break;
                }
                if (accelerating)
                {
                    if (n.Speed < OriginalSpeed)
                    {
                        n.Speed = StartSpeed + (OriginalSpeed - StartSpeed) * StretchDone(node_number);
                        waited = true;
                        yield return step;
                        continue;
                    }
                    n.Speed = SingleSpeedForAllNodes ? SingleSpeed : OriginalSpeed;
                    break;
                }
                waited = true;
                yield return step;
            }
            if (stopping && n.Speed != OriginalSpeed) n.Speed = OriginalSpeed;
            point_number++;

            for (int k = 0; k < _scripts.Length; k++)
            {
                var found = _scripts[k];
                if (!Same(found.Transform.Position, point) && !Same(found.CurveEndPoint, point)) continue;
                if (node_number + 1 < Nodes.Count) node_number++;
                if (found.StopPoint)
                {
                    waited = true;
                    var wait = k < _stopWaits.Length ? _stopWaits[k] : null;
                    if (wait == null || wait.Seconds != found.StopTime)
                    {
                        wait = Wait.Seconds(found.StopTime);
                        if (k < _stopWaits.Length) _stopWaits[k] = wait;
                    }
                    yield return wait;
                }
                break;
            }

            if (Repeat && points.Count > 0 && Same(point, points[^1]))
            {
                // A path whose points all lie within reach would start over for ever within one step.
                if (!waited) yield return step;
                // The same run starts over (as a new one would, at once), so a lap costs nothing new.
                if (!CanRun) yield break;
                goto again;
            }
        }
        if (!_inPlay) RecalculatePath();
    }

    /// <summary>How much of the stretch into node <paramref name="index"/> the car has covered: its distance from the node before, over the stretch's length (0..1).</summary>
    private float StretchDone(int index)
    {
        var to = _scripts[index].Transform.Position;
        Vector3 from;
        if (index > 0) from = _scripts[index - 1].Transform.Position;
        else if (Repeat && _scripts.Length > 1) from = _scripts[^1].Transform.Position; // the first node: the stretch from the last one of the loop
        else return 1f;
        float length = Vector3.Distance(from, to);
        if (length < 1e-6f) return 0f;
        return Math.Clamp(Vector3.Distance(Transform.Position, from) / length, 0f, 1f);
    }

    private void Turn(float dt)
    {
        if (points.Count == 0) return;
        int i = Math.Min(point_number, points.Count - 1);
        var d = points[i] - Transform.Position;
        if (d.LengthSquared() < SameSquared)
        {
            if (point_number + 1 >= points.Count) return;
            d = points[point_number + 1] - Transform.Position;
            if (d.LengthSquared() < SameSquared) return;
        }
        var want = MathUtil.LookRotation(d, Vector3.UnitY);
        float f = Math.Clamp(dt * RotationSpeed, 0f, 1f);
        var cur = Transform.Rotation;
        if (Quaternion.Dot(cur, want) < 0f) want = -want;
        Transform.Rotation = Quaternion.Normalize(Quaternion.Lerp(cur, want, f));
    }

    // ---- authoring ------------------------------------------------------------------------------------

    /// <summary>Appends a new node (on the last node's position, or the car's when the path is empty).</summary>
    public GameObject AddNode()
    {
        var scene = GameObject.Scene;
        if (!NodeParent.Alive())
        {
            GameLog.Write("No Node Parent set, creating one automatically");
            NodeParent = scene.Create("NodeParent");
        }
        var node = scene.Create("Node");
        var script = node.AddComponent<NodeScript>();
        if (Nodes.Count > 0)
        {
            var last = Nodes[^1];
            script.BefNode = last;
            node.Transform.Position = last.Transform.Position;
            if (NodeScript.Of(last) is { } l) l.AftNode = node;
            if (NodeScript.Of(Nodes[0]) is { } first) first.BefNode = node;
        }
        else node.Transform.Position = Transform.Position;
        node.Transform.SetParent(NodeParent!.Transform);
        script.Car = GameObject;
        script.ThisNodeClass = new NodeListClass(node, script.Speed);
        Nodes.Add(node);
        return node;
    }

    /// <summary>Removes the last node; the ends of the path are no curves afterwards.</summary>
    public void RemoveNode()
    {
        if (Nodes.Count == 0)
        {
            GameLog.Write("No nodes to remove");
            return;
        }
        var last = Nodes[^1];
        Nodes.RemoveAt(Nodes.Count - 1);
        if (NodeScript.Of(last) is { } s) s.Car = null;
        Remove(last);
        var newLast = Nodes.Count > 0 ? NodeScript.Of(Nodes[^1]) : null;
        var first = Nodes.Count > 0 ? NodeScript.Of(Nodes[0]) : null;
        if ((newLast?.CurvePoint ?? false) || (first?.CurvePoint ?? false))
        {
            if (newLast != null) newLast.CurvePoint = false;
            if (first != null) first.CurvePoint = false;
        }
    }

    /// <summary>Keeps the car's current rotation.</summary>
    public void SampleRotation() => SampledRotation = Transform.Rotation;

    /// <summary>Puts the car on its first node with the kept rotation.</summary>
    public void MTSP()
    {
        if (Nodes.Count == 0 || !Nodes[0].Alive()) return;
        Transform.Position = Nodes[0].Transform.Position;
        Transform.Rotation = SampledRotation;
    }

    /// <summary>A designer setting changed: the nodes get the common speed, or back the speed of their records.</summary>
    public void PushSpeeds()
    {
        foreach (var rec in NodesProperties)
        {
            var n = NodeScript.Of(rec.Node);
            if (n == null) continue;
            n.Speed = SingleSpeedForAllNodes ? SingleSpeed : rec.Speed;
        }
    }

    /// <summary>
    /// One step of the editing preview, outside play: a run of <see cref="Following"/> advanced by one step
    /// and, if it has not ended, by 2,500 more; its waits are not kept.
    /// </summary>
    public void EditorUpdate()
    {
        _inPlay = false;
        if (_scripts.Length != Nodes.Count)
        {
            _scripts = new NodeScript[Nodes.Count];
            for (int i = 0; i < Nodes.Count; i++) _scripts[i] = NodeScript.Of(Nodes[i])!;
        }
        ienum ??= Following();
        if (!ienum.MoveNext()) { ienum = null; return; }
        for (int i = 0; i < 2500; i++)
            if (!ienum.MoveNext()) { ienum = null; return; }
    }

    // ---- debug drawing ------------------------------------------------------------------------------------

    /// <summary>The debug drawing of the path: the closing line of a loop, then every node's own drawing.</summary>
    public void DrawSketch(DebugSketch sketch)
    {
        if (Nodes.Count > 1)
        {
            if (Repeat) sketch.Line(Nodes[^1].Transform.Position, Nodes[0].Transform.Position, Color32.White);
            else
            {
                if (NodeScript.Of(Nodes[0]) is { } first) { first.BefNode = null; first.CurvePoint = false; }
                if (NodeScript.Of(Nodes[^1]) is { } last) { last.AftNode = null; last.CurvePoint = false; }
            }
        }
        foreach (var node in Nodes) NodeScript.Of(node)?.DrawSketch(sketch);
    }
}
