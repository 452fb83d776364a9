/*
 * Plays the game through a GameHost with scripted input and checks that photo mode borrows the
 * camera, the clock, the look and the interface, then hands them back. Tests that need a running
 * level start from Playing, open photo mode by its key or by the pause panel's button, run a few
 * frames so the input is acted on, and compare the state with values read beforehand. What is to
 * be compared must therefore be captured before the step that may change it. The notice and
 * picture size tests check what is reported after a save and how large a picture may be.
 */
using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Input;
using Gravonix.Engine.Physics;
using Gravonix.Engine.Rendering;
using Gravonix.Engine.UI;
using Gravonix.Game;
using Gravonix.Game.Camera;
using Gravonix.Game.City;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.Monster;
using Gravonix.Game.Photo;
using Gravonix.Game.Scenes;
using Gravonix.Game.Scenes.Gameplay;
using Gravonix.Game.Settings;
using Xunit;

namespace Gravonix.Tests.Photo;

public class PhotoModeTests
{
    /// <summary>A destroy mission in city 1 (or another), the level started and a few seconds of walking done.</summary>
    private static GameHost Playing(int env = 1)
    {
        // The caller owns the host and disposes it. Two gates stand between loading and play, the
        // PLAY prompt and then the briefing that startMission ends, and photo mode opens over
        // neither, so both are passed here.
        var host = new GameHost();
        LaunchSetup.Apply(host.Runtime, MonsterKindChoice.Dino, 0, 4, env, false);
        host.Load(LaunchSetup.SceneFor(env));
        host.RunSeconds(1f);
        PressPlay(host);
        host.RunFrames(2);
        host.Behaviour<StatementHandler>()!.startMission();
        host.Input.SetAxis("Vertical", 1f);
        host.RunSeconds(2f);
        // The axis is let go and five frames run, so that no walking input leaks into the test
        // that follows.
        host.Input.ReleaseAll();
        host.RunFrames(5);
        return host;
    }

    private static void PressPlay(GameHost host) =>
        host.Behaviour<GameManager>(includeHidden: true)!.PlayButton!.Transform.Find("Play")!.GameObject.GetComponent<UiButton>()!.Click();

    /// <summary>
    /// Hidden objects are searched too, so the lookup does not depend on whether photo mode is
    /// open.
    /// </summary>
    private static PhotoMode Photo(GameHost host) => host.Behaviour<PhotoMode>(includeHidden: true)!;

    /// <summary>
    /// The view with the highest priority, or null when the scene has none. Only a strictly higher
    /// priority replaces the best so far: with 0, 5 and 5 the first 5 found is kept.
    /// </summary>
    private static CameraView? ViewDrawn(GameHost host)
    {
        CameraView? best = null;
        foreach (var v in host.Scene.FindBehaviours<CameraView>())
            if (best == null || v.Priority > best.Priority) best = v;
        return best;
    }

    /// <summary>
    /// The hash code keeps two canvases of one name apart, since ToDictionary throws on a repeated
    /// key. Snapshots are compared within one run only, as the key means nothing outside it.
    /// </summary>
    private static Dictionary<string, bool> CanvasesShown(GameHost host) =>
        host.Scene.Roots.Where(r => r.GetComponent<UiCanvas>() != null).ToDictionary(r => r.Name + "#" + r.GetHashCode(), r => r.ActiveSelf);

