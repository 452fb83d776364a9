using Gravonix.Engine.Core;
using Gravonix.Engine.UI;
using Gravonix.Game.State;
using Gravonix.Game.Camera;

namespace Gravonix.Game.LevelPlay;

/// <summary>
/// The gameplay scene's score handler: a head-up controller that shows the live score and completes levels.
/// </summary>
/// <remarks>
/// A gameplay scene carries exactly one <see cref="GameHandler"/>, and it is the scene's head-up
/// controller: there is no separate <see cref="Game_Dailogue"/> object. Its moments are chosen so that
/// one controller is published and the panels on screen are the ones its own fields point at:
/// <list type="bullet">
/// <item><b>Creation: inherited.</b> It shows the chosen kind's set-up group once, publishes
/// this object in <see cref="Game_Dailogue.instance"/> and clears the building points.</item>
/// <item><b>First frame: extended.</b> It first runs the inherited first frame (screen kept awake, the
/// level's mission configured, the kind's stamina-bar pictures), then zeroes the level score and the
/// success flags and shows the level number. The mission table therefore runs once, before the score
/// reset, on the same object.</item>
/// <item><b>Score: added.</b> From creation it listens to the run's score changes and keeps the
/// level's bankable score and the score text from them.</item>
/// <item><b>Every frame: added.</b> The head-up controller has no frame step of its own; this class
/// polls the eat missions' success flag.</item>
/// <item><b>Operations: inherited unchanged.</b> Success, failure, pause, Next and the UI helpers act
/// on the fields of this one object, so the panels they show and hide are the ones on screen.</item>
/// </list>
/// A second head-up controller in the same scene would publish itself over the first and configure
/// the mission twice; scenes must not carry one.
/// </remarks>
public class GameHandler : Game_Dailogue
{
    /// <summary>Kept for the scene; the code does not read it.</summary>
    public List<int> levelSettings = new();
    /// <summary>Camera-button step, 0..3.</summary>
    private int Camswitcher;
    /// <summary>Shows the level's score.</summary>
    public UiText? SText;
    /// <summary>Shows the current level number.</summary>
    public UiText? Level;
    /// <summary>The word before the level number, and what the level box says in free roam instead of both.</summary>
    public UiText? LevelLabel, FreeRoamLabel;
    /// <summary>The follow camera the camera button turns.</summary>
    public SmoothFollow? Follow;

    /// <summary>The score last written into <see cref="SText"/>, so the text is only rebuilt when it changes.</summary>
    private int shownScore = int.MinValue;

    protected override void OnCreated()
    {
        base.OnCreated();
        Run.Live.ScoreChanged += OnScoreChanged;
    }

    protected override void OnRemoved() => Run.Live.ScoreChanged -= OnScoreChanged;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        var play = Run.Play;
        play.currentscore = 0;
        Run.Live.ResetScore();
        play.checkTarget = false;
        play.checkPoints = false;
        if (Kind != null && Level != null) Level.Text = Number(Kind.CurrentLevel);
        CentreLoneRow();
        bool free = !PlayMode.Missions;
        if (FreeRoamLabel != null)
        {
            FreeRoamLabel.GameObject.SetActive(free);
            if (LevelLabel != null) LevelLabel.GameObject.SetActive(!free);
            if (Level != null) Level.GameObject.SetActive(!free);
        }
    }

    /// <summary>How far a mission row moves to stand in the middle of the panel when it is the only one.</summary>
    public float LoneRowShift = 19f;

    /// <summary>A mission of one row shows it in the middle of the mission panel, not at the top or the bottom of two.</summary>
    private void CentreLoneRow()
    {
        if (checkTargets.Count < 2 || targets.Count < 4 || !checkTargets[0].Alive() || !checkTargets[1].Alive()) return;
        bool top = checkTargets[0].ActiveSelf, bottom = checkTargets[1].ActiveSelf;
        if (top == bottom) return;
        int row = top ? 0 : 1;
        float dy = top ? LoneRowShift : -LoneRowShift;
        Shift(checkTargets[row], dy);
        Shift(targets[row], dy);
        Shift(targets[row + 2], dy);
    }

    private static void Shift(GameObject? go, float dy)
    {
        if (!go.Alive() || go.GetComponent<UiRect>() is not { } r) return;
        r.OffsetMin.Y += dy;
        r.OffsetMax.Y += dy;
    }

    /// <summary>
    /// Every change of the level score: the floor becomes the level's bankable score
    /// (<see cref="PlayState.currentscore"/>) and is shown in <see cref="SText"/>.
    /// </summary>
    private void OnScoreChanged(ScoreChange change)
    {
        int score = (int)MathF.Floor(change.Score);
        Run.Play.currentscore = score;
        if (SText != null && score != shownScore)
        {
            SText.SetNumber(score);
            shownScore = score;
        }
    }

    protected override void OnFrame()
    {
        var play = Run.Play;
        play.currentLevelscore += play.currentscore;
        if (play.checkTarget && PlayMode.Missions) ScoreChecker();
    }

    /// <summary>The eat mission is met: show the win markers, hide the controls and complete in three seconds.</summary>
    public void ScoreChecker()
    {
        ShowWinMarkers();
        Run.Play.checkTarget = false;
        Run.Play.checkPoints = false;
        ClearUI();
        CallLater(nameof(success), 3f); // by name: no delegate is made at the win
    }

    /// <summary>Reached by name three seconds after the eat mission was met.</summary>
    public void success() => Complete();

    /// <summary>The camera button: turns the follow camera a further quarter turn each press.</summary>
    public void CamRotate()
    {
        int step = Camswitcher;
        Camswitcher++;
        float heading = (step + 1) * 90f; // 90, 180, 270, 360
        if (step >= 3) Camswitcher = 0;
        if (Follow.Alive()) Follow.X = heading;
    }

}
