namespace Gravonix.Engine.Input;

/// <summary>Arrow keys and a few others that screens read directly.</summary>
public enum Key { Left, Right, Up, Down, Enter, Escape, Space }

/// <summary>Something that feeds controls each frame (keyboard, gamepad, on-screen stick, a test).</summary>
public interface IInputFeed
{
    void Feed(InputFrame frame);
}

/// <summary>The controls of one frame, filled by every feed: axes take the strongest value, buttons are held if any feed holds them.</summary>
public sealed class InputFrame
{
    // Room for every control at once from the start: the first frame with more of them held makes nothing.
    private const int Room = 16;
    internal readonly Dictionary<string, float> Axes = new(Room, StringComparer.Ordinal);
    internal readonly HashSet<string> Held = new(Room, StringComparer.Ordinal);
    internal readonly HashSet<Key> Keys = new(Room);
    internal string? Pressed;
    internal System.Numerics.Vector2 Look;
    internal float Wheel;

    public void Axis(string name, float value)
    {
        value = Math.Clamp(value, -1f, 1f);
        if (!Axes.TryGetValue(name, out var cur) || MathF.Abs(value) > MathF.Abs(cur)) Axes[name] = value;
    }

    public void Hold(string button) => Held.Add(button);
    public void KeyDown(Key key) => Keys.Add(key);
    /// <summary>A key or pad button went down in this frame, by its device name (the first one of the frame counts).</summary>
    public void DevicePressed(string deviceName) => Pressed ??= deviceName;

    /// <summary>Adds to this frame's view swing, in mouse pixels (x right, y down); a stick adds its own amount.</summary>
    public void AddLook(System.Numerics.Vector2 pixels) { if (float.IsFinite(pixels.X) && float.IsFinite(pixels.Y)) Look += pixels; }
    /// <summary>Adds wheel steps (+ away from the player: zoom in).</summary>
    public void AddWheel(float steps) { if (float.IsFinite(steps)) Wheel += steps; }

    internal void Clear() { Axes.Clear(); Held.Clear(); Keys.Clear(); Pressed = null; Look = default; Wheel = 0f; }
}

/// <summary>
/// The named controls the game reads: axes "Horizontal" and "Vertical" (-1..1) and buttons
/// such as "Sprint", "Jump", "Fire", "Up" (held; pressed or released in this frame).
/// </summary>
public sealed class InputState
{
    private readonly List<IInputFeed> _feeds = new();
    private InputFrame _now = new();
    private InputFrame _before = new();
    private readonly HashSet<Key> _answered = new();

    public void AddFeed(IInputFeed feed) { if (!_feeds.Contains(feed)) _feeds.Add(feed); }
    public void RemoveFeed(IInputFeed feed) => _feeds.Remove(feed);
    public IReadOnlyList<IInputFeed> Feeds => _feeds;

    internal void BeginFrame()
    {
        (_before, _now) = (_now, _before);
        _now.Clear();
        _answered.Clear();
        for (int i = 0; i < _feeds.Count; i++) _feeds[i].Feed(_now);
    }

    /// <summary>
    /// Marks this frame's press of a key as answered (the menu focus pressed a button with it): for the rest of
    /// the frame <see cref="KeyPressed"/> says no, so a screen the press opened does not take it as its own.
    /// </summary>
    public void Answered(Key key) => _answered.Add(key);

    public float GetAxis(string name) => _now.Axes.TryGetValue(name, out var v) ? v : 0f;
    public bool GetButton(string name) => _now.Held.Contains(name);
    public bool GetButtonDown(string name) => _now.Held.Contains(name) && !_before.Held.Contains(name);
    public bool GetButtonUp(string name) => !_now.Held.Contains(name) && _before.Held.Contains(name);
    public bool KeyPressed(Key key) => _now.Keys.Contains(key) && !_before.Keys.Contains(key) && !_answered.Contains(key);
    public bool KeyHeld(Key key) => _now.Keys.Contains(key);
    /// <summary>The device name of a key or pad button that went down in this frame (a settings screen waiting for a new key), or null.</summary>
    public string? DevicePressed => _now.Pressed;
    /// <summary>This frame's view swing in mouse pixels (x right, y down): the mouse with its look button held, or the right stick.</summary>
    public System.Numerics.Vector2 LookDelta => _now.Look;
    /// <summary>This frame's wheel steps (+ zooms in).</summary>
    public float WheelDelta => _now.Wheel;
}

/// <summary>A feed driven by code: tests and the autoplay bot press and release controls through it.</summary>
public sealed class ScriptedInput : IInputFeed
{
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _held = new(StringComparer.Ordinal);
    private readonly HashSet<Key> _keys = new();
    private readonly HashSet<string> _tap = new(StringComparer.Ordinal);
    private readonly HashSet<Key> _tapKeys = new();

    public void SetAxis(string name, float value) => _axes[name] = Math.Clamp(value, -1f, 1f);
    public void Hold(string button) => _held.Add(button);
    public void Release(string button) => _held.Remove(button);
    /// <summary>Holds the button for the next frame only.</summary>
    public void Tap(string button) => _tap.Add(button);
    public void TapKey(Key key) => _tapKeys.Add(key);
    public void HoldKey(Key key) => _keys.Add(key);
    public void ReleaseKey(Key key) => _keys.Remove(key);
    private string? _devicePress;
    /// <summary>Reports a key or pad button, by device name, as pressed in the next frame.</summary>
    public void PressDevice(string deviceName) => _devicePress = deviceName;
    public void ReleaseAll() { _axes.Clear(); _held.Clear(); _keys.Clear(); _tap.Clear(); _tapKeys.Clear(); }

    public void Feed(InputFrame frame)
    {
        foreach (var kv in _axes) frame.Axis(kv.Key, kv.Value);
        foreach (var b in _held) frame.Hold(b);
        foreach (var b in _tap) frame.Hold(b);
        foreach (var k in _keys) frame.KeyDown(k);
        foreach (var k in _tapKeys) frame.KeyDown(k);
        if (_devicePress != null) { frame.DevicePressed(_devicePress); _devicePress = null; }
        _tap.Clear(); _tapKeys.Clear();
    }
}
