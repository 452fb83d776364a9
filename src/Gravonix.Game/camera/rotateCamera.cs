using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Rendering;
using Gravonix.Game.State;
using Gravonix.Game.LevelPlay;

namespace Gravonix.Game.Camera;

/// <summary>
/// Orbit camera that circles the monster behind the level-complete panel. On its first frame it takes
/// over from the main camera; then it turns around the spawned monster at 60 degrees per second of game
/// time until the run's <see cref="PlayState.cameraCheck"/> is set, when it switches its own camera off.
/// </summary>
public class rotateCamera : Behaviour
{
    /// <summary>The head-up controller, whose chosen set-up holds the monster to circle.</summary>
    public Game_Dailogue? Hud;

    /// <summary>The follow camera, whose target (the monster's chest) and building cast keep this one out of walls.</summary>
    public SmoothFollow? Follow;

    /// <summary>Where the orbit would put the camera with nothing in the way; it turns on, however far the cast pulls in.</summary>
    private Vector3 _wanted, _placed;
    private bool _hasWanted;

    /// <summary>Degrees per second of game time.</summary>
    private const float OrbitSpeed = 20f * 3f;

    protected override void OnShown() => _hasWanted = false;

    protected override void OnFirstFrame()
    {
        RunState.Of(this).Play.cameraCheck = false;
        var main = SceneSwitch.FindWithTag("MainCamera");
        var view = main.Alive() ? main.GetComponent<CameraView>() : null;
        if (view != null) view.Enabled = false;
    }

    protected override void OnFrame()
    {
        if (RunState.Of(this).Play.cameraCheck)
        {
            var own = GetComponent<CameraView>();
            if (own != null) own.Enabled = false;
            return;
        }
        var monster = Hud.Alive() ? Hud.ChosenSetup?.ChosenMonster : null;
        if (!monster.Alive()) return;
        // Moved from outside since the last frame (parked, or placed by hand): circle on from there.
        if (!_hasWanted || Transform.Position != _placed) { _wanted = Transform.Position; _hasWanted = true; }
        OrbitAround(monster.Transform.Position, GameTime.Delta * OrbitSpeed);
        var from = Follow?.target;
        _placed = Follow != null && from.Alive() ? CameraCast.Clear(Scene.Service<Gravonix.Engine.Physics.PhysicsWorld>(), from!.Position, _wanted, Follow.ClearRadius, Follow.BlockingLayers) : _wanted;
        Transform.Position = _placed;
    }

    /// <summary>Turns the wanted place and this object's facing about the vertical axis through <paramref name="pivot"/>.</summary>
    private void OrbitAround(Vector3 pivot, float degrees)
    {
        if (degrees == 0f) return;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad);
        _wanted = pivot + Vector3.Transform(_wanted - pivot, turn);
        Transform.Rotation = Quaternion.Concatenate(Transform.Rotation, turn);
    }
}
