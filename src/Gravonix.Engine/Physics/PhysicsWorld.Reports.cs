using System.Numerics;
using Gravonix.Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Gravonix.Engine.Physics;

// Contacts, zones and ray casts.
public sealed partial class PhysicsWorld
{
    /// <summary>A contact found in the step, as seen from A (the first collider's object).</summary>
    private readonly record struct ContactRecord(
        GameObject A, GameObject B, GameObject? BodyA, GameObject? BodyB,
        Vector3 Point, Vector3 NormalTowardA, Vector3 RelativeVelocity, long Lo, long Hi);

    private readonly record struct ZonePair(GameObject Zone, GameObject Other, GameObject? ZoneBody, GameObject? OtherBody);

    private readonly record struct ZoneReport(ZonePair Pair, bool Enter, long ZoneId, long OtherId);

    // The lists and tables below have room from the start for what a busy city has at once (each new most in play
    // would grow one in the middle of a step).
    private const int PairRoom = 1024, ReportRoom = 256;

    // Shape pairs touching now, and how many of them each pair of objects has.
    private readonly Dictionary<ArbiterKey, (long, long)> _liveArbiters = new(PairRoom);
    private readonly Dictionary<(long, long), int> _touching = new(PairRoom);
    private readonly HashSet<(long, long)> _reportedThisStep = new(ReportRoom);
    private List<ContactRecord> _contacts = new(ReportRoom);
    private List<ContactRecord> _delivering = new(ReportRoom);

    private readonly List<Collider> _zones = new();
    private Dictionary<(long, long), ZonePair> _zoneNow = new(ReportRoom), _zonePrev = new(ReportRoom);
    private readonly List<(Collider Zone, Collider Other)> _zoneHits = new(ReportRoom);
    private List<ZoneReport> _zoneReports = new(ReportRoom);
    private List<ZoneReport> _zoneDelivering = new(ReportRoom);
    private readonly List<IDynamicTreeProxy> _proxies = new(ReportRoom);

    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private int _rayMask;

    private static (long, long) PairKey(GameObject a, GameObject b) => a.Id < b.Id ? (a.Id, b.Id) : (b.Id, a.Id);

    // Pairs whose shapes were rebuilt (a body added or removed, a shape changed) while touching: if they touch again
    // straight away they were never apart, and are not reported again.
    private readonly Dictionary<(long, long), long> _carried = new(ReportRoom);
    private readonly List<(long, long)> _expired = new(ReportRoom);
    private bool _carryContacts;

    private void BeginStepReports()
    {
        _reportedThisStep.Clear();
        if (_carried.Count == 0) return;
        foreach (var kv in _carried) if (kv.Value < _stepNo - 1) _expired.Add(kv.Key);
        foreach (var k in _expired) _carried.Remove(k);
        _expired.Clear();
    }

    private void ClearReports()
    {
        _liveArbiters.Clear(); _touching.Clear(); _reportedThisStep.Clear(); _carried.Clear();
        _contacts.Clear(); _delivering.Clear();
        _zoneNow.Clear(); _zonePrev.Clear(); _zoneHits.Clear(); _zoneReports.Clear(); _zoneDelivering.Clear();
        _softNow.Clear(); _softPrev.Clear(); _softHits.Clear();
    }

    // ---- contacts --------------------------------------------------------------------------------

