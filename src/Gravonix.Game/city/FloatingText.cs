using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.UI;

namespace Gravonix.Game.City;

/// <summary>
/// One pop-up of the board. Each time it is shown it hides itself again after <see cref="DestroyTime"/>
/// seconds and is nudged by a random offset of at most <see cref="RandomizeIntensity"/> per axis, added
/// to wherever it already is. While visible it rises and fades out. Shown again while still visible
/// (the ring came round early) it only changes its text and goes at the time set before.
/// </summary>
public class FloatingText : Behaviour
{
    /// <summary>Seconds a pop-up stays visible.</summary>
    public float DestroyTime;
    /// <summary>The largest random offset per axis (x right, y up; reference pixels on a widget).</summary>
    public Vector3 RandomizeIntensity = Vector3.Zero;
    /// <summary>How far it rises over its time, in reference pixels; 0 keeps it still.</summary>
    public float RiseDistance = 70f;
    /// <summary>Whether it fades out over its time.</summary>
    public bool FadeOut = true;

    private UiRect? _rect;
    private UiText? _text;
    private Vector2 _placed;
    private byte _alpha = 255;
    private float _shownFor;

    protected override void OnShown()
    {
        CallLater(nameof(disableObject), DestroyTime);
        var r = RandomizeIntensity;
        var offset = new Vector3(Nudge(r.X), Nudge(r.Y), Nudge(r.Z));

        _rect ??= GetComponent<UiRect>();
        _text ??= GetComponent<UiText>();
        _shownFor = 0f;
        if (_text != null) _alpha = _text.Color.A;
        if (_rect != null)
        {
            // A widget's own position is its shift inside its parent (screen y runs down).
            _placed = _rect.Shift + new Vector2(offset.X, -offset.Y);
            _rect.Shift = _placed;
        }
        else
        {
            Transform.LocalPosition += offset;
        }
    }

    private static float Nudge(float most) => most == 0f ? 0f : Rng.Cosmetic.Range(-MathF.Abs(most), MathF.Abs(most));

    protected override void OnFrame()
    {
        if (DestroyTime <= 0f) return;
        _shownFor += GameTime.Delta;
        float k = MathF.Min(1f, _shownFor / DestroyTime);
        if (_rect != null && RiseDistance != 0f) _rect.Shift = _placed + new Vector2(0f, -RiseDistance * k);
        if (_text != null && FadeOut)
        {
            // Fully there for the first half, then gone by the end.
            float fade = k < 0.5f ? 1f : 1f - (k - 0.5f) * 2f;
            _text.Color = _text.Color.WithAlpha((byte)MathF.Round(_alpha * fade));
        }
    }

    protected override void OnHidden()
    {
        if (_rect != null) _rect.Shift = _placed;
        if (_text != null) _text.Color = _text.Color.WithAlpha(_alpha);
    }

    /// <summary>Called by name: hides the pop-up.</summary>
    public void disableObject() => GameObject.SetActive(false);
}
