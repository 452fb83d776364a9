using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Time;

namespace Gravonix.Engine.Navigation;

/// <summary>An agent walking the scene's navigation area toward a destination at a speed.</summary>
/// <remarks>
/// <para>The agent moves its transform directly in its frame step, on game time (time scale 0 holds it),
/// also when the object has a rigid body: agents are kinematic walkers. It follows the corners of its
/// path, speeding up and slowing down by <see cref="Acceleration"/>, braking so that it comes to rest
/// <see cref="StoppingDistance"/> short of the destination, and turns its facing toward the way it goes
/// at <see cref="AngularSpeed"/> degrees per second (its path does not wait for the turn). Only x and z
/// change; the height stays the object's own, unless <see cref="Ground"/> gives the height to walk at.</para>
/// <para>Agents keep apart: two agents closer than the sum of their radii are pushed apart (each takes
/// half; a stopped agent holds its ground and the other takes it all), and a walking agent steers aside
/// from agents ahead of it on a collision course, passing on its right when they meet head on. A push
/// never moves an agent into a blocked cell; it slides along the edge instead.</para>
/// </remarks>
public sealed class NavAgent : Behaviour
{
    public float Speed = 3.5f;
    public float AngularSpeed = 360f;
    public float Acceleration = 8f;
    public float StoppingDistance = 0.2f;
    /// <summary>Radius used to keep agents apart.</summary>
    public float Radius = 0.4f;
    /// <summary>Turn the object toward the way it walks.</summary>
    public bool UpdateRotation = true;
    /// <summary>Take part in keeping agents apart (pushing and steering aside).</summary>
    public bool Separation = true;
    /// <summary>Height of the walking surface at (x, z) for ground that is not flat (terraces, slopes, steps); null keeps the height.</summary>
    public Func<float, float, float>? Ground;

    /// <summary>Seconds ahead that a walking agent looks for others in its way.</summary>
    public const float LookAheadSeconds = 0.6f;

    public Vector3 Destination { get; private set; }
    public bool IsStopped { get; set; }
    public bool HasPath { get; private set; }
    /// <summary>Ground velocity of the last frame step, in units per second.</summary>
    public Vector3 Velocity { get; private set; }
    /// <summary>Distance still to walk along the path (0 without a path).</summary>
    public float RemainingDistance => HasPath ? Remaining(Transform.Position) : 0f;
    /// <summary>True once the agent came within the stopping distance of its destination.</summary>
    public bool HasArrived => HasPath && _arrived;
    /// <summary>The corners still ahead, the last being the destination.</summary>
    public int CornerCount => HasPath ? _corners.Count - _index : 0;
    public Vector3 GetCorner(int k) => _corners[_index + k];

    // Room for a long path from the start: a path longer than any before would grow the lists in play.
    private const int PathRoom = 64;
    private List<Vector3> _corners = new(PathRoom);
    private List<float> _after = new(PathRoom);   // path length from corner k to the end
    private int _index;
    private Vector3 _target;
    private int _pathVersion;
    private bool _arrived;
    private float _speed;
    private int _lastCellI = int.MinValue, _lastCellJ;
    private NavigationArea? _area;
    private NavCrowd? _crowd;

    /// <summary>How far this agent looks for neighbours.</summary>
    internal float NeighbourRange => 2f * Radius + Speed * LookAheadSeconds;

    private NavigationArea Area
    {
        get
        {
            if (_area == null || _area.Scene != Scene) _area = Scene.Service<NavigationArea>();
            return _area;
        }
    }

    /// <summary>Finds a path to <paramref name="target"/> (or to the nearest walkable point to it) and walks it.</summary>
    /// <returns>False when no walkable ground links the agent to anything near the target.</returns>
    public bool SetDestination(Vector3 target)
    {
        _target = target;
        if (!Repath())
        {
            HasPath = false;
            Destination = target;
            return false;
        }
        return true;
    }

    public void Stop() => IsStopped = true;
    public void Resume() => IsStopped = false;

    public void ResetPath()
    {
        HasPath = false;
        _corners.Clear(); _after.Clear(); _index = 0;
        Velocity = Vector3.Zero; _speed = 0f;
    }

    /// <summary>Moves the agent to a point at once, keeping its destination.</summary>
    public void Warp(Vector3 position)
    {
        Transform.Position = position;
        Velocity = Vector3.Zero; _speed = 0f;
        if (HasPath) Repath();
    }

