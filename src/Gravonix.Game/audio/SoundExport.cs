using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Gravonix.Engine.Audio;
using Gravonix.Engine.Core;
using Gravonix.Engine.Scenes;

namespace Gravonix.Game.Audio;

/// <summary>
/// Writes every clip of the sound bank as a WAV file, and a minute of the gameplay mix with a scripted burst of
/// destruction, so the sounds can be listened to and measured on a machine without a sound device. The minute
/// is the real mix: a sound board, a listener, world sounds placed around it, the music's dip and intensity layer
/// and the master limiter, exactly as the game's output renders them.
/// </summary>
public static class SoundExport
{
    /// <summary>One line per file written, with its loudness and peak.</summary>
    public readonly record struct Written(string File, string Bus, double Seconds, double Lufs, double PeakDb, double BuildMs);

    public const string RampageFile = "mix_rampage_60s.wav";
    public const float RampageSeconds = 60f;

    /// <summary>Writes everything into <paramref name="dir"/> and returns what was written.</summary>
    public static List<Written> Run(string dir)
    {
        Directory.CreateDirectory(dir);
        var rows = new List<Written>();
        foreach (var name in SoundBank.Names)
        {
            var sw = Stopwatch.StartNew();
            var clip = SoundBank.Get(name);
            var x = clip.Samples;
            var layer = clip.Layer;
            double ms = sw.Elapsed.TotalMilliseconds;
            string file = name + ".wav";
            WavFile.Write(Path.Combine(dir, file), x, clip.SampleRate);
            rows.Add(new Written(file, SoundBank.BusOf(name).ToString(), clip.Length, Loudness.Integrated(x, clip.SampleRate), Loudness.PeakDb(x), ms));
            if (layer != null)
            {
                file = name + "_intensity_layer.wav";
                WavFile.Write(Path.Combine(dir, file), layer, clip.SampleRate);
                rows.Add(new Written(file, "Music layer", clip.Length, Loudness.Integrated(layer, clip.SampleRate), Loudness.PeakDb(layer), 0));
            }
        }
        var mix = RenderRampage(RampageSeconds);
        WavFile.Write(Path.Combine(dir, RampageFile), mix, AudioClip.StandardRate, channels: 2);
        rows.Add(new Written(RampageFile, "Master", RampageSeconds, Loudness.IntegratedStereo(mix, AudioClip.StandardRate), Loudness.PeakDb(mix), 0));
        return rows;
    }

    /// <summary>The rows as a table for the terminal.</summary>
    public static string Table(IEnumerable<Written> rows)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new System.Text.StringBuilder();
        sb.AppendLine(string.Format(inv, "{0,-36} {1,-12} {2,8} {3,8} {4,8} {5,9}", "file", "bus", "seconds", "LUFS", "peak dB", "built ms"));
        foreach (var r in rows)
            sb.AppendLine(string.Format(inv, "{0,-36} {1,-12} {2,8:0.00} {3,8:0.0} {4,8:0.0} {5,9:0}", r.File, r.Bus, r.Seconds, r.Lufs, r.PeakDb, r.BuildMs));
        return sb.ToString();
    }

    /// <summary>
    /// A minute of play, heard from a camera at the origin looking along +Z: a quiet city for fifteen seconds, the
    /// roar, eight seconds of things breaking all round (cars, fences, glass, a collapse on the left, a blast, a
    /// mission kill on the right), then quiet again while the music settles. Interleaved stereo at 48 kHz.
    /// </summary>
    public static float[] RenderRampage(float seconds)
    {
        const float dt = 1f / 60f;
        var catalog = new SceneCatalog();
        RampageScript? script = null;
        catalog.Add("Rampage", s =>
        {
            var ears = s.Create("Main Camera");
            ears.AddComponent<AudioListener>();
            var board = s.Create("AudioHandler").AddComponent(RampageScript.NewBoard());
            script = s.Create("Script").AddComponent(new RampageScript { Board = board });
        });
        var runtime = new Runtime(new RuntimeOptions { Scenes = catalog, Seed = 3 });
        runtime.LoadSceneNow("Rampage");
        var renderer = new MixRenderer(AudioClip.StandardRate);
        int total = (int)(seconds * AudioClip.StandardRate);
        var outp = new float[total * 2];
        int done = 0;
        var music = SoundBank.Get(SoundBank.GameMusic);
        _ = music.Samples; // the minute starts with the music, not with the wait for it
        double due = 0;
        while (done < total)
        {
            runtime.Frame(dt);
            renderer.Follow(runtime.ActiveScene.ServiceIfAny<AudioMixer>());
            due += dt * AudioClip.StandardRate;
            int n = Math.Min(total - done, (int)due);
            due -= n;
            renderer.Render(outp.AsSpan(done * 2, n * 2));
            done += n;
        }
        _ = script;
        return outp;
    }
}

