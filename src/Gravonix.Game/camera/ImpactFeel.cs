using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Game.Settings;

namespace Gravonix.Game.Camera;

/// <summary>
/// The weight of a scene's big hits: a collapse or a mission kill freezes the game for a blink (the hit-stop)
/// and shakes the follow camera by how hard it was and how near; the comfort settings scale both down or off.
/// Reach it with <c>scene.Service&lt;ImpactFeel&gt;()</c>; the follow camera's <see cref="CameraLook"/> registers
/// itself, and without one a hit does nothing.
/// </summary>
public sealed class ImpactFeel : ISceneService
{
    /// <summary>Time scale during a hit-stop, and its length in real seconds at 100%.</summary>
    public const float StopScale = 0.05f, StopSeconds = 0.09f;
    /// <summary>Distance, metres, beyond which a hit no longer shakes the view at all.</summary>
    public const float ShakeReach = 140f;

    private readonly Scene _scene;
    private float _stopLeft;
    private bool _stopped;

    // Made with the service: a hit in play reads the settings without making anything.
    private readonly GameSettings _settings;

    public ImpactFeel(Scene scene) { _scene = scene; _settings = new GameSettings(scene.Runtime.Store); }

    /// <summary>The follow camera's look, which takes the shakes.</summary>
    public CameraLook? Look { get; set; }

    /// <summary>How many hit-stops have begun (tests and the frame profile read it).</summary>
    public int Stops { get; private set; }

    /// <summary>
    /// A hit at <paramref name="at"/> of <paramref name="strength"/> (0..1: a small prop is about 0.1, a collapsing
    /// building 0.6, a mission kill 0.8); <paramref name="stop"/> asks for a hit-stop.
    /// </summary>
    public void Hit(Vector3 at, float strength, bool stop)
    {
        // The weight is felt through the player's view: a scene without the follow camera's look (a test's
        // small world) keeps its plain timing.
        if (!(strength > 0f) || !Look.Alive()) return;
        var settings = _settings;
        if (Look!.Follow?.target is { } target)
        {
            float d = Vector3.Distance(at, target.Position);
            float near = Math.Clamp(1f - d / ShakeReach, 0f, 1f);
            Look.Shake(Math.Clamp(strength, 0f, 1f) * near);
        }
        if (!stop || settings.HitStop <= 0) return;
        var clock = _scene.Runtime.Clock;
        // Only over play: a paused or already frozen game is left as it is.
        if (!_stopped && clock.TimeScale < 0.999f) return;
        if (!_stopped) { _stopped = true; Stops++; clock.TimeScale = StopScale; }
        _stopLeft = MathF.Max(_stopLeft, StopSeconds * settings.HitStop / 100f * (0.5f + strength));
    }

    void ISceneService.Frame(float dt)
    {
        if (!_stopped) return;
        var clock = _scene.Runtime.Clock;
        _stopLeft -= clock.RealDelta;
        // Something else changed the time scale meanwhile (a pause, the complete panel): leave it alone.
        if (MathF.Abs(clock.TimeScale - StopScale) > 1e-4f) { _stopped = false; return; }
        if (_stopLeft > 0f) return;
        _stopped = false;
        clock.TimeScale = 1f;
    }
}
