/*
 * Builds the consent and intro screens from flat UI pieces. Both start with Backdrop, which
 * returns the canvas, then add the logo, a component that drives the screen and a wait bar timed
 * from that component's Wait. Consent hands its hidden bar and its dialog to LoadSplash, while the
 * intro shows its bar at once. Creation order matters, because the full-size sky and the later
 * layers overlap.
 */
using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Rendering;
using Gravonix.Engine.UI;
using Gravonix.Game.FrontEnd;
using Gravonix.Game.Scenes.Ui;

namespace Gravonix.Game.Scenes.Menu;

/// <summary>
/// The consent scene and the intro splash: flat drawings (sky, skyline, the three monsters' badges) that
/// come up at once, without any 3D city to build.
/// </summary>
public static class BootScenes
{
    /// <summary>
    /// The line break splits this into two lines, which must fit the 780 by 120 text box in the
    /// consent dialog.
    /// </summary>
    public const string PrivacyText =
        "Gravonix keeps your progress on this computer only.\nIt collects nothing about you and sends nothing anywhere.";

    public static void BuildConsent(Scene scene)
    {
        var canvas = Backdrop(scene, "ConsentCanvas");
        var c = canvas.Transform;
        Logo(scene, c, 150f);
        var splash = canvas.AddComponent<LoadSplash>();

        // The splash must exist by now, since its Wait sets the bar's duration and its methods
        // become the button handlers below.
        var (bar, _) = WaitBar(scene, c, "Loading", splash.Wait);
        // The panel is still inactive here; the splash receives the whole panel, runner included,
        // not just the fill image.
        splash.progress = bar;

        var (root, box) = MenuKit.Dialog(scene, c, "Consent", new(820, 400), "Before you play", active: true);
        UiKit.Text(scene, "Text", box.Transform, PrivacyText, 26, new(0.5f, 0.5f), new(780, 120), new(0, -20), TextAlign.Centre, UiColors.White, outline: false);
        var privacy = UiKit.Button(scene, "Privacy", box.Transform, "PRIVACY POLICY", new(0.5f, 1), new(330, 84), new(-185, -70), UiColors.Blue, splash.PrivacyPolicy, icon: "info", fontSize: 26);
        var accept = UiKit.Button(scene, "Accept", box.Transform, "ACCEPT", new(0.5f, 1), new(330, 84), new(185, -70), UiColors.Green, splash.MainMenu, icon: "check", fontSize: 34);
        _ = privacy;
        // Accept takes the default focus, so the button has to be created before this panel
        // component.
        root.AddComponent(new UiPanel { DefaultFocus = accept });
        splash.consent = root;
    }

    public static void BuildIntro(Scene scene)
    {
        var canvas = Backdrop(scene, "IntroCanvas");
        var c = canvas.Transform;
        Logo(scene, c, 190f);
        var intro = canvas.AddComponent<StartScene>();
        var (bar, _) = WaitBar(scene, c, "Loading", intro.Wait);
        // WaitBar returns its panel inactive, so without this call the intro would open with no
        // bar showing.
        bar.SetActive(true);
        var icons = new[] { ("dino", UiColors.Green), ("gorilla", UiColors.Orange), ("snake", UiColors.Blue) };
        for (int i = 0; i < icons.Length; i++)
        {
            // Offsets run -200, 0 and 200, leaving 50 units between badges 150 wide.
            var badge = UiKit.Box(scene, "Badge" + i, c, new(0.5f, 0.5f), new(150, 150), new(-200 + i * 200, 60));
            badge.AddComponent(new UiImage { Color = icons[i].Item2, Picture = "circle", Outline = 6, OutlineColor = UiColors.Outline, Shadow = true, BlocksClicks = false });
            UiKit.Icon(scene, "Icon", badge.Transform, icons[i].Item1, new(0.5f, 0.5f), new(96, 96));
        }
        UiKit.Text(scene, "Hint", c, "Press any key or click to go on", 24, new(0.5f, 1), new(800, 40), new(0, -30), TextAlign.Centre, UiColors.White);
    }

