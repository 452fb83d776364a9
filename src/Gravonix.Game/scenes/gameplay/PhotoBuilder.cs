using System.Numerics;
using Gravonix.Engine.Audio;
using Gravonix.Engine.Core;
using Gravonix.Engine.Rendering;
using Gravonix.Engine.UI;
using Gravonix.Game.Audio;
using Gravonix.Game.Camera;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.Photo;
using Gravonix.Game.Scenes.Ui;

namespace Gravonix.Game.Scenes.Gameplay;

/// <summary>
/// Builds photo mode for a gameplay scene: its camera (over the follow camera while it shows), its canvas with
/// the help strip and the "Saved ..." notice, and the behaviour, wired to the pause panel's PHOTO button.
/// </summary>
public static class PhotoBuilder
{
    /// <summary>The photo camera's priority: over the follow, orbit and hunter cameras.</summary>
    public const int CameraPriority = 100;

    public static PhotoMode Build(Scene scene, BuiltHud hud, GameHandler head, SmoothFollow follow, CameraView followView)
    {
        var root = scene.Create("PhotoMode");
        var cam = scene.Create("PhotoCamera", root.Transform, active: false);
        cam.AddComponent(new CameraView { FieldOfView = followView.FieldOfView, Near = followView.Near, Far = followView.Far, Priority = CameraPriority });

        var canvas = UiKit.Canvas(scene, "PhotoCanvas", 60);
        var c = canvas.Transform;
        // Narrow enough for the smallest window offered (800 x 600).
        var strip = UiKit.Panel(scene, "HelpStrip", c, new(0.5f, 1), new(1060, 170), new(0, -100), new Color32(27, 37, 69, 215), radius: 16);
        var state = UiKit.Text(scene, "State", strip.Transform, "", 24, new(0.5f, 0), new(1020, 34), new(0, 24), TextAlign.Centre, UiColors.Yellow);
        var help = UiKit.Text(scene, "Help", strip.Transform, "", 18, new(0.5f, 0.5f), new(1030, 110), new(0, 20), TextAlign.Centre, UiColors.Cream);
        var noticeBox = UiKit.Panel(scene, "Notice", c, new(0.5f, 0), new(1040, 56), new(0, 50), UiColors.Green, active: false, radius: 16);
        var notice = UiKit.Text(scene, "Text", noticeBox.Transform, "", 22, new(0.5f, 0.5f), new(1020, 50));

        var photo = root.AddComponent(new PhotoMode
        {
            Follow = follow, FollowView = followView, CameraObject = cam, Canvas = canvas,
            Strip = strip, StripHelp = help, StripState = state, NoticeBox = noticeBox, Notice = notice,
            PausePanel = head.PausePanel?.GetComponent<UiPanel>(), PlayPanel = hud.Canvas.GetComponent<UiPanel>(),
            // A saved picture clicks like a shutter (the game is paused under photo mode; the interface is heard).
            Shutter = SoundBank.TryGet(SoundBank.ButtonClick, out var click) ? click : null,
            Speaker = root.AddComponent(new AudioSource { Bus = AudioBus.Interface }),
        });
        // Nothing to walk through with the keys here; Escape (pad B) leaves.
        canvas.AddComponent(new UiPanel { Navigable = false, Back = photo.Leave });
        canvas.SetActive(false);
        hud.PhotoButton.Calls(photo.Enter);
        return photo;
    }
}
