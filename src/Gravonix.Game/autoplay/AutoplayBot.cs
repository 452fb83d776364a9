using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Input;
using Gravonix.Engine.Physics;
using Gravonix.Engine.UI;
using Gravonix.Game.City;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.Monster;
using Gravonix.Game.Scenes.Gameplay;

namespace Gravonix.Game.Autoplay;

public enum AutoplayOutcome { Playing, Won, Lost }

/// <summary>
/// A bot that plays a level the way a player does: it presses the play button and closes break
/// panels, reads the mission from the marked targets on the map, steers the monster along the
/// streets through the same controls a player uses, rams and attacks the nearest target, and moves
/// on. It never changes a counter or calls a mission operation itself.
/// </summary>
public sealed class AutoplayBot : IInputFeed
{
    private readonly GameHost _host;
    private float _h, _v;
    private bool _sprint;
    private float _backOffUntil;
    private int _lastHits = -1;
    private Behaviour? _target;
    private CityWayfinder? _ways;
    private float _nextTrace, _highFor;
    private static readonly bool TraceOn = Environment.GetEnvironmentVariable("GRAVONIX_BOT_TRACE") != null;
    private static readonly float TraceEvery = float.TryParse(Environment.GetEnvironmentVariable("GRAVONIX_BOT_TRACE"), System.Globalization.CultureInfo.InvariantCulture, out var e) ? e : 2f;
    private Vector3 _lastPos;
    private float _stuckFor, _unstickUntil, _unstickTurn = 1f;
    private float _nextTap;
    private float _retargetAt;
    private StatementHandler? _briefing;
    private readonly HashSet<Behaviour> _unreachable = new();
    private float _chaseBest = float.MaxValue, _chaseSince;
    private EnemyAI? _hunter;
    /// <summary>How close the bot lets the hunter come (on the ground) before it turns away.</summary>
    private const float HunterClearance = 42f;

    public AutoplayBot(GameHost host)
    {
        _host = host;
        host.Runtime.Input.AddFeed(this);
    }

    public AutoplayOutcome Outcome { get; private set; }
    /// <summary>Walks under the hunter instead of keeping clear of it (for pictures of the seize).</summary>
    public bool SeeksHunter { get; set; }
    public string Reason { get; private set; } = "";

    public void Feed(InputFrame frame)
    {
        frame.Axis("Horizontal", _h);
        frame.Axis("Vertical", _v);
        if (_sprint) frame.Hold("Sprint");
    }

