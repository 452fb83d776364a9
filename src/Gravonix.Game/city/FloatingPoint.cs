using Gravonix.Engine.Core;

namespace Gravonix.Game.City;

/// <summary>The pop-up board: shows "+N" texts that rise and fade when points are earned.</summary>
public class FloatingPoint : Behaviour
{
    public static FloatingPoint? instance;

    public void showFloatingText(float points) { }

    internal static void ResetStatics() { instance = null; }
}
