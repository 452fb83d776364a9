namespace Gravonix.Game.LevelPlay;

/// <summary>The gameplay scene's score handler: a head-up controller that shows the live score and completes levels.</summary>
public class GameHandler : Game_Dailogue
{
    /// <summary>Floor of the live level score, refreshed every frame.</summary>
    public static int currentscore;
    public static int currentLevelscore;

    internal static new void ResetStatics() { currentscore = 0; currentLevelscore = 0; }
}
