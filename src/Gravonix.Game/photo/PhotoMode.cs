using System.Globalization;
using System.Numerics;
using Gravonix.Engine.Audio;
using Gravonix.Engine.Core;
using Gravonix.Engine.Physics;
using Gravonix.Engine.Rendering;
using Gravonix.Engine.UI;
using Gravonix.Game.Camera;
using Gravonix.Game.Settings;

namespace Gravonix.Game.Photo;

/// <summary>
/// Photo mode: the level stands still while a free camera flies round the monster, the interface steps aside
/// (a key brings back a small strip of help), and the player tilts, zooms, picks a time of day, a blur by
/// depth and a finish, then saves a picture the window's size or twice it. It opens from the pause panel's
/// PHOTO button or the photo key (in play or paused) and closes with the same key or Escape; closing puts
/// back exactly what opening changed: the time scale, the interface, the scene's light, the focus. The
/// follow camera is never touched: photo mode shows a camera of its own over it.
/// <para>It changes nothing in the level: no score, no mission, no saved progress.</para>
/// </summary>
public sealed class PhotoMode : Behaviour
{
    /// <summary>Flying speed per metre of monster height (metres a second), its limits, and the fast control's factor.</summary>
    public const float SpeedPerHeight = 1.6f, MinSpeed = 6f, MaxSpeed = 30f, FastFactor = 3f;
    /// <summary>How far the camera may stray from the monster: this many monster heights, at least <see cref="MinReach"/> metres.</summary>
    public const float ReachPerHeight = 6f, MinReach = 45f;
    /// <summary>The camera's floor (above water and the lowest ground).</summary>
    public const float Floor = 0.5f;
    /// <summary>Degrees a second of tilt and of zoom by the keys; degrees of zoom per wheel step.</summary>
    public const float TiltSpeed = 40f, ZoomSpeed = 30f, WheelZoom = 3f;
    /// <summary>How long the "Saved ..." notice shows (real seconds).</summary>
    public const float NoticeSeconds = 3f;

    // ---- wired by the builder -------------------------------------------------------------------
    /// <summary>The follow camera: where the flight starts and what it circles.</summary>
    public SmoothFollow? Follow;
    public CameraView? FollowView;
    /// <summary>Photo mode's own camera (a view of a higher priority), hidden outside photo mode.</summary>
    public GameObject? CameraObject;
    /// <summary>Photo mode's canvas: the help strip and the notice. Every other canvas is hidden while it shows.</summary>
    public GameObject? Canvas;
    public GameObject? Strip;
    public UiText? StripHelp, StripState;
    public GameObject? NoticeBox;
    public UiText? Notice;
    /// <summary>The panels photo mode may open over: the pause panel and the in-play display (only while the game runs).</summary>
    public UiPanel? PausePanel, PlayPanel;
    /// <summary>The click heard when a picture has been saved, on <see cref="Speaker"/>.</summary>
    public AudioClip? Shutter;
    public AudioSource? Speaker;

    /// <summary>The free camera (its limits are set again each time photo mode opens).</summary>
    public readonly FreeCameraRig Rig = new();

    private PhotoPicture? _picture;
    private readonly List<GameObject> _hidden = new();
    private LookValues _look;
    private float _scaleBefore;
    private UiButton? _focusBefore;
    private bool _focusShown;
    private long _openedFrame = -1;
    private Vector3 _startPosition;
    private Quaternion _startRotation;
    private float _startFov;
    private float _noticeLeft;
    private int _timeIndex;
    private int _shownW, _shownH;
    private bool _stateDirty = true;

    public bool Active { get; private set; }
    /// <summary>The time of day chosen (kept between visits in a level).</summary>
    public PhotoTime Time => PhotoTime.InOrder[_timeIndex];
    public PhotoPicture Picture => _picture ??= Scene.Service<PhotoPicture>();
    /// <summary>The notice's text, or null while none shows.</summary>
    public string? NoticeShown => NoticeBox.Alive() && NoticeBox!.ActiveSelf ? Notice?.Text : null;

