using System.Numerics;
using System.Runtime.CompilerServices;
using Gravonix.Engine.Core;

namespace Gravonix.Engine.UI;

/// <summary>
/// Turns raw pointers (the mouse, touches) into widget input. The desktop feeds every pointer once per
/// frame, before the frame runs: <c>UiPointer.Feed(runtime.ActiveScene, position, isDown, windowW, windowH)</c>
/// (pointer 0 is the mouse; touches use their own ids, 0..<see cref="MaxPointers"/>-1, and are fed once more
/// with <c>down: false</c> when lifted).
/// <list type="bullet">
/// <item>Buttons: <see cref="UiButton.Hovered"/> follows the pointer; a press on an interactable button sets
/// <see cref="UiButton.Pressed"/> (while the pointer stays over it), and the release over the same button
/// calls <see cref="UiButton.Click"/>. Releasing elsewhere clicks nothing.</item>
/// <item>On-screen controls (<see cref="IUiPointerHandler"/>): a press on one captures the pointer; drags and
/// the release go to it wherever the pointer is.</item>
/// <item>A pointer that is already down when this runtime first sees it, or when the scene changed under
/// it, presses nothing until it is lifted, so a finger held through a scene load clicks nothing.</item>
/// </list>
/// Clicks run the buttons' operations at once, between frames, on the runtime of the scene.
/// </summary>
public sealed class UiPointer
{
    public const int MaxPointers = 10;

    private struct PointerState
    {
        public bool Known, Down, DownOverUi, Over;
        public Vector2 At;
        public Scene? Scene;
        public UiButton? Pressed, Hover;
        public Behaviour? Captured;
    }

    private static readonly ConditionalWeakTable<Runtime, UiPointer> PerRuntime = new();
    private readonly PointerState[] _p = new PointerState[MaxPointers];

    /// <summary>The pointer state of a runtime (made on first use).</summary>
    public static UiPointer For(Runtime runtime) => PerRuntime.GetValue(runtime, static _ => new UiPointer());

    /// <summary>Feeds one pointer of this frame to the scene's widgets (see the class notes).</summary>
    public static void Feed(Scene scene, Vector2 position, bool down, float screenW, float screenH, int pointerId = 0) =>
        For(scene.Runtime).Update(scene, pointerId, position, down, screenW, screenH);

    /// <summary>A whole tap at a point: up, down, up (tests and the autoplay bot). Returns whether a button was clicked.</summary>
    public static bool Tap(Scene scene, Vector2 position, float screenW, float screenH, int pointerId = 0)
    {
        var button = UiLayout.HitTest(scene, position, screenW, screenH);
        int before = button?.ClickCount ?? 0;
        Feed(scene, position, false, screenW, screenH, pointerId);
        Feed(scene, position, true, screenW, screenH, pointerId);
        Feed(scene, position, false, screenW, screenH, pointerId);
        return button != null && button.ClickCount > before;
    }

    /// <summary>Taps the centre of a button through hit testing, so a panel over it or a hidden button stops the tap.</summary>
    public static bool Tap(UiButton button, float screenW = 1280, float screenH = 720) =>
        Tap(button.Scene, UiLayout.Resolve(button.GameObject, screenW, screenH, out _).Centre, screenW, screenH);

    /// <summary>
    /// Whether the pointer is on the widgets rather than the 3D view: it went down over a widget and is still
    /// held, or (when up) it is over one. The desktop leaves such mouse presses out of the game's controls.
    /// </summary>
    public bool IsOverUi(int pointerId = 0)
    {
        if ((uint)pointerId >= MaxPointers) return false;
        ref var s = ref _p[pointerId];
        return s.Down ? s.DownOverUi : s.Over;
    }

    public bool IsDown(int pointerId = 0) => (uint)pointerId < MaxPointers && _p[pointerId].Down;

