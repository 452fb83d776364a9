using Gravonix.Engine.Core;

namespace Gravonix.Game.LevelPlay;

/// <summary>Flow of a gameplay scene: the play button, timed breaks, the rate prompt and the dialog buttons.</summary>
public class GameManager : Behaviour
{
    public static GameManager? instance;

    /// <summary>Runs the failure flow after <paramref name="time"/> seconds.</summary>
    public void OnFailAfter(float time) { }

    internal static void ResetStatics() { instance = null; }
}
