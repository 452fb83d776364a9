using Gravonix.Engine.Core;

namespace Gravonix.Game.Monster;

/// <summary>The follow camera: trails its target at a distance and height.</summary>
public class SmoothFollow : Behaviour
{
    public static SmoothFollow? instance;
    /// <summary>Extra heading in degrees (the camera button adds quarter turns).</summary>
    public float X;

    internal static void ResetStatics() { instance = null; }
}
