using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Rendering;
using Gravonix.Game.Settings;

namespace Gravonix.Game.City;

/// <summary>What breaks: each throws its own size of rubble.</summary>
public enum DebrisKind { Building, Car, Prop }

/// <summary>
/// The rubble that settles after something breaks: a row per kind of thing, thrown into the scene's
/// <see cref="DebrisField"/> over the thing's own box, scaled by the "DEBRIS" display setting.
/// </summary>
public static class CityDebris
{
    // Columns: chunks, dust puffs, chunk edge, outward speed, lift, puff size, puff speed, chunk colours, dust colours,
    // seconds a chunk lies before it fades, seconds a puff lives.
    public static readonly DebrisSpray Building = new(80, 40, 1.25f, 9f, 8f, 4.5f, 8f,
        Color32.Hex(0xB9AD9A), Color32.Hex(0x6E6254), Color32.Hex(0xCFC2A8), Color32.Hex(0x9A8E7A), 6f, 6.5f);
    public static readonly DebrisSpray Car = new(16, 10, 0.55f, 6f, 6f, 2.6f, 4f,
        Color32.Hex(0x5A5A60), Color32.Hex(0x2C2C30), Color32.Hex(0xB8AE9C), Color32.Hex(0x7E766A), 4f, 3.5f);
    public static readonly DebrisSpray Prop = new(7, 4, 0.35f, 4f, 4.5f, 1.6f, 2.5f,
        Color32.Hex(0x9C8A6E), Color32.Hex(0x5C4E3E), Color32.Hex(0xC8B89A), Color32.Hex(0x8A7B66), 3f, 2.5f);

    public static DebrisSpray For(DebrisKind kind) => kind switch
    {
        DebrisKind.Building => Building,
        DebrisKind.Car => Car,
        _ => Prop,
    };

    /// <summary>Throws the rubble of <paramref name="kind"/> over the box of <paramref name="obj"/>'s model (or a small box at its feet).</summary>
    public static void Throw(GameObject obj, DebrisKind kind)
    {
        var scene = obj.Scene;
        // Read straight from the store (no settings object per break).
        float amount = Math.Clamp(scene.Runtime.Store.GetInt(GameSettings.DebrisKey, 100), 0, 100) / 100f;
        if (amount <= 0f) return;
        var (centre, half) = BoxOf(obj);
        scene.Service<DebrisField>().Throw(For(kind), centre, half, amount);
    }

    /// <summary>The upright world box around an object's model, from its bounds, place, turn and scale.</summary>
    public static (Vector3 Centre, Vector3 Half) BoxOf(GameObject obj)
    {
        var t = obj.Transform;
        var model = obj.GetComponent<ModelView>()?.Model;
        if (model == null) return (t.Position + Vector3.UnitY * 0.5f, new Vector3(0.5f));
        var scale = Vector3.Abs(t.LossyScale);
        var localCentre = (model.BoundsMin + model.BoundsMax) * 0.5f * scale;
        var localHalf = (model.BoundsMax - model.BoundsMin) * 0.5f * scale;
        var m = Matrix4x4.CreateFromQuaternion(t.Rotation);
        var half = new Vector3(
            MathF.Abs(m.M11) * localHalf.X + MathF.Abs(m.M21) * localHalf.Y + MathF.Abs(m.M31) * localHalf.Z,
            MathF.Abs(m.M12) * localHalf.X + MathF.Abs(m.M22) * localHalf.Y + MathF.Abs(m.M32) * localHalf.Z,
            MathF.Abs(m.M13) * localHalf.X + MathF.Abs(m.M23) * localHalf.Y + MathF.Abs(m.M33) * localHalf.Z);
        return (t.Position + Vector3.Transform(localCentre, t.Rotation), half);
    }
}
