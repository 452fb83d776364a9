using System.Collections;
using System.Numerics;
using Gravonix.Engine.Audio;
using Gravonix.Engine.Core;
using Gravonix.Engine.Input;
using Gravonix.Engine.Logging;
using Gravonix.Engine.Scenes;
using Gravonix.Engine.UI;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.State;
using Gravonix.Game.Camera;

namespace Gravonix.Game.FrontEnd;

/// <summary>
/// The level list of one monster kind over the chosen city: browse the ten levels while the camera flies from
/// marker to marker, start an unlocked level, or free roam once the whole track is unlocked. One start per
/// visit; the gameplay scene of the chosen city then loads behind a progress bar. The three kinds differ only
/// in their <see cref="KindTrack"/> row and the static they publish the picked level in.
/// </summary>
public abstract class LevelList : Behaviour
{
    /// <summary>The free-roam button; its first child is the lock drawn over it while free roam is locked.</summary>
    public UiButton? freemode;
    public GameObject? mCam;
    public List<Vector3> pos = new();
    public List<Vector4> rot = new();
    /// <summary>Entries 0 and 1 show while the browsed level is unlocked, 2 and 3 while it is locked.</summary>
    public List<GameObject> Buttons = new();
    /// <summary>One card per level; the first child of each is its lock overlay.</summary>
    public List<GameObject> levelsContent = new();
    public UiImage? filling;
    public SceneLoad? asyn;
    public GameObject? loadingPannel;
    public AudioClip? buttonSound, buttonSound1;
    public UiText? scoretext;
    public GameObject? showMessage;
    /// <summary>The daily city's panel: the Daily button and the Down key open it; while it is open the list leaves the keys to it.</summary>
    public DailyPanel? Daily;
    /// <summary>Told whenever the browsed level changes (the 3D markers follow it).</summary>
    public event Action<int>? Browsed;
    public int index;
    public bool pressed;

    /// <summary>Unlock value from which free roam is offered.</summary>
    public const int FreeRoamAt = 10;
    /// <summary>Build indices of the gameplay scenes of cities 1, 2 and 3.</summary>
    public const int City1Scene = 4, City2Scene = 5, City3Scene = 6;

    internal abstract KindTrack Track { get; }
    private protected abstract void SetFreeModeFlag(LevelListState s, bool open);
    private protected abstract bool FreeModeOpen(LevelListState s);
    private protected abstract void PublishLevel(LevelListState s, int level);
    private LevelListState State => RunState.Of(this).Levels;
    private protected virtual bool LogsOpening => false;
    private protected virtual bool LogsStartIndex => false;

    private int Lock => Prefs.GetInt(Track.LockKey);

    protected override void OnFirstFrame()
    {
        int unlock = Lock;
        if (unlock >= FreeRoamAt)
        {
            if (freemode != null) freemode.Interactable = true;
            Screen.Hide(Screen.FirstChild(freemode?.GameObject));
            SetFreeModeFlag(State, true);
        }
        else SetFreeModeFlag(State, false);
        if (LogsOpening) GameLog.Write("check" + Screen.Number(unlock));

        int current = Prefs.GetInt(Track.LevelKey);
        index = unlock < 1 ? current : current - 1;
        if (LogsStartIndex) GameLog.Write(Screen.Number(index));
        if (index >= 0 && index < levelsContent.Count) Screen.Show(levelsContent[index]);
        Screen.ShowSavedScore(this, scoretext);

        if (Prefs.GetInt(Track.LockKey) == 0) Prefs.SetInt(Track.LockKey, 1);
        if (Prefs.GetInt(Track.LevelKey) == 0) Prefs.SetInt(Track.LevelKey, 1);
        for (int i = 0; i < Prefs.GetInt(Track.LockKey) && i < levelsContent.Count; i++)
            Screen.Hide(Screen.FirstChild(levelsContent[i]));
        cameraMove();
        Browsed?.Invoke(index);
    }

    protected override void OnFrame()
    {
        if (pressed) return;
        if (Daily.Alive() && Daily.IsOpen) return;
        if (Controls.KeyPressed(Key.Down) && Daily.Alive()) { OpenDaily(); return; }
        if (Controls.KeyPressed(Key.Left)) ClickLeft();
        if (Controls.KeyPressed(Key.Right)) ClickRight();
        // Enter, Space or the gamepad's A plays the browsed level.
        if (Controls.KeyPressed(Key.Enter) || Controls.KeyPressed(Key.Space)) { ChallengeMode(); playButton(); }
    }

    public void playButton()
    {
        if (LogsOpening) GameLog.Write("check level" + Screen.Number(index));
        Levels(index + 1);
    }

    public void ClickLeft() => Browse(index - 1 < 0 ? levelsContent.Count - 1 : index - 1);
    public void ClickRight() => Browse(index + 1 >= levelsContent.Count ? 0 : index + 1);

    private void Browse(int to)
    {
        Screen.PlayOnce(this, buttonSound1);
        if (index >= 0 && index < levelsContent.Count) Screen.Hide(levelsContent[index]);
        index = to;
        bool unlocked = Lock >= index + 1;
        for (int k = 0; k < Buttons.Count; k++) Screen.Set(Buttons[k], k < 2 ? unlocked : !unlocked);
        if (index >= 0 && index < levelsContent.Count) Screen.Show(levelsContent[index]);
        cameraMove();
        Browsed?.Invoke(index);
    }