    protected override void OnCreated()
    {
        Picture.SavedPicture += OnSaved;
        Picture.SaveFailed += OnSaveFailed;
    }

    protected override void OnRemoved()
    {
        if (_picture == null) return;
        _picture.SavedPicture -= OnSaved;
        _picture.SaveFailed -= OnSaveFailed;
    }

    /// <summary>Whether photo mode may open now: over the pause panel, or in play with nothing else open and the game running.</summary>
    public bool CanEnter()
    {
        if (Active || !Follow.Alive() || !Follow!.target.Alive()) return false;
        var panel = Scene.Runtime.Focus.ActivePanel;
        if (panel == null) return false;
        if (ReferenceEquals(panel, PausePanel)) return true;
        return ReferenceEquals(panel, PlayPanel) && Scene.Runtime.Clock.TimeScale >= 0.999f;
    }

    /// <summary>Opens photo mode if it may open now (the PHOTO button and the photo key).</summary>
    public void Enter()
    {
        if (!CanEnter()) return;
        var runtime = Scene.Runtime;
        var look = Scene.Service<SceneLook>();

        // What opening changes, kept to be put back.
        _scaleBefore = runtime.Clock.TimeScale;
        _look = LookValues.Of(look);
        _focusBefore = runtime.Focus.Focused;
        _focusShown = runtime.Focus.Visible;
        _refocus = false;
        _hidden.Clear();
        foreach (var root in Scene.Roots)
            if (root.ActiveSelf && !ReferenceEquals(root, Canvas) && root.GetComponent<UiCanvas>() != null) _hidden.Add(root);

        runtime.Clock.TimeScale = 0f;
        foreach (var c in _hidden) c.SetActive(false);

        // The flight starts where the follow camera stands, within limits round the monster.
        var cam = Follow!.Transform;
        _startPosition = cam.Position;
        _startRotation = cam.Rotation;
        _startFov = FollowView.Alive() ? FollowView!.FieldOfView : 60f;
        float height = Follow.distance > 0f ? Follow.distance / SmoothFollow.TrailDistancePerHeight : 5f;
        Rig.World = Scene.Service<PhysicsWorld>();
        Rig.BlockingLayers = Follow.BlockingLayers;
        Rig.ClearRadius = Follow.ClearRadius;
        Rig.Anchor = Follow.target!.Position;
        Rig.MaxDistance = MathF.Max(MinReach, height * ReachPerHeight);
        Rig.MaxHeightAboveAnchor = Rig.MaxDistance;
        Rig.MinHeight = Floor;
        Rig.StartFrom(_startPosition, _startRotation, _startFov);
        _speed = Math.Clamp(height * SpeedPerHeight, MinSpeed, MaxSpeed);

        Active = true;
        _openedFrame = runtime.Clock.FrameCount;
        Time.ApplyTo(look, _look);
        Picture.Active = true;
        Picture.Moving = false;
        _stillFor = float.MaxValue;
        if (CameraObject != null)
        {
            CameraObject.SetActive(true);
            Rig.WriteTo(CameraObject.Transform, CameraObject.GetComponent<CameraView>());
        }
        Canvas.SetShown(true);
        NoticeBox.SetShown(false);
        _noticeLeft = 0f;
        _stateDirty = true;
        RefreshStrip();
    }

    /// <summary>Closes photo mode and puts back everything opening changed.</summary>
    public void Leave()
    {
        if (!Active) return;
        Active = false;
        var runtime = Scene.Runtime;
        Picture.Active = false;
        Picture.CancelSave();
        _look.ApplyTo(Scene.Service<SceneLook>());
        CameraObject.SetShown(false);
        Canvas.SetShown(false);
        foreach (var c in _hidden) if (c.Alive()) c.SetActive(true);
        _hidden.Clear();
        runtime.Clock.TimeScale = _scaleBefore;
        // The focus goes back once the panel under photo mode is the active one again (it starts on its default).
        _refocus = _focusShown && _focusBefore.Alive();
    }

