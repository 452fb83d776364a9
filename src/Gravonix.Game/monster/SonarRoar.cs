using System.Numerics;
using Gravonix.Engine.Core;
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

/// <summary>
/// The sonar roar: holding the roar control (R, or the right stick's press on a pad) for a moment makes
/// the monster roar, and a ring runs out across the ground that finds every mission target still standing
/// and every person and animal still alive, wherever they are, and marks them for three seconds. After a
/// roar the sonar needs twenty seconds of game time before it answers again. The "SONAR ROAR" setting
/// turns it off. It changes nothing in the level: it only shows.
/// </summary>
public sealed class SonarRoar : Behaviour
{
    public const string Control = "Roar";
    /// <summary>How long the control must be held, the wait between roars and how long the marks show (game seconds).</summary>
    public const float HoldSeconds = 0.35f, Cooldown = 20f, MarkSeconds = 3f;
    /// <summary>How fast the ring runs out (metres a second).</summary>
    public const float RingSpeed = 90f;

    /// <summary>The head-up controller, whose chosen set-up holds the monster that roars.</summary>
    public Game_Dailogue? Hud;
    /// <summary>Every mission target of the scene (the hidden groups' ones are passed over).</summary>
    public List<MissionTarget> Targets = new();
    /// <summary>Every person and animal of the scene.</summary>
    public List<NavMeshMovement> Edible = new();
    /// <summary>The scene's sound board (the roar).</summary>
    public AudioHandler? SoundBoard;

    private readonly List<Behaviour> _found = new(256);
    private SonarPicture? _picture;
    private double _roaredAt = double.NegativeInfinity;
    private float _held;
    private bool _heldFired;

    /// <summary>What the last roar found and is still marking (targets first, then people and animals).</summary>
    public IReadOnlyList<Behaviour> Found => _found;

    /// <summary>Game seconds until the sonar answers again (0 when ready).</summary>
    public float CooldownLeft => (float)Math.Max(0, _roaredAt + Cooldown - Scene.Runtime.Clock.Time);

    /// <summary>Whether the marks of the last roar still show.</summary>
    public bool Marking => Scene.Runtime.Clock.Time - _roaredAt < MarkSeconds;

    /// <summary>Whether the player's setting lets the sonar work.</summary>
    public bool On => GameSettings.SonarOn(Scene.Runtime.Store);

    protected override void OnFrame()
    {
        if (!On) { _held = 0; return; }
        if (!Controls.GetButton(Control)) { _held = 0; _heldFired = false; return; }
        _held += GameTime.Delta; // game time: a pause holds it where it is
        if (_held < HoldSeconds || _heldFired) return;
        _heldFired = true;
        Roar();
    }

    /// <summary>Roars now if the sonar is on and ready; returns whether it did.</summary>
    public bool Roar()
    {
        if (!On || CooldownLeft > 0f) return false;
        var monster = Monster();
        if (monster == null) return false;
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

    private SonarPicture Picture() => _picture ??= Scene.Service<SonarPicture>();
}
