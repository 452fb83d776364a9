using Gravonix.Engine.Core;

namespace Gravonix.Game.Monster;

/// <summary>The player's monster: locomotion, attacks and death.</summary>
public class DinoController : Behaviour
{
    public static DinoController? instance;

    internal static void ResetStatics() { instance = null; }
}