    private bool _refocus;

    private float _speed = 10f;
    private float _stillFor = float.MaxValue;
    /// <summary>How long the camera must hold still to count as still (real seconds).</summary>
    public const float StillSeconds = 0.15f;
    private GameSettings? _settings;

    protected override void OnFrame()
    {
        var input = Scene.Runtime.Input;
        if (!Active)
        {
            if (_refocus && !ReferenceEquals(Scene.Runtime.Focus.ActivePanel, Canvas?.GetComponent<UiPanel>()))
            {
                _refocus = false;
                if (_focusBefore.Alive() && _focusBefore!.GameObject.ActiveInHierarchy) Scene.Runtime.Focus.Focus(_focusBefore);
            }
            if (input.GetButtonDown(PhotoControls.Toggle)) Enter();
            return;
        }
        // The press that opened photo mode does nothing more in it.
        if (Scene.Runtime.Clock.FrameCount == _openedFrame) return;
        if (input.GetButtonDown(PhotoControls.Toggle)) { Leave(); return; }

        float dt = MathF.Min(Scene.Runtime.Clock.RealDelta, 0.1f);
        var settings = _settings ??= new GameSettings(Scene.Runtime.Store);

        if (input.GetButtonDown(PhotoControls.Help)) { Strip.SetShown(!(Strip.Alive() && Strip!.ActiveSelf)); }
        if (input.GetButtonDown(PhotoControls.Time)) NextTime();
        if (input.GetButtonDown(PhotoControls.Filter)) { Picture.Filter = (PhotoFilter)(((int)Picture.Filter + 1) % 3); _stateDirty = true; }
        if (input.GetButtonDown(PhotoControls.Blur)) { Picture.DepthOfField = !Picture.DepthOfField; _stateDirty = true; }
        if (input.GetButtonDown(PhotoControls.Size)) { Picture.SizeFactor = Picture.SizeFactor == 2 ? 1 : 2; _stateDirty = true; }
        if (input.GetButtonDown(PhotoControls.Reset)) { Rig.StartFrom(_startPosition, _startRotation, _startFov); }
        if ((input.KeyPressed(Gravonix.Engine.Input.Key.Enter) || input.GetButtonDown("Screenshot")) && !Picture.SaveRequested) Picture.RequestSave();

        var before = (Rig.Position, Rig.Yaw, Rig.Pitch, Rig.Roll, Rig.FieldOfView);
        // Look: the mouse (no button needed here) or the right stick.
        var look = input.LookDelta;
        if (look != Vector2.Zero)
        {
            float k = CameraLook.DegreesPerPixel * settings.MouseSensitivity / 100f;
            Rig.Turn(look.X * k, (settings.InvertY ? look.Y : -look.Y) * k);
        }
        // Leaning the camera left turns the picture clockwise.
        float tilt = (input.GetButton(PhotoControls.TiltLeft) ? 1f : 0f) - (input.GetButton(PhotoControls.TiltRight) ? 1f : 0f);
        if (tilt != 0f) Rig.Tilt(tilt * TiltSpeed * dt);
        float zoom = (input.GetButton(PhotoControls.ZoomOut) ? 1f : 0f) - (input.GetButton(PhotoControls.ZoomIn) ? 1f : 0f);
        if (zoom != 0f) Rig.Zoom(zoom * ZoomSpeed * dt);
        if (input.WheelDelta != 0f) Rig.Zoom(-input.WheelDelta * WheelZoom);

        // Fly: the d-pad's buttons are photo controls here, so it does not also fly.
        bool pad = input.GetButton(PhotoControls.PadButton);
        float side = pad ? 0f : input.GetAxis("Horizontal"), ahead = pad ? 0f : input.GetAxis("Vertical");
        float rise = (input.GetButton(PhotoControls.Up) ? 1f : 0f) - (input.GetButton(PhotoControls.Down) ? 1f : 0f);
        if (side != 0f || ahead != 0f || rise != 0f)
        {
            float v = _speed * (input.GetButton(PhotoControls.Fast) ? FastFactor : 1f) * dt;
            Rig.Fly(new Vector3(side, rise, ahead) * v);
        }

        if (CameraObject != null) Rig.WriteTo(CameraObject.Transform, CameraObject.GetComponent<CameraView>());
        Picture.FocusDistance = Vector3.Distance(Rig.Position, Rig.Anchor);
        // On the move until it has held still for a moment.
        if (before != (Rig.Position, Rig.Yaw, Rig.Pitch, Rig.Roll, Rig.FieldOfView)) _stillFor = 0f;
        else _stillFor += dt;
        Picture.Moving = _stillFor < StillSeconds;

        if (_noticeLeft > 0f)
        {
            _noticeLeft -= dt;
            if (_noticeLeft <= 0f) NoticeBox.SetShown(false);
        }
        var focus = Scene.Runtime.Focus;
        if ((int)focus.ScreenWidth != _shownW || (int)focus.ScreenHeight != _shownH) _stateDirty = true;
        if (_stateDirty) RefreshStrip();
    }

