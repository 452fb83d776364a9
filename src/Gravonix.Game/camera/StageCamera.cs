using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Tweens;
using Gravonix.Game.State;
using Gravonix.Game.FrontEnd;

namespace Gravonix.Game.Camera;

/// <summary>The camera flights of the shops and the level list, and the city set each of them shows.</summary>
internal static class StageCamera
{
    public const float FlightSeconds = 1f;

    /// <summary>
    /// Flies the camera to entry <paramref name="i"/>: position in its parent's space, and the rotation's x, y, z
    /// as angles in degrees (w is not used); two tweens of one second with linear easing.
    /// </summary>
    public static void FlyTo(GameObject? cam, IReadOnlyList<Vector3> pos, IReadOnlyList<Vector4> rot, int i)
    {
        if (!cam.Alive()) return;
        if (i >= 0 && i < pos.Count) Tween.MoveLocal(cam.Transform, pos[i], FlightSeconds);
        if (i >= 0 && i < rot.Count) Tween.RotateLocal(cam.Transform, new Vector3(rot[i].X, rot[i].Y, rot[i].Z), FlightSeconds);
    }

    /// <summary>Shows the city set of the chosen environment ("ENV1", "ENV2", "ENV3" in that order) and hides the others.</summary>
    public static void ShowChosenCity(GameObject? city1, GameObject? city2, GameObject? city3)
    {
        if (Prefs.GetInt(PrefKeys.Env1) == 1) { Screen.Show(city1); Screen.Hide(city2); Screen.Hide(city3); }
        if (Prefs.GetInt(PrefKeys.Env2) == 1) { Screen.Hide(city1); Screen.Show(city2); Screen.Hide(city3); }
        if (Prefs.GetInt(PrefKeys.Env3) == 1) { Screen.Hide(city1); Screen.Hide(city2); Screen.Show(city3); }
    }
}
