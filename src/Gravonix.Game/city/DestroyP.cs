using Gravonix.Engine.Core;

namespace Gravonix.Game.City;

/// <summary>A one-shot timer for short-lived effects: removes its own object <see cref="value"/> seconds after its first update.</summary>
public class DestroyP : Behaviour
{
    public float value;

    protected override void OnFirstFrame() => Remove(GameObject, value);
}