    /// <summary>Looks at the screen and decides this frame's controls. Call before each frame.</summary>
    public void Think()
    {
        var scene = _host.Scene;
        if (scene != _sceneSeen) MakeRoom(scene);
        _h = _v = 0f; _sprint = false;
        float now = (float)_host.Runtime.Clock.RealTime;
        var hud = Game_Dailogue.instance;
        if (hud.Alive())
        {
            if (IsShown(hud.CompletePanel)) { Outcome = AutoplayOutcome.Won; return; }
            if (IsShown(hud.FailedPanel)) { Outcome = AutoplayOutcome.Lost; Reason = "the level failed"; return; }
        }
        // Panels that wait for the player.
        if (now >= _nextTap)
        {
            var flow = GameManager.instance;
            if (flow.Alive())
            {
                var hints = scene.FindBehaviour<Gravonix.Game.Scenes.Ui.FirstPlayHints>(includeHidden: true);
                if (TapFirstButtonIn(flow.PlayButton) || TapFirstButtonIn(flow.CAdd) || TapNamedIn(flow.Rate, "Later") || TapFirstButtonIn(hints?.Panel))
                {
                    _nextTap = now + 0.3f;
                    return;
                }
            }
            // The mission briefing: read, then dismissed with its button.
            _briefing ??= scene.FindBehaviour<StatementHandler>(includeHidden: true);
            if (_briefing.Alive() && TapFirstButtonIn(_briefing!.statementPanel))
            {
                _nextTap = now + 0.3f;
                return;
            }
        }
        if (GameTime.Scale == 0f) return;

        var monster = DinoController.instance;
        if (!monster.Alive() || monster.dead) return;
        var me = monster.Transform.Position;

        _hunter ??= scene.FindBehaviour<EnemyAI>();
        var prey = SeeksHunter ? Prey.None : WantedPrey(hud);
        if (prey != Prey.None)
        {
            // An eat mission: the nearest creature of the kind the mission panel still asks for.
            if (!_target.Alive() || !_target.GameObject.ActiveInHierarchy || _target is not NavMeshMovement || now >= _retargetAt)
            {
                var next = NearestPrey(scene, me, prey, _unreachable, _creatures);
                if (next != _target) { _chaseBest = float.MaxValue; _chaseSince = now; }
                _target = next;
                _retargetAt = now + 1.5f;
            }
            if (_target != null)
            {
                // Prey that cannot be got at (up a terrace, across the water): after a while without coming nearer, another.
                float d = Vector3.Distance(_target.Transform.Position with { Y = 0 }, me with { Y = 0 });
                if (d < _chaseBest - 2f) { _chaseBest = d; _chaseSince = now; }
                else if (now - _chaseSince > 6f)
                {
                    if (_unreachable.Count > UnreachableRoom) _unreachable.Clear();
                    // What grazes beside it is as hard to get at: all of it, for a while.
                    var spot = _target.Transform.Position;
                    scene.FindBehaviours(_creatures);
                    foreach (var c in _creatures)
                        if (Vector3.DistanceSquared(c.Transform.Position, spot) < 30f * 30f) _unreachable.Add(c);
                    _unreachable.Add(_target);
                    _target = null;
                    _retargetAt = now;
                }
            }
        }
        else if (SeeksHunter && _hunter.Alive()) _target = _hunter; // along the streets to the hunter, to be seized
        else if (!_target.Alive() || !_target.GameObject.ActiveInHierarchy) { _target = NearestTarget(scene, me, _targets, _buildings); _lastHits = -1; }
        if (_target == null) return;
        var goal = _target.Transform.Position;
        int hits = (_target as StrikeTarget)?.AttackingHit ?? 0;
        if (_lastHits >= 0 && hits > _lastHits) _backOffUntil = now + 0.7f; // a blow landed: step back and come again
        _lastHits = hits;

        var plan = scene.FindBehaviour<CityPlan>()?.Layout;
        if (plan != null && _ways?.Plan != plan) _ways = new CityWayfinder(plan);
        var waypoint = plan == null ? goal : plan.Grid != null ? NextWaypoint(plan.Grid, me, goal) : _ways!.Next(me, goal, ClearanceOf(monster));
        if (TraceOn && now >= _nextTrace)
        {
            _nextTrace = now + TraceEvery;
            Console.Error.WriteLine($"bot t={now:0.0} g={monster.m_IsGrounded} v={monster.GetComponent<Gravonix.Engine.Physics.RigidBody>()?.Velocity} hv={_v:0.0},{_h:0.0} me=({me.X:0},{me.Y:0.0},{me.Z:0}) goal=({goal.X:0},{goal.Y:0},{goal.Z:0}) way=({waypoint.X:0},{waypoint.Y:0},{waypoint.Z:0}) hits={hits}");
        }
        var dir = waypoint - me; dir.Y = 0;
        float dist = new Vector2(goal.X - me.X, goal.Z - me.Z).Length();

        // Carried up onto something (a bus, a wall top): walk off it before coming again.
        var body = monster.GetComponent<RigidBody>();
        bool resting = body == null || MathF.Abs(body.Velocity.Y) < 1f;
        if (plan != null && me.Y - plan.HeightAt(me.X, me.Z) > 2.5f && resting) _highFor += _host.FrameTime; else _highFor = 0f;
        if (_highFor > 1.5f) { _backOffUntil = now + 1.5f; _highFor = 0f; }

        if (now < _backOffUntil)
        {
            dir = -(goal - me) with { Y = 0 };
            if (dir.LengthSquared() < 4f) dir = monster.Transform.Forward with { Y = 0 };
        }

        // The hunter in the sky: keep well clear of it, whatever the target.
        _hunter ??= scene.FindBehaviour<EnemyAI>();
        bool fleeing = false;
        if (_hunter.Alive() && !SeeksHunter)
        {
            var away = me - _hunter.Transform.Position; away.Y = 0;
            float d = away.Length();
            if (d < HunterClearance && d > 1e-3f)
            {
                // Away from it, leaning toward the way on when that is not toward it.
                var on = dir.LengthSquared() > 1e-6f ? Vector3.Normalize(dir) : Vector3.Zero;
                away = Vector3.Normalize(away);
                dir = Vector3.Dot(on, away) > 0f ? away + on * 0.5f : away;
                fleeing = true;
            }
        }

        // Stuck against something: turn aside for a moment.
        float moved = Vector3.Distance(me with { Y = 0 }, _lastPos with { Y = 0 });
        _lastPos = me;
        if (moved < 0.03f && now >= _backOffUntil) _stuckFor += _host.FrameTime; else _stuckFor = 0f;
        if (_stuckFor > 1.5f) { _unstickUntil = now + 1.2f; _stuckFor = 0f; _unstickTurn = -_unstickTurn; }
        if (now < _unstickUntil)
        {
            var side = Vector3.Cross(Vector3.UnitY, dir);
            dir = -dir * 0.3f + side * _unstickTurn;
        }

        Steer(dir, monster);
        // Sprint runs straight ahead: only when the way is straight ahead and the target still far.
        var fwd = monster.Transform.Forward; fwd.Y = 0;
        if (dir.LengthSquared() > 1e-6f && fwd.LengthSquared() > 1e-6f && now >= _backOffUntil && now >= _unstickUntil)
        {
            float cos = Vector3.Dot(Vector3.Normalize(dir), Vector3.Normalize(fwd));
            _sprint = cos > 0.97f && Vector3.Distance(waypoint with { Y = 0 }, me with { Y = 0 }) > 30f && dist > 45f;
            if (fleeing) _sprint = cos > 0.9f;
        }

        // Attack when close, as a player presses the attack button (prey is simply walked into).
        if (!fleeing && prey == Prey.None && dist < ReachOf(monster) && now >= _nextTap)
        {
            var button = hud.Alive() ? hud.ChosenSetup?.ChosenAttackButton : null;
            if (button != null && button.Interactable && button.IsActiveAndEnabled && TapIn(button.GameObject, null)) _nextTap = now + 0.25f;
        }
    }

