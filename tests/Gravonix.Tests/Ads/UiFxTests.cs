/*
 * Checks four small interface effects on a widget in an AdsWorld without a network: a shine sweep,
 * a sprite animation and two position tweens. Each test adds the effect, shows the widget and
 * samples the material, picture or position after single frames. Since an effect starts when its
 * widget is shown, most tests build it hidden and activate it once the component is configured.
 * Expected times are given as ranges because they can only be measured in whole frames.
 */
using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.UI;
using Gravonix.Game.Scenes.Ui;
using Gravonix.Game.UiFx;
using Xunit;

namespace Gravonix.Tests.Ads;

public class UiFxTests
{
    private static (AdsWorld World, GameObject Widget) Widget(bool shown = true)
    {
        var w = new AdsWorld(network: false);
        var canvas = w.Scene.FindByName("Canvas")!;
        var go = UiKit.Box(w.Scene, "Widget", canvas.Transform, new(0.5f, 0.5f), new(200, 80), default, active: shown);
        go.AddComponent(new UiImage { Picture = "panel" });
        return (w, go);
    }

    [Fact]
    public void The_shine_runs_from_min_to_max_in_its_time_holds_at_max_for_a_tenth_of_a_second_and_starts_again()
    {
        var (w, go) = Widget(shown: false);
        var shine = go.AddComponent(new ShiningItem { shiningTime = 1f, Min = 0f, Max = 1f, width = 0.2f });
        go.SetActive(true);
        var mat = go.GetComponent<UiImage>()!.Material!;
        // The width is set by the showing itself, before any frame has run.
        Assert.Equal(0.2f, mat.GetFloat(ShiningItem.WidthName));
        const float dt = 0.01f;
        var values = new List<float>();
        for (int i = 0; i < 250; i++) { w.Frames(1, dt); values.Add(mat.GetFloat(ShiningItem.TimeName)); }

        int firstMax = values.FindIndex(v => v >= 1f);
        // values[0] is taken after one frame, hence the + 1: a sweep of 1 s in steps of 0.01
        // reaches the maximum at about index 99.
        Assert.InRange((firstMax + 1) * dt, 0.99f, 1.02f);
        int left = values.FindIndex(firstMax, v => v < 1f);
        // The hold is a little longer than RestSeconds, because the frame that enters the rest
        // takes nothing off it. With steps of 0.01 that makes 11 or 12 frames instead of 10.
        Assert.InRange((left - firstMax) * dt, 0.1f, 0.125f);
        // The frame that ends the rest also makes the first step of the new sweep, so the value is
        // about 0.01 and not exactly the minimum.
        Assert.True(values[left] < 0.05f, "the next sweep starts again from near the minimum");
        Assert.Equal(0.2f, mat.GetFloat(ShiningItem.WidthName));
        int secondMax = values.FindIndex(left, v => v >= 1f);
        Assert.InRange((secondMax - left) * dt, 0.98f, 1.02f);

        // Hidden, it stops; shown again, it starts a fresh sweep from the minimum.
        go.SetActive(false);
        w.Frames(20, dt);
        go.SetActive(true);
        w.Frames(1, dt);
        Assert.True(mat.GetFloat(ShiningItem.TimeName) < 0.05f);
        Assert.Same(shine.sr, go.GetComponent<UiImage>());
    }

    [Fact]
    public void A_runner_animation_of_eight_frames_shows_frame_0_on_frames_1_9_and_17()
    {
        var (w, go) = Widget(shown: false);
        var frames = Enumerable.Range(0, 8).Select(i => "run" + i).ToArray();
        var anim = go.AddComponent(new RunnerAnimation { animaionSprites = frames });
        go.SetActive(true);
        var image = go.GetComponent<UiImage>()!;
        // The first picture is set on showing, before any frame. After that, frame f shows picture
        // (f - 1) % 8, so frames 1, 9 and 17 show run0.
        Assert.Equal("run0", image.Picture);
        var shown = new List<string>();
        for (int f = 1; f <= 17; f++) { w.Frames(1); shown.Add(image.Picture); }
        Assert.Equal("run0", shown[0]);
        Assert.Equal("run1", shown[1]);
        Assert.Equal("run7", shown[7]);
        Assert.Equal("run0", shown[8]);
        Assert.Equal("run0", shown[16]);
        Assert.Same(image, anim.runner);
    }

    [Fact]
    public void After_one_hiding_every_showing_drops_the_widget_from_height_155_to_0_and_keeps_its_x()
    {
        var (w, go) = Widget();
        go.Transform.LocalPosition = new(40, 0, 0);
        go.AddComponent<tweenButtons>();
        w.Frames(2);
        for (int round = 0; round < 2; round++)
        {
            go.SetActive(false);
            // Hiding puts the widget at the start of its drop at once, with no frame needed, so
            // the next showing begins from there.
            Assert.Equal(new Vector3(40, 155, 0), go.Transform.LocalPosition);
            go.SetActive(true);
            w.Frames(5);
            // After 0.1 s the widget must have left 155; the negative lower bound leaves room for
            // it to swing below its resting place.
            Assert.InRange(go.Transform.LocalPosition.Y, -60f, 154f);
            w.Seconds(0.5f);
            Assert.Equal(new Vector3(40, 0, 0), go.Transform.LocalPosition);
        }
    }

    [Fact]
    public void A_sliding_button_overshoots_on_its_way_and_one_already_there_stays()
    {
        var (w, go) = Widget(shown: false);
        go.Transform.LocalPosition = new(-220, 0, 0);
        go.AddComponent(new ButtonTweening { value = 0f });
        go.SetActive(true);
        // Keeps the furthest X reached, since the overshoot is over by the time the 30 frames (0.6
        // s) have passed.
        float most = float.MinValue;
        for (int i = 0; i < 30; i++) { w.Frames(1); most = MathF.Max(most, go.Transform.LocalPosition.X); }
        Assert.True(most > 1f, "the elastic curve goes past the target");
        Assert.Equal(0f, go.Transform.LocalPosition.X, 3);
        go.SetActive(false);
        go.SetActive(true);
        // Checked on each frame: starting at its target, the button must not swing at all.
        for (int i = 0; i < 30; i++) { w.Frames(1); Assert.Equal(0f, go.Transform.LocalPosition.X, 3); }
    }
}
