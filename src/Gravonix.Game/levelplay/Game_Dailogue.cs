using System.Collections;
using System.Globalization;
using Gravonix.Engine.Audio;
using Gravonix.Engine.Core;
using Gravonix.Engine.Logging;
using Gravonix.Engine.Scenes;
using Gravonix.Engine.UI;
using Gravonix.Game.State;

namespace Gravonix.Game.LevelPlay;

/// <summary>
/// The head-up display and mission controller of a gameplay scene: it activates the chosen kind's
/// set-up, configures the level's mission, and runs success, failure, pause and Next.
/// </summary>
/// <remarks>
/// <para>On creation it shows the chosen kind's set-up group (so that set-up is created before anything
/// in the scene has its first frame), publishes itself in <see cref="instance"/> and clears the building
/// points. On its first frame it keeps the screen awake and configures the level from the
/// <see cref="MissionTable"/>, then gives the stamina bar the kind's pictures.</para>
/// <para>First-frame order with the set-up: the set-up group is shown while this controller is being
/// created, so the set-up queues for its first frame ahead of this controller and always runs first.
/// In free roam the set-up therefore shows the stamina bar and this controller then hides it: free roam
/// plays without a stamina bar.</para>
/// <para>The controller should sit on an object that stays shown for the whole level (not under
/// <see cref="UIcanvas"/>, which the complete panel hides); its Next loading routine runs on it.</para>
/// </remarks>
public class Game_Dailogue : Behaviour
{
    public static Game_Dailogue? instance => RunState.PublishedNow<Game_Dailogue>();

    public GameObject? load;
    public UiImage? filling;
    private SceneLoad? asyn;
    public UiSlider? loadingSlider;
    public UiText? loadingText;
    public GameObject? checkDinoSelection, checkGorillaSelection, checksnakeSelection;
    public GameObject? MainCamera;
    public GameObject? canvasCamera;
    public GameObject? UIcanvas;
    public List<GameObject> leveling = new();
    public GameObject? StaminaBar;
    public GameObject? pointsBar;
    public GameObject? messageText;
    public GameObject? miniMap;
    public GameObject? ScoreBar;
    public GameObject? levelingBar;
    public GameObject? infoButton;
    public GameObject? CompletePanel, FailedPanel, PausePanel;
    public GameObject? Controls, PauseButton, CameraButton;
    public AudioClip? Buttonsound;
    /// <summary>Jingles of a won and a lost level, played on the controller's own audio source.</summary>
    public AudioClip? CompleteJingle, FailJingle;
    /// <summary>Fill image of the stamina bar: its fill amount is the monster's stamina.</summary>
    public UiImage? HealthBar;
    public UiImage? gorillaStamina, gorillaBar, dinoStamina, dinoBar, snakeStamina, snakeBar;
    public List<GameObject> targets = new();
    public List<GameObject> checkTargets = new();
    public UiText? pedestriansText, animalsText;
    public UiText? totalTargetText, totalTarget1Text;
    public UiText? busesCountText, buildingsCountText;
    public UiText? pointsText;
    /// <summary>The pause panel's line saying what a free-roam pause put in the bank (hidden in the mission levels).</summary>
    public UiText? bankedText;
    /// <summary>The failed panel's line saying what ended the level.</summary>
    public UiText? failedWhy;
#pragma warning disable CS0169 // the display's text of this name is kept but not read: the saved "EnvSelect" is used instead
    private UiText? EnvSelect;
#pragma warning restore CS0169

    /// <summary>The daily city's rampage, in its scene: a failure ends it, and Home goes back to the level list without touching the saved choices.</summary>
    public DailyRampage? Daily;

    /// <summary>The state of this run of the game: live numbers, flags, shop choices.</summary>
    protected RunState Run => RunState.Of(this);

    /// <summary>The monster kind of this level, resolved when the controller is made (none: no kind chosen).</summary>
    internal KindTrack? Kind { get; private set; }
    /// <summary>The city of this level, resolved when the controller is made (none: no city chosen).</summary>
    public CityRow? City { get; private set; }

