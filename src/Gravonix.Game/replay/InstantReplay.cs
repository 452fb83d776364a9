using System.Globalization;
using Gravonix.Engine.Core;
using Gravonix.Engine.Rendering;
using Gravonix.Engine.UI;
using Gravonix.Game.Camera;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.Settings;

namespace Gravonix.Game.Replay;

/// <summary>
/// What the window draws while a replay is watched: the scene at <see cref="Frame"/>'s moment in place of the
/// live moving things (the still city comes from its batches as ever). An export asks the window to draw the
/// whole replay again, offscreen, from the same ring.
/// </summary>
public sealed class ReplayPicture : ISceneService
{
    public bool Showing;
    public readonly ReplayFrame Frame = new();
    /// <summary>The ring being watched (read by an export).</summary>
    public ReplayRing? Ring;
    /// <summary>Set by the EXPORT button; the window takes it (<see cref="TakeExport"/>) and writes the file.</summary>
    public bool ExportWanted { get; private set; }
    /// <summary>While an export runs: how far it got (0..1); negative when none runs.</summary>
    public float ExportProgress = -1f;
    /// <summary>The camera the replay is seen through (an export draws from it too).</summary>
    public CameraView? Camera;

    /// <summary>The speed the replay is watched at (an export plays at it too).</summary>
    public float Speed = 1f;
    /// <summary>What the last export came to: the file written, or null when it failed; counts up with each one.</summary>
    public string? SavedPath { get; private set; }
    public int SaveCount { get; private set; }

    public ReplayPicture(Scene scene) { }

    /// <summary>The window's report of an export: the file written, or null when it could not be.</summary>
    public void Saved(string? path)
    {
        SavedPath = path;
        SaveCount++;
    }

    public void AskExport() { if (Ring is { IsEmpty: false }) ExportWanted = true; }

    /// <summary>The window's answer to an export asked for: true once, then false until it is asked again.</summary>
    public bool TakeExport()
    {
        bool wanted = ExportWanted;
        ExportWanted = false;
        return wanted;
    }
}

/// <summary>
/// Whether this run keeps replays at all: a window sets it (a player can watch), a run without one (the tests'
/// own scenes aside, the headless tools and benchmarks) leaves it off and pays nothing for a ring.
/// </summary>
public sealed class ReplayRecording
{
    public bool Enabled;
}

/// <summary>
/// The instant replay. While the level plays, the last ten seconds are kept as poses in a <see cref="ReplayRing"/>
/// (unless the "INSTANT REPLAY" setting is off: then no ring is even made). The replay control (V, or the pad's
/// left stick press) during play, or the REPLAY button of the complete or failed panel, stops the game where it
/// is and plays those seconds again at a quarter, half or full speed, seen through a free camera the player swings
/// round the action; BACK (or Escape) returns to the moment it left, nothing changed. Watching changes no score,
/// mission or saved key: the game's clock stands still the whole time and the replay draws only from the ring.
/// </summary>
public sealed class InstantReplay : Behaviour
{
    public const string Control = "Replay";
    /// <summary>The speeds offered, slowest first; the first replay plays at half speed.</summary>
    public static readonly float[] Speeds = { 0.25f, 0.5f, 1f };
    /// <summary>Real seconds a replay rests on its last moment before it starts again.</summary>
    public const float EndPause = 1.2f;

    /// <summary>The head-up controller: its panels, its canvas, the chosen monster.</summary>
    public Game_Dailogue? Hud;
    /// <summary>The canvases hidden while watching (the in-play display, the result panels).</summary>
    public List<GameObject> Canvases = new();
    /// <summary>The control strip's root (shown while watching) and its labels.</summary>
    public GameObject? Strip;
    public UiText? SpeedText, PlayText, TimeText, ExportText, NoticeText;
    public UiSlider? Scrub;
    /// <summary>The replay's camera: hidden until a replay is watched.</summary>
    public GameObject? CameraObject;
    public OrbitDrive? Drive;

