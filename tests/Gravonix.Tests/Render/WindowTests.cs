using Gravonix.Tests.Desktop;
using Xunit;

namespace Gravonix.Tests.Render;

/// <summary>The real program in a window under a virtual display. Each test starts one process.</summary>
public class WindowTests
{
    [SkippableFact]
    public void The_showcase_street_renders_in_colour_under_its_title_panel_and_a_sky()
    {
        Skip.IfNot(ProgramRunner.HasXvfb, "xvfb-run is not installed, so no window can be opened here");
        var dir = ProgramRunner.NewDataDir();
        var png = Path.Combine(dir, "shots", "showcase.png");
        // A sound device that plays into nothing, so the sound output runs too.
        var asound = Path.Combine(dir, "asound.conf");
        File.WriteAllText(asound, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        var run = ProgramRunner.Run(dir, new[] { "--screenshot", png, "--scene", "Showcase", "--frames", "30" },
            underXvfb: true, env: new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = asound });
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Err}");
        Assert.Contains("screenshot: " + png, run.Out);
        // Where the null device opens, the street's hum is mixed and playing.
        if (run.Out.Contains("sound on")) Assert.Contains("sound on, 1 playing", run.Out);

        var img = Png.Read(png);
        Assert.Equal((1280, 720), (img.Width, img.Height));

        var colours = new HashSet<int>();
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++) { var (r, g, b) = img[x, y]; colours.Add(r << 16 | g << 8 | b); }
        Assert.True(colours.Count > 500, $"only {colours.Count} distinct colours: a flat or empty picture");

        // The title panel (#FF7A00, 20..300 x 20..110) between its badge and its text, below its light band.
        int orange = 0, samples = 0;
        for (int y = 60; y <= 98; y += 2)
            for (int x = 96; x <= 104; x++, samples++)
                if (Near(img[x, y], (255, 122, 0), 10)) orange++;
        Assert.True(orange >= samples * 9 / 10, $"{orange} of {samples} pixels inside the title panel are its orange");
        Assert.False(Near(img[8, 64], (255, 122, 0), 40), "orange left of the panel");
        Assert.False(Near(img[330, 64], (255, 122, 0), 40), "orange right of the panel");

        // Sky along the top edge, between the panel, the score and the minimap.
        int sky = 0, top = 0;
        for (int x = 330; x < 1000; x += 5, top++)
        {
            var (r, g, b) = img[x, 3];
            if (b > 180 && b > r + 40) sky++;
        }
        Assert.True(sky >= top * 8 / 10, $"{sky} of {top} pixels along the top are sky blue");
    }

    [Fact]
    public void Without_a_display_the_program_says_what_to_do_and_exits_with_4()
    {
        var dir = ProgramRunner.NewDataDir();
        var run = ProgramRunner.Run(dir, new[] { "--frames", "1" }, env: new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" });
        Assert.Equal(4, run.ExitCode);
        Assert.Contains("--headless", run.Err);
        Assert.Contains("xvfb-run", run.Err);
        Assert.Single(run.Err.Trim().Split('\n'));
    }

    private static bool Near((byte R, byte G, byte B) c, (int R, int G, int B) want, int tol) =>
        Math.Abs(c.R - want.R) <= tol && Math.Abs(c.G - want.G) <= tol && Math.Abs(c.B - want.B) <= tol;
}
