using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.UI;
using Gravonix.Game.UiFx;

namespace Gravonix.Game.Scenes.Ui;

/// <summary>The menus' widget effects, put on widgets as the screens are built.</summary>
public static class Effects
{
    /// <summary>A band of light sweeps over the button's face again and again.</summary>
    public static ShiningItem Shine(UiButton button, float seconds = 1.2f) =>
        button.GameObject.AddComponent(new ShiningItem { shiningTime = seconds, Min = -0.3f, Max = 1.3f, width = 0.18f });

    /// <summary>The widget comes in sideways from <paramref name="from"/> reference pixels away the first time it shows.</summary>
    public static ButtonTweening SlideIn(GameObject widget, float from)
    {
        var p = widget.Transform.LocalPosition;
        widget.Transform.LocalPosition = p with { X = p.X + from };
        return widget.AddComponent(new ButtonTweening { value = p.X });
    }

    /// <summary>The widget drops in from above every time it shows.</summary>
    public static tweenButtons DropIn(GameObject widget)
    {
        var p = widget.Transform.LocalPosition;
        widget.Transform.LocalPosition = new(p.X, tweenButtons.Height, 0f);
        return widget.AddComponent<tweenButtons>();
    }

    /// <summary>A little monster running on the spot (loading screens).</summary>
    public static RunnerAnimation Runner(Scene scene, Transform parent, Vector2 anchor, float size, Vector2 offset)
    {
        var go = UiKit.Box(scene, "Runner", parent, anchor, new(size, size), offset);
        go.AddComponent(new UiImage { Picture = "run0", Color = UiColors.Yellow, BlocksClicks = false, CornerRadius = 0, Shadow = true });
        return go.AddComponent(new RunnerAnimation { animaionSprites = RunnerAnimation.RunningMonster() });
    }
}
