using System.Collections;
using System.Numerics;
using Gravonix.Engine.Animation;
using Gravonix.Engine.Core;
using Gravonix.Engine.Navigation;
using Gravonix.Engine.Rendering;
using Gravonix.Engine.Time;
using Gravonix.Game.City;

namespace Gravonix.Game.LevelPlay;

/// <summary>
/// The hazard creature of a city: it flies its patrol; a monster that comes into its reach is seized —
/// the view switches to the creature's own camera, which circles it while the game runs at half speed —
/// and the level fails 6.5 seconds of game time later. People (tagged "Male") that come too close are
/// snatched. The display objects it carries show the one of the same name as what entered its reach.
/// </summary>
public class EnemyAI : Behaviour
{
    public const string AttackState = "Attack3", IdleState = "Idle";
    /// <summary>Degrees per second the seize camera circles the creature (frame time × 20 × 3).</summary>
    public const float CameraTurnPerSecond = 60f;

    /// <summary>Name of the last object that entered the creature's reach.</summary>
    public string checkName = "";
    public List<GameObject> animals = new();
    public List<GameObject> Pedestrians = new();
    public List<GameObject> Dinos = new();
    public List<GameObject> Players = new();
    /// <summary>The creature's own camera, hidden until it seizes the monster.</summary>
    public GameObject? camera;
    /// <summary>The head-up display, whose controls it clears and whose failed panel it opens (wired by the scene).</summary>
    public Game_Dailogue? HeadUp;
    /// <summary>Layers the seize camera keeps out of (the buildings and the ground: wired by the scene; none, it goes anywhere), and its size.</summary>
    public int CameraBlockingLayers;
    public float CameraClearRadius = 0.6f;
    /// <summary>How far below the creature the seize camera looks (at what it carries), metres.</summary>
    public float CameraLookDrop = 9f;
    /// <summary>Closest the seize camera comes to the creature before it rises over what is in the way instead, as a part of its reach.</summary>
    public float CameraClosestFraction = 0.45f;
    /// <summary>Degrees a second the seize camera sinks back once the way is clear again.</summary>
    public float CameraSettleSpeed = 40f;
    /// <summary>Degrees the seize camera stands raised over its circle to see past a building (0: on the circle).</summary>
    private float _cameraRise;
    private bool rotateCamera;
    /// <summary>Where the seize camera would stand with nothing in the way (its local place); the cast may pull it in from there.</summary>
    private Vector3 _cameraWanted;
    private bool _hasCameraWanted;

    private Animator? _animator;
    private WaypointFollower? _patrol;

    /// <summary>How many times the monster has been seized in this level.</summary>
    public int Seizures { get; private set; }

    protected override void OnFirstFrame()
    {
        rotateCamera = false;
        _animator = GetComponent<Animator>();
        _patrol = GetComponent<WaypointFollower>();
    }

