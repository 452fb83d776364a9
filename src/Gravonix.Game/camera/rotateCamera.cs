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

    /// <summary>Degrees per second of game time.</summary>
    private const float OrbitSpeed = 20f * 3f;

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
        OrbitAround(monster.Transform.Position, GameTime.Delta * OrbitSpeed);
    }

    /// <summary>Turns this object about the vertical axis through <paramref name="pivot"/>, position and facing alike.</summary>
    private void OrbitAround(Vector3 pivot, float degrees)
    {
        if (degrees == 0f) return;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad);
        Transform.Position = pivot + Vector3.Transform(Transform.Position - pivot, turn);
        Transform.Rotation = Quaternion.Concatenate(Transform.Rotation, turn);
    }
}