    private ReplayRing? _ring;
    private ReplayPicture? _picture;
    private readonly bool[] _canvasWasShown = new bool[8];
    private float _savedScale = 1f;
    private double _lastSample = double.NegativeInfinity;
    private int _speed = 1;
    private bool _playing;
    private double _at;
    private float _restLeft;
    private bool _controlHeld;
    // The monster the camera swings round, as the ring knows it, and how far above its feet the camera looks.
    private long _monsterKey = -1;
    private float _lookHeight;
    private int _savesSeen;
    private float _noticeLeft;
    /// <summary>Real seconds the "Saved ..." notice stays.</summary>
    public const float NoticeSeconds = 8f;

    /// <summary>The ring of the last seconds (null while the setting is off).</summary>
    public ReplayRing? Ring => _ring;
    public bool Watching { get; private set; }
    public float Speed => Speeds[_speed];
    public bool Playing => _playing;
    /// <summary>Game time of the moment shown.</summary>
    public double ShownTime => _at;

    private ReplayRecording? _recording;

    protected override void OnCreated()
    {
        _picture = Scene.Service<ReplayPicture>();
        _recording = Scene.Runtime.RunObject<ReplayRecording>();
    }

    protected override void OnAfterFrame()
    {
        Notice();
        var input = Scene.Runtime.Input;
        bool held = input.GetButton(Control);
        bool pressed = held && !_controlHeld;
        _controlHeld = held;
        if (Watching)
        {
            // The replay control again leaves the replay, as BACK does.
            if (pressed) Back();
            else Advance();
            return;
        }
        bool on = _recording!.Enabled && GameSettings.ReplayOn(Scene.Runtime.Store);
        if (!on) { _ring = null; _lastSample = double.NegativeInfinity; return; }

        var clock = Scene.Runtime.Clock;
        if (GameTime.Scale > 0f)
        {
            // A sample is noted over two frames, half the moving models in each, so that no frame pays for a whole one.
            if (clock.Time - _lastSample >= (_ring?.Interval ?? 0f) - 1e-6)
            {
                _ring ??= new ReplayRing();
                _ring.BeginSample(Scene, clock.Time);
                _lastSample = clock.Time;
            }
            else _ring?.FinishSample(clock.Time);
        }
        if (pressed && CanWatch) Watch();
    }

    /// <summary>Whether a replay can be watched now: there is something kept, and the level plays or shows its result.</summary>
    public bool CanWatch
    {
        get
        {
            if (Watching || _ring == null || _ring.SampleCount < 2 || !Hud.Alive()) return false;
            bool result = Hud.CompletePanel.Alive() && Hud.CompletePanel.ActiveInHierarchy || Hud.FailedPanel.Alive() && Hud.FailedPanel.ActiveInHierarchy;
            bool playing = GameTime.Scale > 0f && Hud.UIcanvas.Alive() && Hud.UIcanvas.ActiveInHierarchy
                && !(Hud.PausePanel.Alive() && Hud.PausePanel.ActiveInHierarchy);
            return result || playing;
        }
    }

    /// <summary>The REPLAY button and the replay control: stops the game and plays the kept seconds from their start.</summary>
    public void Watch()
    {
        if (!CanWatch) return;
        // The sample begun last is finished now: the replay's last moment has every moving model.
        _ring!.FinishSample(Scene.Runtime.Clock.Time);
        Watching = true;
        _savedScale = GameTime.Scale;
        GameTime.Scale = 0f;
        for (int i = 0; i < Canvases.Count && i < _canvasWasShown.Length; i++)
        {
            _canvasWasShown[i] = Canvases[i].ActiveSelf;
            Canvases[i].SetShown(false);
        }
        _at = _ring!.Start;
        _playing = true;
        _restLeft = 0f;
        var picture = _picture!;
        picture.Ring = _ring;
        picture.Showing = true;
        _ring.Compose(_at, picture.Frame);
        FrameCamera();
        CameraObject.SetShown(true);
        picture.Camera = CameraObject.Alive() ? CameraObject.GetComponent<CameraView>() : null;
        Strip.SetShown(true);
        ShowLabels();
    }

