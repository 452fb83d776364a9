using System.Diagnostics;
using System.Globalization;
using Gravonix.Engine.Prefs;
using Gravonix.Game;
using Gravonix.Game.Scenes;

namespace Gravonix.Desktop;

/// <summary>
/// How long each gameplay scene takes to build (--bench-scenes N): every city with every monster kind, on a
/// level of its own, built N times in a fresh game each time, without a window. First the process does what the
/// game does before a player can pick a level — compiles its code and makes its sounds from launch, prepares the
/// cities' models while the home screen shows — and says how long that took; the first build of each scene is
/// then shown apart from the median of the rest.
/// </summary>
public static class SceneBench
{
    public static int Run(int times)
    {
        var inv = CultureInfo.InvariantCulture;
        var ready = Stopwatch.StartNew();
        var code = CodeWarmup.Start();
        Gravonix.Game.Audio.SoundBank.WarmUp();
        var cities = Gravonix.Game.Scenes.Gameplay.CityPreparation.StartAll();
        cities.Wait();
        double citiesMs = ready.Elapsed.TotalMilliseconds;
        code.Wait();
        Console.Out.WriteLine(string.Format(inv, "before the first build (in the background from launch and on the home screen): cities' models ready after {0:0} ms, code compiled after {1:0} ms",
            citiesMs, ready.Elapsed.TotalMilliseconds));
        int worst = 0;
        foreach (int env in new[] { 1, 2, 3 })
            foreach (var kind in new[] { MonsterKindChoice.Dino, MonsterKindChoice.Gorilla, MonsterKindChoice.Snake })
            {
                var ms = new List<double>();
                string scene = LaunchSetup.SceneFor(env);
                for (int i = 0; i < Math.Max(2, times); i++)
                {
                    using var host = new GameHost(new HostOptions { Store = new MemoryPreferenceStore() });
                    LaunchSetup.Apply(host.Runtime, kind, 0, 4, env, false);
                    var sw = Stopwatch.StartNew();
                    host.Load(scene);
                    ms.Add(sw.Elapsed.TotalMilliseconds);
                }
                double first = ms[0];
                var rest = ms.Skip(1).OrderBy(x => x).ToList();
                double median = rest[rest.Count / 2];
                worst = Math.Max(worst, (int)Math.Ceiling(Math.Max(median, first)));
                Console.Out.WriteLine(string.Format(inv, "scene {0} (city {1}, {2}): built in {3:0} ms (median of {4}), first build {5:0} ms",
                    scene, env, kind.ToString().ToLowerInvariant(), median, rest.Count, first));
            }
        Console.Out.WriteLine(string.Format(inv, "slowest gameplay scene build (first builds included): {0} ms", worst));
        return 0;
    }
}
