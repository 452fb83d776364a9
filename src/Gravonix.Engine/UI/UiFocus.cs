using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Input;

namespace Gravonix.Engine.UI;

/// <summary>
/// Marks the root of a panel (a dialog, a menu page, the head-up display) for keyboard and gamepad use.
/// The top-most shown panel (the one drawn last) is the one the keys act on:
/// <list type="bullet">
/// <item><see cref="DefaultFocus"/> is the button that takes the focus when the panel opens or when the player
/// first presses a key on it (none: the button nearest the panel's top-left).</item>
/// <item><see cref="BackButton"/> is clicked by Escape, the gamepad's B or Start (a resume, close or pause
/// button); <see cref="Back"/> runs instead when it is set. Neither: Escape does nothing on this panel.</item>
/// <item><see cref="Navigable"/> false keeps the focus off the panel's buttons (the head-up display during
/// play, where the arrows steer the monster) while its back action still works.</item>
/// </list>
/// Buttons drawn above the panel but outside it (a dialog that declares no panel of its own) still take the focus.
/// </summary>
public sealed class UiPanel : Behaviour
{
    public UiButton? DefaultFocus;
    public UiButton? BackButton;
    public Action? Back;
    public bool Navigable = true;
    /// <summary>
    /// Picks where a pushed direction takes the focus from one of the panel's buttons before the spatial search does
    /// (null: the search decides): for a layout the search would misread, such as a row of tabs over a page of
    /// small buttons standing well to one side.
    /// </summary>
    public Func<UiButton, Vector2, UiButton?>? Steer;
    /// <summary>Run the back action when the window loses focus (the in-play display: it pauses).</summary>
    public bool BackOnFocusLoss;

    /// <summary>Runs the panel's back action. Returns whether there was one that reacted.</summary>
    public bool GoBack()
    {
        if (Back != null) { Back(); return true; }
        return BackButton != null && BackButton.Click();
    }
}

/// <summary>
/// Keyboard and gamepad focus over the widgets of a scene. Once per frame, after the controls are read,
/// the runtime calls <see cref="Update"/>:
/// <list type="bullet">
/// <item>The arrows, the d-pad, the left stick and W A S D (the "Horizontal" and "Vertical" axes) move the
/// focus to the nearest reachable button in that direction; held, they repeat.</item>
/// <item>Enter, Space or the gamepad's A clicks the focused button.</item>
/// <item>Escape, B or Start runs the back action of the top-most <see cref="UiPanel"/>.</item>
/// </list>
/// A button is reachable when it is shown, interactable, belongs to the top-most navigable panel (or, with no
/// panel open, to any canvas) and the pointer could click its centre (no panel covers it).
/// The focus shows (<see cref="Visible"/>) from the first key press until the pointer moves; the desktop draws
/// a ring around <see cref="Focused"/> while it shows. A panel opened over another hands the focus back, when it
/// closes, to the button it was opened from (or that had the focus when it came up), not to the default. Everything runs on real time, so menus answer while the
/// game is paused.
/// </summary>
public sealed class UiFocus
{
    /// <summary>Axis deflection that counts as a push.</summary>
    public const float PushThreshold = 0.5f;
    /// <summary>
    /// How far, in reference pixels, the desktop's focus ring reaches past its button's edge at its widest pulse,
    /// dark rim included: a label nearer than that to a button is crossed by its ring.
    /// </summary>
    public const float RingReach = 17f;
    /// <summary>The same for a round button, whose ring hugs it closer.</summary>
    public const float RoundRingReach = 9f;
    /// <summary>Real seconds before a held direction repeats, then between repeats.</summary>
    public const float RepeatDelay = 0.45f, RepeatEvery = 0.16f;

    private readonly List<Entry> _buttons = new();
    private readonly List<PanelSpan> _panels = new();
    private Vector2 _held;
    private float _repeatIn;
    /// <summary>A direction held when the focus was placed by code (or while the keys were suspended) moves nothing until it is let go.</summary>
    private bool _untilReleased;
    private UiPanel? _lastPanel;
    private Scene? _scene;
    /// <summary>The focus on the active panel before this frame's keys (a press may open a screen that moves it by code).</summary>
    private UiButton? _settled;
    /// <summary>The button the last frame's press clicked (it may have opened the panel now on top, and hidden its own).</summary>
    private UiButton? _pressed;
    /// <summary>Where to come back to when the panel over each covered one closes: panel (null: no panel) and its button, oldest first.</summary>
    private readonly CoveredFocus[] _covered = new CoveredFocus[8];
    private int _coveredCount;
    /// <summary>The button to start from when the first key comes after the panel changed (a covered panel coming back).</summary>
    private UiButton? _comeBackTo;

