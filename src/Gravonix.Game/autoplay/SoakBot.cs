using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Input;
using Gravonix.Engine.Platform;
using Gravonix.Engine.UI;
using Gravonix.Game.FrontEnd;
using Gravonix.Game.State;

namespace Gravonix.Game.Autoplay;

/// <summary>
/// A random player for long unattended runs: it holds the monster's controls for random spells,
/// taps whatever interface buttons the screen shows (through hit testing, so only what a player
/// could reach), taps empty places and presses the menu keys, all from its own seeded stream. It
/// knows no screen by name, so new menus and shops are covered as they land. After every frame
/// <see cref="Check"/> looks for what must never happen: an error in a behaviour, a position
/// that is not a number, a negative score, or a screen with nothing to press and nothing moving
/// for a minute.
/// </summary>
public sealed class SoakBot
{
    private static readonly string[] Axes = { "Horizontal", "Vertical" };
    private static readonly string[] Buttons = { "Sprint", "Jump", "Fire", "Up" };
    private static readonly Key[] MenuKeys = { Key.Escape, Key.Enter, Key.Left, Key.Right, Key.Up, Key.Down, Key.Space };

    /// <summary>Game seconds without a scene change, a tap that did something, or movement, before a screen counts as stuck.</summary>
    public const float StuckAfter = 60f;

    private readonly GameHost _host;
    private readonly SeededRandom _rng;
    private readonly List<UiButton> _reachable = new();
    private float _nextTap, _controlsUntil, _now;
    private int _faultsSeen;
    private string _scene = "";
    private float _lastProgress;
    private Vector3 _lastPlayer;
    private long _frames;

    public SoakBot(GameHost host, int seed)
    {
        _host = host;
        _rng = new SeededRandom(seed ^ 0x51ab);
        _faultsSeen = host.Runtime.FaultCount;
    }

    public long Taps { get; private set; }
    public long ScenesStarted { get; private set; }
    public HashSet<string> ScenesSeen { get; } = new(StringComparer.Ordinal);
    /// <summary>Why the run failed, or null while it is sound.</summary>
    public string? Failure { get; private set; }

    /// <summary>Chooses this frame's input; call before stepping the host.</summary>
    public void Think()
    {
        float dt = _host.FrameTime;
        _now += dt;
        var input = _host.Input;
        if (_now >= _controlsUntil)
        {
            // A new spell of steering: some axes and buttons held for a while, or nothing at all.
            input.ReleaseAll();
            if (_rng.Value < 0.8f)
            {
                foreach (var a in Axes) input.SetAxis(a, _rng.Value < 0.7f ? _rng.Range(-1f, 1f) : 0f);
                foreach (var b in Buttons) if (_rng.Value < 0.25f) input.Hold(b);
            }
            _controlsUntil = _now + _rng.Range(0.2f, 3f);
        }
        if (_now < _nextTap) return;
        _nextTap = _now + _rng.Range(0.15f, 2.5f);

        float roll = _rng.Value;
        if (roll < 0.7f && TapAButton()) return;
        if (roll < 0.85f)
        {
            input.TapKey(MenuKeys[_rng.Range(0, MenuKeys.Length)]);
            return;
        }
        var at = new Vector2(_rng.Range(0f, 1280f), _rng.Range(0f, 720f));
        if (UiPointer.Tap(_host.Scene, at, 1280f, 720f)) Progress();
    }

    private bool TapAButton()
    {
        _reachable.Clear();
        foreach (var b in _host.Scene.FindBehaviours<UiButton>())
        {
            // Quitting ends the game a soak is meant to keep running.
            if (!b.Interactable || b.GameObject.GetComponent<QuitButton>() != null) continue;
            _reachable.Add(b);
        }
        if (_reachable.Count == 0) return false;
        var button = _reachable[_rng.Range(0, _reachable.Count)];
        Taps++;
        if (UiPointer.Tap(button)) Progress();
        return true;
    }

    private void Progress() => _lastProgress = _now;

    /// <summary>Looks at the game after a frame; returns false (and sets <see cref="Failure"/>) when something broke.</summary>
    public bool Check()
    {
        _frames++;
        var runtime = _host.Runtime;
        if (runtime.FaultCount != _faultsSeen)
            return Fail($"a behaviour threw an error (see the log) in scene {_host.Scene.Name}");
        if (_host.Scene.Name != _scene)
        {
            _scene = _host.Scene.Name;
            ScenesSeen.Add(_scene);
            ScenesStarted++;
            Progress();
        }

        var run = RunState.Of(runtime);
        if (!float.IsFinite(run.Live.Score) || run.Live.Score < 0f) return Fail($"the level score is {run.Live.Score}");
        if (_host.Store.GetInt(PrefKeys.Score) < 0) return Fail($"the saved score is {_host.Store.GetInt(PrefKeys.Score)}");

        if (_frames % 25 == 0)
        {
            foreach (var root in _host.Scene.Roots)
                if (FirstBroken(root) is { } bad) return Fail($"\"{bad.Name}\" in scene {_host.Scene.Name} is at {bad.Transform.Position}");
            var player = _host.FindWithTag("Player");
            if (player != null)
            {
                var p = player.Transform.Position;
                if (Vector3.DistanceSquared(p, _lastPlayer) > 0.01f) { _lastPlayer = p; Progress(); }
            }
        }
        if (_now - _lastProgress > StuckAfter)
            return Fail($"scene {_host.Scene.Name} has been stuck for {StuckAfter:0} s: nothing to press, nothing moving");
        return true;
    }

    private static GameObject? FirstBroken(GameObject o)
    {
        var p = o.Transform.Position;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return o;
        foreach (var c in o.Transform.Children)
            if (FirstBroken(c.GameObject) is { } bad) return bad;
        return null;
    }

    private bool Fail(string why)
    {
        Failure ??= why;
        return false;
    }
}
