using System.Diagnostics;
using Gravonix.Desktop.Devices;
using Gravonix.Desktop.Rendering;
using Gravonix.Engine.Logging;
using Gravonix.Engine.Prefs;
using Gravonix.Game;
using Gravonix.Game.State;
using Raylib_cs;

namespace Gravonix.Desktop;

/// <summary>
/// The game in a desktop window: a resizable 1280×720 window (F11 for full screen), the game stepped once per
/// drawn frame, keyboard, mouse and gamepad fed in, sound played out. Two tools for looking at it:
/// <c>--screenshot FILE</c> renders a number of frames at a fixed 1/60 s and writes the last one as a PNG;
/// <c>--bench-frames N</c> renders frames as fast as it can and prints frame-time figures.
/// </summary>
public static class WindowApp
{
    public const int NoDisplayExitCode = 4;
    public const float FixedStep = 1f / 60f;

    public static int Run(LaunchOptions o, IPreferenceStore store)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("gravonix: no display to open a window on (neither DISPLAY nor WAYLAND_DISPLAY is set); use --headless, or run under xvfb-run");
            return NoDisplayExitCode;
        }

        if (o.BenchBare is { } bare) return BareBench.Run(o, bare);
        if (o.BenchPuffs is { } puffs) return PuffBench.Run(o, puffs);
        // Compile the game's code in the background while the window opens and the level loads.
        CodeWarmup.Start();
        // A benchmark with no level or scene named measures the first destroy mission being played.
        if (o.BenchFrames.HasValue && o.Kind == null && o.Scene == null) o.Kind = "dino";

        StartupTimes.Mark("main");
        var platform = new DesktopPlatform();
        // A share goes to the clipboard, and the game says "Copied".
        var bridge = new Gravonix.Engine.Platform.PlainTextShareBridge { Deliver = text => { Raylib.SetClipboardText(text); return true; } };
        // A plain run opens the window as the player left it; tools (screenshots, benchmarks) at the size asked for.
        bool bench = o.BenchFrames.HasValue;
        bool shot = o.ScreenshotPath != null;
        bool play = !bench && !shot;
        var settings = new Gravonix.Game.Settings.GameSettings(store);
        var (openW, openH) = play ? WindowSettings.OpeningSize(settings, o) : (o.Width, o.Height);
        // The game and its first scene are made on another thread while this one opens the window (they touch no
        // window or GL state); the window waits for them before its first frame.
        var starting = Task.Run(() =>
        {
            var made = new GameHost(new HostOptions { Store = store, Seed = o.Seed ?? 20261223, Platform = platform, CallBridge = bridge });
            try
            {
                StartupTimes.Mark("host");
                LaunchScene.Start(made, o);
                StartupTimes.Mark("scene");
                return made;
            }
            catch
            {
                made.Dispose();
                throw;
            }
        });

        // The window has no samples of its own: antialiasing is drawn off-screen, so the setting can change in play.
        var flags = ConfigFlags.ResizableWindow;
        if (!bench) flags |= ConfigFlags.VSyncHint;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(openW, openH, "Gravonix");
        StartupTimes.Mark("window");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("gravonix: no window could be opened on this display; use --headless, or run under xvfb-run");
            return NoDisplayExitCode;
        }
        GameHost host;
        try { host = starting.GetAwaiter().GetResult(); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("gravonix: " + e.Message);
            Raylib.CloseWindow();
            return 2;
        }
        using var owned = host;
        host.Runtime.MakeCurrent();
        var icon = WindowIcon.Make();
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
        Raylib.SetExitKey(KeyboardKey.Null);
        platform.WindowOpen = true;

        bool software = Multisampling.SoftwareRenderer(out var rendererName);
        var session = new Session(host, o, software, rendererName);
        StartupTimes.Mark("renderer");
        try
        {
            if (shot) return session.Screenshot(Path.GetFullPath(o.ScreenshotPath!), o.Frames ?? 30);
            if (bench) return session.Bench(o.BenchFrames!.Value);
            return session.Play(o, platform, settings);
        }
        finally
        {
            session.Dispose();
            platform.WindowOpen = false;
            Raylib.CloseWindow();
        }
    }

    private sealed class Session : IDisposable
    {
        private readonly GameHost _host;
        private readonly FrameRenderer _renderer;
        private readonly SoundOutput _sound;
        private readonly DesktopInput _input;
        private string? _capturePath;
        private bool _captured;
        private int _drawFaults;

        private readonly int? _msaaForced;
        private readonly bool _photo;
        private readonly bool _software;
        private readonly string _rendererName;

        public Session(GameHost host, LaunchOptions o, bool software, string rendererName)
        {
            _host = host;
            // A window keeps the last seconds to watch again; a run without one has no use for them.
            _host.Runtime.RunObject<Gravonix.Game.Replay.ReplayRecording>().Enabled = true;
            _msaaForced = o.Msaa;
            _photo = o.Photo;
            _software = software;
            _rendererName = rendererName;
            _renderer = new FrameRenderer();
            StartupTimes.Mark("drawing");
            _sound = new SoundOutput(open: true);
            StartupTimes.Mark("sound");
            _input = new DesktopInput();
            host.Runtime.Input.AddFeed(_input.Feed);
            host.Runtime.Draw = Draw;
            if (!_renderer.HasTtfFont) GameLog.Write("window: no TrueType font found; using the built-in font");
            // A benchmark plays the level unless asked for the still scene.
            if (o.Autoplay || (o.BenchFrames.HasValue && !o.Still && o.Kind != null)) _bot = new Gravonix.Game.Autoplay.AutoplayBot(host) { SeeksHunter = o.BotMeetsHunter };
            if (o.TrafficPaths && host.Behaviour<Gravonix.Game.City.TrafficOverlay>() is { } paths) paths.Visible = true;
        }

        private readonly Stopwatch _phase = new();
        /// <summary>Shows the drawn frames and holds the frame rate.</summary>
        private readonly FramePresenter _present = new();
        private bool _firstShown;
        /// <summary>Milliseconds spent drawing (our side) and in presenting frames (swapping buffers), summed over the run.</summary>
        private double _renderMs, _presentMs;

        /// <summary>The built-in player, when asked for (--autoplay): it thinks before every frame.</summary>
        private readonly Gravonix.Game.Autoplay.AutoplayBot? _bot;

        private bool PhotoOn() => _host.Runtime.ActiveScene.ServiceIfAny<Gravonix.Game.Photo.PhotoPicture>() is { Active: true };
        private bool _cursorHeld;

        /// <summary>One frame: its turn waited for (when paced) and the input read, then <see cref="Step"/>.</summary>
        private void Frame(float? fixedDt)
        {
            _present.StartFrame();
            Step(fixedDt ?? Math.Clamp(_present.FrameSeconds, 0f, 0.1f));
        }

        private void Step(float dt)
        {
            if (_windowSettings != null && PhotoOn() != _cursorHeld)
            {
                _cursorHeld = !_cursorHeld;
                if (_cursorHeld)
                {
                    _input.PointerHeldAt = Raylib.GetMousePosition();
                    Raylib.DisableCursor();
                }
                else
                {
                    // Back where it was, so nothing under the middle of the window lights up.
                    Raylib.EnableCursor();
                    if (_input.PointerHeldAt is { } at) Raylib.SetMousePosition((int)at.X, (int)at.Y);
                    _input.PointerHeldAt = null;
                }
            }
            _input.Poll(_host.Runtime);
            _windowSettings?.Update(_host.Runtime);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            double botCpu0 = _timeParts ? FrameProfile.ThreadCpuMs() : 0;
            if (_photoFrom >= 0 && _stepped++ >= _photoFrom) OpenPhoto();
            // In photo mode the bot's hands are off the controls (they would fly the camera).
            if (_bot is { Outcome: Gravonix.Game.Autoplay.AutoplayOutcome.Playing } && !PhotoOn()) _bot.Think();
            _botAlloc += GC.GetAllocatedBytesForCurrentThread() - a0;
            if (_timeParts) _botCpuMs += FrameProfile.ThreadCpuMs() - botCpu0;
            _host.Step(dt);
            // While the player is on the menus, the cities' models are made in the background, so that the level
            // they pick builds quickly.
            if (!_citiesPrepared && _host.Scene.Name == Gravonix.Game.State.SceneNames.Home)
            {
                _citiesPrepared = true;
                var cities = Gravonix.Game.Scenes.Gameplay.CityPreparation.StartAll();
                var today = DateOnly.FromDateTime(_host.Runtime.DeviceClock.Now);
                cities.ContinueWith(_ => Gravonix.Game.Scenes.Gameplay.CityPreparation.StartDaily(today), TaskScheduler.Default);
            }
        }

        private bool _citiesPrepared;

        /// <summary>With --photo: the frame from which photo mode is opened (-1: never), and frames stepped so far.</summary>
        private int _photoFrom = -1, _stepped;
        private bool _photoShown;

        /// <summary>Opens photo mode as --photo asks, as soon as the level lets it (the bot has pressed PLAY and the briefing is gone).</summary>
        private void OpenPhoto()
        {
            if (_photoShown) return;
            var photo = _host.Behaviour<Gravonix.Game.Photo.PhotoMode>();
            if (photo == null) return;
            if (!photo.Active) photo.Enter();
            if (!photo.Active) return;
            _photoShown = true;
            // The bot's hands come off the controls (it feeds them itself), so the camera holds still.
            if (_bot != null) _host.Runtime.Input.RemoveFeed(_bot);
            photo.ChooseTime(2);
            photo.Picture.Filter = Gravonix.Game.Photo.PhotoFilter.Ink;
            photo.Picture.DepthOfField = true;
            photo.ShowHelp(false);
        }

        /// <summary>Bytes allocated on the game's thread while drawing, summed over the run.</summary>
        private long _drawAlloc, _botAlloc;

        /// <summary>Whether the game thread's processor time is split between the bot and drawing (for the per-frame log).</summary>
        private bool _timeParts;
        /// <summary>The game thread's processor time in the bot and in drawing, summed over the run.</summary>
        private double _botCpuMs, _drawCpuMs;

        private void Draw()
        {
            long alloc0 = GC.GetAllocatedBytesForCurrentThread();
            double cpu0 = _timeParts ? FrameProfile.ThreadCpuMs() : 0;
            _phase.Restart();
            double swapped = _present.SwapMs;
            _renderer.Antialiasing = _msaaForced ?? AntialiasingSetting.Effective(_host.Store, _software);
            // The last frame goes on screen now, if it has not yet: the driver filled it while this step was worked out.
            _present.BeforeDrawing();
            Raylib.BeginDrawing();
            try
            {
                _renderer.Render(_host.Runtime.ActiveScene, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            }
            catch (Exception e)
            {
                // A drawing fault must not take the game down; say so once in a while.
                if (_drawFaults++ % 600 == 0) GameLog.Write($"window: drawing failed: {e.GetType().Name}: {e.Message}");
                if (Environment.GetEnvironmentVariable("GRAVONIX_TRACE") == "1") GameLog.Write(e.ToString());
            }
            if (_capturePath != null && !_captured)
            {
                Rlgl.DrawRenderBatchActive();
                var img = Raylib.LoadImageFromScreen();
                _captured = Raylib.ExportImage(img, _capturePath);
                Raylib.UnloadImage(img);
                _capturePath = null;
            }
            _present.Drawn();
            if (!_firstShown)
            {
                _present.Show();
                _firstShown = true;
                double ms = StartupTimes.SinceLaunchMs;
                StartupTimes.Mark("first frame");
                StartupTimes.Report();
                GameLog.Write(string.Format(System.Globalization.CultureInfo.InvariantCulture, "window: first frame shown {0:0} ms after launch", ms));
            }
            swapped = _present.SwapMs - swapped;
            _presentMs += swapped;
            _renderMs += _phase.Elapsed.TotalMilliseconds - swapped;
            _drawAlloc += GC.GetAllocatedBytesForCurrentThread() - alloc0;
            var scene = _host.Runtime.ActiveScene;
            _sound.Update(scene);
            if (_timeParts) _drawCpuMs += FrameProfile.ThreadCpuMs() - cpu0;
        }

        /// <summary>
        /// Plays until the window closes or the game quits; with --autoplay until the bot's level ends, then prints
        /// its result line and exits as the headless run does.
        /// </summary>
        public int Play(LaunchOptions o, DesktopPlatform platform, Gravonix.Game.Settings.GameSettings settings)
        {
            _present.TargetFps = 60;
            var window = new WindowSettings(settings, _input, paced: true)
            {
                RequestCapture = path => { _capturePath = path; _captured = false; },
                ApplyFrameCap = fps => _present.TargetFps = fps,
            };
            // In photo mode the mouse looks without a button, and the pointer is kept in the window out of sight.
            _input.FreeLook = () => settings.FreeLook || PhotoOn();
            _windowSettings = window;
            // A player at the window sees the keys once, when the first level starts.
            _host.Runtime.RunObject<Gravonix.Game.Scenes.Ui.FirstPlayHintsOption>().Enabled = true;
            window.Opened(o);
            int n = 0;
            int? result = null;
            try
            {
                while (!Raylib.WindowShouldClose() && !platform.QuitRequested)
                {
                    Frame(null);
                    if (o.Frames.HasValue && ++n >= o.Frames.Value) break;
                    bool ended = _bot != null && (_bot.Outcome != Gravonix.Game.Autoplay.AutoplayOutcome.Playing || _host.Runtime.Clock.Time > AutoplayRun.GameTimeBudget);
                    if (!ended || result != null) continue;
                    // --stay: the result line now, and the window stays on the result panel for the player's hands.
                    if (o.Stay) { result = AutoplayRun.Report(_bot!, _host, o); Console.Out.Flush(); continue; }
                    break;
                }
            }
            finally { window.Closing(); }
            return result ?? (_bot != null ? AutoplayRun.Report(_bot, _host, o) : 0);
        }

        private WindowSettings? _windowSettings;

        public int Screenshot(string path, int frames)
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            frames = Math.Max(1, frames);
            if (_photo) _photoFrom = Math.Max(0, frames - 30);
            for (int i = 0; i < frames; i++)
            {
                if (i == frames - 1) _capturePath = path;
                Frame(FixedStep);
            }
            if (!_captured || !File.Exists(path))
            {
                Console.Error.WriteLine($"gravonix: could not write the screenshot to {path}");
                return 5;
            }
            Console.Out.WriteLine($"screenshot: {path} ({Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, scene {_host.Scene.Name}, {frames} frames; " +
                (_sound.Ready ? $"sound on, {_sound.VoicesPlaying} playing)" : "no sound device)"));
            return 0;
        }

        public int Bench(int frames)
        {
            // Long enough for the bot to press PLAY and the monster to get going.
            int warm = _bot != null ? 90 : Math.Clamp(frames / 10, 5, 60);
            if (_photo) { _photoFrom = warm; warm += 30; }
            for (int i = 0; i < warm; i++) Frame(FixedStep);
            var times = new double[frames];
            var drawMs = new double[frames];
            var presentMs = new double[frames];
            var did = new FrameCounters.Snapshot[frames];
            // GRAVONIX_FRAME_LOG=FILE writes one line per measured frame, to see what the slow ones have in common.
            var logPath = Environment.GetEnvironmentVariable("GRAVONIX_FRAME_LOG");
            var log = logPath != null ? new double[frames, LogColumns + ProfiledSections.Length] : null;
            _timeParts = log != null;
            var sw = new Stopwatch();
            int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
            _renderMs = _presentMs = 0;
            _drawAlloc = _botAlloc = 0;
            FrameProfile.Reset();
            using var jit = Environment.GetEnvironmentVariable("GRAVONIX_JIT_LOG") == "1" ? new JitLog() : null;
            jit?.Watch(Environment.CurrentManagedThreadId == 0 ? 0 : (int)GetOsThreadId());
            var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            double threadCpu0 = FrameProfile.ThreadCpuMs();
            // GRAVONIX_ALLOCATIONS=1: the table of what allocated in the measured frames, by behaviour and moment.
            Gravonix.Engine.Core.StepAllocations.Recording = Gravonix.Engine.Core.StepAllocations.On;
            // Taken last: the process and clock objects made above for the figures are not the game's allocations.
            var total = new Stopwatch();
            long alloc0 = GC.GetTotalAllocatedBytes(true), mine0 = GC.GetAllocatedBytesForCurrentThread();
            total.Start();
            for (int i = 0; i < frames; i++)
            {
                double r0 = _renderMs, p0 = _presentMs;
                var before = FrameCounters.Take();
                long steps0 = _host.Runtime.Clock.PhysicsStepCount, maps0 = FrameCounters.MinimapDraws, panels0 = FrameCounters.PanelDraws;
                double cpuAt = log != null ? FrameProfile.ThreadCpuMs() : 0, procAt = log != null ? FrameProfile.ProcessCpuMs() : 0, botAt = _botCpuMs, drawAt = _drawCpuMs;
                if (jit != null) jit.Frame = i;
                sw.Restart();
                Frame(FixedStep);
                times[i] = sw.Elapsed.TotalMilliseconds;
                did[i] = FrameCounters.Take().Minus(before);
                drawMs[i] = _renderMs - r0; presentMs[i] = _presentMs - p0;
                if (log != null)
                {
                    var wr = _renderer.World;
                    log[i, 0] = times[i]; log[i, 1] = drawMs[i]; log[i, 2] = presentMs[i]; log[i, 3] = FrameProfile.ThreadCpuMs() - cpuAt;
                    log[i, 4] = _host.Runtime.Clock.PhysicsStepCount - steps0; log[i, 5] = FrameCounters.MinimapDraws - maps0;
                    log[i, 6] = FrameCounters.PanelDraws - panels0; log[i, 7] = wr.VerticesDrawn; log[i, 8] = wr.ModelsDrawn; log[i, 9] = wr.ParticlesDrawn;
                    // The game thread's time outside drawing: the game's step (with input and sound), the bot.
                    log[i, 10] = log[i, 3] - (_drawCpuMs - drawAt) - (_botCpuMs - botAt); log[i, 11] = _botCpuMs - botAt; log[i, 12] = wr.DrawCalls;
                    log[i, 13] = SoftSprite.Drawn; log[i, 14] = SoftSprite.Pixels / 1000.0;
                    log[i, 15] = wr.DetailStretch; log[i, 16] = DebrisPainter.PuffsDrawn; log[i, 17] = FrameProfile.ProcessCpuMs() - procAt;
                    for (int k = 0; k < ProfiledSections.Length; k++) log[i, LogColumns + k] = FrameProfile.TakeFrameCpu(ProfiledSections[k]);
                }
            }
            total.Stop();
            long alloc = GC.GetTotalAllocatedBytes(true) - alloc0, mine = GC.GetAllocatedBytesForCurrentThread() - mine0;
            Gravonix.Engine.Core.StepAllocations.Recording = false;
            double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds, threadCpuMs = FrameProfile.ThreadCpuMs() - threadCpu0;
            if (jit != null) jit.Frame = -1;
            int gcs0 = GC.CollectionCount(0) - gc0, gcs1 = GC.CollectionCount(1) - gc1, gcs2 = GC.CollectionCount(2) - gc2;
            // Written after the run's figures are taken: the file's lines are not the game's allocations or time.
            if (log != null) WriteFrameLog(logPath!, log);
            var st = FrameStats.Of(times);
            double peakMb = Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            var w = _renderer.World;
            string what = (_bot != null ? "played by the bot" : "still") + (_photoShown ? ", in photo mode (golden hour, ink, blur)" : "");
            Console.Out.WriteLine(string.Format(inv, "bench: scene {0} {7}, {1}x{2}, {3} frames after {4} warm-up frames; {5} static chunks, {6} batched views",
                _host.Scene.Name, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), frames, warm, _renderer.Batcher.Chunks.Count, _renderer.Batcher.MemberCount, what));
            Console.Out.WriteLine(string.Format(inv, "renderer: {0} ({1}), antialiasing {2}", _rendererName.Length > 0 ? _rendererName : "unknown",
                _software ? "software" : "graphics card", _renderer.AntialiasingInUse == 0 ? "off" : _renderer.AntialiasingInUse + "x"));
            Console.Out.WriteLine(string.Format(inv, "frame time median: {0:0.00} ms", st.MedianMs));
            Console.Out.WriteLine(string.Format(inv, "frame time 99th percentile: {0:0.00} ms", st.P99Ms));
            Console.Out.WriteLine(string.Format(inv, "frame time maximum: {0:0.00} ms", st.MaxMs));
            Console.Out.WriteLine(string.Format(inv, "frames over 33 ms: {0}", st.Over33));
            Console.Out.WriteLine("slowest frames: " + FrameStats.Slowest(times, 5));
            if (Environment.GetEnvironmentVariable("GRAVONIX_SLOW_FRAMES") == "1")
                foreach (int i in Enumerable.Range(0, frames).OrderByDescending(i => times[i]).Take(8))
                {
                    var d = did[i];
                    Console.Out.WriteLine(string.Format(inv, "  #{0}: {1:0.0} ms = game {2:0.0} + drawing {3:0.0} + presenting {4:0.0}; {5} meshes uploaded ({6} vertices), {7} chunks merged, {8} models read, {9} methods compiled ({10:0.0} ms), {12} of them on this thread ({13:0.0} ms), {11} collections",
                        i, times[i], times[i] - drawMs[i] - presentMs[i], drawMs[i], presentMs[i], d.MeshUploads, d.VerticesUploaded, d.ChunkRebuilds, d.ModelsRead, d.Jitted, d.JitTime.TotalMilliseconds, d.Gc0, d.JittedHere, d.JitTimeHere.TotalMilliseconds));
                }
            Console.Out.WriteLine(string.Format(inv, "frames per second: {0:0.0}", frames / total.Elapsed.TotalSeconds));
            Console.Out.WriteLine(string.Format(inv, "managed allocations per frame: {0:0.#} bytes (all threads, {4} B in the run); collections during the run: {1} gen0, {2} gen1, {3} gen2",
                alloc / (double)frames, gcs0, gcs1, gcs2, alloc));
            Console.Out.WriteLine(string.Format(inv, "  of which on the game's thread: {0:0.#} bytes in the game's step, {1:0.#} bytes in drawing, {2:0.#} bytes in the bot",
                (mine - _drawAlloc - _botAlloc) / (double)frames, _drawAlloc / (double)frames, _botAlloc / (double)frames));
            Console.Out.WriteLine(string.Format(inv, "peak memory: {0:0} MB", peakMb));
            Console.Out.WriteLine(string.Format(inv, "per frame: drawing {0:0.00} ms, presenting {1:0.00} ms, game {2:0.00} ms",
                _renderMs / frames, _presentMs / frames, total.Elapsed.TotalMilliseconds / frames - (_renderMs + _presentMs) / frames));
            // Processor time is what the frame costs whatever else the machine is doing: the figure to compare
            // two builds by when the machine is busy (the drawing threads of a software rasteriser count too).
            Console.Out.WriteLine(string.Format(inv, "processor time per frame: {0:0.00} ms on all threads, {1:0.00} ms on the game's thread",
                cpuMs / frames, threadCpuMs / frames));
            if (FrameProfile.Enabled) Console.Out.WriteLine(FrameProfile.Report(frames));
            if (jit != null) { lock (jit.Lines) foreach (var l in jit.Lines) Console.Out.WriteLine("compiled in " + l); }
            if (Gravonix.Engine.Core.StepAllocations.On) Gravonix.Engine.Core.StepAllocations.Write(Console.Out);
            Console.Out.WriteLine(string.Format(inv, "last frame: {0} chunks ({4} vertices), {1} models, {2} draw calls, {3} particles; {5} of {6} widgets from the panel cache",
                w.ChunksDrawn, w.ModelsDrawn, w.DrawCalls, w.ParticlesDrawn, w.VerticesDrawn, _renderer.PanelsFromCache, _renderer.Widgets.Count));
            return 0;
        }

        /// <summary>The per-frame log's own columns; with GRAVONIX_PROFILE the drawing sections' processor time follows.</summary>
        private const int LogColumns = 18;
        private static readonly string[] ProfiledSections = { "scan", "layout", "minimap", "panels", "clear", "sky", "chunks", "models", "shadows", "world", "interface", "resolve" };

        private static void WriteFrameLog(string path, double[,] log)
        {
            using var f = new StreamWriter(path);
            f.WriteLine("frame ms draw present cpu steps minimap panels vertices models particles stepcpu botcpu draws sprites spritekpx stretch rubbledust allcpu " + string.Join(" ", ProfiledSections.Select(n => "cpu_" + n)));
            for (int i = 0; i < log.GetLength(0); i++)
            {
                f.Write(i);
                for (int k = 0; k < log.GetLength(1); k++) f.Write(string.Format(System.Globalization.CultureInfo.InvariantCulture, " {0:0.###}", log[i, k]));
                f.WriteLine();
            }
        }

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
        private static extern int GetOsThreadId();

        public void Dispose()
        {
            _host.Runtime.Draw = null;
            _host.Runtime.Input.RemoveFeed(_input.Feed);
            _renderer.Dispose();
            _sound.Dispose();
        }
    }
}
