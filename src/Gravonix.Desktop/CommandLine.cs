/*
 * Turns the command-line arguments into a LaunchOptions object, or stops with a UsageException
 * whose message is a single line for the player. Parse walks the arguments once from left to
 * right, storing each option and checking the range of a value as it reads it. Only when the walk
 * is over does CheckTogether compare options with one another, so the order in which they were
 * typed does not matter. Nothing is launched here: the result is plain data, and a nullable field
 * left null means that the option was not given.
 */
using System.Globalization;

namespace Gravonix.Desktop;

/// <summary>What the player or a maintainer asked for on the command line.</summary>
public sealed class LaunchOptions
{
    public bool Help;
    /// <summary>
    /// Set by --headless alone. --soak and --replay also run without a window but leave this false,
    /// so ask Windowed rather than negating this field.
    /// </summary>
    public bool Headless;
    /// <summary>
    /// Null means no limit was typed, which differs from 0, a value that --frames accepts.
    /// </summary>
    public int? Frames;
    /// <summary>
    /// Kept exactly as typed, either a scene name or a build index; whether such a scene exists is
    /// not checked during parsing.
    /// </summary>
    public string? Scene;
    public bool ListPrefs;
    /// <summary>With --prefs: also run SQLite's integrity check.</summary>
    public bool CheckPrefs;
    /// <summary>
    /// Null when --data-dir was not given. Parse refuses a blank value, so a non-null folder has at
    /// least one visible character.
    /// </summary>
    public string? DataDir;
    public int? Seed;
    public string? ScreenshotPath;
    /// <summary>
    /// Parse keeps both sides within 64 to 8192. These defaults are also what the help text
    /// promises, so change the two together.
    /// </summary>
    public int Width = 1280, Height = 720;
    /// <summary>The size came from --size (it then wins over the remembered window).</summary>
    public bool SizeGiven;
    public int? BenchFrames;
    /// <summary>
    /// Null, or exactly "dino", "gorilla" or "snake" in lower case once Parse has returned. The
    /// variant check treats null as "dino".
    /// </summary>
    public string? Kind;
    /// <summary>
    /// Zero-based. After Parse a non-null value is below the variant count of the chosen kind, so
    /// it can serve as an index into that kind's variants.
    /// </summary>
    public int? Variant;
    public int? Level;
    public int? Env;
    public bool Free;
    public bool Autoplay;
    /// <summary>With --autoplay in a window: print the result when the level ends and keep the window open on the result panel.</summary>
    public bool Stay;
    public int? BenchSim;
    /// <summary>Game seconds of the simulation benchmark in each city in turn.</summary>
    public int? BenchSimAll;
    /// <summary>Game seconds of each run of the step benchmark.</summary>
    public int? BenchStep;
    /// <summary>With --bench-step: hold 60 frames a second of real time, as a window does.</summary>
    public bool Paced;
    public bool BotMeetsHunter;
    public bool TrafficPaths;
    /// <summary>Every log line on the terminal, not just warnings and errors.</summary>
    public bool Verbose;
    /// <summary>Samples per pixel asked for on the command line (0 = off), over the saved setting.</summary>
    public int? Msaa;
    /// <summary>With --bench-frames: measure the scene as it opens instead of a level being played.</summary>
    public bool Still;
    /// <summary>With --bench-frames or --screenshot: open photo mode (golden hour, comic ink, the blur) once the level plays.</summary>
    public bool Photo;
    /// <summary>Frames of the yardstick: a bare window that only clears and presents.</summary>
    public int? BenchBare;
    /// <summary>Frames of the puff benchmark: a fixed cloud of soft puffs over a wall, and the wall alone.</summary>
    public int? BenchPuffs;
    /// <summary>Builds of each gameplay scene to time.</summary>
    public int? BenchScenes;
    /// <summary>Where to write the program's icon as a PNG.</summary>
    public string? ExportIcon;
    public string? ExportSoundsDir;
    /// <summary>Seconds of real time for the random-input bot (headless).</summary>
    public int? SoakSeconds;
    /// <summary>A file of timed inputs to play back headless, and how many physics steps to run it for.</summary>
    public string? ReplayPath;
    /// <summary>
    /// Non-null only together with ReplayPath, which CheckTogether enforces. The default named in
    /// the help is not filled in here, so the reader of this field has to handle null.
    /// </summary>
    public int? PhysicsSteps;
    /// <summary>
    /// True when none of the listed windowless modes was asked for. A new mode that runs without a
    /// window has to be added to this list, or it will be reported as windowed.
    /// </summary>
    public bool Windowed => !Headless && !ListPrefs && !Help && ExportSoundsDir == null && SoakSeconds == null && ReplayPath == null && BenchSimAll == null && BenchStep == null;
}

