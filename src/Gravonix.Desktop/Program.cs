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
        if (o.Windowed && o.BenchBare == null && o.BenchPuffs == null) Gravonix.Desktop.Interface.Fonts.StartPreparing();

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
            // Saved on the store's own thread: a win or a break waits for no disk in a frame.
            var saving = new PreferenceStoreOptions { SaveInBackground = true };
            try { store = SqlitePreferenceStore.Open(folder, saving); }
            catch (PreferenceStoreInUseException e)
            {
                Console.Error.WriteLine("gravonix: " + e.Message);
                return 3;
            }
            // A store that cannot save has said why in the log; the game plays on and shows the notice.
            // The music takes a moment to make: start on it (and every other sound) while the window opens.
            if (o.BenchSimAll is int simSeconds) return SimBench.RunAll(o, store, () => SqlitePreferenceStore.Open(folder, saving), simSeconds);
            if (o.BenchStep is int stepSeconds) return StepBench.RunAll(o, store, () => SqlitePreferenceStore.Open(folder, saving), stepSeconds);
            if (!o.Headless) Gravonix.Game.Audio.SoundBank.WarmUp();
            if (o.SoakSeconds != null) return SoakRun.Run(o, store, () => SqlitePreferenceStore.Open(folder, saving));
            if (o.ReplayPath != null) return ReplayRun.Run(o, store);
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

/// <summary>The random player of <c>--soak</c>, for a number of real seconds.</summary>
public static class SoakRun
{
    public static int Run(LaunchOptions o, IPreferenceStore store, Func<IPreferenceStore> reopen)
    {
        int seed = o.Seed ?? 20261223;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        long frames = 0, taps = 0, restarts = 0;
        var seen = new SortedSet<string>(StringComparer.Ordinal);
        string? failure = null;
        while (failure == null && wall.Elapsed.TotalSeconds < o.SoakSeconds!.Value)
        {
            var host = new GameHost(new HostOptions { Store = store, Seed = seed + (int)restarts });
            bool quit;
            try
            {
                try { LaunchScene.Start(host, o); }
                catch (ArgumentException e)
                {
                    Console.Error.WriteLine("gravonix: " + e.Message);
                    return 2;
                }
                var bot = new Gravonix.Game.Autoplay.SoakBot(host, seed + (int)restarts);
                while (wall.Elapsed.TotalSeconds < o.SoakSeconds!.Value)
                {
                    bot.Think();
                    host.Step();
                    frames++;
                    if (!bot.Check()) { failure = bot.Failure; break; }
                    if (host.Runtime.Platform.QuitRequested) break;
                }
                taps += bot.Taps;
                seen.UnionWith(bot.ScenesSeen);
                quit = host.Runtime.Platform.QuitRequested;
            }
            finally
            {
                host.Dispose();
            }
            if (failure != null || !quit) break;
            // The player quit: the game starts again on the saved progress, as a player would.
            restarts++;
            store = reopen();
        }
        double secs = wall.Elapsed.TotalSeconds;
        if (failure != null)
        {
            Console.Out.WriteLine($"soak: failed after {secs:0} s, {frames} frames (seed {seed}): {failure}");
            return 1;
        }
        Console.Out.WriteLine($"soak: {secs:0} s, {frames} frames, {taps} taps, {restarts} restarts, scenes {string.Join(", ", seen)}; 0 errors");
        return 0;
    }
}

/// <summary>Plays a file of timed inputs headless for a number of physics steps and prints the state hash.</summary>
public static class ReplayRun
{
    public const int DefaultSteps = 10_000;

    public static int Run(LaunchOptions o, IPreferenceStore store)
    {
        Gravonix.Game.Autoplay.InputScript script;
        try { script = Gravonix.Game.Autoplay.InputScript.Parse(File.ReadAllText(o.ReplayPath!)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Console.Error.WriteLine($"gravonix: cannot play {o.ReplayPath}: {e.Message}");
            return 2;
        }
        // A fixed date, so the daily reward and anything else dated plays the same in every run.
        using var host = new GameHost(new HostOptions { Store = store, Seed = o.Seed ?? 20261223, Date = new DateTime(2026, 6, 15, 12, 0, 0) });
        try { LaunchScene.Start(host, o); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("gravonix: " + e.Message);
            return 2;
        }
        // A level that ends (won, lost, paused) stops the physics; the run then ends after a few more frames.
        long steps = o.PhysicsSteps ?? DefaultSteps, frame = 0, maxFrames = steps * 3 + 1000;
        while (host.Runtime.Clock.PhysicsStepCount < steps && frame < maxFrames)
        {
            script.Apply(host, frame);
            host.Step();
            frame++;
        }
        ulong hash = Gravonix.Game.Autoplay.StateHash.Of(host);
        Console.Out.WriteLine($"replay: state hash {hash:x16} after {host.Runtime.Clock.PhysicsStepCount} physics steps, {frame} frames, scene {host.Scene.Name}; {host.Runtime.FaultCount} errors");
        return host.Runtime.FaultCount == 0 ? 0 : 1;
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
