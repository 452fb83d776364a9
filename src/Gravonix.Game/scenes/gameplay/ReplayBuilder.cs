/*
 * Assembles the instant replay and returns its behaviour with the references filled in. The
 * InstantReplay is created first, because the camera, canvas and texts are then stored in it and
 * the buttons are bound to its methods. Camera and control canvas start inactive and nothing here
 * turns them on; the REPLAY buttons on the two result panels call Watch. The HUD must be built
 * beforehand, since its canvases and boxes are used at once.
 */
using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Physics;
using Gravonix.Engine.Rendering;
using Gravonix.Engine.UI;
using Gravonix.Game.Camera;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.Replay;
using Gravonix.Game.Scenes.Ui;

namespace Gravonix.Game.Scenes.Gameplay;

/// <summary>
/// The instant replay of a gameplay scene: its behaviour on the systems object, its own camera (hidden until a
/// replay is watched), the control strip along the bottom of the screen, and a REPLAY button on the complete and
/// failed panels.
/// </summary>
public static class ReplayBuilder
{
    /// <summary>
    /// Anchors as fractions of the parent, with y growing downwards: offsets from Bottom are
    /// negative to move up into view, those from Top positive.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f), Bottom = new(0.5f, 1f), Top = new(0.5f, 0f);

    public static InstantReplay Build(Scene scene, GameObject systems, BuiltHud built, Game_Dailogue hud)
    {
        var replay = systems.AddComponent(new InstantReplay { Hud = hud });
        replay.Canvases.Add(built.Canvas);
        replay.Canvases.Add(built.ResultCanvas);

        var cam = scene.Create("ReplayCamera", active: false);
        // Priority 30 stays below the photo camera's 100, so photo mode wins if both are active.
        var view = cam.AddComponent(new CameraView { FieldOfView = 55f, Priority = 30, Far = 900f });
        replay.Drive = cam.AddComponent(new OrbitDrive { Camera = cam.Transform, View = view });
        // The shared free camera keeps the view out of the buildings and the ground, as the follow camera does.
        replay.Drive.Rig.World = scene.Service<PhysicsWorld>();
        replay.Drive.Rig.BlockingLayers = Layers.Mask(Layers.Buildings, Layers.Ground);
        // Takes the field of view from the view made above, so a change there carries over.
        replay.Drive.Rig.Level(view.FieldOfView);
        replay.CameraObject = cam;

        var canvas = UiKit.Canvas(scene, "ReplayCanvas", 20);
        canvas.SetActive(false);
        replay.Strip = canvas;
        var c = canvas.Transform;
        var title = UiKit.Panel(scene, "Title", c, Top, new(760, 86), new(0, 56), UiColors.PanelDark);
        UiKit.Text(scene, "Heading", title.Transform, "INSTANT REPLAY", 34, Top, new(700, 40), new(0, 26), TextAlign.Centre, UiColors.Yellow);
        // Plain text that binds nothing; it has to be edited by hand when the controls change.
        UiKit.Text(scene, "Hint", title.Transform, "RIGHT-DRAG OR RIGHT STICK: TURN   WHEEL, TRIGGERS: ZOOM   KEYS: J L I K U O", 18,
            Top, new(740, 30), new(0, 62), TextAlign.Centre, UiColors.Cream);

        var bar = UiKit.Panel(scene, "Strip", c, Bottom, new(1200, 140), new(0, -84), UiColors.Panel);
        var b = bar.Transform;
        var scrub = UiKit.Box(scene, "Scrub", b, Top, new(1120, 22), new(0, 26));
        // The track runs from 0 to 1, a fraction and not seconds. The ReplayScrub goes on the same
        // object as this slider.
        replay.Scrub = scrub.AddComponent(new UiSlider { Min = 0f, Max = 1f, FillColor = UiColors.Yellow, BackColor = UiColors.PanelDark });
        scrub.AddComponent(new ReplayScrub { Replay = replay });

        float y = -46f;
        var back = UiKit.Button(scene, "Back", b, "BACK", Bottom, new(170, 66), new(-480, y), UiColors.Orange, replay.Back, fontSize: 28);
        UiKit.Button(scene, "StepBack", b, "-1 S", Bottom, new(110, 66), new(-330, y), UiColors.Blue, replay.StepBack, fontSize: 26);
        // Buttons whose caption the replay keeps a reference to get an empty label and a separate
        // Text child; fixed captions are passed straight to Button. PAUSE is what shows until that
        // text is changed.
        var play = UiKit.Button(scene, "PlayPause", b, "", Bottom, new(160, 66), new(-185, y), UiColors.Green, replay.PlayPause);
        replay.PlayText = UiKit.Text(scene, "Label", play.Transform, "PAUSE", 28, Centre, new(150, 58));
        UiKit.Button(scene, "StepOn", b, "+1 S", Bottom, new(110, 66), new(-40, y), UiColors.Blue, replay.StepOn, fontSize: 26);
        var speed = UiKit.Button(scene, "Speed", b, "", Bottom, new(210, 66), new(130, y), UiColors.Blue, replay.NextSpeed);
        replay.SpeedText = UiKit.Text(scene, "Label", speed.Transform, "SPEED 1/2", 26, Centre, new(200, 58));
        var export = UiKit.Button(scene, "Export", b, "", Bottom, new(190, 66), new(345, y), UiColors.Green, replay.Export);
        replay.ExportText = UiKit.Text(scene, "Label", export.Transform, "EXPORT", 26, Centre, new(180, 58));
        // A child of the canvas, not of the bar, so it can sit above it: the bar's top is 84 + 70
        // = 154 up, and the notice's lower edge 178 - 20 = 158.
        replay.NoticeText = UiKit.Text(scene, "Notice", c, "", 24, Bottom, new(1200, 40), new(0, -178), TextAlign.Centre, UiColors.Yellow);
        replay.NoticeText.GameObject.SetActive(false);
        // Seven items share the row. Time spans 440 to 580 from the middle, starting where Export
        // ends and staying inside the bar's half width of 600, so widening one means moving its
        // neighbours.
        replay.TimeText = UiKit.Text(scene, "Time", b, "NOW", 28, Bottom, new(140, 58), new(510, y), TextAlign.Centre, UiColors.Yellow);
        // Comes after the buttons because it needs both the play and the back button.
        canvas.AddComponent(new UiPanel { DefaultFocus = play, BackButton = back });

        UiKit.Button(scene, "Replay", built.CompleteBox, "REPLAY", Top, new(220, 60), HudBuilder.SideButton(left: false), UiColors.Green, replay.Watch, fontSize: 26);
        UiKit.Button(scene, "Replay", built.FailedBox, "REPLAY", Top, new(220, 60), HudBuilder.SideButton(left: false), UiColors.Green, replay.Watch, fontSize: 26);
        return replay;
    }
}