    /// <summary>Raised by the library on the stepping thread when two shapes start touching: recorded, never delivered here.</summary>
    private void OnBeginCollide(Arbiter a)
    {
        ref ContactData cd = ref a.Handle.Data;
        var key = cd.Key;
        if (_liveArbiters.ContainsKey(key)) return; // both bodies raise it
        if (!_shapeOwners.TryGetValue(key.Key1, out var c1) || !_shapeOwners.TryGetValue(key.Key2, out var c2)) return;
        JBody b1 = a.Body1, b2 = a.Body2;
        if (c1.Link?.Entry?.Body != b1) (c1, c2) = (c2, c1);
        var o1 = c1.GameObject;
        var o2 = c2.GameObject;
        var pair = PairKey(o1, o2);
        _liveArbiters.Add(key, pair);
        _touching.TryGetValue(pair, out int n);
        _touching[pair] = n + 1;
        // Report a pair once when it starts touching: not again while it stays in touch, nor twice in one step.
        if (n > 0) return;
        if (_carried.Remove(pair, out long since) && _stepNo - since <= 1) return;
        if (_softPrev.Contains(pair)) return; // touching already, without response
        if (!_reportedThisStep.Add(pair)) return;

        JVector sum = JVector.Zero;
        int count = 0;
        JVector normal = JVector.Zero;
        uint mask = cd.UsageMask;
        if ((mask & ContactData.MaskContact0) != 0) { sum += cd.Contact0.RelativePosition1; normal = cd.Contact0.Normal; count++; }
        if ((mask & ContactData.MaskContact1) != 0) { sum += cd.Contact1.RelativePosition1; if (count == 0) normal = cd.Contact1.Normal; count++; }
        if ((mask & ContactData.MaskContact2) != 0) { sum += cd.Contact2.RelativePosition1; if (count == 0) normal = cd.Contact2.Normal; count++; }
        if ((mask & ContactData.MaskContact3) != 0) { sum += cd.Contact3.RelativePosition1; if (count == 0) normal = cd.Contact3.Normal; count++; }
        Vector3 p1 = b1.Position, p2 = b2.Position;
        Vector3 point, n12;
        if (count > 0) { point = p1 + (Vector3)sum / count; n12 = normal; }
        else
        {
            point = (p1 + p2) * 0.5f;
            var d = p2 - p1;
            n12 = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY;
        }
        // The library's normal points from the first body to the second.
        var rel = PointVelocity(b1, point) - PointVelocity(b2, point);
        _contacts.Add(new ContactRecord(o1, o2, BodyObjectOf(c1), BodyObjectOf(c2), point, -n12, rel, pair.Item1, pair.Item2));
    }

    private void OnEndCollide(Arbiter a) => EndArbiter(a.Handle.Data.Key);

    private void EndArbiter(ArbiterKey key)
    {
        if (!_liveArbiters.Remove(key, out var pair)) return;
        if (!_touching.TryGetValue(pair, out int n)) return;
        if (n > 1) { _touching[pair] = n - 1; return; }
        _touching.Remove(pair);
        if (_carryContacts) _carried[pair] = _stepNo;
    }

    /// <summary>The library drops contacts of removed shapes and bodies without telling: forget them first.</summary>
    private void PurgeContacts(JBody body)
    {
        if (_liveArbiters.Count == 0) return;
        foreach (var a in body.Contacts) EndArbiter(a.Handle.Data.Key);
    }

    private void PurgeContacts(JBody body, ulong shapeId)
    {
        if (_liveArbiters.Count == 0) return;
        foreach (var a in body.Contacts)
        {
            var key = a.Handle.Data.Key;
            if (key.Key1 == shapeId || key.Key2 == shapeId) EndArbiter(key);
        }
    }

    private static Vector3 PointVelocity(JBody b, Vector3 point)
    {
        if (b.MotionType == MotionType.Static) return Vector3.Zero;
        Vector3 v = b.Velocity, w = b.AngularVelocity, p = b.Position;
        return v + Vector3.Cross(w, point - p);
    }

    /// <summary>The rigid body's object, when it is not the collider's own.</summary>
    private static GameObject? BodyObjectOf(Collider c)
    {
        var bo = c.Link?.Entry?.BodyObject;
        return bo == c.GameObject ? null : bo;
    }