    public void unlockSelectButton()
    {
        Screen.PlayOnce(this, buttonSound1);
        if (index >= 0 && index < levelsContent.Count) Screen.Hide(levelsContent[index]);
        index = Lock - 1;
        GameLog.Write(Screen.Number(index));
        if (index >= 0 && index < levelsContent.Count) Screen.Show(levelsContent[index]);
        for (int k = 0; k < Buttons.Count; k++) Screen.Set(Buttons[k], k < 2);
        cameraMove();
        Browsed?.Invoke(index);
    }

    /// <summary>Starts level <paramref name="n"/> (1-based) if it is unlocked; one start per visit.</summary>
    public void Levels(int n)
    {
        if (pressed || Lock < n) return;
        pressed = true;
        Screen.PlayOnce(this, buttonSound);
        Prefs.SetInt(Track.LevelKey, n);
        PublishLevel(State, n);
        Screen.Show(loadingPannel);
        LoadChosenCity();
    }

    public void ChallengeMode()
    {
        Prefs.SetInt(PrefKeys.ChallengeMode, 1);
        Prefs.SetInt(PrefKeys.FreeMode, 0);
    }

    public void freeMode()
    {
        if (!FreeModeOpen(State)) { Screen.Show(showMessage); return; }
        Prefs.SetInt(PrefKeys.FreeMode, 1);
        Prefs.SetInt(PrefKeys.ChallengeMode, 0);
        Screen.Show(loadingPannel);
        LoadChosenCity();
    }

    public void Mode_Back() { }

    /// <summary>The Daily button: opens the daily city's panel.</summary>
    public void OpenDaily()
    {
        if (pressed || !Daily.Alive()) return;
        Screen.PlayOnce(this, buttonSound1);
        Daily.Open();
    }

    public void ButtonBack()
    {
        Screen.PlayOnce(this, buttonSound);
        SceneSwitch.Load(SceneSwitch.Active.BuildIndex - 1);
    }

    public void cameraMove() => StageCamera.FlyTo(mCam, pos, rot, index);

    private void LoadChosenCity()
    {
        if (Prefs.GetInt(PrefKeys.Env1) == 1) StartRoutine(LoadScene());
        if (Prefs.GetInt(PrefKeys.Env2) == 1) StartRoutine(LoadScene1());
        if (Prefs.GetInt(PrefKeys.Env3) == 1) StartRoutine(LoadScene2());
    }

    public IEnumerator LoadScene() => Load(City1Scene);
    public IEnumerator LoadScene1() => Load(City2Scene);
    public IEnumerator LoadScene2() => Load(City3Scene);

    private IEnumerator Load(int buildIndex)
    {
        GameTime.Scale = 1f;
        Screen.Show(loadingPannel);
        asyn = SceneSwitch.LoadInBackground(buildIndex);
        return Loading.Follow(asyn, filling);
    }
}

/// <summary>The dinosaur's level list.</summary>
public class LevelHandler : LevelList
{
    internal override KindTrack Track => KindTrack.Dino;
    private protected override void SetFreeModeFlag(LevelListState s, bool open) => s.DinoFreeMode = open;
    private protected override bool FreeModeOpen(LevelListState s) => s.DinoFreeMode;
    private protected override void PublishLevel(LevelListState s, int level) => s.currentLevel = level;
    private protected override bool LogsOpening => true;
    private protected override bool LogsStartIndex => true;
}

/// <summary>The gorilla's level list.</summary>
public class LevelHandler_Two : LevelList
{
    internal override KindTrack Track => KindTrack.Gorilla;
    private protected override void SetFreeModeFlag(LevelListState s, bool open) => s.GorillaFreeMode = open;
    private protected override bool FreeModeOpen(LevelListState s) => s.GorillaFreeMode;
    private protected override void PublishLevel(LevelListState s, int level) => s.currentLevel_Two = level;
}

/// <summary>The snake's level list.</summary>
public class LevelHandler_Three : LevelList
{
    internal override KindTrack Track => KindTrack.Snake;
    private protected override void SetFreeModeFlag(LevelListState s, bool open) => s.SnakeFreeMode = open;
    private protected override bool FreeModeOpen(LevelListState s) => s.SnakeFreeMode;
    private protected override void PublishLevel(LevelListState s, int level) => s.currentLevel_Three = level;
    private protected override bool LogsOpening => true;
}

/// <summary>The level-selection scene's controller: shows the chosen city and the chosen kind's list when the scene opens.</summary>
public class LevelHandler_Mayhex : Behaviour
{
    public GameObject? toonCity, newcity, UrbanCity;
    public List<GameObject> dinoLevelHandler = new(), gorillaLevelHandler = new(), snakeLevelHandler = new();

    protected override void OnCreated()
    {
        GameTime.Scale = 1f;
        if (Prefs.GetInt(PrefKeys.Env1) == 1) Screen.Show(toonCity);
        if (Prefs.GetInt(PrefKeys.Env2) == 1) Screen.Show(newcity);
        if (Prefs.GetInt(PrefKeys.Env3) == 1) Screen.Show(UrbanCity);
        if (KindTrack.Gorilla.IsChosen) Screen.Show(gorillaLevelHandler);
        if (KindTrack.Dino.IsChosen) Screen.Show(dinoLevelHandler);
        if (KindTrack.Snake.IsChosen) Screen.Show(snakeLevelHandler);
    }
}
