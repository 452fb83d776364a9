using Gravonix.Engine.Core;

namespace Gravonix.Game.LevelPlay;

/// <summary>The success, failure and pause dialogs of a gameplay scene and their sounds.</summary>
public class GameDialogs : Behaviour
{
    public static GameDialogs? instance;
    public static bool isGameOver;
    public static bool ads;

    internal static void ResetStatics() { instance = null; isGameOver = false; ads = false; }
}