    private enum Prey { None, Animals, People, Either }

    /// <summary>What the mission panel still asks to be eaten: its counters against their goals, as a player reads them.</summary>
    private static Prey WantedPrey(Game_Dailogue? hud)
    {
        if (!hud.Alive()) return Prey.None;
        bool animals = Shows(hud!.targets, 0) && Below(hud.animalsText, hud.totalTargetText);
        bool people = Shows(hud.targets, 1) && Below(hud.pedestriansText, hud.totalTarget1Text);
        return animals && people ? Prey.Either : animals ? Prey.Animals : people ? Prey.People : Prey.None;
    }

    private static bool Shows(List<GameObject> list, int i) => i < list.Count && list[i].Alive() && list[i].ActiveInHierarchy;

    private static bool Below(UiText? count, UiText? goal)
    {
        if (count == null || goal == null) return false;
        // The characters as shown: the counters are written in place, and reading their text would make a string.
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return int.TryParse(count.Chars, System.Globalization.NumberStyles.Integer, inv, out int c)
            && int.TryParse(goal.Chars, System.Globalization.NumberStyles.Integer, inv, out int g) && c < g;
    }

    private static bool IsAnimalName(string name)
    {
        foreach (var r in CrowdBuilder.Animals) if (r.Name == name) return true;
        foreach (var r in CrowdBuilder.SmallDinos) if (r.Name == name) return true;
        return false;
    }

