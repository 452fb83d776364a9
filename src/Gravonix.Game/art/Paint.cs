using System.Numerics;
using Gravonix.Engine.Rendering;

namespace Gravonix.Game.Art;

/// <summary>
/// Colours for a primitive, chosen per face by the face's normal in model space:
/// faces looking up take <see cref="Top"/>, faces looking down take <see cref="Bottom"/>, the rest <see cref="Side"/>.
/// A plain colour converts to a paint that uses it everywhere.
/// </summary>
public readonly record struct Paint(Color32 Side, Color32 Top, Color32 Bottom)
{
    public Paint(Color32 all) : this(all, all, all) { }

    public static implicit operator Paint(Color32 c) => new(c);

    public Color32 For(Vector3 normal) =>
        normal.Y > 0.7f ? Top : normal.Y < -0.55f ? Bottom : Side;

    public static Paint WithTop(Color32 side, Color32 top) => new(side, top, side);
    public static Paint WithBelly(Color32 side, Color32 belly) => new(side, side, belly);
}
