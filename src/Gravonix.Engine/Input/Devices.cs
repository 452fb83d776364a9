namespace Gravonix.Engine.Input;

/// <summary>
/// Which keys and gamepad controls drive which named controls. Device names are plain strings the desktop
/// turns its key codes into: letters ("W"), "Up", "Down", "Left", "Right", "LeftShift", "RightShift",
/// "Space", "Enter", "Escape", "MouseLeft"; gamepad axes "LeftX", "LeftY" (down +, as pads report it) and
/// buttons "FaceDown", "FaceRight", "FaceLeft", "FaceUp", "LeftShoulder", "RightShoulder", "LeftTrigger",
/// "RightTrigger", "DpadUp", "DpadDown", "DpadLeft", "DpadRight", "Start", "Select".
/// </summary>
public sealed class KeyboardMapping
{
    /// <summary>A held key pushes an axis to <see cref="Value"/>; opposite keys cancel.</summary>
    public readonly record struct AxisKey(string Key, string Axis, float Value);
    /// <summary>A held key or pad button holds a named button.</summary>
    public readonly record struct ButtonKey(string Key, string Button);
    /// <summary>A held key or pad button holds one of the keys screens read directly.</summary>
    public readonly record struct ScreenKey(string Key, Key Target);
    /// <summary>A pad axis drives a named axis, times <see cref="Sign"/>.</summary>
    public readonly record struct PadAxis(string Axis, string Control, float Sign);

    public readonly List<AxisKey> AxisKeys = new();
    public readonly List<ButtonKey> ButtonKeys = new();
    public readonly List<ScreenKey> ScreenKeys = new();
    public readonly List<PadAxis> PadAxes = new();
    /// <summary>Pad axes below this size read as 0.</summary>
    public float PadDeadZone = 0.2f;

    /// <summary>The game's controls: WASD or the arrows move, Shift sprints, Space jumps, F or the left mouse button fires, E is "Up".</summary>
    public static KeyboardMapping CreateDefault()
    {
        var m = new KeyboardMapping();
        m.AxisKeys.AddRange(new AxisKey[]
        {
            new("A", "Horizontal", -1f), new("Left", "Horizontal", -1f),
            new("D", "Horizontal", 1f), new("Right", "Horizontal", 1f),
            new("W", "Vertical", 1f), new("Up", "Vertical", 1f),
            new("S", "Vertical", -1f), new("Down", "Vertical", -1f),
            new("DpadLeft", "Horizontal", -1f), new("DpadRight", "Horizontal", 1f),
            new("DpadUp", "Vertical", 1f), new("DpadDown", "Vertical", -1f),
        });
        m.ButtonKeys.AddRange(new ButtonKey[]
        {
            new("LeftShift", "Sprint"), new("RightShift", "Sprint"),
            new("Space", "Jump"),
            new("F", "Fire"), new("MouseLeft", "Fire"),
            new("E", "Up"),
            // F3 draws the traffic paths over the city.
            new("F3", "TrafficPaths"),
            // F4 cycles the follow camera's street views (for pictures).
            new("F4", "StreetView"),
            // Gamepad: A jumps, X fires, Y is "Up", a shoulder or the left trigger sprints, the right trigger fires.
            new("FaceDown", "Jump"), new("FaceLeft", "Fire"), new("FaceUp", "Up"),
            new("LeftShoulder", "Sprint"), new("LeftTrigger", "Sprint"),
            new("RightTrigger", "Fire"), new("RightShoulder", "Fire"),
        });
        m.ScreenKeys.AddRange(new ScreenKey[]
        {
            new("Left", Key.Left), new("Right", Key.Right), new("Up", Key.Up), new("Down", Key.Down),
            new("Enter", Key.Enter), new("Escape", Key.Escape), new("Space", Key.Space),
            new("DpadLeft", Key.Left), new("DpadRight", Key.Right), new("DpadUp", Key.Up), new("DpadDown", Key.Down),
            new("Start", Key.Escape), new("FaceRight", Key.Escape), new("FaceDown", Key.Enter),
        });
        m.PadAxes.AddRange(new PadAxis[]
        {
            new("LeftX", "Horizontal", 1f),
            new("LeftY", "Vertical", -1f),
        });
        return m;
    }
}