    /// <summary>A canvas with a sky, a row of towers and a street, covering the window.</summary>
    private static GameObject Backdrop(Scene scene, string name)
    {
        scene.Service<SceneLook>().MenuBackground = Color32.Hex(0x3FB8F0);
        var canvas = UiKit.Canvas(scene, name);
        var c = canvas.Transform;
        Fill(scene, c, "Sky", new(0, 0), new(1, 1), Color32.Hex(0x3FB8F0));
        Fill(scene, c, "Haze", new(0, 0.45f), new(1, 1), Color32.Hex(0x8FD8F8));
        // Towers of three heights and colours along the skyline.
        var colours = new[] { Color32.Hex(0xF7A8B8), Color32.Hex(0xFFD889), Color32.Hex(0xA6E3D0), Color32.Hex(0xB9C9F7), Color32.Hex(0xF4B183) };
        for (int i = 0; i < 16; i++)
        {
            // Since 53 % 5 is 3, heights cycle through 120, 234, 158, 272 and 196. The five
            // colours repeat at the same period, so each colour keeps one height.
            float h = 120 + (i * 53 % 5) * 38;
            // Subtracting half the height puts each tower's foot at -150 whatever its size: a 120
            // tower is centred at -210. A step of 82 leaves gaps of 10.
            var tower = UiKit.Box(scene, "Tower", c, new(0, 1), new(72, h), new(40 + i * 82, -150 - h / 2));
            tower.AddComponent(new UiImage { Color = colours[i % colours.Length], CornerRadius = 6, Outline = 4, OutlineColor = UiColors.Outline, BlocksClicks = false });
        }
        Fill(scene, c, "Street", new(0, 0.79f), new(1, 1), Color32.Hex(0x8C8680));
        // The kerb covers the top strip of the street's own area, so it must be added after the
        // street.
        Fill(scene, c, "Kerb", new(0, 0.79f), new(1, 0.81f), Color32.Hex(0xE2DACB));
        return canvas;
    }

    /// <summary>
    /// Min and max are fractions of the parent, with y growing downwards, so the layer follows the
    /// window's size. It lets clicks through, being only scenery.
    /// </summary>
    private static void Fill(Scene scene, Transform parent, string name, Vector2 min, Vector2 max, Color32 color)
    {
        var go = scene.Create(name, parent);
        go.AddComponent<UiRect>().Stretch(min, max);
        go.AddComponent(new UiImage { Color = color, CornerRadius = 0, BlocksClicks = false });
    }

    private static void Logo(Scene scene, Transform parent, float y)
    {
        UiKit.Text(scene, "Logo", parent, "GRAVONIX", 128, new(0.5f, 0), new(1100, 150), new(0, y), TextAlign.Centre, UiColors.Yellow);
        UiKit.Text(scene, "Tagline", parent, "Wreck the city as a giant monster", 34, new(0.5f, 0), new(1000, 50), new(0, y + 92), TextAlign.Centre, UiColors.White);
    }

    /// <summary>A bar that fills over the wait, hidden until shown.</summary>
    private static (GameObject Panel, UiImage Fill) WaitBar(Scene scene, Transform parent, string name, float seconds)
    {
        var panel = UiKit.Box(scene, name, parent, new(0.5f, 1), new(640, 60), new(0, -96), active: false);
        var fill = MenuKit.Bar(scene, panel.Transform, "Bar", new(0.5f, 0.5f), new(640, 40), Vector2.Zero, UiColors.Yellow);
        panel.AddComponent(new WaitFill { Bar = fill, Seconds = seconds });
        Effects.Runner(scene, panel.Transform, new(0f, 0.5f), 84, new(-56, -6));
        return (panel, fill);
    }
}

