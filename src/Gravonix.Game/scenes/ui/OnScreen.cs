/*
 * Builds the touch controls as plain widgets and gives each an input component, OnScreenStick or
 * OnScreenButton, which TouchControlsReveal later finds and polls for use.
 */
using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Input;
using Gravonix.Engine.UI;

namespace Gravonix.Game.Scenes.Ui;

/// <summary>The on-screen stick and action buttons, for mouse and touch players.</summary>
public static class OnScreen
{
    public static GameObject Stick(Scene scene, Transform parent)
    {
        var area = UiKit.Box(scene, "Stick", parent, new(0, 1), new(230, 230), new(170, -160));
        area.AddComponent(new UiImage { Color = new(20, 30, 60, 110), Picture = "circle", Outline = 4, OutlineColor = new(255, 255, 255, 120) });
        var knob = UiKit.Box(scene, "Knob", area.Transform, new(0.5f, 0.5f), new(100, 100));
        // The knob lets clicks through, so a press on it reaches the area behind, which carries
        // the stick.
        knob.AddComponent(new UiImage { Color = new(255, 255, 255, 210), Picture = "circle", Outline = 4, OutlineColor = UiColors.Outline, BlocksClicks = false });
        // Radius 65 is half the area less half the knob, 115 - 50.
        area.AddComponent(new OnScreenStick { Knob = knob.GetComponent<UiRect>(), Radius = 65f });
        return area;
    }

    public static GameObject ActionButton(Scene scene, Transform parent, string name, string control, string icon, Vector2 offset, float diameter, Engine.Rendering.Color32 color)
    {
        // No click handler is given: the press is read through the OnScreenButton under its
        // control name.
        var b = UiKit.RoundButton(scene, name, parent, icon, new(1, 1), diameter, offset, color, onClick: null);
        b.GameObject.AddComponent(new OnScreenButton { ButtonName = control });
        return b.GameObject;
    }
}
