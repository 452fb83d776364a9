using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Rendering;
using Gravonix.Game.Settings;

namespace Gravonix.Game.Camera;

/// <summary>
/// The player's hold on the follow camera: the mouse (with its look button) or the right stick swings it
/// round the monster, the wheel zooms it, the field of view and the look's speed and direction follow the
/// settings. It also carries the camera's shake: <see cref="Shake"/> adds trauma that the view works off in
/// a moment, scaled by the comfort setting; the view's offset is drawn only, so the trail itself never moves.
/// </summary>
public sealed class CameraLook : Behaviour
{
    /// <summary>Degrees of swing per mouse pixel at 100% sensitivity.</summary>
    public const float DegreesPerPixel = 0.25f;
    /// <summary>The control that cycles the street views (F4 on the keyboard).</summary>
    public const string StreetViewControl = "StreetView";
    /// <summary>The largest shake, metres, and how fast trauma wears off (per second).</summary>
    public float MaxShake = 1.4f, Recovery = 1.6f;

    public SmoothFollow? Follow;
    public CameraView? View;

    private GameSettings? _settings;
    private float _trauma;
    private float _phase;

    /// <summary>Trauma now, 0..1 (the shake grows with its square).</summary>
    public float Trauma => _trauma;

    /// <summary>Shakes the view: 1 is the hardest hit; hits add up to at most 1.</summary>
    public void Shake(float amount)
    {
        if (!(amount > 0f)) return;
        _trauma = MathF.Min(1f, _trauma + amount);
    }

    /// <summary>Monsters at least this tall (metres) shake the ground as they walk.</summary>
    public float HeavyStepHeight = 7f;
    private float _stepIn;

    protected override void OnCreated() => Scene.Service<ImpactFeel>().Look = this;

    protected override void OnAfterFrame()
    {
        var settings = _settings ??= new GameSettings(Scene.Runtime.Store);
        var input = Scene.Runtime.Input;
        if (Follow.Alive() && GameTime.Scale > 0f)
        {
            var look = input.LookDelta;
            if (look != Vector2.Zero)
            {
                float k = DegreesPerPixel * settings.MouseSensitivity / 100f;
                float up = settings.InvertY ? -look.Y : look.Y;
                Follow!.Orbit(look.X * k, up * k);
            }
            if (input.WheelDelta != 0f) Follow!.ZoomBy(input.WheelDelta);
        }
        if (Follow.Alive() && Controls.GetButtonDown(StreetViewControl)) Follow!.CycleStreetView();
        // The heaviest monsters' footsteps: a small thump at every step while they walk.
        if (Follow.Alive() && Follow!.distance > 0f)
        {
            float height = Follow.distance / SmoothFollow.TrailDistancePerHeight;
            bool walking = Gravonix.Game.State.RunState.Of(this).Live.checkMovement;
            if (walking && height >= HeavyStepHeight && GameTime.Scale > 0f)
            {
                _stepIn -= GameTime.Delta;
                if (_stepIn <= 0f)
                {
                    _stepIn = 0.35f + height * 0.035f;
                    Shake(Math.Clamp(0.12f + (height - HeavyStepHeight) * 0.02f, 0f, 0.3f));
                }
            }
            else _stepIn = 0f;
        }
        if (View.Alive())
        {
            View!.FieldOfView = settings.FieldOfView;
            float dt = GameTime.Delta;
            _trauma = MathF.Max(0f, _trauma - Recovery * dt);
            _phase += dt * 38f;
            float size = _trauma * _trauma * MaxShake * settings.Shake / 100f;
            View.ShakeOffset = size <= 1e-4f ? Vector3.Zero : new Vector3(
                MathF.Sin(_phase * 1.13f) + 0.5f * MathF.Sin(_phase * 2.71f),
                MathF.Sin(_phase * 1.37f + 1.7f) + 0.5f * MathF.Sin(_phase * 3.19f),
                MathF.Sin(_phase * 0.97f + 0.6f)) * (size * 0.6f);
        }
    }
}
