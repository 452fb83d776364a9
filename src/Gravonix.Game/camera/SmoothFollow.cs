using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Physics;
using Gravonix.Game.State;

namespace Gravonix.Game.Camera;

/// <summary>
/// The follow camera: trails its target at <see cref="distance"/> behind and <see cref="height"/>
/// above, easing toward the target's heading (plus <see cref="X"/>) and height, and looks at the target.
/// Works after every frame, once everything has moved.
/// <para>
/// On top of that trail, and only when something asks for it:
/// </para>
/// <list type="bullet">
/// <item>the player's own look: <see cref="Orbit"/> swings the view round the target and up or down
/// (the mouse with its right button held), <see cref="ZoomBy"/> brings it nearer or further within
/// <see cref="MinZoom"/>..<see cref="MaxZoom"/>; the swing eases back behind the monster
/// <see cref="ReturnDelay"/> seconds after the last look input;</item>
/// <item>walls: with <see cref="BlockingLayers"/> set, a sphere of <see cref="ClearRadius"/> is cast from the
/// target toward the camera and the camera stops short of the first thing it meets; when that leaves
/// it too close, it rises over the obstacle instead. It never ends inside what it is cast against and
/// always has a clear line to its target.</item>
/// </list>
/// With no look input, nothing in the way and <see cref="Street"/> off, the camera stands exactly where the trail
/// puts it. The street views (for pictures) stand at a person's eye height behind or in front of the monster,
/// looking up at it, through the same cast; the trail goes on underneath, so switching back finds it unchanged.
/// </summary>
public class SmoothFollow : Behaviour
{
    /// <summary>
    /// The look we frame the monster with: the camera sits about 2.5 monster heights from it and looks
    /// slightly down (about 18 degrees) at its chest. The target is a point at chest height on the monster.
    /// </summary>
    public const float ChestHeightFraction = 0.6f, TrailDistancePerHeight = 2.35f, TrailHeightPerHeight = 0.75f;

    public static SmoothFollow? instance => RunState.PublishedNow<SmoothFollow>();

    /// <summary>The object trailed.</summary>
    public Transform? target;
    /// <summary>Horizontal distance behind the target.</summary>
    public float distance = 10f;
    /// <summary>Height above the target.</summary>
    public float height = 5f;
    /// <summary>Speed of the height catch-up, per second.</summary>
    public float heightDamping = 2f;
    /// <summary>Speed of the heading catch-up, per second.</summary>
    public float rotationDamping = 3f;
    /// <summary>Extra heading in degrees (the camera button adds quarter turns).</summary>
    public float X;
    public float Y;

    // ---- the player's look ------------------------------------------------------------------------

    /// <summary>Swing round the target (degrees, right +) and up (degrees, + looks more from above).</summary>
    public float OrbitYaw, OrbitPitch;
    /// <summary>Distance factor of the wheel zoom.</summary>
    public float Zoom = 1f;
    public float MinZoom = 0.55f, MaxZoom = 1.8f;
    public float MinPitch = -20f, MaxPitch = 60f;
    /// <summary>Seconds without look input before the swing eases back behind the monster, and its speed (per second).</summary>
    public float ReturnDelay = 1.5f, ReturnSpeed = 2.5f;

    // ---- the street views -------------------------------------------------------------------------

    /// <summary>The low camera for pictures (off: the follow camera's own trail).</summary>
    public StreetView Street;
    /// <summary>Eye height of the street views above the monster's feet, metres, and their distance as a part of the trail's.</summary>
    public const float StreetEye = 1.7f, StreetReach = 0.7f;

    /// <summary>Off, behind, in front, off again.</summary>
    public void CycleStreetView() => Street = (StreetView)(((int)Street + 1) % 3);

    // ---- walls ------------------------------------------------------------------------------------

    /// <summary>Layers the camera keeps out of (0: none, the plain trail).</summary>
    public int BlockingLayers;
    /// <summary>Radius of the cast sphere: the room the camera keeps from walls.</summary>
    public float ClearRadius = 0.6f;
    /// <summary>Closest the camera comes to its target before it rises over the obstacle instead, as a part of its trail distance.</summary>
    public float ClosestFraction = 0.45f;
    /// <summary>Speed at which a pulled-in camera backs out again, per second (a part of the gap).</summary>
    public float ReleaseSpeed = 4f;

