using Gravonix.Engine.Logging;
using Gravonix.Engine.Prefs;
using Gravonix.Game;

namespace Gravonix.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupTimes.Mark("runtime");
        LaunchOptions o;
        try { o = CommandLine.Parse(args); }
        catch (UsageException e)
        {
            Console.Error.WriteLine("gravonix: " + e.Message);
            return 2;
        }
        if (o.Help) { Console.Out.Write(CommandLine.HelpText); return 0; }
        if (o.ExportIcon != null) return WindowIcon.Export(o.ExportIcon);
        if (o.BenchScenes is { } builds) return SceneBench.Run(builds);
        if (o.ExportSoundsDir != null) return ExportSounds(o.ExportSoundsDir);

        string folder;
        // Nothing is created here: --prefs only reads, and the store makes the folder when it can.
        try { folder = DataFolder.Locate(o.DataDir); }
        catch (Exception e)
        {
            Console.Error.WriteLine($"gravonix: cannot use the data folder: {e.Message}");
            return 2;
        }

        if (o.ListPrefs) return ListPrefs(folder, o.CheckPrefs);
        // The interface texture is put together while the store, the scene and the window get ready.
        if (o.Windowed && o.BenchBare == null) Gravonix.Desktop.Interface.Fonts.StartPreparing();

        // The log is up before the store opens, so a damaged store's one line reaches the console and the file.
        Action detachLog = () => { };
        try { detachLog = GameLog.AttachFile(Path.Combine(folder, "gravonix.log")); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"gravonix: no log file ({e.Message})");
        }
        // The terminal stays quiet: warnings and errors only, unless --verbose (or a plain headless run, whose
        // output is the log) asks for every line. The log file always has everything.
        Action<string> toStdout = Console.Out.WriteLine;
        bool everything = o.Verbose || (o.Headless && !o.Autoplay);
        GameLog.AddSink(toStdout, everything ? LogLevel.Info : LogLevel.Warning);

        StartupTimes.Mark("log");
        try
        {
            IPreferenceStore store;
            try { store = SqlitePreferenceStore.Open(folder); }
            catch (PreferenceStoreInUseException e)
            {
                Console.Error.WriteLine("gravonix: " + e.Message);
                return 3;
            }
            // A store that cannot save has said why in the log; the game plays on and shows the notice.
            // The music takes a moment to make: start on it (and every other sound) while the window opens.
            if (!o.Headless) Gravonix.Game.Audio.SoundBank.WarmUp();
            return o.Headless ? HeadlessRun.Run(o, store) : WindowApp.Run(o, store);
        }
        finally
        {
            GameLog.RemoveSink(toStdout);
            detachLog();
        }
    }

    /// <summary>Writes the sound bank and a minute of the mix as WAV files; 4 when the folder cannot be written.</summary>
    private static int ExportSounds(string dir)
    {
        try
        {
            var rows = Gravonix.Game.Audio.SoundExport.Run(dir);
            Console.Out.Write(Gravonix.Game.Audio.SoundExport.Table(rows));
            Console.Out.WriteLine($"export-sounds: {rows.Count} files in {Path.GetFullPath(dir)}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"gravonix: cannot write the sounds to {dir}: {e.Message}");
            return 4;
        }
    }

    /// <summary>
    /// Lists the saved progress without changing anything. Exit 0 when the store is sound (or absent),
    /// 1 with one line on standard error when it cannot be read or holds damage; what could be read is listed.
    /// </summary>
    private static int ListPrefs(string folder, bool integrity)
    {
        var readout = SqlitePreferenceStore.Inspect(folder, integrity);
        var problems = new List<string>(readout.Problems);
        var view = new MemoryPreferenceStore();
        foreach (var (key, value) in readout.Values)
        {
            if (value.IsText) view.SetString(key, value.Text); else view.SetInt(key, value.Int);
        }
        problems.AddRange(Gravonix.Game.State.SavedProgress.Problems(view));
        foreach (var kv in view.Snapshot()) Console.Out.WriteLine($"{kv.Key} = {kv.Value}");
        if (problems.Count == 0)
        {
            if (integrity) Console.Error.WriteLine("gravonix: integrity check: ok");
            return 0;
        }
        string more = problems.Count > 1 ? $" (and {problems.Count - 1} more)" : "";
        Console.Error.WriteLine($"gravonix: saved progress in {folder}: {problems[0]}{more}");
        return 1;
    }
}

/// <summary>Runs the game without a window for a number of frames.</summary>
public static class HeadlessRun
{
    public static int Run(LaunchOptions o, IPreferenceStore store)
    {
        using var host = new GameHost(new HostOptions { Store = store, Seed = o.Seed ?? 20261223 });
        try { LaunchScene.Start(host, o); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("gravonix: " + e.Message);
            return 2;
        }
        if (o.BenchSim is int simSeconds) return SimBench.Run(host, o, simSeconds);
        if (o.Autoplay) return AutoplayRun.Run(host, o);
        int frames = o.Frames ?? 600;
        host.RunFrames(frames);
        GameLog.Write($"ran {frames} frames; scene {host.Scene.Name}; game time {host.Runtime.Clock.Time:0.00} s");
        return 0;
    }
}

