using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.UI;
using Gravonix.Game.Audio;
using Gravonix.Game.City;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.Settings;

namespace Gravonix.Game.Monster;

/// <summary>One thing the sonar found: where it is now, and whether it is a mission target (else something to eat).</summary>
public readonly record struct SonarMark(Vector3 Position, bool IsTarget);

/// <summary>
/// What the window draws of the sonar this frame: the ring running out across the ground from where the
/// monster roared, and a mark on everything it found, seen through walls, with an arrow at the screen's
/// edge for marks out of view. Filled by <see cref="SonarRoar"/>; empty when nothing shows.
/// </summary>
public sealed class SonarPicture : ISceneService
{
    public bool Showing;
    /// <summary>Where the roar came from (on the ground) and how far the ring has run.</summary>
    public Vector3 Centre;
    public float Radius;
    /// <summary>1 when the marks are fresh, falling to 0 as they fade.</summary>
    public float Strength;
    public readonly List<SonarMark> Marks = new(256);

    public SonarPicture(Scene scene) { }
}

/// <summary>Whether the sonar answers a roar now, and if not, why not.</summary>
/// <remarks><see cref="Held"/>: the monster takes no orders now (the briefing, the hunter's seize, a result panel).</remarks>
public enum SonarAnswer { Ready, Off, Waiting, Near, NothingLeft, Held }

/// <summary>
/// The sonar roar: holding the roar control (R, or the right stick's press on a pad) for a moment makes
/// the monster roar, and a ring runs out across the ground that finds every mission target still standing
/// and every person and animal still alive, wherever they are, and marks them for three seconds. It is the
/// answer to the hunt for the last few things to find, so it only answers when those are far away: the
/// nearest of them (the mission's buses and towers when the level has any standing, else the people and
/// animals) must be more than <see cref="NearDistance"/> from the monster. After a roar the sonar needs
/// twenty seconds of game time before it answers again. While the monster is held (its controls out of sight:
/// the briefing, the hunter's seize) it does not roar, as it does not walk or attack. The "SONAR ROAR" setting
/// turns it off. It changes nothing in the level: it only shows.
/// </summary>
public sealed class SonarRoar : Behaviour
{
    public const string Control = "Roar";
    /// <summary>How long the control must be held, the wait between roars and how long the marks show (game seconds).</summary>
    public const float HoldSeconds = 0.35f, Cooldown = 20f, MarkSeconds = 3f;
    /// <summary>How fast the ring runs out (metres a second).</summary>
    public const float RingSpeed = 90f;
    /// <summary>The sonar stays quiet while something left to find is this close (metres, across the ground).</summary>
    public float NearDistance = 60f;

    /// <summary>The head-up controller, whose chosen set-up holds the monster that roars.</summary>
    public Game_Dailogue? Hud;
    /// <summary>Every mission target of the scene (the hidden groups' ones are passed over).</summary>
    public List<MissionTarget> Targets = new();
    /// <summary>Every person and animal of the scene.</summary>
    public List<NavMeshMovement> Edible = new();
    /// <summary>The scene's sound board (the roar).</summary>
    public AudioHandler? SoundBoard;
    /// <summary>The display's sonar button: pressing and holding it is a held roar too.</summary>
    public UiButton? Button;

    private readonly List<Behaviour> _found = new(256);
    private SonarPicture? _picture;
    private double _roaredAt = double.NegativeInfinity;
    private float _held;
    private bool _heldFired;
    private double _refusedAt = double.NegativeInfinity;
    private GameObject? _inputOf;
    private DinoInput? _input;

    /// <summary>What the last roar found and is still marking (targets first, then people and animals).</summary>
    public IReadOnlyList<Behaviour> Found => _found;

    /// <summary>Game seconds until the sonar answers again (0 when ready).</summary>
    public float CooldownLeft => (float)Math.Max(0, _roaredAt + Cooldown - Scene.Runtime.Clock.Time);

    /// <summary>Whether the marks of the last roar still show.</summary>
    public bool Marking => Scene.Runtime.Clock.Time - _roaredAt < MarkSeconds;

    /// <summary>Whether the player's setting lets the sonar work.</summary>
    public bool On => GameSettings.SonarOn(Scene.Runtime.Store);

    /// <summary>Whether a roar was refused in the last two seconds of real time (the display says why).</summary>
    public bool JustRefused => Scene.Runtime.Clock.RealTime - _refusedAt < 2.0;