    /// <summary>The chosen kind's level set-up (in its set-up group), if the level has one.</summary>
    public LevelSetup? ChosenSetup
    {
        get
        {
            if (_chosenSetup == null && Kind != null) _chosenSetup = SetupGroup(Kind)?.GetComponentInChildren<LevelSetup>(includeHidden: true);
            return _chosenSetup;
        }
    }
    private LevelSetup? _chosenSetup;

    private GameObject? SetupGroup(KindTrack kind) => kind.Index switch
    {
        0 => checkDinoSelection,
        1 => checkGorillaSelection,
        _ => checksnakeSelection,
    };

    /// <summary>How much of this level's score has already gone into the saved "Score".</summary>
    private int bankedScore;

    /// <summary>Slider speed of the Next loading screen: a 0..1 bar fills in ten seconds.</summary>
    private const float LoadingFillPerSecond = 0.1f;

    // ---- start of the level ---------------------------------------------------------------------

    protected override void OnCreated()
    {
        Kind = KindTrack.Chosen();
        City = CityRow.Chosen();
        if (Kind != null) SetupGroup(Kind).SetShown(true);
        RunState.Of(this).Publish(this);
        Run.Live.points = 0;
    }

    protected override void OnFirstFrame()
    {
        Device.Services.KeepScreenAwake = true;
        if (Kind == null) return;
        Leveling(Kind);
        var (frame, fill) = BarPictures(Kind);
        var barImage = StaminaBar.Alive() ? StaminaBar.GetComponent<UiImage>() : null;
        if (barImage != null && frame != null) barImage.Picture = frame.Picture;
        if (HealthBar != null && fill != null) HealthBar.Picture = fill.Picture;
    }

    private (UiImage? Frame, UiImage? Fill) BarPictures(KindTrack kind) => kind.Index switch
    {
        0 => (dinoStamina, dinoBar),
        1 => (gorillaStamina, gorillaBar),
        _ => (snakeStamina, snakeBar),
    };

    /// <summary>Configures the display for the dinosaur's current level.</summary>
    public void dinoLeveling() => Leveling(KindTrack.Dino);
    /// <summary>Configures the display for the gorilla's current level.</summary>
    public void gorillaLeveling() => Leveling(KindTrack.Gorilla);
    /// <summary>Configures the display for the snake's current level.</summary>
    public void snakeLeveling() => Leveling(KindTrack.Snake);

    private void Leveling(KindTrack kind)
    {
        if (!PlayMode.Missions)
        {
            // Free roam: no mission parts; the targets keep whatever the last mission level left.
            StaminaBar.SetShown(false); levelingBar.SetShown(false); infoButton.SetShown(false); pointsBar.SetShown(false);
            leveling.SetShown(1, false); leveling.SetShown(3, false);
            targets.SetShown(2, false); targets.SetShown(3, false);
            checkTargets.SetShown(1, false); checkTargets.SetShown(0, false);
            return;
        }

        var row = MissionTable.For(Prefs.GetInt(kind.LevelKey));
        if (row == null) return;

        if (row.IsEatMission) Run.Live.totalPoints = 0;
        else
        {
            pointsBar.SetShown(false);
            foreach (int g in row.Groups) leveling.SetShown(g, true);
        }
        foreach (int t in row.Targets) targets.SetShown(t, true);
        checkTargets.SetShown(1, row.ShowTarget1);
        checkTargets.SetShown(0, row.ShowTarget0);
        Run.Live.totalTarget = row.TotalTarget;
        Run.Live.totalTarget1 = row.TotalTarget1;

        if (row.TotalTarget != 0 && totalTargetText != null) totalTargetText.Text = Number(Run.Live.totalTarget);
        if (row.TotalTarget1 != 0 && totalTarget1Text != null) totalTarget1Text.Text = Number(Run.Live.totalTarget1);
        if (pointsText != null) pointsText.SetNumbers(Run.Live.points, " / ", Run.Live.totalPoints);
    }

    // ---- success and failure ----------------------------------------------------------------------

    /// <summary>Checks whether the mission's bus and building targets are met, and starts the success sequence if so.</summary>
    public virtual void checkSuccess()
    {
        if (Run.Live.busesCount < Run.Live.totalTarget || Run.Live.buildingsCount < Run.Live.totalTarget1) return;
        ShowWinMarkers();
        ClearUI();
        CallLater(nameof(Complete), 3f); // by name: no delegate is made at the win
    }

