using System.Numerics;
using Gravonix.Engine.Animation;
using Gravonix.Engine.Core;
using Gravonix.Engine.Navigation;
using Gravonix.Engine.Physics;
using Gravonix.Game.Audio;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.State;

namespace Gravonix.Game.City;

/// <summary>
/// A person (or an animal) of the city: walks the navigation area from place to place, runs from the
/// monster when it comes within <see cref="LookRadius"/>, cries for help while it runs, and is gone for
/// the rest of the level once the monster eats it or the hazard snatches it.
/// </summary>
/// <remarks>
/// <para>Calm walk: the pedestrian walks its round of waypoints (the children of <see cref="MovingPoints"/>),
/// heading for the next one whenever it comes within <see cref="targetSwitchDistance"/> of the current one.
/// Flight: it runs at speed 5 with the "Run" animation, to a spot away from the monster, picking a new spot
/// whenever it gets there while the monster is still near. Three seconds after the monster is out of reach
/// it walks again at speed 3 and goes back to its round.</para>
/// <para>The cries start when a person starts to run (a pedestrian with <see cref="CriesForHelp"/>) and
/// repeat every <see cref="AIsoundDelay"/> seconds for as long as some pedestrian of the city is running.</para>
/// </remarks>
public class NavMeshMovement : Behaviour
{
    public const string RunParam = "Run";
    public const string MaleTag = "Male", FemaleTag = "Female";
    public const float FleeSpeed = 5f, WalkSpeed = 3f;
    /// <summary>Seconds after the monster leaves before a pedestrian walks again.</summary>
    public const float CalmDownSeconds = 3f;
    /// <summary>How far from the monster a fleeing pedestrian heads.</summary>
    public const float FleeDistance = 28f;

    public NavAgent? agent;
    /// <summary>True while calm and ready to notice the monster; false while fleeing.</summary>
    public bool increment = true;
    /// <summary>How many times it has noticed the monster.</summary>
    public int incremented;
    public Transform? destination;
    /// <summary>Parent whose children are the waypoints of the round.</summary>
    public GameObject? MovingPoints;
    public int pointCount;
    public float distance;
    public Transform[] targertArray = Array.Empty<Transform>();
    /// <summary>True while walking calmly.</summary>
    public bool canMove;
    public bool Helpsound;
    /// <summary>The place it first walks to.</summary>
    public GameObject? Referencmovingpoint;
    public GameObject? agentDestination;
    public float targetSwitchDistance = 7f;
    public float LookRadius = 20f;
    public Animator? animator;
    /// <summary>Seconds between two cries.</summary>
    public float AIsoundDelay = 6f;
    public Transform? getdirection;
    public float getforce;
    /// <summary>This pedestrian's ragdoll object.</summary>
    public GameObject? PedsRagdoll;
    public GameObject? player;
    public bool IsLive = true;

    /// <summary>A flight starts the cries for help (animals run quietly).</summary>
    public bool CriesForHelp = true;
    /// <summary>The city's hazard creature, which can snatch this one (wired by the scene).</summary>
    public GameObject? hazard;
    /// <summary>The scene's sound board, for the cries (wired by the scene).</summary>
    public AudioHandler? SoundBoard;

    /// <summary>Within this distance of the monster or the hazard the body can be touched; beyond it, it is off.</summary>
    public const float TouchRange = 45f;
    /// <summary>Beyond these distances from the monster the walk and the animation are updated every 4th and 8th frame.</summary>
    public const float NearRange = 70f, FarRange = 140f;

    /// <summary>Height of the walking surface at a ground point (x, z), for cities that are not flat; null keeps the height. Handed to the agent.</summary>
    public Func<float, float, float>? GroundHeight;

    private Collider? _body;
    private int _detail = -1;

    private Vector3 _fleeTarget;
    private bool _hasFleeTarget;

    private CrowdState _shared = null!;
    private Globalscript _live = null!;

    protected override void OnFirstFrame()
    {
        var run = RunState.Of(this);
        _shared = run.Crowd;
        _live = run.Live;
        player = LevelMonster.Find(run) ?? player;
        animator = GetComponent<Animator>();
        if (MovingPoints.Alive())
        {
            var t = MovingPoints!.Transform;
            targertArray = new Transform[t.ChildCount];
            for (int i = 0; i < t.ChildCount; i++) targertArray[i] = t.GetChild(i);
        }
        agentDestination = Referencmovingpoint;
        agent = GetComponent<NavAgent>();
        // The agent walks at the ground's height (terraces, slopes, steps) wherever it goes.
        if (agent != null && GroundHeight != null) agent.Ground = GroundHeight;
        _body = GetComponent<Collider>();
        if (agent != null && Referencmovingpoint.Alive()) agent.SetDestination(Referencmovingpoint!.Transform.Position);
        canMove = true;
        _shared.Finddistance = true;
        Helpsound = true;
    }

    protected override void OnFrame()
    {
        if (targertArray.Length == 0) return;
        if (pointCount >= targertArray.Length || pointCount < 0) pointCount = 0;
        destination = targertArray[pointCount];

        if (!player.Alive() && (GameTime.FrameCount + GameObject.Id) % 30 == 0) player = LevelMonster.Find(RunState.Of(this));
        float d = player.Alive() ? Vector3.Distance(player!.Transform.Position, Transform.Position) : float.MaxValue;
        if (_shared.Finddistance && player.Alive())
        {
            if (d < LookRadius && increment) Notice();
            else if (d > LookRadius && !increment) LoseSight();
        }
        KeepDetail(d);

        var here = Transform.Position;
        distance = destination.Alive() ? Vector3.Distance(here, destination!.Position) : float.MaxValue;
        if (distance < targetSwitchDistance && pointCount != targertArray.Length)
        {
            pointCount++;
            if (pointCount >= targertArray.Length) pointCount = 0;
            if (canMove) HeadFor(targertArray[pointCount]);
        }
        else if (canMove && agent != null && (agent.HasArrived || !agent.HasPath))
        {
            // The waypoint could not be reached (a partial path ends short of it): go on to the next.
            pointCount = (pointCount + 1) % targertArray.Length;
            HeadFor(targertArray[pointCount]);
        }

        if (!increment) Flee(here);

        if (Helpsound && _live.Civilliansound)
        {
            Helpsound = false;
            _live.Civilliansound = false;
        }
    }