/// <summary>
/// The keyboard, mouse buttons and gamepad as one input feed. The desktop writes the raw state every frame
/// before the frame runs (<see cref="SetKey"/> for keys, mouse and pad buttons by their device names,
/// <see cref="SetPadAxis"/> for sticks) and adds the feed once: <c>runtime.Input.AddFeed(feed)</c>.
/// States stay as set until changed; <see cref="Clear"/> lifts everything (the window lost focus).
/// </summary>
public sealed class DeviceInputFeed : IInputFeed
{
    private readonly HashSet<string> _down = new(StringComparer.Ordinal);
    private readonly HashSet<string> _before = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _pad = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _sums = new(StringComparer.Ordinal);
    private readonly List<string> _axisNames = new();

    public DeviceInputFeed(KeyboardMapping? mapping = null)
    {
        Mapping = mapping ?? KeyboardMapping.CreateDefault();
    }

    public KeyboardMapping Mapping { get; private set; }

    /// <summary>Drives the controls by another mapping from the next frame on (the player rebound a key).</summary>
    public void UseMapping(KeyboardMapping mapping) => Mapping = mapping ?? throw new ArgumentNullException(nameof(mapping));

    public void SetKey(string key, bool down)
    {
        if (down) _down.Add(key); else _down.Remove(key);
    }

    public bool IsKeyDown(string key) => _down.Contains(key);

    private System.Numerics.Vector2 _look;
    private float _wheel;

    /// <summary>Adds a view swing in mouse pixels for the next frame (the mouse moved with its look button held, or the right stick).</summary>
    public void AddLook(System.Numerics.Vector2 pixels) => _look += pixels;
    /// <summary>Adds wheel steps for the next frame.</summary>
    public void AddWheel(float steps) => _wheel += steps;

    public void SetPadAxis(string axis, float value) => _pad[axis] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;

    public void Clear()
    {
        _down.Clear();
        _pad.Clear();
    }

    public void Feed(InputFrame frame)
    {
        var m = Mapping;
        // Keys of one axis add up (left + right = 0), then the pad stick competes as its own source.
        for (int i = 0; i < _axisNames.Count; i++) _sums[_axisNames[i]] = 0f;
        for (int i = 0; i < m.AxisKeys.Count; i++)
        {
            var k = m.AxisKeys[i];
            if (!_down.Contains(k.Key)) continue;
            if (!_sums.TryGetValue(k.Axis, out var cur)) { _axisNames.Add(k.Axis); cur = 0f; }
            _sums[k.Axis] = cur + k.Value;
        }
        for (int i = 0; i < _axisNames.Count; i++)
        {
            float v = _sums[_axisNames[i]];
            if (v != 0f) frame.Axis(_axisNames[i], v);
        }
        for (int i = 0; i < m.PadAxes.Count; i++)
        {
            var p = m.PadAxes[i];
            if (!_pad.TryGetValue(p.Axis, out var v) || MathF.Abs(v) < m.PadDeadZone) continue;
            frame.Axis(p.Control, v * p.Sign);
        }
        for (int i = 0; i < m.ButtonKeys.Count; i++)
        {
            var b = m.ButtonKeys[i];
            if (_down.Contains(b.Key)) frame.Hold(b.Button);
        }
        for (int i = 0; i < m.ScreenKeys.Count; i++)
        {
            var s = m.ScreenKeys[i];
            if (_down.Contains(s.Key)) frame.KeyDown(s.Target);
        }
        foreach (var k in _down)
            if (!_before.Contains(k)) { frame.DevicePressed(k); break; }
        frame.AddLook(_look); frame.AddWheel(_wheel);
        _look = default; _wheel = 0f;
        _before.Clear();
        foreach (var k in _down) _before.Add(k);
    }
}