    /// <summary>Shows the second child of the spawned monster (the "won" marker of the scene).</summary>
    protected void ShowWinMarkers()
    {
        var monster = ChosenSetup?.ChosenMonster;
        if (monster != null && monster.Transform.ChildCount > 1) monster.Transform.GetChild(1).GameObject.SetActive(true);
    }

    /// <summary>The level is won: stops the clock, shows the complete panel, unlocks the next level and banks the score.</summary>
    public virtual void Complete()
    {
        GameTime.Scale = 0f;
        CompletePanel.SetShown(true);
        Sounds.PlayOnce(GetComponent<AudioSource>(), CompleteJingle);
        canvasCamera.SetShown(true);
        UIcanvas.SetShown(false);
        Run.Play.cameraCheck = true;
        // The unlock and the points are one change: a crash keeps both or neither.
        using var change = Prefs.BeginChange();
        if (Kind != null)
        {
            int level = Prefs.GetInt(Kind.LevelKey), unlocked = Prefs.GetInt(Kind.LockKey);
            if (level == unlocked && unlocked <= KindTrack.LastLevel - 1) Prefs.SetInt(Kind.LockKey, unlocked + 1);
        }
        BankLevelScore();
        change.Commit();
    }

    /// <summary>
    /// Adds to the saved "Score" the part of this level's score (<see cref="PlayState.currentscore"/>)
    /// that has not been added yet, so every point of a level is banked exactly once however often
    /// the level banks (each free-roam pause, and the level-complete panel).
    /// </summary>
    /// <returns>The points added now.</returns>
    protected int BankLevelScore()
    {
        int unbanked = Run.Play.currentscore - bankedScore;
        if (unbanked <= 0) return 0;
        // The bank holds at the integer limit rather than wrapping to a negative balance.
        Prefs.SetInt(PrefKeys.Score, SavedProgress.SaturatingAdd(Prefs.GetInt(PrefKeys.Score), unbanked));
        bankedScore = Run.Play.currentscore;
        return unbanked;
    }

    /// <summary>What the failed panel says when the hunter carried the monster off.</summary>
    public const string CarriedOffText = "The hunter carried you off. Try again!";

    /// <summary>Shows the failed panel: the hunter has carried the monster off.</summary>
    public virtual void Failed()
    {
        if (Daily.Alive()) { Daily.Finish(); return; }
        GameTime.Scale = 0f;
        if (failedWhy != null) failedWhy.Text = CarriedOffText;
        FailedPanel.SetShown(true);
        Sounds.PlayOnce(GetComponent<AudioSource>(), FailJingle);
    }

    /// <summary>Hides the in-play controls and panels.</summary>
    public virtual void ClearUI()
    {
        CameraButton.SetShown(false); Controls.SetShown(false); ScoreBar.SetShown(false); PauseButton.SetShown(false); StaminaBar.SetShown(false);
    }

    /// <summary>Shows the in-play controls and panels again.</summary>
    public void ShowUI()
    {
        CameraButton.SetShown(true); Controls.SetShown(true); ScoreBar.SetShown(true); PauseButton.SetShown(true); StaminaBar.SetShown(true);
    }

    // ---- pause, restart, home ---------------------------------------------------------------------

    /// <summary>
    /// Pauses the level. In free roam, which has no completion, the points earned since the last pause are banked,
    /// and the panel says how many.
    /// </summary>
    public void DailoguePause()
    {
        if (PlayMode.FreeRoam) ShowBanked(BankLevelScore());
        else bankedText?.GameObject.SetShown(false);
        PausePanel.SetShown(true);
        ClearUI();
        GameTime.Scale = 0f;
    }

    private void ShowBanked(int points)
    {
        if (bankedText == null) return;
        bankedText.GameObject.SetShown(true);
        if (points == 0) bankedText.Text = BankWords.None;
        else if (points == 1) bankedText.Text = BankWords.One;
        else bankedText.SetNumber(null, points, BankWords.Many);
    }

    public void Pause_btn() => PausePanel.SetShown(true);

