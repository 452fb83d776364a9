using Gravonix.Engine.Core;
using Gravonix.Game.State;

namespace Gravonix.Game.FrontEnd;

/// <summary>A purchase in a shop: the ownership key and the new balance are written as one change.</summary>
internal static class Purchase
{
    public static void Commit(string ownershipKey, int ownedValue, int newScore)
    {
        Prefs.SetInt(ownershipKey, ownedValue);
        Prefs.SetInt(PrefKeys.Score, newScore);
    }
}