    /// <summary>After the step: contacts, then zone exits and entries, in a fixed order.</summary>
    public void DeliverReports()
    {
        if (_disposed) return;
        if (_contacts.Count > 0)
        {
            (_contacts, _delivering) = (_delivering, _contacts);
            _delivering.Sort(ContactOrder);
            foreach (var r in _delivering)
                Scene.ReportContact(r.A, r.B, r.Point, r.NormalTowardA, r.RelativeVelocity, r.BodyA, r.BodyB);
            _delivering.Clear();
        }
        if (_zoneReports.Count > 0)
        {
            (_zoneReports, _zoneDelivering) = (_zoneDelivering, _zoneReports);
            _zoneDelivering.Sort(ZoneOrder);
            foreach (var r in _zoneDelivering)
                Scene.ReportZone(r.Pair.Zone, r.Pair.Other, r.Enter, r.Pair.ZoneBody, r.Pair.OtherBody);
            _zoneDelivering.Clear();
        }
    }

    // Sorting by a comparison delegate made once (sorting by a comparer object makes a delegate on every sort).
    private static readonly Comparison<ContactRecord> ContactOrder = static (x, y) =>
    {
        int c = x.Lo.CompareTo(y.Lo);
        return c != 0 ? c : x.Hi.CompareTo(y.Hi);
    };

    private static readonly Comparison<ZoneReport> ZoneOrder = static (x, y) =>
    {
        if (x.Enter != y.Enter) return x.Enter ? 1 : -1; // exits first
        int c = x.ZoneId.CompareTo(y.ZoneId);
        return c != 0 ? c : x.OtherId.CompareTo(y.OtherId);
    };

    // ---- zones -----------------------------------------------------------------------------------

    /// <summary>
    /// A zone pair counts when the other collider is solid and on another body and object. Fixed scenery counts too:
    /// objects moved by code without a rigid body (walkers, a patrolling hazard) are fixed bodies carried along.
    /// </summary>
    private static bool ZonePairCounts(Collider zone, BodyEntry ze, Collider other, BodyEntry oe) =>
        ze != oe && !other.Link!.BuiltZone && zone.GameObject != other.GameObject;

    /// <summary>Called by the narrow phase (maybe on worker threads): true when the pair involves a zone.</summary>
    private bool FilterZonePair(RigidBodyShape a, RigidBodyShape b, BodyEntry ea, BodyEntry eb)
    {
        if (!_shapeOwners.TryGetValue(a.ShapeId, out var ca) || !_shapeOwners.TryGetValue(b.ShapeId, out var cb)) return false;
        bool za = ca.Link?.BuiltZone == true, zb = cb.Link?.BuiltZone == true;
        if (!za && !zb) return false;
        if (za != zb)
        {
            var (zone, ze, other, oe) = za ? (ca, ea, cb, eb) : (cb, eb, ca, ea);
            if (ZonePairCounts(zone, ze, other, oe)) lock (_zoneHits) _zoneHits.Add((zone, other));
        }
        return true;
    }