    private bool Repath()
    {
        var area = Area;
        var pos = Transform.Position;
        if (!area.FindPath(pos, _target, _corners, allowPartial: true)) return false;
        _pathVersion = area.Version;
        _index = 0;
        _arrived = false;
        Destination = _corners[^1];
        _after.Clear();
        for (int k = 0; k < _corners.Count; k++) _after.Add(0f);
        for (int k = _corners.Count - 2; k >= 0; k--) _after[k] = _after[k + 1] + Flat(_corners[k + 1] - _corners[k]).Length();
        HasPath = true;
        return true;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private float Remaining(Vector3 pos)
    {
        if (_index >= _corners.Count) return 0f;
        return Flat(_corners[_index] - pos).Length() + _after[_index];
    }

    // ---- moments ------------------------------------------------------------------------------------

    protected internal override void OnShown()
    {
        _crowd = Scene.Service<NavCrowd>();
        _crowd.Add(this);
    }

    protected internal override void OnHidden() => _crowd?.Remove(this);

    /// <summary>
    /// Walks only every <see cref="StepEvery"/>-th frame, by the frame time gathered since (1 = every frame):
    /// walkers far from anything that matters cost less, and still cover the same ground.
    /// </summary>
    public int StepEvery = 1;
    private float _gathered;

    protected internal override void OnFrame()
    {
        float dt = GameTime.Delta;
        // A paused frame moves nothing: time gathered before the pause waits until play goes on.
        if (StepEvery <= 1) { if (_gathered > 0f && dt > 0f) { dt += _gathered; _gathered = 0f; } Step(dt); return; }
        if (!(dt > 0f)) return;
        _gathered += dt;
        if (!FrameTurns.IsTurn(Scene.Runtime.Clock.FrameCount, GameObject.Id, StepEvery)) return;
        dt = _gathered; _gathered = 0f;
        Step(dt);
    }

    internal void Step(float dt)
    {
        if (!(dt > 0f)) return;
        if (_crowd == null || _crowd.Scene != Scene) { _crowd = Scene.Service<NavCrowd>(); _crowd.Add(this); }
        var area = Area;
        var start = Transform.Position;
        var pos = start;
        if (HasPath && area.Version != _pathVersion) Repath();

        Vector2 dir = Vector2.Zero;
        bool walking = HasPath && !IsStopped && _index < _corners.Count;
        if (walking)
        {
            float remaining = Remaining(pos);
            if (_arrived && remaining > StoppingDistance + 2f * Radius) _arrived = false; // pushed well away: walk back
            if (!_arrived && remaining <= StoppingDistance + 1e-3f) _arrived = true;
            walking = !_arrived;
            if (!walking) _speed = 0f;
        }
        else _speed = 0f;

        if (walking)
        {
            float remaining = Remaining(pos);
            // Brake so as to stop at the stopping distance.
            float left = MathF.Max(0f, remaining - StoppingDistance);
            float want = MathF.Min(Speed, MathF.Sqrt(2f * MathF.Max(Acceleration, 0.01f) * left));
            want = MathF.Max(want, MathF.Min(Speed, 0.25f));
            _speed = MathUtil.MoveTowards(_speed, want, MathF.Max(Acceleration, 0.01f) * dt);
            float travel = MathF.Min(_speed * dt, left);

            var toCorner = Flat(_corners[_index] - pos);
            dir = toCorner.LengthSquared() > 1e-10f ? Vector2.Normalize(toCorner) : Vector2.Zero;
            Vector2 steer = Separation ? SteerAside(pos, dir) : Vector2.Zero;
            if (steer == Vector2.Zero)
                pos = WalkAlong(pos, travel);
            else
            {
                var d = Vector2.Normalize(dir + steer);
                pos += new Vector3(d.X, 0f, d.Y) * travel;
                dir = d;
                SkipReachedCorners(pos, travel);
            }
        }

        if (Separation) pos = PushApart(pos);
        pos = KeepOnWalkable(area, start, pos);
        pos.Y = start.Y;
        if (Ground != null && (pos.X != start.X || pos.Z != start.Z)) pos.Y = Ground(pos.X, pos.Z);
        if (pos != start) Transform.Position = pos;
        Velocity = new Vector3(pos.X - start.X, 0f, pos.Z - start.Z) / dt;

        // Off the straight line to the next corner after a push into a new cell: look again.
        if (HasPath && area.IsDefined && area.CellOf(pos, out int ci, out int cj) && (ci != _lastCellI || cj != _lastCellJ))
        {
            _lastCellI = ci; _lastCellJ = cj;
            if (!_arrived && _index < _corners.Count && area.IsWalkable(pos) && !area.HasLineOfSight(pos, _corners[_index])) Repath();
        }

        if (UpdateRotation && walking && dir != Vector2.Zero) TurnToward(dir, dt);
    }

    /// <summary>Walks <paramref name="travel"/> along the corners, going on past each one reached.</summary>
    private Vector3 WalkAlong(Vector3 pos, float travel)
    {
        while (_index < _corners.Count)
        {
            var c = _corners[_index];
            var to = Flat(c - pos);
            float d = to.Length();
            if (d <= travel + 1e-5f)
            {
                pos = new Vector3(c.X, pos.Y, c.Z);
                travel -= d;
                if (_index == _corners.Count - 1) break;
                _index++;
                if (travel <= 0f) break;
                continue;
            }
            var step = to / d * travel;
            return pos + new Vector3(step.X, 0f, step.Y);
        }
        return pos;
    }

    /// <summary>After steering aside, counts a corner as passed when close to it and the next one is in sight.</summary>
    private void SkipReachedCorners(Vector3 pos, float travel)
    {
        while (_index < _corners.Count - 1)
        {
            float d = Flat(_corners[_index] - pos).Length();
            if (d <= MathF.Max(travel, 0.05f) || (d < 1.5f * Radius && Area.HasLineOfSight(pos, _corners[_index + 1]))) _index++;
            else break;
        }
    }

    private void TurnToward(Vector2 dir, float dt)
    {
        float want = MathUtil.Heading(new Vector3(dir.X, 0f, dir.Y));
        float have = MathUtil.Heading(Transform.Forward);
        float delta = MathUtil.DeltaAngle(have, want);
        float max = AngularSpeed * dt;
        float turn = Math.Clamp(delta, -max, max);
        if (MathF.Abs(turn) > 1e-4f) Transform.RotateWorld(0f, turn, 0f);
    }

    // ---- keeping apart --------------------------------------------------------------------------------

    /// <summary>A sideways nudge away from agents ahead on a collision course (zero when the way is clear).</summary>
    private Vector2 SteerAside(Vector3 pos, Vector2 dir)
    {
        if (dir == Vector2.Zero || _crowd == null) return Vector2.Zero;
        float look = 2f * Radius + MathF.Max(_speed, 0.5f) * LookAheadSeconds;
        var right = new Vector2(dir.Y, -dir.X);
        var me = Flat(pos);
        Vector2 steer = Vector2.Zero;
        foreach (var other in _crowd.Near(pos, look + 0.5f, this))
        {
            if (!other.Separation) continue;
            var to = Flat(other.Transform.Position) - me;
            float along = Vector2.Dot(to, dir);
            if (along <= 0f || along > look) continue;
            float lateral = Vector2.Dot(to, right);
            float clear = (Radius + other.Radius) * 1.2f;
            if (MathF.Abs(lateral) >= clear) continue;
            // Only those coming toward us or standing; one walking our way ahead of us is followed, not dodged.
            float closing = Vector2.Dot(Flat(other.Velocity), dir);
            if (closing > _speed * 0.5f) continue;
            float side = lateral > 1e-3f ? -1f : 1f; // pass on the right unless it is already to our right
            float weight = (1f - along / look) * (1f - MathF.Abs(lateral) / clear);
            steer += right * (side * weight * 1.5f);
        }
        return steer;
    }

    private Vector3 PushApart(Vector3 pos)
    {
        if (_crowd == null || IsStopped) return pos;
        var me = Flat(pos);
        Vector2 push = Vector2.Zero;
        foreach (var other in _crowd.Near(pos, 2f * Radius + 0.5f, this))
        {
            if (!other.Separation) continue;
            float min = Radius + other.Radius;
            var away = me - Flat(other.Transform.Position);
            float d2 = away.LengthSquared();
            if (d2 >= min * min) continue;
            float d = MathF.Sqrt(d2);
            Vector2 n;
            if (d > 1e-5f) n = away / d;
            else n = GameObject.Id < other.GameObject.Id ? Vector2.UnitX : -Vector2.UnitX; // same spot: a fixed split
            float share = other.IsStopped || !other.Enabled ? 1f : 0.5f;
            push += n * ((min - d) * share);
        }
        return pos + new Vector3(push.X, 0f, push.Y);
    }

    /// <summary>Keeps a move out of blocked cells: slides along x or z, or stays.</summary>
    private static Vector3 KeepOnWalkable(NavigationArea area, Vector3 from, Vector3 to)
    {
        if (!area.IsDefined || area.IsWalkable(to) || !area.IsWalkable(from)) return to;
        var xOnly = new Vector3(to.X, to.Y, from.Z);
        if (area.IsWalkable(xOnly)) return xOnly;
        var zOnly = new Vector3(from.X, to.Y, to.Z);
        if (area.IsWalkable(zOnly)) return zOnly;
        return from;
    }

    // ---- copies -------------------------------------------------------------------------------------

    protected internal override void ResetForCopy()
    {
        base.ResetForCopy();
        _corners = new List<Vector3>(PathRoom);
        _after = new List<float>(PathRoom);
        _index = 0; HasPath = false; _arrived = false; _speed = 0f; Velocity = Vector3.Zero;
        _lastCellI = int.MinValue;
        _area = null; _crowd = null;
    }
}
