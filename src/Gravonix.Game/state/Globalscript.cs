using System.Numerics;

namespace Gravonix.Game.State;

/// <summary>
/// A change of the level score: the points won (0 when the score starts again), the score after it, whether a
/// pop-up shows the points, and, for the rampage report, what gave them (its class name; "" when not told) and where.
/// </summary>
public readonly record struct ScoreChange(float Points, float Score, bool PopUp, string What = "", Vector3 Where = default);

/// <summary>
/// Live numbers of the running level. One lives in each <see cref="RunState"/>: they last for the whole
/// run of the application and are reset by the level code at fixed moments, not by scene loads.
/// </summary>
public sealed class Globalscript
{
    /// <summary>
    /// Score earned in the running level (single precision on purpose: awards are fractional for some
    /// props). Points come in through <see cref="AddScore"/> only, so every listener sees every change.
    /// </summary>
    public float Score { get; private set; }
    public int currentscore;
    public int currentlevel = 1;
    /// <summary>Cycles 0..8 with every Next press; only logged by the level set-up.</summary>
    public int spawnPonits;
    public bool PurchasedPlayer1, PurchasedPlayer2, PurchasedPlayer3, PurchasedPlayer4, PurchasedPlayer5,
        PurchasedPlayer6, PurchasedPlayer7, PurchasedPlayer8, PurchasedPlayer9;
    public int pedestriansCount;
    public int animalsCount;
    public int busesCount;
    public int buildingsCount;
    public int totalTarget;
    public int totalTarget1;
    public int points;
    public int totalPoints;
    public bool Civilliansound;
    public bool IsLive = true;
    /// <summary>True while the monster walks on the ground; props only score while it does.</summary>
    public bool checkMovement;

    /// <summary>
    /// Raised after every change of <see cref="Score"/>. The head-up display keeps the level's bankable
    /// score and its text from it, the pop-up board shows the points, the complete panel echoes the total.
    /// Listeners in a scene subscribe when they start and unsubscribe when they go.
    /// </summary>
    public event Action<ScoreChange>? ScoreChanged;

    /// <summary>
    /// Something in the city gave points: the one call every scoring hit makes. <paramref name="what"/> names the
    /// class of the thing (its type's name) and <paramref name="where"/> where it stood, for the rampage report.
    /// </summary>
    public void AddScore(float points, bool popUp, string what = "", Vector3 where = default)
    {
        Score += points;
        ScoreChanged?.Invoke(new ScoreChange(points, Score, popUp, what, where));
    }

    /// <summary>The level starts again from no points (on the first frame of a gameplay scene).</summary>
    public void ResetScore()
    {
        Score = 0f;
        ScoreChanged?.Invoke(new ScoreChange(0f, 0f, false));
    }
}