    /// <summary>BACK: the game returns to the moment the replay was asked for, its clock as it was.</summary>
    public void Back()
    {
        if (!Watching) return;
        Watching = false;
        _picture!.Showing = false;
        _picture.Frame.Clear();
        Strip.SetShown(false);
        CameraObject.SetShown(false);
        for (int i = 0; i < Canvases.Count && i < _canvasWasShown.Length; i++) Canvases[i].SetShown(_canvasWasShown[i]);
        GameTime.Scale = _savedScale;
    }

    /// <summary>The speed button: a quarter, half, full speed, and round again.</summary>
    public void NextSpeed()
    {
        _speed = (_speed + 1) % Speeds.Length;
        ShowLabels();
    }

    /// <summary>Pause and play; play at the end starts again from the beginning.</summary>
    public void PlayPause()
    {
        if (!Watching) return;
        if (!_playing && _ring != null && _at >= _ring.End) _at = _ring.Start;
        _playing = !_playing;
        _restLeft = 0f;
        ShowLabels();
    }

    /// <summary>Moves the moment shown by real seconds of play (the scrub buttons).</summary>
    public void Step(float seconds)
    {
        if (!Watching || _ring == null) return;
        _at = Math.Clamp(_at + seconds, _ring.Start, _ring.End);
        _ring.Compose(_at, _picture!.Frame);
        FollowMonster(snap: true, 0f);
        ShowLabels();
    }

    /// <summary>Shows the moment at a fraction of the kept seconds (0 the oldest, 1 the newest).</summary>
    public void Seek(float fraction)
    {
        if (!Watching || _ring == null || !float.IsFinite(fraction)) return;
        Step((float)(_ring.Start + Math.Clamp(fraction, 0f, 1f) * (_ring.End - _ring.Start) - _at));
    }

    public void StepBack() => Step(-1f);
    public void StepOn() => Step(1f);

    /// <summary>The EXPORT button: the window draws the replay again offscreen and saves it as an animation.</summary>
    public void Export() => _picture?.AskExport();

    private void Advance()
    {
        if (_ring == null) return;
        float dt = MathF.Min(Scene.Runtime.Clock.RealDelta, 0.1f);
        bool jumped = false;
        if (_playing)
        {
            if (_at >= _ring.End)
            {
                _restLeft += dt;
                if (_restLeft >= EndPause) { _at = _ring.Start; _restLeft = 0f; jumped = true; }
            }
            else _at = Math.Min(_ring.End, _at + dt * Speed);
        }
        _ring.Compose(_at, _picture!.Frame);
        FollowMonster(snap: jumped, dt);
        ShowLabels();
    }

    /// <summary>Keeps the camera's pivot on the monster as the replay shows it (eased, or at once after a jump).</summary>
    private void FollowMonster(bool snap, float dt)
    {
        if (Drive == null || _ring == null || _monsterKey < 0 || !_ring.TryFind(_monsterKey, _at, out var feet)) return;
        var target = feet + new System.Numerics.Vector3(0f, _lookHeight, 0f);
        var pivot = snap ? target : System.Numerics.Vector3.Lerp(Drive.Pivot, target, 1f - MathF.Exp(-6f * dt));
        Drive.Bound(pivot, Drive.Reach);
        Drive.Pivot = pivot;
    }