    private readonly record struct Entry(UiButton Button, ScreenRect Bounds, int Index);
    private readonly record struct PanelSpan(UiPanel Panel, int Start, int End);
    private readonly record struct CoveredFocus(UiPanel? Panel, UiButton Button);

    /// <summary>While set, keys do nothing here (a settings screen waiting for the key to bind).</summary>
    public bool Suspended;

    /// <summary>The window size the desktop draws at (hit tests and directions use it).</summary>
    public float ScreenWidth = 1280f, ScreenHeight = 720f;

    /// <summary>The button with the focus, or null.</summary>
    public UiButton? Focused { get; private set; }
    /// <summary>Whether the focus ring should be drawn (keys were used since the pointer last moved).</summary>
    public bool Visible
    {
        get => _visible;
        private set
        {
            _visible = value;
            // A button lights up for the focus only while the focus shows: under the mouse it would look hovered.
            if (Focused != null) Focused.Focused = value;
        }
    }
    private bool _visible;
    /// <summary>The panel the keys act on this frame (null: none is open).</summary>
    public UiPanel? ActivePanel { get; private set; }

    /// <summary>
    /// The window lost focus: the top-most panel goes back if it asks for that (the game pauses). Returns whether it did.
    /// </summary>
    public bool WindowLostFocus(Scene scene)
    {
        Collect(scene);
        return ActivePanel is { BackOnFocusLoss: true } p && p.GoBack();
    }

    /// <summary>The pointer moved or clicked: hide the ring until the next key.</summary>
    public void PointerUsed() => Visible = false;

    /// <summary>The pointer clicked a button: a screen it opens hands the focus back to it, as after a key press.</summary>
    public void PointerClicked(UiButton button) => _pressed = button;

    /// <summary>Puts the focus on a button (a screen choosing where the player starts) and shows it.</summary>
    public void Focus(UiButton? button)
    {
        SetFocus(button);
        if (button != null) Visible = true;
        _untilReleased = true;
    }

    /// <summary>Reads this frame's keys and moves, presses or goes back (see the class notes).</summary>
    public void Update(Scene scene, InputState input, float realDelta)
    {
        if (!ReferenceEquals(scene, _scene)) { _scene = scene; SetFocus(null); _lastPanel = null; _held = default; _settled = null; _pressed = null; _comeBackTo = null; _coveredCount = 0; }
        if (Suspended) { _held = default; _untilReleased = true; return; }
        Collect(scene);
        var panel = ActivePanel;

        if (input.KeyPressed(Key.Escape) && panel != null)
        {
            if (panel.GoBack()) input.Answered(Key.Escape);
            return;
        }

        // The focus lives on a reachable button of the active panel, or nowhere.
        if (Focused != null && !IsCandidate(Focused)) SetFocus(null);
        if (!ReferenceEquals(panel, _lastPanel))
        {
            var comeBack = PanelChanged(_lastPanel, panel);
            _lastPanel = panel;
            SetFocus(null);
            _comeBackTo = comeBack;
            if (Visible) { SetFocus(comeBack ?? DefaultOf(panel)); _comeBackTo = null; }
        }
        _settled = Focused;
        _pressed = null;

        var dir = ReadDirection(input, realDelta);
        bool press = input.KeyPressed(Key.Enter) || input.KeyPressed(Key.Space);
        if (dir == Vector2.Zero && !press) return;
        if (!AnyCandidate()) return;

        if (Focused == null)
        {
            // The first key only shows where the focus is; a press also presses a declared default.
            var start = _comeBackTo != null && IsCandidate(_comeBackTo) ? _comeBackTo : DefaultOf(panel);
            _comeBackTo = null;
            SetFocus(start);
            Visible = true;
            if (press && panel?.DefaultFocus != null && ReferenceEquals(start, panel.DefaultFocus)) Press(start!, input);
            return;
        }
        Visible = true;
        if (press) { Press(Focused, input); return; }
        var next = panel?.Steer?.Invoke(Focused, dir) is { } steered && IsCandidate(steered) ? steered : Neighbour(Focused, dir);
        if (next != null) SetFocus(next);
    }