/// <summary>Lets the built-in bot play the level to its end, as a player would.</summary>
public static class AutoplayRun
{
    /// <summary>Game seconds the bot is given before the run counts as lost.</summary>
    public const float GameTimeBudget = 300f;

    public static int Run(GameHost host, LaunchOptions o)
    {
        try { return Play(host, o); }
        finally { _allocs?.Report(); _allocs?.Dispose(); }
    }

    /// <summary>Samples allocations once the level is under way (GRAVONIX_ALLOC_LOG=1), so loading does not drown them.</summary>
    private static AllocLog? _allocs;

    private static int Play(GameHost host, LaunchOptions o)
    {
        var bot = new Gravonix.Game.Autoplay.AutoplayBot(host) { SeeksHunter = o.BotMeetsHunter };
        long maxFrames = o.Frames ?? (long)(GameTimeBudget / host.FrameTime * 3);
        bool sample = Environment.GetEnvironmentVariable("GRAVONIX_ALLOC_LOG") == "1";
        for (long f = 0; f < maxFrames; f++)
        {
            if (sample && f == 300) _allocs = new AllocLog();
            bot.Think();
            if (bot.Outcome != Gravonix.Game.Autoplay.AutoplayOutcome.Playing) break;
            if (host.Runtime.Clock.Time > GameTimeBudget) break;
            host.Step();
        }
        return Report(bot, host, o);
    }

    /// <summary>Prints the one result line of an autoplay run and gives its exit code (0 won, 1 lost).</summary>
    public static int Report(Gravonix.Game.Autoplay.AutoplayBot bot, GameHost host, LaunchOptions o)
    {
        string what = o.Free ? "free roam" : $"level {o.Level ?? 4}";
        string detail = $"(kind {o.Kind ?? "dino"}, env {o.Env ?? 1})";
        double t = host.Runtime.Clock.Time;
        switch (bot.Outcome)
        {
            case Gravonix.Game.Autoplay.AutoplayOutcome.Won:
                Console.Out.WriteLine($"autoplay: won {what} {detail} in {t:0.0} s of game time");
                return 0;
            case Gravonix.Game.Autoplay.AutoplayOutcome.Lost:
                Console.Out.WriteLine($"autoplay: lost {what} {detail}: {bot.Reason}");
                return 1;
            default:
                Console.Out.WriteLine($"autoplay: lost {what} {detail}: not finished after {t:0.0} s of game time");
                return 1;
        }
    }
}

/// <summary>Times the headless game: the bot plays while the whole city (people, cars, props, physics) runs.</summary>
public static class SimBench
{
    public static int Run(GameHost host, LaunchOptions o, int gameSeconds)
    {
        var bot = new Gravonix.Game.Autoplay.AutoplayBot(host) { SeeksHunter = o.BotMeetsHunter };
        // Past the play button and the first frames before the clock starts.
        for (int f = 0; f < 200 && host.Runtime.Clock.Time < 1.0; f++) { bot.Think(); host.Step(); }
        double start = host.Runtime.Clock.Time;
        long frames = 0;
        // Only the game's own frames are timed; the bot deciding its next press is the player, not the city.
        var sw = new System.Diagnostics.Stopwatch();
        while (host.Runtime.Clock.Time - start < gameSeconds && frames < 10_000_000)
        {
            bot.Think();
            sw.Start();
            host.Step();
            sw.Stop();
            frames++;
            if (bot.Outcome != Gravonix.Game.Autoplay.AutoplayOutcome.Playing) break;
        }
        double game = host.Runtime.Clock.Time - start;
        double ratio = game / Math.Max(1e-6, sw.Elapsed.TotalSeconds);
        int people = host.Scene.FindBehaviours<Gravonix.Game.City.NavMeshMovement>().Count;
        int cars = host.Scene.FindBehaviours<Gravonix.Game.City.CarPath>().Count;
        Console.Out.WriteLine(FormattableString.Invariant(
            $"bench-sim: scene {host.Scene.Name}, {game:0.0} s of game time in {sw.Elapsed.TotalSeconds:0.000} s: {ratio:0.0}x real time ({frames} frames, {people} people and animals, {cars} moving cars, {bot.Outcome})"));
        return 0;
    }
}

public static class LaunchScene
{
    /// <summary>Opens what the command line asked for: a level of a kind, a scene, or the first scene of the build.</summary>
    public static void Start(GameHost host, LaunchOptions o)
    {
        if (o.Kind != null)
        {
            int env = o.Env ?? 1;
            Gravonix.Game.Scenes.LaunchSetup.Apply(host.Runtime, Gravonix.Game.Scenes.LaunchSetup.ParseKind(o.Kind), o.Variant ?? 0, o.Level ?? 4, env, o.Free);
            host.Load(o.Scene ?? Gravonix.Game.Scenes.LaunchSetup.SceneFor(env));
            return;
        }
        if (o.Scene != null) Load(host, o.Scene);
        else host.Boot();
    }

    /// <summary>Loads a scene given by name or by build index.</summary>
    public static void Load(GameHost host, string scene)
    {
        if (int.TryParse(scene, out var idx)) host.Load(idx); else host.Load(scene);
    }
}