    /// <summary>
    /// After the step: what overlaps each zone now. The narrow phase saw the pairs with an awake body;
    /// a query finds sleeping and kinematic ones too. Differences from the last step become reports.
    /// </summary>
    private void UpdateZones()
    {
        _zoneNow.Clear();
        lock (_zoneHits)
        {
            foreach (var (z, o) in _zoneHits)
                if (z.Link?.Entry is { } ze && o.Link?.Entry is { } oe) AddZonePair(z, ze, o, oe);
            _zoneHits.Clear();
        }
        for (int i = 0; i < _zones.Count; i++)
        {
            var z = _zones[i];
            var ze = z.Link?.Entry;
            if (ze == null) continue;
            JQuaternion qa = ze.Body.Orientation;
            JVector pa = ze.Body.Position;
            foreach (var zs in z.Link!.Shapes)
            {
                zs.CalculateBoundingBox(qa, pa, out var box);
                var margin = new JVector(0.1f, 0.1f, 0.1f);
                box = new JBoundingBox(box.Min - margin, box.Max + margin);
                _proxies.Clear();
                _world.DynamicTree.Query(_proxies, box);
                foreach (var p in _proxies)
                {
                    if (p is not RigidBodyShape os || !_shapeOwners.TryGetValue(os.ShapeId, out var oc)) continue;
                    var oe = oc.Link?.Entry;
                    if (oe == null || !ZonePairCounts(z, ze, oc, oe)) continue;
                    var key = (z.GameObject.Id, oc.GameObject.Id);
                    if (_zoneNow.ContainsKey(key)) continue;
                    if (ze.IsStatic && oe.IsStatic && ze.ZoneDirtyUntil < _stepNo && oe.ZoneDirtyUntil < _stepNo)
                    {
                        // Two pieces of scenery that stood still: the answer of the last step holds.
                        if (_zonePrev.TryGetValue(key, out var held)) _zoneNow[key] = held;
                        continue;
                    }
                    JQuaternion qb = oe.Body.Orientation;
                    JVector pb = oe.Body.Position;
                    RigidBodyShape sa = zs, sb = os;
                    if (NarrowPhase.Overlap(in sa, in sb, in qa, in qb, in pa, in pb)) AddZonePair(z, ze, oc, oe);
                }
            }
        }
        _proxies.Clear();
        foreach (var kv in _zoneNow)
            if (!_zonePrev.ContainsKey(kv.Key)) _zoneReports.Add(new ZoneReport(kv.Value, true, kv.Key.Item1, kv.Key.Item2));
        foreach (var kv in _zonePrev)
            if (!_zoneNow.ContainsKey(kv.Key)) _zoneReports.Add(new ZoneReport(kv.Value, false, kv.Key.Item1, kv.Key.Item2));
        (_zoneNow, _zonePrev) = (_zonePrev, _zoneNow);
    }

    private void AddZonePair(Collider z, BodyEntry ze, Collider o, BodyEntry oe)
    {
        var key = (z.GameObject.Id, o.GameObject.Id);
        if (_zoneNow.ContainsKey(key)) return;
        var zb = ze.BodyObject; if (zb == z.GameObject) zb = null;
        var ob = oe.BodyObject; if (ob == o.GameObject) ob = null;
        _zoneNow[key] = new ZonePair(z.GameObject, o.GameObject, zb, ob);
    }

    /// <summary>Keeps zones from pushing, and shapes of one object from touching each other.</summary>
    private sealed class ShapeFilter : INarrowPhaseFilter
    {
        private readonly PhysicsWorld _w;
        private readonly INarrowPhaseFilter? _next;
        public ShapeFilter(PhysicsWorld w, INarrowPhaseFilter? next) { _w = w; _next = next; }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var ea = shapeA.RigidBody?.Tag as BodyEntry;
            var eb = shapeB.RigidBody?.Tag as BodyEntry;
            if (ea != null && eb != null)
            {
                if ((ea.ZoneCount > 0 || eb.ZoneCount > 0) && _w.FilterZonePair(shapeA, shapeB, ea, eb)) return false;
                if (ea.Frame == eb.Frame) return false;
            }
            if (_next != null && !_next.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
            if (ea != null && eb != null && (ea.HoldsHeight || eb.HoldsHeight) && _w.IsSoftContact(shapeA, shapeB, ea, eb, pointA, pointB, normal))
                return false;
            return true;
        }
    }

    // ---- contacts a height-locked body cannot answer ------------------------------------------------

    private readonly record struct SoftHit(RigidBodyShape A, RigidBodyShape B, Vector3 Point, Vector3 Normal);
    private readonly List<SoftHit> _softHits = new(ReportRoom);
    private HashSet<(long, long)> _softNow = new(ReportRoom), _softPrev = new(ReportRoom);