    [Fact]
    public void Opening_from_the_pause_panel_hides_the_interface_and_closing_puts_everything_back()
    {
        using var host = Playing();
        var hud = host.Behaviour<GameHandler>(includeHidden: true)!;
        var photo = Photo(host);
        hud.DailoguePause();
        host.RunFrames(2);
        var button = hud.PausePanel!.Transform.Find("Box/Photo")!.GameObject.GetComponent<UiButton>()!;
        // Focus is put on the button by hand, so that the end of the test can tell whether closing
        // gave it back.
        host.Runtime.Focus.Focus(button);

        var follow = hud.Follow!.Transform;
        // Everything below is read with the pause panel up and before the click: closing has to
        // return to the paused screen, not to play.
        var (camAt, camTurn) = (follow.Position, follow.Rotation);
        var look = LookValues.Of(host.Scene.Service<SceneLook>());
        var canvases = CanvasesShown(host);
        var followView = ViewDrawn(host);

        button.Click();
        host.RunFrames(2);
        Assert.True(photo.Active);
        Assert.Equal(0f, host.Runtime.Clock.TimeScale);
        Assert.Equal(PhotoBuilder.CameraPriority, ViewDrawn(host)!.Priority);
        Assert.True(host.Scene.Service<PhotoPicture>().Active);
        Assert.All(host.Scene.Roots.Where(r => r.GetComponent<UiCanvas>() != null && r.ActiveSelf), r => Assert.Equal("PhotoCanvas", r.Name));

        // Fly off, turn, tilt, zoom and change the time of day: none of it may outlive photo mode.
        host.Input.SetAxis("Vertical", 1f);
        host.Input.Hold(PhotoControls.Up);
        host.Input.Hold(PhotoControls.TiltLeft);
        host.Input.Hold(PhotoControls.ZoomIn);
        // The clock's time scale is 0 for this whole second, so the rig's flight cannot hang on
        // scaled time.
        host.RunSeconds(1f);
        host.Input.ReleaseAll();
        photo.Rig.Turn(50f, -20f);
        photo.NextTime();
        photo.NextTime();
        // These two checks prove that something did change. Without them the equalities after
        // closing would also pass if the controls did nothing.
        Assert.NotEqual(look, LookValues.Of(host.Scene.Service<SceneLook>()));
        Assert.NotEqual(camAt, photo.Rig.Position);

        // Escape (pad B) leaves.
        host.Input.TapKey(Key.Escape);
        host.RunFrames(2);
        Assert.False(photo.Active);
        Assert.False(host.Scene.Service<PhotoPicture>().Active);
        // Photo mode was opened from a paused game, so closing it must not start the clock. Only
        // Resume_btn below brings the scale back to 1.
        Assert.Equal(0f, host.Runtime.Clock.TimeScale);
        Assert.True(hud.PausePanel.ActiveInHierarchy, "the pause panel is back");
        Assert.Equal(canvases, CanvasesShown(host));
        Assert.Equal(look, LookValues.Of(host.Scene.Service<SceneLook>()));
        // The same view object is wanted, not just one of equal priority.
        Assert.Same(followView, ViewDrawn(host));
        Assert.Equal(camAt, follow.Position);
        Assert.Equal(camTurn, follow.Rotation);
        Assert.Same(button, host.Runtime.Focus.Focused);

        // And the level resumes as any pause does.
        hud.Resume_btn();
        Assert.Equal(1f, host.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void The_photo_key_freezes_the_world_and_changes_no_score_mission_or_saved_key()
    {
        using var host = Playing();
        var photo = Photo(host);
        var live = host.Run.Live;
        // Read before photo mode opens and compared after it closes, entry by entry and in order,
        // so a time of day or filter written to the store would show.
        var store = host.Store.Snapshot().ToList();
        host.Input.Tap(PhotoControls.Toggle);
        host.RunFrames(2);
        Assert.True(photo.Active);
        // Taken once photo mode is open, because the frames that lead up to it may still advance
        // the clock.
        var before = (score: live.Score, time: host.Runtime.Clock.Time, steps: host.Runtime.Clock.PhysicsStepCount);
        var poses = host.Scene.FindBehaviours<ModelView>().ToDictionary(v => v, v => (v.Transform.Position, v.Transform.Rotation));
        // Everything photo mode answers to, held for two seconds, and a picture asked for.
        host.Input.SetAxis("Horizontal", 1f);
        host.Input.SetAxis("Vertical", -1f);
        // The last four are buttons of play, held to show that the frozen game does not act on
        // them.
        foreach (var b in new[] { PhotoControls.Down, PhotoControls.Fast, PhotoControls.TiltRight, PhotoControls.ZoomOut, "Fire", "Jump", "Sprint", "Roar" }) host.Input.Hold(b);
        host.Input.TapKey(Key.Enter);
        // The two seconds of holding are split in 0.5 and 1.5 so that the blur can be checked
        // while the camera still moves.
        host.RunSeconds(0.5f);
        var picture = host.Scene.Service<PhotoPicture>();
        Assert.True(picture.Moving, "the blur waits while the camera moves");
        host.RunSeconds(1.5f);
        host.Input.ReleaseAll();
        // The tenth of a second over StillSeconds keeps the check clear of the exact moment the
        // blur returns.
        host.RunSeconds(PhotoMode.StillSeconds + 0.1f);
        Assert.False(picture.Moving, "and comes back once it holds still");
        host.Input.Tap(PhotoControls.Time);
        host.RunFrames(2);
        host.Input.Tap(PhotoControls.Filter);
        host.RunFrames(2);
        Assert.True(picture.SaveRequested);

        // The comparison is exact: a single step or frame of game time let through would fail it.
        Assert.Equal(before.time, host.Runtime.Clock.Time);
        Assert.Equal(before.steps, host.Runtime.Clock.PhysicsStepCount);
        Assert.Equal(before.score, live.Score);
        foreach (var (view, pose) in poses)
            if (view.Alive()) Assert.True(pose == (view.Transform.Position, view.Transform.Rotation), $"{view.GameObject.Name} ({view.Transform.Parent?.GameObject.Name}) moved in photo mode: {pose} to {(view.Transform.Position, view.Transform.Rotation)}");

        host.Input.Tap(PhotoControls.Toggle);
        host.RunFrames(2);
        Assert.False(photo.Active);
        Assert.False(host.Scene.Service<PhotoPicture>().SaveRequested, "closing forgets a picture not taken");
        Assert.Equal(1f, host.Runtime.Clock.TimeScale);
        Assert.Equal(store, host.Store.Snapshot().ToList());
        host.RunFrames(10);
        Assert.True(host.Runtime.Clock.PhysicsStepCount > before.steps, "play goes on");
    }

    [Fact]
    public void Photo_mode_opens_only_over_play_or_the_pause_panel()
    {
        // Playing is not used here, because it would run past the prompt and the briefing that
        // this test has to stop at. The stages follow one another in one host, so each step relies
        // on the state the one before it left.
        using var host = new GameHost();
        LaunchSetup.Apply(host.Runtime, MonsterKindChoice.Dino, 0, 4, 1, false);
        host.Load(LaunchSetup.SceneFor(1));
        host.RunSeconds(1f);
        var photo = Photo(host);
        var hud = host.Behaviour<GameHandler>(includeHidden: true)!;

        // The PLAY prompt is up.
        host.Input.Tap(PhotoControls.Toggle);
        host.RunFrames(2);
        Assert.False(photo.Active, "not over the PLAY prompt");

        PressPlay(host);
        host.RunFrames(5);
        host.Input.Tap(PhotoControls.Toggle);
        host.RunFrames(2);
        Assert.False(photo.Active, "not over the briefing");
        host.Behaviour<StatementHandler>()!.startMission();
        host.RunFrames(2);
        // The settings opened from the pause panel.
        hud.DailoguePause();
        host.RunFrames(1);
        hud.PausePanel!.Transform.Find("Box/Settings")!.GameObject.GetComponent<UiButton>()!.Click();
        host.RunFrames(2);
        host.Input.Tap(PhotoControls.Toggle);
        host.RunFrames(2);
        Assert.False(photo.Active, "not over the settings");
        // Escape closes the settings and leaves the pause panel up, which is why the same key
        // press is refused before it and accepted after it.
        host.Input.TapKey(Key.Escape);
        host.RunFrames(2);
        host.Input.Tap(PhotoControls.Toggle);
        host.RunFrames(2);
        Assert.True(photo.Active, "over the pause panel");
        host.Input.Tap(PhotoControls.Toggle);
        host.RunFrames(2);
        Assert.False(photo.Active);
        Assert.True(hud.PausePanel.ActiveInHierarchy);

        // A won level's complete panel.
        hud.Resume_btn();
        host.RunFrames(2);
        hud.Complete();
        host.RunFrames(2);
        host.Input.Tap(PhotoControls.Toggle);
        host.RunFrames(2);
        Assert.False(photo.Active, "not over the complete panel");
    }

    [Fact]
    public void The_photo_button_setting_takes_the_button_away_and_leaves_the_key()
    {
        using var host = Playing();
        var hud = host.Behaviour<GameHandler>(includeHidden: true)!;
        var settings = new GameSettings(host.Store);
        Assert.True(settings.PhotoButton, "on until the player turns it off");
        hud.DailoguePause();
        host.RunFrames(2);
        var photoButton = hud.PausePanel!.Transform.Find("Box/Photo")!.GameObject;
        var settingsButton = hud.PausePanel.Transform.Find("Box/Settings")!.GameObject.GetComponent<UiRect>()!;
        Assert.True(photoButton.ActiveSelf);
        // The width is the distance between the two horizontal offsets. Offsets of -150 and 150,
        // for example, give a width of 300 and a centre of 0, the centre asked for below once
        // SETTINGS has the row to itself.
        float besideWidth = settingsButton.OffsetMax.X - settingsButton.OffsetMin.X;

        // Turned off from the settings opened over the pause panel: it goes at once, and SETTINGS takes the row.
        settings.PhotoButton = false;
        host.RunFrames(1);
        Assert.False(photoButton.ActiveSelf);
        Assert.True(settingsButton.OffsetMax.X - settingsButton.OffsetMin.X > besideWidth);
        Assert.Equal(0f, (settingsButton.OffsetMax.X + settingsButton.OffsetMin.X) / 2f, 3);
        // The default passed is 1, so a 0 can only come from a stored value. A key that was never
        // written would read as 1 and fail.
        Assert.Equal(0, host.Store.GetInt(GameSettings.PhotoButtonKey, 1));

        host.Input.Tap(PhotoControls.Toggle);
        host.RunFrames(2);
        Assert.True(Photo(host).Active, "the key still opens photo mode");
        host.Input.Tap(PhotoControls.Toggle);
        // Photo mode is closed again before the setting is turned back on, so the button is looked
        // at in the pause panel.
        host.RunFrames(2);

        settings.PhotoButton = true;
        host.RunFrames(1);
        Assert.True(photoButton.ActiveSelf);
        Assert.Equal(besideWidth, settingsButton.OffsetMax.X - settingsButton.OffsetMin.X, 3);
    }

    [Fact]
    public void A_saved_picture_clicks_and_is_announced_and_the_notice_goes_after_three_seconds()
    {
        using var host = Playing();
        var photo = Photo(host);
        var picture = host.Scene.Service<PhotoPicture>();
        host.Input.Tap(PhotoControls.Toggle);
        host.RunFrames(2);
        host.Input.Tap("Screenshot");
        host.RunFrames(1);
        Assert.True(picture.SaveRequested);

        var mixer = host.Scene.Service<Gravonix.Engine.Audio.AudioMixer>();
        // Counted just before the report, so that exactly one more sound can be put down to it.
        int before = mixer.OneShots.Count;
        // The test reports the save itself, and no frame runs before the checks: clearing the
        // request, playing the click and setting the notice all happen within this call.
        picture.Saved("/home/someone/Pictures/Gravonix/gravonix-photo-1.png", 2560, 1440);
        Assert.False(picture.SaveRequested);
        Assert.Equal(before + 1, mixer.OneShots.Count);                  // a shutter click
        Assert.Equal(Gravonix.Game.Audio.SoundBank.Get(Gravonix.Game.Audio.SoundBank.ButtonClick), mixer.OneShots[^1].Clip);
        Assert.Equal("Saved gravonix-photo-1.png (2560 x 1440) in /home/someone/Pictures/Gravonix", photo.NoticeShown);
        // Photo mode is still open and the game clock stopped, so the notice has to run out on
        // time that goes on regardless.
        host.RunSeconds(PhotoMode.NoticeSeconds + 0.2f);
        Assert.Null(photo.NoticeShown);

        // A failure also answers a request, but it shows its reason in place of a file name and
        // size.
        picture.RequestSave();
        picture.Failed("the disk is full");
        Assert.Equal("The picture could not be saved: the disk is full", photo.NoticeShown);
    }

    /// <summary>
    /// Twice 5000 x 2500 is 10000 x 5000, whose longer side passes 8192. Both sides are scaled by
    /// 0.8192, giving 8192 x 4096. For 3000 x 6000 the height is the longer side and sets the
    /// scale. Sides of 0 and -5 count as 1 each before doubling, hence 2 x 2.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1, 1280, 720)]
    [InlineData(1280, 720, 2, 2560, 1440)]
    [InlineData(1920, 1080, 2, 3840, 2160)]
    [InlineData(801, 601, 2, 1602, 1202)]
    [InlineData(1280, 720, 3, 1280, 720)]        // only 1 and 2 are sizes
    [InlineData(5000, 2500, 2, 8192, 4096)]      // the driver's limit keeps the shape
    [InlineData(3000, 6000, 2, 4096, 8192)]
    [InlineData(0, -5, 2, 2, 2)]                 // a window with no size yet still gives a picture
    public void The_picture_is_the_window_size_or_twice_it_within_the_limit(int w, int h, int factor, int wantW, int wantH)
    {
        Assert.Equal((wantW, wantH), PhotoPicture.SaveSize(w, h, factor));
    }
}
