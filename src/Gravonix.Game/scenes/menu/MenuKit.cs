using System.Numerics;
using Gravonix.Engine.Audio;
using Gravonix.Engine.Core;
using Gravonix.Engine.Rendering;
using Gravonix.Engine.UI;
using Gravonix.Game.Audio;
using Gravonix.Game.Scenes.Ui;

namespace Gravonix.Game.Scenes.Menu;

/// <summary>Pieces every menu screen is made of: titles, the score bar, dialogs, back buttons, progress bars.</summary>
internal static class MenuKit
{
    public static AudioClip? Click => SoundBank.TryGet(SoundBank.ButtonClick, out var c) ? c : null;

    /// <summary>Gives an object the audio source its behaviour plays its clicks on.</summary>
    public static void Speaker(GameObject go) => go.AddComponent(new AudioSource { Volume = 0.8f, Bus = AudioBus.Interface, OutlivesScene = true });

    public static UiText Title(Scene scene, Transform parent, string text, float y = 64f, float size = 64f) =>
        UiKit.Text(scene, "Title", parent, text, size, new(0.5f, 0), new(1000, size * 1.4f), new(0, y), TextAlign.Centre, UiColors.Yellow);

    /// <summary>The score in a pill at the top right; returns its text.</summary>
    public static UiText ScoreBar(Scene scene, Transform parent, string name = "ScoreBar")
    {
        var bar = UiKit.Panel(scene, name, parent, new(1, 0), new(250, 64), new(-150, 46), UiColors.PanelDark);
        UiKit.Icon(scene, "Coin", bar.Transform, "coin", new(0, 0.5f), new(46, 46), new(34, 0), UiColors.Yellow);
        return UiKit.Text(scene, "Score", bar.Transform, "0", 36, new(0.5f, 0.5f), new(170, 56), new(24, 0), TextAlign.Left, UiColors.Yellow);
    }

    /// <summary>A round back button at the top left.</summary>
    public static UiButton BackButton(Scene scene, Transform parent, Action? onClick, string name = "Back") =>
        UiKit.RoundButton(scene, name, parent, "arrow_left", new(0, 0), 78, new(62, 56), UiColors.Orange, onClick);

    /// <summary>A centred dialog box over a dimming layer; returns the root (to show and hide) and the box.</summary>
    public static (GameObject Root, GameObject Box) Dialog(Scene scene, Transform parent, string name, Vector2 size, string title, bool active = false)
    {
        var root = UiKit.Shade(scene, name, parent, active);
        var box = UiKit.Panel(scene, "Box", root.Transform, new(0.5f, 0.5f), size, Vector2.Zero, UiColors.Panel);
        UiKit.Text(scene, "Heading", box.Transform, title, 46, new(0.5f, 0), new(size.X - 40, 70), new(0, 52), TextAlign.Centre, UiColors.Yellow);
        return (root, box);
    }

    /// <summary>A progress bar (track and fill); returns the fill image.</summary>
    public static UiImage Bar(Scene scene, Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, Color32 color)
    {
        var track = UiKit.Box(scene, name, parent, anchor, size, offset);
        track.AddComponent(new UiImage { Color = UiColors.PanelDark, Picture = "panel", CornerRadius = size.Y / 2, Outline = 4, OutlineColor = UiColors.Outline });
        var fill = UiKit.Box(scene, "Fill", track.Transform, new(0.5f, 0.5f), size - new Vector2(12, 12));
        return fill.AddComponent(new UiImage { Color = color, CornerRadius = (size.Y - 12) / 2, FillAmount = 0f, BlocksClicks = false });
    }

    /// <summary>A full-screen loading panel with a title and a bar; returns the panel and its bar.</summary>
    public static (GameObject Panel, UiImage Bar) LoadingPanel(Scene scene, Transform parent, string name, string text, bool active = false)
    {
        var panel = scene.Create(name, parent, active);
        panel.AddComponent<UiRect>().Fill();
        panel.AddComponent(new UiImage { Color = Color32.Hex(0x1B2545), CornerRadius = 0 });
        UiKit.Text(scene, "Text", panel.Transform, text, 54, new(0.5f, 0.5f), new(900, 80), new(0, -40), TextAlign.Centre, UiColors.Yellow);
        var bar = Bar(scene, panel.Transform, "Progress", new(0.5f, 0.5f), new(640, 44), new(0, 40), UiColors.Green);
        Effects.Runner(scene, panel.Transform, new(0.5f, 0.5f), 130, new(0, -170));
        panel.AddComponent(new UiPanel());
        return (panel, bar);
    }

    /// <summary>A pill-shaped label (owned, locked, notices).</summary>
    public static GameObject Pill(Scene scene, string name, Transform parent, string text, Vector2 anchor, Vector2 size, Vector2 offset, Color32 color, string icon = "", bool active = true, float fontSize = 28f)
    {
        var go = UiKit.Box(scene, name, parent, anchor, size, offset, active);
        go.AddComponent(new UiImage { Color = color, Picture = "panel", CornerRadius = size.Y / 2, Outline = 4, OutlineColor = UiColors.Outline, Shadow = true, BlocksClicks = false });
        float iconSize = size.Y * 0.62f;
        if (icon != "") UiKit.Icon(scene, "Icon", go.Transform, icon, new(0, 0.5f), new(iconSize, iconSize), new(size.Y * 0.5f + 4, 0));
        UiKit.Text(scene, "Label", go.Transform, text, fontSize, new(0.5f, 0.5f), size - new Vector2(icon == "" ? 16 : size.Y + 8, 6), new(icon == "" ? 0 : size.Y * 0.35f, 0));
        return go;
    }
}