    /// <summary>
    /// The active panel changed from <paramref name="from"/> to <paramref name="to"/>. A panel coming back from under
    /// another gets the button it had (returned; null if none). A panel that came up over one still shown, or from a
    /// press on one (which may put its own buttons aside meanwhile), keeps that button for the old panel's return.
    /// </summary>
    private UiButton? PanelChanged(UiPanel? from, UiPanel? to)
    {
        for (int i = _coveredCount - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_covered[i].Panel, to)) continue;
            var button = _covered[i].Button;
            Array.Clear(_covered, i, _coveredCount - i);
            _coveredCount = i;
            return IsCandidate(button) ? button : null;
        }
        var keep = _pressed ?? (_settled != null && _settled.Alive() && _settled.GameObject.ActiveInHierarchy ? _settled : null);
        if (keep != null)
        {
            if (_coveredCount == _covered.Length) { Array.Copy(_covered, 1, _covered, 0, _coveredCount - 1); _coveredCount--; }
            _covered[_coveredCount++] = new CoveredFocus(from, keep);
        }
        return null;
    }

    /// <summary>Clicks a button by key; a press it used must not reach the screen it opens this frame.</summary>
    private void Press(UiButton button, InputState input)
    {
        _pressed = button;
        if (button.Click()) { input.Answered(Key.Enter); input.Answered(Key.Space); }
    }

    private void SetFocus(UiButton? b)
    {
        if (ReferenceEquals(Focused, b)) return;
        if (Focused != null) Focused.Focused = false;
        Focused = b;
        if (b != null) b.Focused = Visible;
    }

    private Vector2 ReadDirection(InputState input, float dt)
    {
        float h = input.GetAxis("Horizontal"), v = input.GetAxis("Vertical");
        var d = Vector2.Zero;
        if (MathF.Abs(h) >= PushThreshold || MathF.Abs(v) >= PushThreshold)
            d = MathF.Abs(h) >= MathF.Abs(v) ? new Vector2(MathF.Sign(h), 0) : new Vector2(0, -MathF.Sign(v)); // screen y down
        if (d == Vector2.Zero) { _held = default; _untilReleased = false; return default; }
        if (_untilReleased) return default;
        if (d != _held) { _held = d; _repeatIn = RepeatDelay; return d; }
        _repeatIn -= dt;
        if (_repeatIn > 0f) return default;
        _repeatIn = RepeatEvery;
        return d;
    }

    // ---- which buttons take the focus ---------------------------------------------------------------

    private void Collect(Scene scene)
    {
        _buttons.Clear();
        _panels.Clear();
        int index = 0;
        var all = scene.Canvases;
        // Canvases in draw order (by sort order, stable), as the pointer sees them.
        int lowest = int.MaxValue;
        for (int i = 0; i < all.Count; i++) if (all[i] is { Shown: true, IsRemoved: false } c) lowest = Math.Min(lowest, c.SortOrder);
        if (lowest == int.MaxValue) { ActivePanel = null; return; }
        int order = lowest;
        while (true)
        {
            int nextOrder = int.MaxValue;
            for (int i = 0; i < all.Count; i++)
            {
                var c = all[i];
                if (!c.Shown || c.IsRemoved) continue;
                if (c.SortOrder == order) Visit(c.GameObject, true, ref index);
                else if (c.SortOrder > order && c.SortOrder < nextOrder) nextOrder = c.SortOrder;
            }
            if (nextOrder == int.MaxValue) break;
            order = nextOrder;
        }
        ActivePanel = null;
        int best = -1;
        for (int i = 0; i < _panels.Count; i++)
            if (_panels[i].Start > best) { best = _panels[i].Start; ActivePanel = _panels[i].Panel; }
    }

    private void Visit(GameObject go, bool isCanvas, ref int index)
    {
        if (!go.ActiveSelf || go.IsRemoved) return;
        int start = index++;
        var comps = go.AllComponents;
        UiPanel? panel = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var b = comps[i];
            if (b.IsRemoved || !b.Shown) continue;
            if (b is UiButton btn && (isCanvas || go.GetComponent<UiRect>() != null))
                _buttons.Add(new Entry(btn, UiLayout.Resolve(go, ScreenWidth, ScreenHeight, out _), start));
            else if (b is UiPanel p) panel = p;
        }
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (child.GetComponent<UiCanvas>() != null) continue;
            Visit(child, false, ref index);
        }
        if (panel != null) _panels.Add(new PanelSpan(panel, start, index));
    }

    private bool IsCandidate(UiButton b)
    {
        for (int i = 0; i < _buttons.Count; i++)
            if (ReferenceEquals(_buttons[i].Button, b)) return IsCandidate(_buttons[i]);
        return false;
    }

    private bool IsCandidate(in Entry e)
    {
        if (!e.Button.Interactable || !e.Button.Alive()) return false;
        if (ActivePanel != null)
        {
            PanelSpan active = default;
            for (int i = 0; i < _panels.Count; i++) if (ReferenceEquals(_panels[i].Panel, ActivePanel)) active = _panels[i];
            bool inside = e.Index >= active.Start && e.Index < active.End;
            if (inside ? !ActivePanel.Navigable : e.Index < active.Start) return false;
        }
        // The innermost panel round the button decides: one that keeps the focus away (the head-up display)
        // excludes it, unless a navigable panel inside it (a dialog on the display) holds the button.
        int innermost = -1;
        for (int i = 0; i < _panels.Count; i++)
        {
            var p = _panels[i];
            if (e.Index >= p.Start && e.Index < p.End && (innermost < 0 || p.Start > _panels[innermost].Start)) innermost = i;
        }
        if (innermost >= 0 && !_panels[innermost].Panel.Navigable) return false;
        var hit = UiLayout.HitTarget(e.Button.Scene, e.Bounds.Centre, ScreenWidth, ScreenHeight);
        return ReferenceEquals(hit.Button, e.Button);
    }

    private bool AnyCandidate()
    {
        for (int i = 0; i < _buttons.Count; i++) if (IsCandidate(_buttons[i])) return true;
        return false;
    }

    private UiButton? DefaultOf(UiPanel? panel)
    {
        if (panel?.DefaultFocus != null && IsCandidate(panel.DefaultFocus)) return panel.DefaultFocus;
        UiButton? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _buttons.Count; i++)
        {
            var e = _buttons[i];
            if (!IsCandidate(e)) continue;
            // Reading order: rows first (with some slack), then left to right.
            float score = e.Bounds.Y * 4f + e.Bounds.X;
            if (score < bestScore) { bestScore = score; best = e.Button; }
        }
        return best;
    }

    /// <summary>
    /// The nearest candidate whose centre lies in the pushed direction (within 60° of it), weighing the distance
    /// across the direction three times so that the button straight ahead wins over a nearer one off to the side.
    /// </summary>
    private UiButton? Neighbour(UiButton from, Vector2 dir)
    {
        ScreenRect fr = default;
        for (int i = 0; i < _buttons.Count; i++) if (ReferenceEquals(_buttons[i].Button, from)) fr = _buttons[i].Bounds;
        var c = fr.Centre;
        UiButton? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _buttons.Count; i++)
        {
            var e = _buttons[i];
            if (ReferenceEquals(e.Button, from) || !IsCandidate(e)) continue;
            var d = e.Bounds.Centre - c;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(dir.X * d.Y - dir.Y * d.X);
            if (across > along * 1.75f) continue;
            // Sideways, what counts is how far the button lies beside this one's span (nothing when their spans
            // overlap), so the row just below a wide button wins over a narrower one further down that happens to
            // stand nearer its middle; the distance between middles only breaks ties within the overlap.
            float gap = dir.X != 0f
                ? MathF.Max(0f, MathF.Max(fr.Y - e.Bounds.Bottom, e.Bounds.Y - fr.Bottom))
                : MathF.Max(0f, MathF.Max(fr.X - e.Bounds.Right, e.Bounds.X - fr.Right));
            float score = along + 6f * gap + 0.5f * across;
            if (score < bestScore) { bestScore = score; best = e.Button; }
        }
        return best;
    }
}