    /// <summary>Whether the sonar would answer a roar now, and if not, why not.</summary>
    public SonarAnswer Answer()
    {
        if (!On) return SonarAnswer.Off;
        if (MonsterHeld()) return SonarAnswer.Held;
        if (CooldownLeft > 0f) return SonarAnswer.Waiting;
        var monster = Monster();
        if (monster == null) return SonarAnswer.NothingLeft;
        float nearest = NearestLeft(monster.Position);
        if (float.IsPositiveInfinity(nearest)) return SonarAnswer.NothingLeft;
        return nearest <= NearDistance ? SonarAnswer.Near : SonarAnswer.Ready;
    }

    /// <summary>
    /// Distance across the ground to the nearest thing left to find: the mission's targets while any stands,
    /// else the people and animals; infinity when there is nothing.
    /// </summary>
    private float NearestLeft(Vector3 from)
    {
        float best = float.PositiveInfinity;
        for (int i = 0; i < Targets.Count; i++)
            if (Remaining(Targets[i])) best = MathF.Min(best, Across(from, Targets[i].Transform.Position));
        if (!float.IsPositiveInfinity(best)) return best;
        for (int i = 0; i < Edible.Count; i++)
            if (Alive(Edible[i])) best = MathF.Min(best, Across(from, Edible[i].Transform.Position));
        return best;
    }

    private static float Across(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    protected override void OnFrame()
    {
        if (!On) { _held = 0; return; }
        bool held = Controls.GetButton(Control) || (Button != null && Button.Pressed);
        // A hold while the monster takes no orders counts for nothing, as its walking and attacking do.
        if (!held || MonsterHeld()) { _held = 0; _heldFired = false; return; }
        _held += GameTime.Delta; // game time: a pause holds it where it is
        if (_held < HoldSeconds || _heldFired) return;
        _heldFired = true;
        Roar();
    }

    /// <summary>Roars now if the sonar is on, ready and everything left to find is far away; returns whether it did.</summary>
    public bool Roar()
    {
        var monster = Monster();
        if (Answer() != SonarAnswer.Ready || monster == null)
        {
            if (On) _refusedAt = Scene.Runtime.Clock.RealTime;
            return false;
        }
        _roaredAt = Scene.Runtime.Clock.Time;
        _found.Clear();
        for (int i = 0; i < Targets.Count; i++)
            if (Remaining(Targets[i])) _found.Add(Targets[i]);
        for (int i = 0; i < Edible.Count; i++)
            if (Alive(Edible[i])) _found.Add(Edible[i]);
        var picture = Picture();
        picture.Centre = monster.Position;
        var board = SoundBoard;
        if (board.Alive()) board.From(monster).PlayRaorSound();
        return true;
    }

    protected override void OnAfterFrame()
    {
        var picture = Picture();
        picture.Marks.Clear();
        double age = Scene.Runtime.Clock.Time - _roaredAt;
        picture.Showing = On && age < MarkSeconds;
        if (!picture.Showing) return;
        picture.Radius = (float)age * RingSpeed;
        picture.Strength = 1f - (float)(age / MarkSeconds);
        for (int i = 0; i < _found.Count; i++)
        {
            var b = _found[i];
            // Something broken or eaten since the roar loses its mark.
            bool still = b is MissionTarget t ? Remaining(t) : b is NavMeshMovement p && Alive(p);
            if (still) picture.Marks.Add(new SonarMark(b.Transform.Position, b is MissionTarget));
        }
    }

    /// <summary>A mission target of the level being played that has not gone down yet.</summary>
    public static bool Remaining(MissionTarget t) =>
        t.Alive() && t.GameObject.ActiveInHierarchy && t.AttackingHit < MissionTarget.DestroyingBlow;

    /// <summary>A person or animal still walking the streets.</summary>
    public static bool Alive(NavMeshMovement p) => p.Alive() && p.GameObject.ActiveInHierarchy && p.IsLive;

    private Transform? Monster()
    {
        var m = Hud.Alive() ? Hud.ChosenSetup?.ChosenMonster : null;
        return m.Alive() ? m.Transform : null;
    }

    /// <summary>Whether the monster's input is held now (its controls are out of sight).</summary>
    private bool MonsterHeld()
    {
        var m = Hud.Alive() ? Hud.ChosenSetup?.ChosenMonster : null;
        if (!m.Alive()) return false;
        if (!ReferenceEquals(m, _inputOf)) { _inputOf = m; _input = m!.GetComponent<DinoInput>(); }
        return _input.Alive() && _input!.Held;
    }

    private SonarPicture Picture() => _picture ??= Scene.Service<SonarPicture>();
}
