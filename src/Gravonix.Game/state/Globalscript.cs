namespace Gravonix.Game.State;

/// <summary>
/// Live numbers of the running level, reachable from every object without a reference.
/// They live for the whole run of the application and are reset by the level code, not by scene loads.
/// </summary>
public static class Globalscript
{
    /// <summary>Score earned in the running level (single precision on purpose: awards are fractional for some props).</summary>
    public static float Score;
    public static int currentscore;
    public static int currentlevel = 1;
    /// <summary>Cycles 0..8 with every Next press; only logged by the level set-up.</summary>
    public static int spawnPonits;
    public static bool PurchasedPlayer1, PurchasedPlayer2, PurchasedPlayer3, PurchasedPlayer4, PurchasedPlayer5,
        PurchasedPlayer6, PurchasedPlayer7, PurchasedPlayer8, PurchasedPlayer9;
    public static int pedestriansCount;
    public static int animalsCount;
    public static int busesCount;
    public static int buildingsCount;
    public static int totalTarget;
    public static int totalTarget1;
    public static int points;
    public static int totalPoints;
    public static bool Civilliansound;
    public static bool IsLive = true;
    /// <summary>True while the monster walks on the ground; props only score while it does.</summary>
    public static bool checkMovement;

    internal static void ResetStatics()
    {
        Score = 0f; currentscore = 0; currentlevel = 1; spawnPonits = 0;
        PurchasedPlayer1 = PurchasedPlayer2 = PurchasedPlayer3 = PurchasedPlayer4 = PurchasedPlayer5 =
            PurchasedPlayer6 = PurchasedPlayer7 = PurchasedPlayer8 = PurchasedPlayer9 = false;
        pedestriansCount = 0; animalsCount = 0; busesCount = 0; buildingsCount = 0;
        totalTarget = 0; totalTarget1 = 0; points = 0; totalPoints = 0;
        Civilliansound = false; IsLive = true; checkMovement = false;
    }
}
