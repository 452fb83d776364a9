namespace Gravonix.Game.LevelPlay;

/// <summary>The words of the line that says how many points went to the bank (the result panels, the free-roam pause).</summary>
public static class BankWords
{
    /// <summary>After any number but one ("40 points to the bank").</summary>
    public const string Many = " points to the bank";
    public const string One = "1 point to the bank";
    public const string None = "No new points to bank";
}