/// <summary>Thrown for an unknown option or a bad value; the message is the one line shown.</summary>
public sealed class UsageException(string message) : Exception(message);

public static class CommandLine
{
    /// <summary>A value as the one-line reason shows it: control characters escaped, long values cut.</summary>
    private static string Shown(string v)
    {
        // The capacity is only a starting size. An escaped control character takes six characters,
        // so the builder can grow beyond 60.
        var sb = new System.Text.StringBuilder(Math.Min(v.Length, 60));
        foreach (var c in v.Length > 60 ? v[..60] : v)
            sb.Append(char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString());
        // Marks a value that was cut: 60 characters are shown whole, while 61 give the first 60
        // and the dots.
        if (v.Length > 60) sb.Append("...");
        return sb.ToString();
    }

    /// <summary>Options that make no sense together, and values whose range depends on another option.</summary>
    private static void CheckTogether(LaunchOptions o)
    {
        // The checks run in order and the first conflict throws, so a command line with several
        // mistakes reports one at a time.
        if (o.Headless && o.ScreenshotPath != null) throw new UsageException("option --screenshot draws a window and cannot be used with --headless");
        if (o.Headless && o.BenchFrames != null) throw new UsageException("option --bench-frames draws a window and cannot be used with --headless");
        if (o.CheckPrefs && !o.ListPrefs) throw new UsageException("option --check goes with --prefs");
        if (o.PhysicsSteps != null && o.ReplayPath == null) throw new UsageException("option --steps goes with --replay");
        // These two modes imply headless without setting o.Headless, so the checks above would let
        // them through with --screenshot or --bench-frames. They need their own test.
        if ((o.SoakSeconds != null || o.ReplayPath != null) && (o.ScreenshotPath != null || o.BenchFrames != null || o.Autoplay))
            throw new UsageException("options --soak and --replay run headless, without --screenshot, --bench-frames or --autoplay");
        // Staying open needs both a bot that finishes the level and a window to keep, hence the
        // two ways to fail.
        if (o.Stay && (!o.Autoplay || o.Headless)) throw new UsageException("option --stay goes with --autoplay in a window");
        if (o.SoakSeconds != null && o.ReplayPath != null) throw new UsageException("options --soak and --replay cannot be used together");
        if (o.Photo && o.BenchFrames == null && o.ScreenshotPath == null) throw new UsageException("option --photo goes with --bench-frames or --screenshot");
        // The upper limit depends on the kind, and --kind may be typed after --variant, so it can
        // only be tested once all options are read. Parse has already refused negative numbers.
        if (o.Variant is int variant)
        {
            // Parse lets only the three known names into o.Kind, so ParseKind receives one of
            // those or the "dino" default.
            var kind = Gravonix.Game.Scenes.LaunchSetup.ParseKind(o.Kind ?? "dino");
            int count = Gravonix.Game.Scenes.LaunchSetup.VariantCount(kind);
            // Variants count from zero, so the count itself is already out of range: with 3
            // variants, 2 passes and 3 is refused with "between 0 and 2".
            if (variant >= count)
                throw new UsageException($"option --variant for the {o.Kind ?? "dino"} must be between 0 and {count - 1}, not {variant}");
        }
    }

