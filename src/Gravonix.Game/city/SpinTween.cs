using System.Numerics;
using Gravonix.Engine.Core;

namespace Gravonix.Game.City;

/// <summary>
/// A rotation wobble: while enabled it rocks its object about the rotation it had when it was switched
/// on, swinging to <see cref="Angles"/> and back once every <see cref="Period"/> seconds of game time.
/// Switching it off stops the wobble and puts the object back as it stood. Buildings and mission targets
/// switch it on when they are struck. The scene usually adds it switched off.
/// </summary>
public sealed class SpinTween : Behaviour
{
    /// <summary>Largest swing about the local axes, in degrees.</summary>
    public Vector3 Angles = new(2.5f, 0f, 2.5f);
    /// <summary>Seconds for one swing out and back.</summary>
    public float Period = 0.25f;

    private Quaternion _rest = Quaternion.Identity;
    private float _time;

    /// <summary>Whether it is rocking its object now.</summary>
    public bool IsPlaying => IsActiveAndEnabled;

    protected override void OnShown()
    {
        _rest = Transform.LocalRotation;
        _time = 0f;
    }

    protected override void OnFrame()
    {
        _time += GameTime.Delta;
        float k = Period > 0f ? MathF.Sin(_time / Period * 2f * MathF.PI) : 0f;
        Transform.LocalRotation = Quaternion.Concatenate(MathUtil.FromEulerDegrees(Angles * k), _rest);
    }

    protected override void OnHidden()
    {
        if (!GameObject.IsRemoved) Transform.LocalRotation = _rest;
    }
}
