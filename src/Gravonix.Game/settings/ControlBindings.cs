using Gravonix.Engine.Input;
using Gravonix.Engine.Prefs;

namespace Gravonix.Game.Settings;

/// <summary>
/// The controls a player may move to other keys and pad buttons, with their defaults. Each action has one
/// key and one pad button of the player's choice; the arrows, Enter, Escape, the d-pad, the sticks, the mouse
/// button, the right Shift and the triggers stay as they are beside them (menus rely on them).
/// A key or button can do one action only: asking for one that another action has is refused with a
/// message naming that action.
/// </summary>
public sealed class ControlBindings
{
    /// <summary>One action: its name (the stored key's ending), what the settings screen calls it, what it drives, and its defaults.</summary>
    public readonly record struct Action(string Name, string Label, string Axis, float AxisValue, string Button, string DefaultKey, string DefaultPad);

    public static readonly Action[] Actions =
    {
        new("Forward", "WALK FORWARD", "Vertical", 1f, "", "W", ""),
        new("Back", "TURN ABOUT", "Vertical", -1f, "", "S", ""),
        new("Left", "TURN LEFT", "Horizontal", -1f, "", "A", ""),
        new("Right", "TURN RIGHT", "Horizontal", 1f, "", "D", ""),
        new("Sprint", "SPRINT", "", 0f, "Sprint", "LeftShift", "LeftShoulder"),
        new("Jump", "JUMP", "", 0f, "Jump", "Space", "FaceDown"),
        new("Attack", "ATTACK", "", 0f, "Fire", "F", "FaceLeft"),
        new("Up", "UP", "", 0f, "Up", "E", "FaceUp"),
        new("Camera", "TURN CAMERA", "", 0f, "Camera", "C", "RightShoulder"),
        new("Screenshot", "SCREENSHOT", "", 0f, "Screenshot", "F12", "Select"),
        new("Roar", "SONAR ROAR (HOLD)", "", 0f, "Roar", "R", "RightStick"),
        new("Photo", "PHOTO MODE", "", 0f, "Photo", "P", ""),
    };

    /// <summary>Keys and buttons kept for menus and the window; no action can take them.</summary>
    public static readonly string[] Reserved = { "Up", "Down", "Left", "Right", "Enter", "Escape", "F11", "MouseLeft", "Start", "FaceRight", "DpadUp", "DpadDown", "DpadLeft", "DpadRight" };

    private readonly IPreferenceStore _store;

    public ControlBindings(IPreferenceStore store) { _store = store; }

    public static int IndexOf(string action)
    {
        for (int i = 0; i < Actions.Length; i++) if (Actions[i].Name == action) return i;
        return -1;
    }

    // The stored keys' names, made once: the bindings are read while playing.
    private static readonly string[] KeyNames = Array.ConvertAll(Actions, a => GameSettings.KeyBindingPrefix + a.Name);
    private static readonly string[] PadNames = Array.ConvertAll(Actions, a => GameSettings.PadBindingPrefix + a.Name);

    public string KeyOf(int action) => _store.GetString(KeyNames[action], Actions[action].DefaultKey);
    public string PadOf(int action) => _store.GetString(PadNames[action], Actions[action].DefaultPad);

    /// <summary>
    /// Moves an action to a key (<paramref name="pad"/> false) or a pad button. Returns null when done, or the
    /// message that says why not (the key is kept for menus, or another action has it).
    /// </summary>
    public string? Rebind(int action, string device, bool pad = false)
    {
        if ((uint)action >= (uint)Actions.Length) return "There is no such action.";
        if (string.IsNullOrEmpty(device)) return "No key was pressed.";
        if (Array.IndexOf(Reserved, device) >= 0) return $"{Pretty(device)} is kept for the menus.";
        for (int i = 0; i < Actions.Length; i++)
        {
            if (i == action) continue;
            if ((pad ? PadOf(i) : KeyOf(i)) == device) return $"{Pretty(device)} already does {Actions[i].Label}.";
        }
        _store.SetString((pad ? GameSettings.PadBindingPrefix : GameSettings.KeyBindingPrefix) + Actions[action].Name, device);
        return null;
    }