    public void Resume_btn()
    {
        ShowUI();
        GameTime.Scale = 1f;
        PausePanel.SetShown(false);
    }

    public void Restart()
    {
        PlayButtonSound();
        if (Run.Live.currentlevel >= 2 && Run.Live.currentlevel <= 11) Run.Live.currentlevel -= 1;
        SceneSwitch.Load(SceneSwitch.Active.BuildIndex);
        GameTime.Scale = 1f;
    }

    /// <summary>Back to the home scene, which then opens on the main menu (no kind chosen).</summary>
    public void Btn_Main()
    {
        PlayButtonSound();
        if (Daily.Alive()) { Daily.Leave(); return; }
        GameTime.Scale = 1f;
        SceneSwitch.Load(SceneNames.Home);
        using var change = Prefs.BeginChange();
        foreach (var kind in KindTrack.InOrder) Prefs.SetInt(kind.ModeKey, 0);
        change.Commit();
    }

    // ---- next level -------------------------------------------------------------------------------

    /// <summary>The Next button of the complete panel.</summary>
    public void Btn_Next()
    {
        CompletePanel.SetShown(false);
        UIcanvas.SetShown(true);
        if (Kind != null) NextLevel(Kind);
    }

    public void dinoNextButton() => NextLevel(KindTrack.Dino);
    public void gorillaNextButton() => NextLevel(KindTrack.Gorilla);
    public void snakeNextButton() => NextLevel(KindTrack.Snake);

    private void NextLevel(KindTrack kind)
    {
        GameTime.Scale = 1f;
        PlayButtonSound();
        Run.Live.currentlevel += 1;
        Run.Live.spawnPonits += 1;
        if (Run.Live.spawnPonits > 8) Run.Live.spawnPonits = 0;

        int level = Prefs.GetInt(kind.LevelKey);
        if (level == KindTrack.LastLevel)
        {
            // The track is finished: replay a random earlier level next time.
            int again = Rng.Range(1, KindTrack.LastLevel);
            Prefs.SetInt(kind.LevelKey, again);
            if (kind.LogsRandomLevel) GameLog.Write("new val:" + Number(again));
            SceneSwitch.Load(SceneNames.Home);
            return;
        }
        Prefs.SetInt(kind.LevelKey, level + 1);

        if (kind.SuggestedVariant(Run) is int variant)
        {
            StartRoutine(LoadGameplay());
            kind.SuggestVariant(Run, variant);
            return;
        }
        if (City != null) StartRoutine(LoadGameplay());
    }

    /// <summary>
    /// Loads the chosen environment's gameplay scene in the background behind the loading slider,
    /// which fills in ten seconds of game time; the scene starts once both are done.
    /// </summary>
    private IEnumerator LoadGameplay()
    {
        GameLog.Write("Gameplayloading");
        // The loading display (slider and percentage) comes up over the won level while the next one loads.
        load.SetShown(true);
        yield return null;

        if (City != null)
        {
            Prefs.SetString(PrefKeys.EnvSelect, City.SceneName);
            GameLog.Write(City.LoadingLog);
        }

        asyn = SceneSwitch.LoadInBackground(Prefs.GetString(PrefKeys.EnvSelect));
        var loading = asyn;
        if (loading == null) yield break; // no such scene in the build (already logged)
        loading.AllowActivation = false;
        GameLog.Write("Pro :" + loading.Progress.ToString(CultureInfo.InvariantCulture));

        while (!loading.IsDone)
        {
            bool barFull = true;
            if (loadingSlider != null)
            {
                loadingSlider.Value += GameTime.Delta * LoadingFillPerSecond;
                if (loadingText != null)
                    loadingText.Text = string.Format(CultureInfo.InvariantCulture, "<size=35>{0}%</size>", (loadingSlider.Value * 100f).ToString("F0", CultureInfo.InvariantCulture));
                barFull = loadingSlider.Value == loadingSlider.Max;
            }
            if (loading.Progress >= 0.9f && barFull) loading.AllowActivation = true;
            yield return null;
        }
    }

    // ---- helpers ------------------------------------------------------------------------------------

    protected void PlayButtonSound() => Sounds.PlayOnce(GetComponent<AudioSource>(), Buttonsound);



    protected static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

}
