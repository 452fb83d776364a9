using Gravonix.Engine.Core;
using Gravonix.Engine.UI;

namespace Gravonix.Game.UiFx;

/// <summary>
/// A band of light that sweeps over its image again and again while it is shown: "_TimeController" of the image's
/// shine material runs from <see cref="Min"/> to <see cref="Max"/> in <see cref="shiningTime"/> seconds, rests at
/// <see cref="Max"/> for a tenth of a second, then the sweep starts again from <see cref="Min"/>. Showing the image
/// again starts a fresh sweep. Real time, so a paused game's panels shine too; nothing is allocated per frame.
/// </summary>
public sealed class ShiningItem : Behaviour
{
    public const string WidthName = "_Width", TimeName = "_TimeController";
    public const float RestSeconds = 0.1f;

    public float shiningTime = 1f;
    public float width = 0.2f;
    public float Max = 1.2f;
    public float Min = -0.2f;
    public UiImage? sr;

    private enum Phase { Off, Sweep, Rest }
    private Phase _phase;
    private float _t, _rate, _rest;

    /// <summary>The material the shine drives (its own, given to the image when it has none).</summary>
    public UiMaterial? Material => sr?.Material;

    // Made with the item, while the scene is built, with room for its two settings: a panel first shown at the win
    // makes nothing.
    private readonly UiMaterial _own = new(UiMaterial.Shine);

    public ShiningItem()
    {
        _own.SetFloat(WidthName, 0f);
        _own.SetFloat(TimeName, 0f);
    }

    protected override void OnShown()
    {
        sr = GetComponent<UiImage>();
        if (sr == null) return;
        sr.Material ??= _own;
        Shine();
    }

    protected override void OnHidden() => _phase = Phase.Off;

    /// <summary>Starts a sweep from the beginning (the loop does this itself after each rest).</summary>
    public void Shine()
    {
        _t = 0f;
        _rate = 1f / shiningTime;
        Material?.SetFloat(WidthName, width);
        _phase = Phase.Sweep;
    }

    protected override void OnFrame()
    {
        var m = Material;
        if (m == null || _phase == Phase.Off) return;
        float dt = Scene.Runtime.Clock.RealDelta;
        if (_phase == Phase.Rest)
        {
            _rest -= dt;
            if (_rest > 0f) return;
            m.SetFloat(WidthName, 0f);
            Shine();
        }
        if (_t <= shiningTime)
        {
            _t += dt;
            m.SetFloat(TimeName, Min + (Max - Min) * Math.Clamp(_t * _rate, 0f, 1f));
            return;
        }
        _phase = Phase.Rest;
        _rest = RestSeconds;
    }
}
