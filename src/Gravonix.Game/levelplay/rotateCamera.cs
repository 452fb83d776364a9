using Gravonix.Engine.Core;

namespace Gravonix.Game.LevelPlay;

/// <summary>Orbit camera that circles the monster behind the level-complete panel.</summary>
public class rotateCamera : Behaviour
{
    /// <summary>Stop flag: cleared when the orbit starts, set when a level is won.</summary>
    public static bool cameraCheck;

    internal static void ResetStatics() { cameraCheck = false; }
}
