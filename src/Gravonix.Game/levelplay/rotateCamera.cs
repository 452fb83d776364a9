using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Rendering;

namespace Gravonix.Game.LevelPlay;

// The engine's scene loading (the game's own Gravonix.Game.Scenes namespace would hide it).
using Scenes = Gravonix.Engine.Core.Scenes;

/// <summary>
/// Orbit camera that circles the monster behind the level-complete panel. On its first frame it takes
/// over from the main camera; then it turns around the spawned monster at 60 degrees per second of game
/// time until <see cref="cameraCheck"/> is set, when it switches its own camera off.
/// </summary>
public class rotateCamera : Behaviour
{
    /// <summary>Stop flag: cleared when the orbit starts, set when a level is won.</summary>
    public static bool cameraCheck;

    /// <summary>Degrees per second of game time.</summary>
    private const float OrbitSpeed = 20f * 3f;

    protected override void OnFirstFrame()
    {
        cameraCheck = false;
        var main = Scenes.FindWithTag("MainCamera");
        var view = main.Alive() ? main!.GetComponent<CameraView>() : null;
        if (view != null) view.Enabled = false;
    }

    protected override void OnFrame()
    {
        if (cameraCheck)
        {
            var own = GetComponent<CameraView>();
            if (own != null) own.Enabled = false;
            return;
        }
        GameObject? monster = null;
        foreach (var kind in KindTrack.InOrder)
            if (kind.IsChosen) monster = kind.SpawnedMonster() ?? monster;
        if (!monster.Alive()) return;
        OrbitAround(monster!.Transform.Position, GameTime.Delta * OrbitSpeed);
    }

    /// <summary>Turns this object about the vertical axis through <paramref name="pivot"/>, position and facing alike.</summary>
    private void OrbitAround(Vector3 pivot, float degrees)
    {
        if (degrees == 0f) return;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad);
        Transform.Position = pivot + Vector3.Transform(Transform.Position - pivot, turn);
        Transform.Rotation = Quaternion.Concatenate(Transform.Rotation, turn);
    }

    internal static void ResetStatics() { cameraCheck = false; }
}