    protected override void OnZoneEnter(GameObject other)
    {
        checkName = other.Name;
        if (other.Tag == "Player")
        {
            if (other.Transform.ChildCount > 0) other.Transform.GetChild(0).GameObject.SetActive(false);
            _animator?.Play(AttackState);
            Seizures++;
            Engine.Logging.GameLog.Write(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"hunter: seized {other.Name} at {GameTime.Now:0.00} s"));
            StartRoutine(Failure());
            var to = other.Transform.Position - Transform.Position;
            to.Y = 0f;
            if (to.LengthSquared() > 1e-6f) Transform.Rotation = MathUtil.LookRotation(to, Vector3.UnitY);
            _patrol?.Stop();
            if (HeadUp.Alive()) HeadUp.ClearUI();
            if (camera.Alive()) camera!.SetActive(true);
            var main = Scene.FindWithTag("MainCamera");
            var view = main.Alive() ? main!.GetComponent<CameraView>() : null;
            if (view != null) view.Enabled = false;
        }
        if (other.Tag == NavMeshMovement.MaleTag)
        {
            _animator?.Play(AttackState);
            other.GetComponent<NavMeshMovement>()?.delayragdoll();
        }
        ShowMatches(animals);
        ShowMatches(Pedestrians);
        ShowMatches(Dinos);
        ShowMatches(Players);
    }

    private void ShowMatches(List<GameObject> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (!list[i].Alive() || list[i].Name != checkName) continue;
            list[i].SetActive(true);
            CallLater(nameof(animalsDisable), 2f);
        }
    }

    /// <summary>Half speed for 1.5 s, a second at normal speed, four seconds of the circling camera, then the failed panel.</summary>
    private IEnumerator Failure()
    {
        GameTime.Scale = 0.5f;
        yield return Wait.Seconds(1.5f);
        _animator?.Play(IdleState);
        GameTime.Scale = 1f;
        yield return Wait.Seconds(1f);
        rotateCamera = true;
        yield return Wait.Seconds(4f);
        if (HeadUp.Alive()) HeadUp.Failed();
    }

    protected override void OnFrame()
    {
        if (!camera.Alive() || !camera!.ActiveInHierarchy) return;
        var t = camera.Transform;
        if (_hasCameraWanted) t.LocalPosition = _cameraWanted;
        var pivot = Transform.Position;
        float deg = rotateCamera ? GameTime.Delta * 20f * 3f : 0f;
        if (deg != 0f)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg * MathF.PI / 180f);
            t.Position = pivot + Vector3.Transform(t.Position - pivot, turn);
        }
        _cameraWanted = t.LocalPosition;
        _hasCameraWanted = true;
        // Never inside a building or behind one, and never squeezed up against the creature by one: see ClearView.
        if (CameraBlockingLayers != 0) t.Position = ClearView(pivot, t.Position);
        t.LookAt(pivot - new Vector3(0f, CameraLookDrop, 0f));
    }

    /// <summary>
    /// Where the seize camera stands, wanting <paramref name="wanted"/>: pulled in along a cast from the creature when a
    /// building is in the way, and raised over it when that would leave the camera too close to see anything but the
    /// monster's back. It rises at once and sinks back gently, so the circle does not jump as buildings pass.
    /// </summary>
    private Vector3 ClearView(Vector3 pivot, Vector3 wanted)
    {
        var world = Scene.Service<Engine.Physics.PhysicsWorld>();
        var d = wanted - pivot;
        float reach = d.Length();
        float across = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        if (reach < 1e-3f || across < 1e-3f) return wanted;
        var flat = new Vector3(d.X / across, 0f, d.Z / across);
        float basePitch = MathF.Atan2(d.Y, across) * MathUtil.Rad2Deg;
        float closest = reach * CameraClosestFraction;

        float needed = 0f;
        float free = Camera.CameraCast.Free(world, pivot, d / reach, reach, CameraClearRadius, CameraBlockingLayers, out _);
        if (free < closest)
        {
            float bestFree = free;
            for (float rise = 5f; basePitch + rise <= 80f; rise += 5f)
            {
                float f = Camera.CameraCast.Free(world, pivot, Tilted(flat, basePitch + rise), reach, CameraClearRadius, CameraBlockingLayers, out _);
                if (f > bestFree + 0.01f) { bestFree = f; needed = rise; }
                if (f >= closest) break;
            }
        }
        _cameraRise = needed >= _cameraRise ? needed : MathF.Max(needed, _cameraRise - CameraSettleSpeed * GameTime.Delta);
        var dir = Tilted(flat, basePitch + _cameraRise);
        return pivot + dir * Camera.CameraCast.Free(world, pivot, dir, reach, CameraClearRadius, CameraBlockingLayers, out _);
    }

    private static Vector3 Tilted(Vector3 flat, float pitchDeg)
    {
        float p = pitchDeg * MathUtil.Deg2Rad;
        return flat * MathF.Cos(p) + Vector3.UnitY * MathF.Sin(p);
    }

    /// <summary>Hides the carried display objects again (entries of <see cref="Players"/> stay shown).</summary>
    public void animalsDisable()
    {
        for (int k = 0; k < animals.Count; k++)
        {
            if (animals[k].Alive()) animals[k].SetActive(false);
            if (k < Pedestrians.Count && Pedestrians[k].Alive()) Pedestrians[k].SetActive(false);
            if (k < Dinos.Count && Dinos[k].Alive()) Dinos[k].SetActive(false);
        }
    }
}

/// <summary>Switches its object's minimap marker by mode and level: off in the destroy missions, on in free roam, as the scene left it in the eat missions.</summary>
public class DisableMap : Behaviour
{
    protected override void OnFirstFrame()
    {
        var marker = GetComponent<Engine.Minimap.MinimapMarker>();
        if (marker == null) return;
        foreach (var kind in KindTrack.InOrder)
        {
            if (!kind.IsChosen) continue;
            int level = kind.CurrentLevel;
            bool mission = State.PlayMode.Missions;
            if (mission && level < 4) continue;
            marker.Enabled = !mission;
        }
    }
}