    /// <summary>Near the monster everything runs every frame and the body can be touched; far away less often.</summary>
    private void KeepDetail(float toMonster)
    {
        bool touchable = toMonster < TouchRange;
        if (!touchable && hazard.Alive())
        {
            var h = hazard!.Transform.Position - Transform.Position;
            touchable = h.X * h.X + h.Z * h.Z < TouchRange * TouchRange;
        }
        if (_body != null && _body.Enabled != touchable) _body.Enabled = touchable;
        int detail = toMonster < NearRange ? 1 : toMonster < FarRange ? 4 : 8;
        if (detail == _detail) return;
        _detail = detail;
        if (agent != null) agent.StepEvery = detail;
        if (animator != null) animator.StepEvery = detail;
    }

    /// <summary>The monster came within reach: run.</summary>
    private void Notice()
    {
        increment = false;
        incremented++;
        _shared.Range = true;
        _live.Civilliansound = true;
        animator?.SetBool(RunParam, true);
        if (agent != null) agent.Speed = FleeSpeed;
        canMove = false;
        CancelCalls(nameof(Walk));
        _hasFleeTarget = false;
        if (CriesForHelp && !IsCallPending(nameof(Civillian_voice))) Civillian_voice();
    }

    /// <summary>The monster is out of reach again: calm at once, walking in three seconds.</summary>
    private void LoseSight()
    {
        increment = true;
        Helpsound = true;
        _live.Civilliansound = false;
        CallLater(nameof(Walk), CalmDownSeconds);
        _shared.Range = false;
        canMove = true;
        _hasFleeTarget = false;
        if (targertArray.Length > 0) HeadFor(targertArray[pointCount % targertArray.Length]);
    }

    private void Flee(Vector3 here)
    {
        if (agent == null || !player.Alive()) return;
        if (_hasFleeTarget && !agent.HasArrived && agent.HasPath && Vector3.DistanceSquared(here, _fleeTarget) > 4f) return;
        var away = here - player!.Transform.Position;
        away.Y = 0f;
        if (away.LengthSquared() < 1e-4f) away = Transform.Forward with { Y = 0f };
        if (away.LengthSquared() < 1e-4f) away = Vector3.UnitZ;
        away = Vector3.Normalize(away);
        // Straight away if the ground allows, else aside along the street.
        var side = new Vector3(away.Z, 0f, -away.X);
        if ((GameObject.Id & 1) == 0) side = -side;
        var area = Scene.Service<NavigationArea>();
        Vector3 best = here + away * FleeDistance;
        if (area.IsDefined && !area.IsWalkable(best))
        {
            var aside = here + Vector3.Normalize(away + side) * FleeDistance;
            best = area.IsWalkable(aside) ? aside : here + Vector3.Normalize(away * 0.3f + side) * FleeDistance;
        }
        _fleeTarget = best;
        _hasFleeTarget = agent.SetDestination(best);
    }

    private void HeadFor(Transform? waypoint)
    {
        if (agent != null && waypoint.Alive()) agent.SetDestination(waypoint!.Position);
    }

    /// <summary>Walks again: the "Run" animation ends and the speed drops to 3.</summary>
    public void Walk()
    {
        animator?.SetBool(RunParam, false);
        if (agent != null) agent.Speed = WalkSpeed;
    }

    /// <summary>One cry for help, while some pedestrian is running and this one is alive; then the next in <see cref="AIsoundDelay"/> seconds.</summary>
    public void Civillian_voice()
    {
        if (!RunState.Of(this).Crowd.Range || !IsLive) return;
        var board = SoundBoard;
        if (Tag == MaleTag) { if (board.Alive()) board.From(Transform).PlayHelp(); }
        else if (Tag == FemaleTag) { if (board.Alive()) board.From(Transform).PlayFemaleSound(); }
        else return;
        Delay();
    }

    public void Delay() => CallLater(nameof(Civillian_voice), AIsoundDelay);

    public void PauseMovement()
    {
        agent?.Stop();
        canMove = false;
    }

    public void ResumeMovement()
    {
        agent?.Resume();
        canMove = true;
    }

    /// <summary>Bitten: remembers the attacker and its push, and dies on the next tick of delayed calls.</summary>
    public void startragdoll(Transform? getsdirection, float getsforce)
    {
        getdirection = getsdirection;
        getforce = getsforce;
        CallLater(nameof(delayragdoll), 0f);
    }

    /// <summary>Death: the ragdoll is told, the pedestrian is hidden and marked dead.</summary>
    public void delayragdoll()
    {
        if (PedsRagdoll.Alive()) PedsRagdoll!.GetComponent<StairDismount>()?.gettingDestroy();
        GameObject.SetActive(false);
        Dead();
    }

    public void Dead()
    {
        IsLive = false;
        CallLater(nameof(Respawn), 10f);
    }

    /// <summary>A dead pedestrian stays gone for the rest of the level.</summary>
    public void Respawn() { }

}