    /// <summary>Picks a time of day by its place in <see cref="PhotoTime.InOrder"/>.</summary>
    public void ChooseTime(int index)
    {
        _timeIndex = Math.Clamp(index, 0, PhotoTime.InOrder.Length - 1);
        if (Active) Time.ApplyTo(Scene.Service<SceneLook>(), _look);
        _stateDirty = true;
    }

    /// <summary>Shows or hides the help strip.</summary>
    public void ShowHelp(bool shown) => Strip.SetShown(shown);

    /// <summary>Steps to the next time of day and lights the scene with it.</summary>
    public void NextTime()
    {
        _timeIndex = (_timeIndex + 1) % PhotoTime.InOrder.Length;
        if (Active) Time.ApplyTo(Scene.Service<SceneLook>(), _look);
        _stateDirty = true;
    }

    /// <summary>The picture's size for the window now, as the strip shows it.</summary>
    public (int W, int H) PictureSize()
    {
        var focus = Scene.Runtime.Focus;
        return PhotoPicture.SaveSize((int)focus.ScreenWidth, (int)focus.ScreenHeight, Picture.SizeFactor);
    }

    private void RefreshStrip()
    {
        _stateDirty = false;
        var focus = Scene.Runtime.Focus;
        _shownW = (int)focus.ScreenWidth; _shownH = (int)focus.ScreenHeight;
        if (StripHelp != null)
        {
            var key = new ControlBindings(Scene.Runtime.Store).KeyOf(ControlBindings.IndexOf(PhotoControls.Toggle));
            StripHelp.Text = PhotoControls.HelpText(ControlBindings.Pretty(key));
        }
        if (StripState == null) return;
        var (w, h) = PictureSize();
        string filter = Picture.Filter switch { PhotoFilter.Grain => "GRAIN", PhotoFilter.Ink => "INK", _ => "NO FILTER" };
        StripState.Text = string.Create(CultureInfo.InvariantCulture,
            $"PHOTO MODE     {Time.Name}     {filter}     BLUR {(Picture.DepthOfField ? "ON" : "OFF")}     PICTURE {w} x {h}");
    }

    private void OnSaved(string path, int w, int h)
    {
        Speaker?.PlayOneShot(Shutter);
        Show(string.Create(CultureInfo.InvariantCulture, $"Saved {Path.GetFileName(path)} ({w} x {h}) in {Shorter(Path.GetDirectoryName(path) ?? "")}"));
    }

    /// <summary>A folder as the notice shows it: the home folder written "~", so the line stays short.</summary>
    private static string Shorter(string dir)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 1 && dir.StartsWith(home + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return "~" + dir[home.Length..];
        return dir;
    }

    private void OnSaveFailed(string why) => Show("The picture could not be saved: " + why);

    private void Show(string text)
    {
        if (Notice != null) Notice.Text = text;
        NoticeBox.SetShown(true);
        _noticeLeft = NoticeSeconds;
    }
}