    /// <summary>
    /// A raw string without interpolation, so $GRAVONIX_DATA_DIR is printed literally. The closing
    /// quotes stand in the first column, so no indentation is stripped from the lines. Option
    /// names, ranges and defaults are written out by hand here, and a change in Parse must be
    /// repeated in this text.
    /// </summary>
    public const string HelpText = """
Gravonix - wreck the city as a giant monster.

Usage: Gravonix [options]

  --help                 show this help and exit
  --data-dir DIR         keep saved progress and the log in DIR
                         (default: $GRAVONIX_DATA_DIR, else $XDG_DATA_HOME/gravonix,
                         else ~/.local/share/gravonix)
  --prefs                print every saved key and its value (key = value, sorted) and exit;
                         reads only, changes nothing; exits 1 with one line when the store is
                         damaged or cannot be read
  --check                with --prefs: also run SQLite's integrity check
  --soak SECONDS         a random player presses controls, buttons and keys through every
                         screen for SECONDS (headless; --seed N picks the run); exits 1 on an
                         error, a broken position or score, or a screen stuck for a minute
  --replay FILE          play the timed inputs of FILE headless (after --kind/--level or the
                         boot screens) and print the state hash
  --steps N              with --replay: physics steps to run (default 10000)
  --headless             run without a window
  --frames N             stop after N frames (with --headless or --screenshot)
  --scene NAME           start in the scene NAME (or build index) instead of the first one
  --seed N               seed of the game's random numbers
  --screenshot FILE      render the frames, write the last one as a PNG to FILE and exit
  --size WxH             window or screenshot size (default 1280x720)
  --bench-frames N       let the bot play the level (--kind/--level/--env, default
                         dino level 4 in city 1), render N frames as fast as it can and
                         print frame-time figures; with --scene NAME or --still the scene
                         is measured as it opens
  --still                with --bench-frames: no bot, the scene as it opens
  --photo                with --bench-frames or --screenshot: once the level plays, open photo
                         mode at golden hour with the comic ink and the blur (help hidden)
  --bench-bare N         the yardstick: a bare window of the same size with 4x
                         antialiasing that only clears and presents, N frames
  --bench-puffs N        what a soft puff's pixel costs: a wall alone and with a fixed
                         cloud of puffs, N frames each, and the processor time per puff pixel
  --bench-scenes N       build every gameplay scene N times (no window) and print
                         the build times
  --export-icon FILE     write the program's icon (drawn in code) as a PNG and exit
  --msaa off|2|4         antialiasing samples per pixel, over the saved setting
                         (default: off on a software renderer, 4 on a graphics card)
  --kind dino|gorilla|snake  play this monster kind (with --variant, --level, --env)
  --variant N            monster variant (0-based)
  --level L              mission level 1..10
  --env E                city environment 1..3
  --free                 free roam instead of a mission
  --autoplay             let the built-in bot play the level; prints one result line
                         and exits (0 won, 1 lost), in a window or with --headless
  --verbose              every log line on the terminal (otherwise only warnings and
                         errors; the log file in the data folder always has them all)
  --bench-sim S          with --headless: the bot plays S seconds of game time (after a
                         warm-up of 30 s, timed apart); prints how many times faster than
                         real time the whole city ran on one thread, the frame times and
                         the bytes the game step allocated
  --bench-sim-all S      the same in each of the three cities in turn (free roam unless
                         --level is given), one line per city and a summary
  --bench-step S         the bot plays S seconds of game time from the level's first frame,
                         headless at the window's fixed step, in each city (or --env)
                         in free roam, the eat and a destroy mission (or --level /
                         --free); prints the step's processor time a frame (median,
                         p99, max, the level's start, the mean by frame number);
                         GRAVONIX_STEP_SECTIONS=1 adds what the dearest frames spend
  --paced                with --bench-step: hold 60 frames a second, as a window does
  --bot-meets-hunter     with --autoplay: the bot walks under the hunter (to see the seize)
  --stay                 with --autoplay in a window: print the result line when the level
                         ends and keep the window open on the result panel until it is closed
  --traffic-paths        start a level with the traffic paths drawn (F3 switches them)
  --export-sounds DIR    write every sound, and a minute of the gameplay mix with a
                         burst of destruction, as WAV files into DIR and exit

In a level, F3 draws the traffic paths on the roads (nodes: red plain, yellow stop,
blue curve with its end points; lines between the nodes), and F4 cycles the street
camera for pictures (eye height behind the monster, in front of it, off).

In a level, P (or PHOTO on the pause panel) opens photo mode: the game stands still, WASD and
the mouse fly a free camera round the monster, Z / X tilt, the wheel zooms, T picks the time
of day, G a filter, B a blur by depth, V the picture's size (the window's or twice it), Enter
saves the picture into the pictures folder (Gravonix/), H shows or hides the help, Escape or P
goes back.
""";

