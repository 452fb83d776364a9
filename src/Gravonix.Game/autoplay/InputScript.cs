using System.Globalization;
using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Input;
using Gravonix.Engine.UI;
using Gravonix.Engine.Prefs;
using Gravonix.Game.State;

namespace Gravonix.Game.Autoplay;

/// <summary>
/// Timed inputs to play back, one a line: <c>FRAME COMMAND ARGS</c>, applied before that frame runs.
/// <list type="bullet">
/// <item><c>axis NAME VALUE</c> — hold an axis ("Horizontal", "Vertical") at VALUE (-1..1);</item>
/// <item><c>hold NAME</c> / <c>release NAME</c> — a control button ("Sprint", "Jump", "Fire", "Up");</item>
/// <item><c>key NAME</c> — tap a menu key (Escape, Enter, Left, Right, Up, Down, Space);</item>
/// <item><c>tap X Y</c> — tap the screen at a point of the 1280×720 layout;</item>
/// <item><c>button NAME</c> — tap the centre of the shown button called NAME, as a finger would.</item>
/// </list>
/// Empty lines and lines starting with <c>#</c> are skipped.
/// </summary>
public sealed class InputScript
{
    private readonly record struct Step(long Frame, string Command, string A, string B, int Line);

    private readonly List<Step> _steps = new();
    private int _next;

    /// <summary>Reads a script; throws <see cref="FormatException"/> naming the line of the first mistake.</summary>
    public static InputScript Parse(string text)
    {
        var script = new InputScript();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame))
                throw new FormatException($"line {i + 1}: expected FRAME COMMAND ..., not \"{Short(line)}\"");
            string cmd = parts[1], a = parts.Length > 2 ? parts[2] : "", b = parts.Length > 3 ? parts[3] : "";
            int need = cmd switch { "axis" or "tap" => 4, "hold" or "release" or "key" or "button" => 3, _ => -1 };
            if (need < 0) throw new FormatException($"line {i + 1}: unknown command \"{Short(cmd)}\"");
            if (parts.Length != need) throw new FormatException($"line {i + 1}: {cmd} takes {need - 2} value(s)");
            if (cmd is "axis" && !IsNumber(b)) throw new FormatException($"line {i + 1}: the axis value must be a number");
            if (cmd is "tap" && (!IsNumber(a) || !IsNumber(b))) throw new FormatException($"line {i + 1}: tap needs two numbers");
            if (cmd is "key" && !Enum.TryParse<Key>(a, ignoreCase: false, out _)) throw new FormatException($"line {i + 1}: no key \"{Short(a)}\"");
            if (script._steps.Count > 0 && frame < script._steps[^1].Frame) throw new FormatException($"line {i + 1}: frames must not go back");
            script._steps.Add(new Step(frame, cmd, a, b, i + 1));
        }
        return script;
    }

    private static bool IsNumber(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f);

    private static string Short(string s) => s.Length <= 40 ? s : s[..40] + "...";

    /// <summary>Applies every step due at <paramref name="frame"/>.</summary>
    public void Apply(GameHost host, long frame)
    {
        while (_next < _steps.Count && _steps[_next].Frame <= frame)
        {
            var s = _steps[_next++];
            var input = host.Input;
            switch (s.Command)
            {
                case "axis": input.SetAxis(s.A, float.Parse(s.B, CultureInfo.InvariantCulture)); break;
                case "hold": input.Hold(s.A); break;
                case "release": input.Release(s.A); break;
                case "key": input.TapKey(Enum.Parse<Key>(s.A)); break;
                case "tap":
                    UiPointer.Tap(host.Scene, new Vector2(float.Parse(s.A, CultureInfo.InvariantCulture), float.Parse(s.B, CultureInfo.InvariantCulture)), 1280f, 720f);
                    break;
                case "button":
                    foreach (var b in host.Scene.FindBehaviours<UiButton>())
                        if (b.GameObject.Name == s.A) { UiPointer.Tap(b); break; }
                    break;
            }
        }
    }

    /// <summary>A random script of <paramref name="frames"/> frames from a seed: the same seed, the same script.</summary>
    public static string Random(int seed, long frames)
    {
        var rng = new Gravonix.Engine.Platform.SeededRandom(seed);
        var sb = new System.Text.StringBuilder("# random inputs, seed " + seed.ToString(CultureInfo.InvariantCulture) + "\n60 button Play\n");
        string[] buttons = { "Sprint", "Jump", "Fire", "Up" };
        long nextRestart = 1500, nextContinue = 300;
        for (long f = 70; f < frames; f += rng.Range(5, 90))
        {
            if (f >= nextContinue)
            {
                // The timed break waits for Continue (it does nothing while no break shows).
                sb.Append(CultureInfo.InvariantCulture, $"{f} button Continue\n");
                nextContinue = f + 300;
            }
            if (f >= nextRestart)
            {
                // A lost level offers Restart; the new level waits for Play (neither shows otherwise).
                sb.Append(CultureInfo.InvariantCulture, $"{f} button Restart\n{f + 60} button Play\n");
                f += 61;
                nextRestart = f + 1500;
                continue;
            }
            switch (rng.Range(0, 4))
            {
                case 0: sb.Append(CultureInfo.InvariantCulture, $"{f} axis Vertical {rng.Range(-1f, 1f):0.###}\n"); break;
                case 1: sb.Append(CultureInfo.InvariantCulture, $"{f} axis Horizontal {rng.Range(-1f, 1f):0.###}\n"); break;
                case 2: sb.Append(CultureInfo.InvariantCulture, $"{f} hold {buttons[rng.Range(0, 4)]}\n"); break;
                default: sb.Append(CultureInfo.InvariantCulture, $"{f} release {buttons[rng.Range(0, 4)]}\n"); break;
            }
        }
        return sb.ToString();
    }
}

/// <summary>A fingerprint of a running game: every object's place, turn and shown flag, the scores and the saved progress.</summary>
public static class StateHash
{
    public static ulong Of(GameHost host)
    {
        ulong h = 14695981039346656037UL;
        void Mix(ulong v) { h = (h ^ v) * 1099511628211UL; }
        void Text(string s) { foreach (char c in s) Mix(c); Mix(0xFF); }
        void Float(float f) => Mix(BitConverter.SingleToUInt32Bits(f));

        Text(host.Scene.Name);
        Mix((ulong)host.Runtime.Clock.PhysicsStepCount);
        foreach (var root in host.Scene.Roots) Walk(root);
        var run = RunState.Of(host.Runtime);
        Float(run.Live.Score);
        foreach (var (k, v) in host.Store.Snapshot()) { Text(k); Text(v); }
        return h;

        void Walk(GameObject o)
        {
            Text(o.Name);
            Mix(o.ActiveSelf ? 1UL : 0UL);
            var p = o.Transform.Position;
            Float(p.X); Float(p.Y); Float(p.Z);
            var r = o.Transform.Rotation;
            Float(r.X); Float(r.Y); Float(r.Z); Float(r.W);
            foreach (var c in o.Transform.Children) Walk(c.GameObject);
        }
    }
}
