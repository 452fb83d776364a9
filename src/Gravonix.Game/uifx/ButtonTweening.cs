using Gravonix.Engine.Core;
using Gravonix.Engine.Tweens;

namespace Gravonix.Game.UiFx;

/// <summary>
/// Slides its widget sideways to <see cref="value"/> (local x, reference pixels) with an elastic overshoot each time
/// it is shown. Menus move while the game clock stands still, so the slide runs on real time.
/// </summary>
public sealed class ButtonTweening : Behaviour
{
    public const float Seconds = 0.5f;
    public float value;

    protected override void OnShown() => Tween.MoveLocal(Transform, "x", value, Seconds, Ease.OutElastic, realTime: true);
}

/// <summary>
/// Drops its widget in from local height 155 to 0 with an elastic overshoot each time it is shown; hiding puts it
/// back up at 155 (keeping its x), ready for the next drop. Real time, like every menu effect.
/// </summary>
public sealed class tweenButtons : Behaviour
{
    public const float Seconds = 0.5f, Height = 155f;

    protected override void OnShown() => Tween.MoveLocal(Transform, "y", 0f, Seconds, Ease.OutElastic, realTime: true);

    protected override void OnHidden()
    {
        Tween.CancelAll(Transform);
        Transform.LocalPosition = new(Transform.LocalPosition.X, Height, 0f);
    }
}