    public void Update(Scene scene, int pointerId, Vector2 position, bool down, float screenW, float screenH)
    {
        if ((uint)pointerId >= MaxPointers) return;
        scene.Runtime.MakeCurrent();
        ref var s = ref _p[pointerId];
        if (!ReferenceEquals(s.Scene, scene))
        {
            // The scene changed under this pointer: what it held belongs to the old scene.
            var oldHover = s.Hover; var oldPressed = s.Pressed;
            s.Hover = null; s.Pressed = null; s.Captured = null;
            Refresh(oldHover); Refresh(oldPressed);
            s.Scene = scene;
            s.DownOverUi = false;
        }
        if (s.Pressed != null && !(s.Pressed.Alive() && s.Pressed.IsActiveAndEnabled)) { var b = s.Pressed; s.Pressed = null; Refresh(b); }
        if (s.Captured != null && !(s.Captured.Alive() && s.Captured.IsActiveAndEnabled)) s.Captured = null;

        var hit = UiLayout.HitTarget(scene, position, screenW, screenH);
        var overButton = hit.Button is { Interactable: true } ob ? ob : null;
        bool wasDown = s.Down, known = s.Known;
        // A pointer that moves or presses takes over from the keyboard focus.
        if (known && (down != wasDown || Vector2.DistanceSquared(position, s.At) > 4f)) scene.Runtime.Focus.PointerUsed();
        s.At = position;
        s.Known = true;
        s.Down = down;
        s.Over = hit.OverUi;

        UiButton? click = null;
        if (down && !wasDown)
        {
            if (known)
            {
                s.DownOverUi = hit.OverUi;
                if (overButton != null) s.Pressed = overButton;
                else if (hit.Handler is Behaviour hb)
                {
                    s.Captured = hb;
                    hit.Handler.PointerDown(Event(pointerId, position, hb, screenW, screenH));
                }
            }
            else s.DownOverUi = false;
        }
        else if (down && wasDown)
        {
            if (s.Captured is IUiPointerHandler h) h.PointerDrag(Event(pointerId, position, s.Captured, screenW, screenH));
        }
        else if (!down && wasDown)
        {
            if (s.Pressed != null && ReferenceEquals(s.Pressed, overButton)) click = s.Pressed;
            var released = s.Pressed; s.Pressed = null;
            if (s.Captured is IUiPointerHandler h)
            {
                var cap = s.Captured; s.Captured = null;
                h.PointerUp(Event(pointerId, position, cap, screenW, screenH));
            }
            s.DownOverUi = false;
            Refresh(released);
        }

        var prevHover = s.Hover;
        s.Hover = overButton;
        Refresh(prevHover);
        Refresh(s.Hover);
        Refresh(s.Pressed);

        // Last, so the operation sees the pointer settled (it may load a scene or hide this very button).
        if (click != null) { scene.Runtime.Focus.PointerClicked(click); click.Click(); }
    }

    /// <summary>Lifts every pointer without clicking (the window lost focus); captured controls get their release.</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < MaxPointers; i++)
        {
            ref var s = ref _p[i];
            var pressed = s.Pressed; var hover = s.Hover;
            s.Pressed = null; s.Hover = null;
            if (s.Captured is IUiPointerHandler h && s.Captured.Alive())
            {
                var cap = s.Captured;
                s.Captured = null;
                ResolveHandler(cap, 1280, 720, out var r, out var k);
                h.PointerUp(new UiPointerEvent(i, r.Centre, r, k));
            }
            s.Captured = null;
            s.Down = false; s.DownOverUi = false; s.Over = false;
            Refresh(pressed); Refresh(hover);
        }
    }

    private static UiPointerEvent Event(int id, Vector2 pos, Behaviour handler, float w, float h)
    {
        ResolveHandler(handler, w, h, out var r, out var k);
        return new UiPointerEvent(id, pos, r, k);
    }

    private static void ResolveHandler(Behaviour handler, float w, float h, out ScreenRect r, out float scale) =>
        r = UiLayout.Resolve(handler.GameObject, w, h, out scale);

    /// <summary>Sets a button's hover and pressed flags from every pointer.</summary>
    private void Refresh(UiButton? b)
    {
        if (b == null) return;
        bool hovered = false, pressed = false;
        for (int i = 0; i < MaxPointers; i++)
        {
            ref var s = ref _p[i];
            if (ReferenceEquals(s.Hover, b)) hovered = true;
            if (ReferenceEquals(s.Pressed, b) && ReferenceEquals(s.Hover, b)) pressed = true;
        }
        b.Hovered = hovered;
        b.Pressed = pressed;
    }
}