    private float _sinceLook = float.MaxValue;
    private float _steerHeading;
    private bool _steerKnown;
    // The trail's own heading and height, kept apart from where the camera stands when it was moved off the trail.
    private float _trailHeading, _trailHeight;
    private bool _offTrail;
    private float _reach = -1f;

    /// <summary>Whether the camera stood somewhere else than the plain trail in the last frame.</summary>
    public bool MovedOffTrail => _offTrail;

    /// <summary>
    /// The heading (degrees) the camera would trail at without the camera button's turn and the player's swing:
    /// the view's frame with its offset taken out, which the monster's steering reads.
    /// </summary>
    public float SteeringHeading => _steerKnown ? _steerHeading : target.Alive() ? target.EulerAngles.Y : Transform.EulerAngles.Y;

    /// <summary>How far the view is turned away from <see cref="SteeringHeading"/>, degrees.</summary>
    public float ViewTurnDegrees => MathUtil.DeltaAngle(SteeringHeading, Transform.EulerAngles.Y);

    protected override void OnCreated() { RunState.Of(this).Publish(this); }

    /// <summary>Swings the view by the given degrees (mouse look).</summary>
    public void Orbit(float yawDeg, float pitchDeg)
    {
        if (!float.IsFinite(yawDeg) || !float.IsFinite(pitchDeg)) return;
        OrbitYaw = MathUtil.DeltaAngle(0f, OrbitYaw + yawDeg);
        OrbitPitch = Math.Clamp(OrbitPitch + pitchDeg, MinPitch, MaxPitch);
        _sinceLook = 0f;
    }

    /// <summary>Wheel zoom: each step in (+) brings the camera a tenth nearer.</summary>
    public void ZoomBy(float steps)
    {
        if (!float.IsFinite(steps)) return;
        Zoom = Math.Clamp(Zoom * MathF.Pow(1.1f, -steps), MinZoom, MaxZoom);
    }

    protected override void OnAfterFrame()
    {
        if (!target.Alive()) return;
        float dt = GameTime.Delta;

        if (!_offTrail) { _trailHeading = Transform.EulerAngles.Y; _trailHeight = Transform.Position.Y; }
        float targetHeading = target.EulerAngles.Y;
        float wantedHeading = targetHeading + X;
        float wantedHeight = target.Position.Y + height;

        _trailHeading = LerpAngle(_trailHeading, wantedHeading, rotationDamping * dt);
        _trailHeight = MathUtil.Lerp(_trailHeight, wantedHeight, heightDamping * dt);
        _steerHeading = _steerKnown ? LerpAngle(_steerHeading, targetHeading, rotationDamping * dt) : targetHeading;
        _steerKnown = true;

        // The swing eases home once the player leaves the look alone.
        _sinceLook += dt;
        if (_sinceLook > ReturnDelay && (OrbitYaw != 0f || OrbitPitch != 0f))
        {
            float k = MathUtil.Clamp01(ReturnSpeed * dt);
            OrbitYaw -= OrbitYaw * k; OrbitPitch -= OrbitPitch * k;
            if (MathF.Abs(OrbitYaw) < 0.05f) OrbitYaw = 0f;
            if (MathF.Abs(OrbitPitch) < 0.05f) OrbitPitch = 0f;
        }

        Place(_trailHeading, _trailHeight, dt);
    }

    /// <summary>
    /// Sets the trail for a monster of <paramref name="monsterHeight"/> metres whose chest point is
    /// <paramref name="chest"/>: the house look of the follow camera.
    /// </summary>
    public void FrameMonster(Transform chest, float monsterHeight)
    {
        target = chest;
        distance = TrailDistancePerHeight * monsterHeight;
        height = TrailHeightPerHeight * monsterHeight;
    }