    /// <summary>
    /// An empty array gives the defaults. A repeated option overwrites the earlier value, so the
    /// last one wins, while a switch once on cannot be turned off again. --help does not end the
    /// walk: a bad option after it still throws.
    /// </summary>
    public static LaunchOptions Parse(string[] args)
    {
        var o = new LaunchOptions();
        // The index is shared with the local function Value, which moves it past the value it
        // takes. For "--frames 10 --free", i is 0 at --frames, Value moves it to 1, and the loop
        // goes on at 2 with --free.
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Value()
            {
                // A following argument that starts with two dashes counts as the next option, so
                // "--scene --headless" reports a missing value instead of swallowing the switch. A
                // single dash passes, which is what lets "--seed -5" work. An empty argument is
                // accepted as a value here.
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"option {a} needs a value (see --help)");
                return args[++i];
            }
            // Both bounds are inclusive. The value is consumed through Value, so call this once
            // per option.
            int Int(int min, int max)
            {
                var v = Value();
                // A sign and surrounding spaces are allowed, but decimals and thousands separators
                // are not. A number too large for an int, such as 3000000000, also fails here and
                // is reported as not being a whole number, not as out of range.
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
                    throw new UsageException($"option {a} needs a whole number, not \"{Shown(v)}\"");
                if (n < min || n > max)
                    throw new UsageException($"option {a} must be between {min} and {max}, not {n}");
                return n;
            }
            // Names are compared exactly, including case, so "--Help" ends in the default branch.
            switch (a)
            {
                case "--help": case "-h": o.Help = true; break;
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = Int(0, 100_000_000); break;
                case "--scene": o.Scene = Value(); break;
                case "--prefs": o.ListPrefs = true; break;
                case "--data-dir":
                {
                    var v = Value();
                    // Value lets empty text through, as a shell passes for a quoted variable that
                    // is unset, so blank folders are stopped here. The accepted value is stored
                    // untrimmed.
                    if (string.IsNullOrWhiteSpace(v)) throw new UsageException("option --data-dir needs a folder, not an empty value");
                    o.DataDir = v;
                    break;
                }
                case "--check": o.CheckPrefs = true; break;
                // The upper limit is seven days, 604800 seconds.
                case "--soak": o.SoakSeconds = Int(1, 7 * 24 * 3600); break;
                case "--replay": o.ReplayPath = Value(); break;
                case "--steps": o.PhysicsSteps = Int(1, 100_000_000); break;
                // The bounds span the whole int range, so only text that does not parse as an int
                // can be refused.
                case "--seed": o.Seed = Int(int.MinValue, int.MaxValue); break;
                case "--screenshot": o.ScreenshotPath = Value(); break;
                case "--size":
                {
                    var v = Value();
                    var parts = v.Split('x', 'X');
                    // The length test must stay first: it guards parts[1], and "1280" or
                    // "1280x720x2" fail on it. Both sides have to parse before they are compared
                    // with the limits, and every failure shares the one message below.
                    if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 64 || h < 64 || w > 8192 || h > 8192)
                        throw new UsageException($"option --size needs WIDTHxHEIGHT between 64 and 8192, like 1280x720, not \"{Shown(v)}\"");
                    // The flag is set even when the typed size equals the default, so an explicit
                    // 1280x720 still wins over the remembered window.
                    o.Width = w; o.Height = h; o.SizeGiven = true;
                    break;
                }
                case "--bench-frames": o.BenchFrames = Int(1, 1_000_000); break;
                case "--kind":
                {
                    var v = Value();
                    // Case matters here: "Dino" is refused. A new kind has to be added to this
                    // pattern and its message, as well as to the help text.
                    if (v is not ("dino" or "gorilla" or "snake"))
                        throw new UsageException($"option --kind must be dino, gorilla or snake, not \"{Shown(v)}\"");
                    o.Kind = v;
                    break;
                }
                // Only the lower bound is tested at this point; CheckTogether applies the upper
                // one when the kind is known.
                case "--variant": o.Variant = Int(0, int.MaxValue); break;
                case "--level": o.Level = Int(1, 10); break;
                case "--env": o.Env = Int(1, 3); break;
                case "--free": o.Free = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--stay": o.Stay = true; break;
                case "--bench-sim": o.BenchSim = Int(1, 100_000); break;
                case "--bench-sim-all": o.BenchSimAll = Int(1, 100_000); break;
                case "--bench-step": o.BenchStep = Int(1, 100_000); break;
                case "--paced": o.Paced = true; break;
                case "--bot-meets-hunter": o.BotMeetsHunter = true; break;
                case "--traffic-paths": o.TrafficPaths = true; break;
                case "--verbose": o.Verbose = true; break;
                case "--export-sounds": o.ExportSoundsDir = Value(); break;
                case "--still": o.Still = true; break;
                case "--photo": o.Photo = true; break;
                case "--bench-bare": o.BenchBare = Int(1, 1_000_000); break;
                case "--bench-puffs": o.BenchPuffs = Int(1, 1_000_000); break;
                case "--bench-scenes": o.BenchScenes = Int(1, 1000); break;
                case "--export-icon": o.ExportIcon = Value(); break;
                case "--msaa":
                {
                    var v = Value();
                    // One sample per pixel is the same as no antialiasing, so "1" and "1x" join
                    // "off" as 0. That 0 is a real choice which overrides the saved setting,
                    // unlike null. Letter case is ignored, so "OFF" and "4X" work, while "3" or
                    // "8" throw.
                    o.Msaa = v.ToLowerInvariant() switch
                    {
                        "off" or "0" or "1" or "1x" => 0,
                        "2" or "2x" => 2,
                        "4" or "4x" => 4,
                        _ => throw new UsageException($"option --msaa must be off, 2 or 4, not \"{Shown(v)}\""),
                    };
                    break;
                }
                // Stray words land here too, because no option takes more than one value: in
                // "--level 3 4" the 4 is reported as an unknown option.
                default: throw new UsageException($"unknown option \"{Shown(a)}\" (see --help)");
            }
        }
        // Must follow the loop, since it compares options that may come in any order.
        CheckTogether(o);
        return o;
    }
}