    private static Behaviour? NearestPrey(Scene scene, Vector3 me, Prey prey, HashSet<Behaviour> skip, List<NavMeshMovement> creatures)
    {
        Behaviour? best = null; float bestD = float.MaxValue;
        scene.FindBehaviours(creatures);
        foreach (var c in creatures)
        {
            if (!c.IsLive || skip.Contains(c)) continue;
            bool animal = IsAnimalName(c.Name);
            if (prey == Prey.Animals && !animal) continue;
            if (prey == Prey.People && animal) continue;
            // Prey on another level of the ground (a terrace, a quay) is often out of reach: nearer ones first.
            var to = c.Transform.Position - me;
            float d = to.X * to.X + to.Z * to.Z + to.Y * to.Y * 100f;
            if (d < bestD) { bestD = d; best = c; }
        }
        return best;
    }

    /// <summary>Room the monster needs on either side of its way.</summary>
    private static float ClearanceOf(DinoController monster) => 1.5f + 0.6f * monster.Transform.LossyScale.Y;

    private static float ReachOf(DinoController monster)
    {
        float s = monster.Transform.LossyScale.Y;
        return 14f + 2f * s;
    }

    private void Steer(Vector3 worldDir, DinoController monster)
    {
        if (worldDir.LengthSquared() < 1e-6f) return;
        worldDir = Vector3.Normalize(worldDir);
        var feed = monster.GetComponent<DinoInput>();
        if (feed is { Steering: SteeringMode.Turn })
        {
            // Turn towards the way, walking on once it is roughly ahead.
            var fwd = monster.Transform.Forward; fwd.Y = 0;
            if (fwd.LengthSquared() < 1e-6f) fwd = Vector3.UnitZ;
            fwd = Vector3.Normalize(fwd);
            var right = new Vector3(fwd.Z, 0, -fwd.X);
            float angle = MathF.Atan2(Vector3.Dot(worldDir, right), Vector3.Dot(worldDir, fwd)) * MathUtil.Rad2Deg;
            _h = Math.Clamp(angle / 20f, -1f, 1f);
            _v = MathF.Abs(angle) < 60f ? 1f : 0f;
            return;
        }
        Vector3 f = Vector3.UnitZ, r = Vector3.UnitX;
        if (feed != null) feed.SteeringFrame(out f, out r);
        float v = Vector3.Dot(worldDir, f), h = Vector3.Dot(worldDir, r);
        float m = MathF.Max(MathF.Abs(v), MathF.Abs(h));
        if (m > 1e-4f) { v /= m; h /= m; }
        _v = v; _h = h;
    }

    /// <summary>Streets first: leave the block to the nearest road line, run along roads, turn at crossings, then go straight in.</summary>
    private static Vector3 NextWaypoint(GridTown plan, Vector3 me, Vector3 goal)
    {
        var flatMe = new Vector2(me.X, me.Z);
        var flatGoal = new Vector2(goal.X, goal.Z);
        if (Vector2.Distance(flatMe, flatGoal) < plan.Pitch * 0.75f) return goal;
        float Line(float v) => GridTown.RoadWidth / 2 + MathF.Round((v - GridTown.RoadWidth / 2) / plan.Pitch) * plan.Pitch;
        float meX = Line(me.X), meZ = Line(me.Z);
        bool onX = MathF.Abs(me.Z - meZ) < 4f; // on a road running along X
        bool onZ = MathF.Abs(me.X - meX) < 4f;
        float gx = Line(goal.X), gz = Line(goal.Z);
        if (!onX && !onZ)
        {
            // Inside a block: go to the nearer road line.
            return MathF.Abs(me.X - meX) < MathF.Abs(me.Z - meZ) ? new Vector3(meX, me.Y, me.Z) : new Vector3(me.X, me.Y, meZ);
        }
        if (onX && MathF.Abs(me.X - gx) > 3f) return new Vector3(gx, me.Y, meZ);       // run along X to the goal's column
        if (onZ && MathF.Abs(me.Z - gz) > 3f) return new Vector3(meX, me.Y, gz);       // run along Z to the goal's row
        if (onX) return new Vector3(gx, me.Y, gz);
        return new Vector3(gx, me.Y, gz);
    }