    /// <summary>The export's progress on its button, and the "Saved ..." notice once the window has written the file.</summary>
    private void Notice()
    {
        var picture = _picture!;
        if (ExportText != null)
            ExportText.Text = picture.ExportProgress < 0f ? "EXPORT" : ExportLabels[Math.Clamp((int)(picture.ExportProgress * 10f), 0, 9)];
        if (picture.SaveCount != _savesSeen)
        {
            _savesSeen = picture.SaveCount;
            string text = picture.SavedPath != null ? "Saved " + ShortPath(picture.SavedPath) : "The replay could not be saved (see gravonix.log)";
            if (NoticeText != null && Watching)
            {
                NoticeText.Text = text;
                NoticeText.GameObject.SetActive(true);
                _noticeLeft = NoticeSeconds;
            }
            else Toast.Show(Scene.Runtime, text, NoticeSeconds);
        }
        if (_noticeLeft > 0f)
        {
            _noticeLeft -= MathF.Min(Scene.Runtime.Clock.RealDelta, 0.1f);
            if (_noticeLeft <= 0f && NoticeText != null) NoticeText.GameObject.SetActive(false);
        }
    }

    private static readonly string[] ExportLabels = BuildExportLabels();

    private static string[] BuildExportLabels()
    {
        var labels = new string[10];
        for (int i = 0; i < labels.Length; i++) labels[i] = "SAVING " + (i * 10).ToString(CultureInfo.InvariantCulture) + "%";
        return labels;
    }

    /// <summary>The file's folder and name, the home folder shown as "~".</summary>
    public static string ShortPath(string path)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 1 && path.StartsWith(home + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return "~" + path[home.Length..];
        return path;
    }

    private float Fraction => _ring == null || _ring.End <= _ring.Start ? 0f : (float)((_at - _ring.Start) / (_ring.End - _ring.Start));

    private void ShowLabels()
    {
        _picture!.Speed = Speed;
        if (SpeedText != null) SpeedText.Text = SpeedLabel(Speed);
        if (PlayText != null) PlayText.Text = _playing ? "PAUSE" : "PLAY";
        if (TimeText != null && _ring != null) TimeText.Text = TimeLabel(_at - _ring.End);
        if (Scrub != null) Scrub.Value = Fraction;
    }

    /// <summary>"1/4", "1/2", "FULL".</summary>
    public static string SpeedLabel(float speed) => speed switch { 0.25f => "SPEED 1/4", 0.5f => "SPEED 1/2", _ => "SPEED FULL" };

    private static readonly string[] TimeLabels = BuildTimeLabels();

    private static string[] BuildTimeLabels()
    {
        var labels = new string[121];
        for (int i = 0; i < labels.Length; i++) labels[i] = "-" + (i / 10f).ToString("0.0", CultureInfo.InvariantCulture) + " s";
        labels[0] = "NOW";
        return labels;
    }

    /// <summary>How long before the end the moment shown is, in tenths (no string is built per frame).</summary>
    private static string TimeLabel(double beforeEnd) => TimeLabels[Math.Clamp((int)Math.Round(-beforeEnd * 10), 0, TimeLabels.Length - 1)];

    /// <summary>The first view: the monster where the kept seconds begin, from its side, looking across at what it faced.</summary>
    private void FrameCamera()
    {
        if (Drive == null) return;
        var monster = Hud.Alive() ? Hud.ChosenSetup?.ChosenMonster : null;
        _monsterKey = -1;
        if (monster.Alive())
        {
            var view = monster.GetComponent<ModelView>();
            float height = view?.Model != null ? (view.Model.BoundsMax.Y - view.Model.BoundsMin.Y) * monster.Transform.LossyScale.Y : 6f;
            _monsterKey = monster.Id;
            _lookHeight = height * 0.45f;
            Drive.MaxDistance = MathF.Max(60f, height * 10f);
            Drive.Bound(monster.Transform.Position, 0f);
            // Over the shoulder along the way it went in the kept seconds (or the way it faces, if it stood still).
            var heading = monster.Transform.Forward;
            if (_ring!.TryFind(_monsterKey, _ring.Start, out var from) && _ring.TryFind(_monsterKey, _ring.End, out var to))
            {
                var way = to - from;
                way.Y = 0f;
                if (way.LengthSquared() > height * height * 0.25f) heading = way;
            }
            Drive.FrameAround(monster.Transform.Position, height, heading);
            Drive.Reach = 0f;
            FollowMonster(snap: true, 0f);
        }
        Drive.Apply();
    }
}