/// <summary>The burst of destruction of the exported minute, on the game clock of its little scene.</summary>
internal sealed class RampageScript : Behaviour
{
    public AudioHandler Board = null!;
    private readonly List<GameObject> _spots = new();
    private uint _rnd = 0x2545F491u;

    public static AudioHandler NewBoard() => new()
    {
        bgMusic = SoundBank.Get(SoundBank.GameMusic),
        buttonClick = SoundBank.Get(SoundBank.ButtonClick),
        DinosaurSound = SoundBank.Get(SoundBank.MonsterRoar),
        Loading_Sound = SoundBank.Get(SoundBank.MenuMusic),
        Failed = SoundBank.Get(SoundBank.LevelFailed),
        Complete = SoundBank.Get(SoundBank.LevelComplete),
        horn = SoundBank.Get(SoundBank.CarHorn),
        TreeClip = SoundBank.Get(SoundBank.WoodBreak),
        CarCollisonClip = SoundBank.Get(SoundBank.MetalCrash),
        HouseCollisionClip = SoundBank.Get(SoundBank.BuildingCollapse),
        BrickWallCollisionClip = SoundBank.Get(SoundBank.BuildingCollapse),
        MailBoxClip = SoundBank.Get(SoundBank.MetalClang),
        MetalFenceClip = SoundBank.Get(SoundBank.MetalClang),
        StreetLightsClip = SoundBank.Get(SoundBank.GlassBreak),
        BarrelClip = SoundBank.Get(SoundBank.Explosion),
        woodenclip = SoundBank.Get(SoundBank.WoodBreak),
        GasCylinder = SoundBank.Get(SoundBank.Explosion),
        Polesoundclip = SoundBank.Get(SoundBank.MetalClang),
        Helpsound = SoundBank.Get(SoundBank.MaleScream),
        SoundFemale = SoundBank.Get(SoundBank.FemaleScream),
    };

    private readonly List<(float At, Action Do)> _timeline = new();
    private int _next;

    protected override void OnFirstFrame()
    {
        At(15f, () => Board.From(Spot(new Vector3(0, 0, 10))).PlayRaorSound());
        for (int k = 0; k < 32; k++) At(16f + k * 0.25f, Break);
        At(19f, () => Board.From(Spot(new Vector3(-35, 0, 20))).playHousesounds());
        At(21f, () => Board.From(Spot(new Vector3(15, 0, 30))).PlayGasCylinderSound());
        At(22.5f, () => Board.From(Spot(new Vector3(30, 0, 15))).playHousesounds());
        At(23.5f, () => Board.From(Spot(new Vector3(0, 0, 12))).PlayRaorSound());
        At(26f, () => Board.From(Spot(new Vector3(-20, 0, 40))).PlayHelp());
        At(31f, () => Board.From(Spot(new Vector3(50, 0, 60))).playHornClickSound());
        At(38f, () => Board.From(Spot(new Vector3(25, 0, -10))).PlayFemaleSound());
        At(47f, () => Board.From(Spot(new Vector3(-60, 0, 80))).playHornClickSound());
        _timeline.Sort((x, y) => x.At.CompareTo(y.At));
    }

    private void At(float time, Action what) => _timeline.Add((time, what));

    protected override void OnFrame()
    {
        float now = (float)Scene.Runtime.Clock.RealTime;
        while (_next < _timeline.Count && _timeline[_next].At <= now) _timeline[_next++].Do();
    }

    private void Break()
    {
        float a = Next() * MathF.Tau, d = 8f + Next() * 70f;
        var at = Spot(new Vector3(MathF.Cos(a) * d, 0, MathF.Sin(a) * d));
        switch ((int)(Next() * 5f))
        {
            case 0: Board.From(at).PlayCarsounds(); break;
            case 1: Board.From(at).playMetalFenceSound(); break;
            case 2: Board.From(at).playStreetLightsSound(); break;
            case 3: Board.From(at).PlayTreesound(); break;
            default: Board.From(at).PlayPolesound(); break;
        }
    }

    private Transform Spot(Vector3 where)
    {
        var o = Scene.Create("spot" + _spots.Count);
        o.Transform.Position = where;
        _spots.Add(o);
        return o.Transform;
    }

    private float Next()
    {
        _rnd ^= _rnd << 13; _rnd ^= _rnd >> 17; _rnd ^= _rnd << 5;
        return (_rnd >> 8) * (1f / 16777216f);
    }
}