    private static Behaviour? NearestTarget(Scene scene, Vector3 me, List<MissionTarget> targets, List<Building> buildings)
    {
        Behaviour? best = null; float bestD = float.MaxValue;
        scene.FindBehaviours(targets);
        foreach (var t in targets)
        {
            if (t.AttackingHit >= 5) continue;
            float d = Vector3.DistanceSquared(t.Transform.Position, me);
            if (d < bestD) { bestD = d; best = t; }
        }
        if (best != null) return best;
        // Free roam: the nearest ordinary building still standing.
        scene.FindBehaviours(buildings);
        foreach (var b in buildings)
        {
            if (b.AttackingHit >= 3) continue;
            float d = Vector3.DistanceSquared(b.Transform.Position, me);
            if (d < bestD) { bestD = d; best = b; }
        }
        return best;
    }

    private static bool IsShown(GameObject? o) => o.Alive() && o.ActiveInHierarchy;

    private bool TapFirstButtonIn(GameObject? panel) => TapIn(panel, null);

    private bool TapNamedIn(GameObject? panel, string name) => TapIn(panel, name);

    /// <summary>Taps a button of a shown panel, as a finger would: only a button that is on top where it is drawn.</summary>
    private bool TapIn(GameObject? panel, string? name)
    {
        if (!IsShown(panel)) return false;
        var list = _buttons;
        list.Clear();
        panel!.GetComponentsInChildren(list);
        foreach (var b in list)
        {
            if ((name != null && b.Name != name) || !b.Interactable || !b.IsActiveAndEnabled) continue;
            var rect = b.GetComponent<UiRect>();
            if (rect == null) continue;
            var centre = rect.Resolve(ScreenW, ScreenH).Centre;
            if (UiLayout.HitTest(_host.Scene, centre, ScreenW, ScreenH) != b) continue;
            return UiPointer.Tap(_host.Scene, centre, ScreenW, ScreenH, BotPointer);
        }
        return false;
    }

    /// <summary>
    /// Room, as a level starts, for everything the bot looks through in play: every creature, target and building the
    /// city has, the creatures it gives up on, and the way-finder's buffers.
    /// </summary>
    private void MakeRoom(Scene scene)
    {
        _sceneSeen = scene;
        scene.FindBehaviours(_creatures, includeHidden: true);
        scene.FindBehaviours(_targets, includeHidden: true);
        scene.FindBehaviours(_buildings, includeHidden: true);
        _buttons.EnsureCapacity(64);
        _unreachable.EnsureCapacity(_creatures.Count + UnreachableRoom);
        var plan = scene.FindBehaviour<CityPlan>(includeHidden: true)?.Layout;
        if (plan != null && _ways?.Plan != plan) _ways = new CityWayfinder(plan);
    }

    private Scene? _sceneSeen;
    /// <summary>Creatures given up on before the list is cleared.</summary>
    private const int UnreachableRoom = 150;

    /// <summary>The buttons of the panel being tapped, and what the searches of the city found, kept from one search to the next.</summary>
    private readonly List<UiButton> _buttons = new();
    private readonly List<NavMeshMovement> _creatures = new();
    private readonly List<MissionTarget> _targets = new();
    private readonly List<Building> _buildings = new();

    private const float ScreenW = 1280f, ScreenH = 720f;
    private const int BotPointer = 7;
}