    /// <summary>Every action back to its default key and pad button.</summary>
    public void ResetAll()
    {
        for (int i = 0; i < Actions.Length; i++)
        {
            _store.SetString(GameSettings.KeyBindingPrefix + Actions[i].Name, Actions[i].DefaultKey);
            _store.SetString(GameSettings.PadBindingPrefix + Actions[i].Name, Actions[i].DefaultPad);
        }
    }

    /// <summary>Whether the stored bindings still match a mapping built earlier (cheap; no allocation).</summary>
    public bool Matches(string[] keys, string[] pads)
    {
        for (int i = 0; i < Actions.Length; i++)
            if (KeyOf(i) != keys[i] || PadOf(i) != pads[i]) return false;
        return true;
    }

    /// <summary>The device mapping these bindings make: the player's keys and buttons, plus the fixed ones.</summary>
    public KeyboardMapping Mapping(out string[] keys, out string[] pads)
    {
        keys = new string[Actions.Length]; pads = new string[Actions.Length];
        var m = new KeyboardMapping();
        for (int i = 0; i < Actions.Length; i++)
        {
            var a = Actions[i];
            keys[i] = KeyOf(i); pads[i] = PadOf(i);
            foreach (var dev in new[] { keys[i], pads[i] })
            {
                if (dev.Length == 0) continue;
                if (a.Axis.Length > 0) m.AxisKeys.Add(new(dev, a.Axis, a.AxisValue));
                else m.ButtonKeys.Add(new(dev, a.Button));
            }
        }
        var fixedOnes = KeyboardMapping.CreateDefault();
        // The fixed companions: arrows and d-pad walk, the mouse button and the triggers fire, right Shift sprints.
        foreach (var k in fixedOnes.AxisKeys) if (Array.IndexOf(Reserved, k.Key) >= 0) m.AxisKeys.Add(k);
        m.ButtonKeys.Add(new("MouseLeft", "Fire"));
        m.ButtonKeys.Add(new("RightShift", "Sprint"));
        m.ButtonKeys.Add(new("LeftTrigger", "Sprint"));
        m.ButtonKeys.Add(new("RightTrigger", "Fire"));
        m.ButtonKeys.Add(new("F3", "TrafficPaths"));
        // Photo mode's own controls, read only while it is on.
        foreach (var (dev, button) in Gravonix.Game.Photo.PhotoControls.Keys) m.ButtonKeys.Add(new(dev, button));
        m.ButtonKeys.Add(new("F4", "StreetView"));
        m.ScreenKeys.AddRange(fixedOnes.ScreenKeys);
        m.PadAxes.AddRange(fixedOnes.PadAxes);
        m.PadDeadZone = fixedOnes.PadDeadZone;
        return m;
    }

    /// <summary>A device name as the player reads it ("LeftShift" → "LEFT SHIFT", "FaceDown" → "PAD A").</summary>
    public static string Pretty(string device) => device switch
    {
        "" => "-",
        "FaceDown" => "PAD A", "FaceRight" => "PAD B", "FaceLeft" => "PAD X", "FaceUp" => "PAD Y",
        "LeftStick" => "PAD L3", "RightStick" => "PAD R3",
        "LeftShoulder" => "PAD LB", "RightShoulder" => "PAD RB", "LeftTrigger" => "PAD LT", "RightTrigger" => "PAD RT",
        "Start" => "PAD START", "Select" => "PAD BACK",
        "LeftShift" => "LEFT SHIFT", "RightShift" => "RIGHT SHIFT", "LeftControl" => "LEFT CTRL", "RightControl" => "RIGHT CTRL",
        "MouseLeft" => "LEFT MOUSE",
        _ => device.ToUpperInvariant(),
    };
}