    /// <summary>Puts the camera straight where it settles (for a scene's first view, with no swing in).</summary>
    public void SnapToTarget()
    {
        if (!target.Alive()) return;
        _offTrail = false;
        _reach = -1f;
        _steerHeading = target.EulerAngles.Y; _steerKnown = true;
        _trailHeading = target.EulerAngles.Y + X; _trailHeight = target.Position.Y + height;
        Place(_trailHeading, _trailHeight, 0f);
    }

    private void Place(float headingDeg, float camHeight, float dt)
    {
        var t = target!;
        var focus = t.Position;
        bool street = Street != StreetView.Off;
        if (Street == StreetView.Front) headingDeg += 180f;
        var back = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, headingDeg * MathUtil.Deg2Rad));
        var pos = focus - back * (street ? distance * StreetReach : distance);
        // A person's eye height over the monster's feet (its chest point stands at a known part of its height).
        pos.Y = street ? focus.Y - ChestHeightFraction * distance / TrailDistancePerHeight + StreetEye : camHeight;

        bool looked = street || OrbitYaw != 0f || OrbitPitch != 0f || Zoom != 1f;
        if (!looked && BlockingLayers == 0)
        {
            _offTrail = false;
            Transform.Position = pos;
            Transform.LookAt(focus);
            return;
        }

        // The trail as a direction and a reach from the target, then the player's swing and zoom.
        var offset = pos - focus;
        float horiz = MathF.Sqrt(offset.X * offset.X + offset.Z * offset.Z);
        float reach = offset.Length() * Zoom;
        float yaw = headingDeg + OrbitYaw;
        float pitch = MathF.Atan2(offset.Y, MathF.Max(horiz, 1e-4f)) * MathUtil.Rad2Deg + OrbitPitch;
        pitch = Math.Clamp(pitch, -30f, 85f);

        var dir = Direction(yaw, pitch);
        if (BlockingLayers != 0 && reach > 1e-3f)
        {
            float free = FreeReach(focus, dir, reach);
            float closest = reach * ClosestFraction;
            if (free < closest)
            {
                // Too cramped behind: rise over the obstacle, keeping the best view found.
                float bestFree = free, bestPitch = pitch;
                for (float p = MathF.Max(pitch, 20f) + 15f; p <= 85f; p += 15f)
                {
                    float f = FreeReach(focus, Direction(yaw, p), reach);
                    if (f > bestFree + 0.01f) { bestFree = f; bestPitch = p; }
                    if (f >= closest) break;
                }
                pitch = bestPitch; free = bestFree;
                dir = Direction(yaw, pitch);
            }
            // Pull in at once; back out gently so the view does not jump as walls pass.
            if (_reach < 0f || free < _reach) _reach = free;
            else _reach = MathF.Min(free, _reach + (free - _reach) * MathUtil.Clamp01(ReleaseSpeed * dt));
            reach = MathF.Min(reach, _reach);
        }
        _offTrail = true;
        Transform.Position = focus + dir * reach;
        Transform.LookAt(focus);
    }

    private static Vector3 Direction(float yawDeg, float pitchDeg)
    {
        float y = yawDeg * MathUtil.Deg2Rad, p = pitchDeg * MathUtil.Deg2Rad;
        // Behind the heading (world forward turned by yaw), raised by the pitch.
        return new Vector3(-MathF.Sin(y) * MathF.Cos(p), MathF.Sin(p), -MathF.Cos(y) * MathF.Cos(p));
    }

    /// <summary>How far from the target the camera may stand along <paramref name="dir"/> (see <see cref="CameraCast"/>).</summary>
    private float FreeReach(Vector3 from, Vector3 dir, float reach) =>
        CameraCast.Free(Scene.Service<PhysicsWorld>(), from, dir, reach, ClearRadius, BlockingLayers, out _);

    /// <summary>Interpolates between angles in degrees along the shorter arc; the factor is limited to 0..1.</summary>
    public static float LerpAngle(float from, float to, float t) => from + MathUtil.DeltaAngle(from, to) * MathUtil.Clamp01(t);

}

/// <summary>The follow camera's low views for pictures.</summary>
public enum StreetView { Off, Behind, Front }