    /// <summary>
    /// A height-locked body meeting a fixed, kinematic or height-locked body along a mostly vertical normal: neither
    /// side can give way along it, so the solver would only pile up impulse (and friction with it, which wedges the
    /// body). Such a contact gets no response, but it is still reported. Called by the narrow phase (maybe on
    /// worker threads).
    /// </summary>
    private bool IsSoftContact(RigidBodyShape a, RigidBodyShape b, BodyEntry ea, BodyEntry eb, in JVector pointA, in JVector pointB, in JVector normal)
    {
        if (MathF.Abs(normal.Y) < SoftNormalY) return false;
        if (!Immovable(ea) || !Immovable(eb)) return false;
        Vector3 pa = pointA, pb = pointB;
        lock (_softHits) _softHits.Add(new SoftHit(a, b, (pa + pb) * 0.5f, normal));
        return true;
    }

    // About 45 degrees from the vertical.
    private const float SoftNormalY = 0.7f;

    /// <summary>Cannot move vertically when pushed: fixed, kinematic, or height-locked.</summary>
    private static bool Immovable(BodyEntry e) => e.IsStatic || e.AppliedKinematic || e.HoldsHeight;

    /// <summary>After the step: soft contacts that began in this step are reported like any other.</summary>
    private void UpdateSoftContacts()
    {
        _softNow.Clear();
        lock (_softHits)
        {
            foreach (var h in _softHits)
            {
                if (!_shapeOwners.TryGetValue(h.A.ShapeId, out var ca) || !_shapeOwners.TryGetValue(h.B.ShapeId, out var cb)) continue;
                var oa = ca.GameObject;
                var ob = cb.GameObject;
                var pair = PairKey(oa, ob);
                if (!_softNow.Add(pair) || _softPrev.Contains(pair) || _touching.ContainsKey(pair)) continue;
                if (!_reportedThisStep.Add(pair)) continue;
                var rel = PointVelocity(h.A.RigidBody, h.Point) - PointVelocity(h.B.RigidBody, h.Point);
                _contacts.Add(new ContactRecord(oa, ob, BodyObjectOf(ca), BodyObjectOf(cb), h.Point, -h.Normal, rel, pair.Item1, pair.Item2));
            }
            _softHits.Clear();
        }
        (_softNow, _softPrev) = (_softPrev, _softNow);
    }

    // ---- ray casts -------------------------------------------------------------------------------

    /// <summary>
    /// Casts a ray against colliders on the layers of <paramref name="layerMask"/>; zones are ignored, and so is a
    /// collider the ray starts inside. Bodies are where the last physics step left them (or where they joined).
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RayHit hit)
    {
        hit = default;
        if (_disposed || _stepping || !(maxDistance > 0f)) return false;
        float len = direction.Length();
        if (!(len > 1e-8f) || !float.IsFinite(len)) return false;
        Flush();
        var dir = direction / len;
        _rayMask = layerMask;
        // The reach counts in full: a hit at exactly maxDistance is found.
        float maxLambda = float.IsFinite(maxDistance) ? maxDistance * (1f + 1e-5f) + 1e-5f : float.MaxValue;
        if (!_world.DynamicTree.RayCast(origin, dir, maxLambda, _rayPre, _rayPost, out var proxy, out var normal, out var lambda)) return false;
        if (proxy is not RigidBodyShape s || !_shapeOwners.TryGetValue(s.ShapeId, out var c)) return false;
        Vector3 n = normal;
        if (Vector3.Dot(n, dir) > 0f) n = -n;
        hit = new RayHit(origin + dir * lambda, n, lambda, c.GameObject);
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || !_shapeOwners.TryGetValue(s.ShapeId, out var c)) return false;
        if (c.Link?.BuiltZone != false) return false;
        return ((1 << (c.GameObject.Layer & 31)) & _rayMask) != 0;
    }

    // A hit at the very origin with no normal means the ray started inside the shape.
    private static bool RayPost(DynamicTree.RayCastResult result) => result.Normal != JVector.Zero;
}
